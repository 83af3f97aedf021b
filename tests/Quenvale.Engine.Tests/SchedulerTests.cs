using System.Collections;
using Quenvale.Engine;

namespace Quenvale.Engine.Tests;

public sealed class SchedulerTests
{
    public SchedulerTests() => GameLoop.Reset(new ManualClock());

    [Theory]
    [InlineData(false, 0.5f, 1.5f)] // scaled wait at half speed takes twice as long
    [InlineData(true, 0.5f, 0.75f)] // real-time wait ignores the time scale
    public void After_waits_scaled_or_real_seconds(bool realtime, float timeScale, float expectedAt)
    {
        Time.timeScale = timeScale;
        float? firedAt = null;
        Scheduler.After(0.75f, () => firedAt = Time.unscaledTime, realtime: realtime);
        GameLoop.RunSeconds(3f, 0.05f);
        Assert.NotNull(firedAt);
        Assert.InRange(firedAt!.Value, expectedAt - 0.001f, expectedAt + 0.051f);
    }

    [Fact]
    public void Cancelled_and_orphaned_steps_never_run()
    {
        var count = 0;
        var step = Scheduler.After(0.1f, () => count++);
        step.Cancel();
        var owner = new GameObject("owner");
        Scheduler.After(0.1f, () => count++, owner);
        EngineObject.Destroy(owner);
        GameLoop.RunSeconds(1f);
        Assert.Equal(0, count);
    }

    [Fact]
    public void When_waits_for_its_condition_and_Every_repeats_until_cancelled()
    {
        var flag = false;
        var fired = 0;
        Scheduler.When(() => flag, () => fired++);
        var ticks = 0;
        var every = Scheduler.Every(0.25f, () => ticks++);
        GameLoop.RunSeconds(1.01f, 0.01f);
        Assert.Equal(0, fired);
        Assert.Equal(4, ticks);
        flag = true;
        every.Cancel();
        GameLoop.RunFrames(2);
        Assert.Equal(1, fired);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Coroutines_nest_and_end_of_frame_runs_after_late_update()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            yield return new WaitForEndOfFrame();
            log.Add("eof");
        }
        Scheduler.StartCoroutine(Outer());
        Assert.Equal(new[] { "inner" }, log);
        GameLoop.RunFrames(1);
        Assert.Equal(new[] { "inner", "inner-done", "eof" }, log);
    }

    // A step that waits again right after it resumes (or starts its successor) must wait for the next frame,
    // even when one frame is longer than many of its waits.
    [Theory]
    [InlineData("yield null")]
    [InlineData("scaled seconds")]
    [InlineData("real seconds")]
    [InlineData("end of frame")]
    [InlineData("zero seconds")]
    [InlineData("After chain")]
    [InlineData("Every")]
    public void Looping_steps_resume_at_most_once_per_frame_however_long_the_frame(string kind)
    {
        const int guard = 10_000; // ends a spinning loop so the test fails instead of hanging
        var runs = new List<int>();
        IEnumerator Loop(Func<object?> wait)
        {
            while (runs.Count < guard)
            {
                runs.Add(Time.frameCount);
                yield return wait();
            }
        }
        void Chain()
        {
            if (runs.Count < guard) Scheduler.After(0.1f, () => { runs.Add(Time.frameCount); Chain(); });
        }
        switch (kind)
        {
            case "yield null": Scheduler.StartCoroutine(Loop(() => null)); break;
            case "scaled seconds": Scheduler.StartCoroutine(Loop(() => new WaitForSeconds(0.1f))); break;
            case "real seconds": Scheduler.StartCoroutine(Loop(() => new WaitForSecondsRealtime(0.1f))); break;
            case "end of frame": Scheduler.StartCoroutine(Loop(() => new WaitForEndOfFrame())); break;
            case "zero seconds": Scheduler.StartCoroutine(Loop(() => new WaitForSeconds(0f))); break;
            case "After chain": Chain(); break;
            case "Every": Scheduler.Every(0.1f, () => runs.Add(Time.frameCount)); break;
        }
        GameLoop.RunFrames(4, 1f);
        Assert.Equal(runs.Distinct().Count(), runs.Count);
        Assert.InRange(runs.Count, 3, 5);
    }
}
