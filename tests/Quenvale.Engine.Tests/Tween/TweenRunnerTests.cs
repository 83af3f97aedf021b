/*
 * Tests the runner that steps the tween cases, mostly with ProbeCase, which records each advance
 * and completion. The cases sit in static lists, one per update method, and the tests follow them
 * through start, delay, pause, kill and completion, including cases started or killed from outside
 * the normal order. Other tests destroy, duplicate or reset the runner object to show what becomes
 * of the lists. Frame counts and deltas are chosen so that the expected number of advances can be
 * worked out by hand.
 */
using Quenvale.Engine.Tween;

namespace Quenvale.Engine.Tests.Tween;

public sealed class TweenRunnerTests
{
    private readonly MemoryLogSink _log = new();

    public TweenRunnerTests()
    {
        GameLoop.Reset(new ManualClock());
        // The zero makes the late list start empty, which the growth test below depends on.
        TMTween.Initialise(300, 30, 0, false);
        Log.Sink = _log;
    }

    [Theory]
    [InlineData(0f, 1f / 60f, false)]
    [InlineData(0f, 0f, true)] // 0 / 0 would be NaN and never finish
    [InlineData(-1f, 1f / 60f, false)]
    public void A_case_without_duration_completes_on_its_first_advance(float duration, float dt, bool unscaled)
    {
        var c = new ProbeCase(duration);
        c.SetUnscaledMode(unscaled);
        c.StartTween();
        GameLoop.RunFrames(1, dt);
        Assert.True(c.IsCompleted);
        Assert.Equal(1, c.defaultCompletes);
        Assert.Equal(1, c.completions);
        Assert.False(c.IsActive);
        // An id of -1 marks a case that holds no slot in any list.
        Assert.Equal(-1, c.ActiveID);
    }

    [Fact]
    public void Completing_frame_sees_state_above_one_then_end_state_once()
    {
        var c = new ProbeCase(0.1f);
        c.StartTween();
        GameLoop.RunFrames(6, 0.03f);
        // Steps of 0.03 over 0.1 give states of 0.3, 0.6, 0.9 and 1.2. The fourth passes 1
        // unclamped, and DefaultComplete then sets the end state once; the two spare frames must
        // add nothing.
        Assert.Equal(4, c.invokedStates.Count);
        Assert.True(c.invokedStates[^1] > 1f);
        Assert.Equal(1, c.defaultCompletes);
        Assert.Equal(1, c.completions);
    }

    [Fact]
    public void Delay_is_spent_in_whole_frames_before_the_first_advance()
    {
        var c = new ProbeCase(1f);
        c.SetDelay(0.1f);
        c.StartTween();
        GameLoop.RunFrames(10, 0.016f);
        // Seven frames of 0.016 bring the delay to 0.112, the first sum past 0.1, so the first
        // advance falls in frame 8. The counter keeps the overshoot.
        Assert.Equal(8, c.invokeFrames[0]);
        Assert.InRange(c.CurrentDelay, 0.111f, 0.113f);
    }

    [Fact]
    public void Delay_is_ignored_outside_the_per_frame_list()
    {
        var c = new ProbeCase(1f, UpdateMethod.AfterFrame);
        c.SetDelay(0.5f);
        c.StartTween();
        GameLoop.RunFrames(1, 0.016f);
        Assert.Single(c.invokeFrames);
    }

    /// <summary>
    /// With a time scale of zero the scaled delta is zero, which must hold back the delay counter
    /// as well as the state.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Time_scale_zero_stops_scaled_cases_and_their_delays(bool unscaled, bool expectAdvance)
    {
        Time.timeScale = 0f;
        var plain = new ProbeCase(1f);
        plain.SetUnscaledMode(unscaled);
        plain.StartTween();
        var delayed = new ProbeCase(1f);
        delayed.SetUnscaledMode(unscaled).SetDelay(0.05f);
        delayed.StartTween();
        GameLoop.RunFrames(5, 0.02f);
        Assert.Equal(expectAdvance, plain.State > 0f);
        Assert.Equal(expectAdvance, delayed.CurrentDelay > 0f);
    }

    [Fact]
    public void Paused_case_whose_target_is_gone_is_killed_without_callbacks()
    {
        var c = new ProbeCase(1f);
        c.StartTween();
        c.Pause();
        GameLoop.RunFrames(2);
        Assert.True(c.IsActive);
        // Validate is asked even while the case is paused; otherwise a paused case with a dead
        // target would keep its slot.
        c.valid = false;
        GameLoop.RunFrames(1);
        Assert.False(c.IsActive);
        Assert.Equal(-1, c.ActiveID);
        Assert.Equal(0, c.defaultCompletes);
        Assert.Equal(0, c.completions);
    }

    [Fact]
    public void Case_started_from_a_completion_callback_advances_in_the_same_pass()
    {
        var second = new ProbeCase(1f);
        var first = new ProbeCase(0f);
        first.OnComplete(() => second.StartTween());
        first.StartTween();
        GameLoop.RunFrames(1);
        // The pass reaches a case added to the list while it is running, so the second case first
        // advances in frame 1, not 2.
        Assert.Equal(new[] { 1 }, second.invokeFrames);
    }

    [Fact]
    public void First_after_frame_case_grows_the_empty_list_by_fifty_with_a_warning()
    {
        Assert.Empty(TMTween.LateTweens);
        new ProbeCase(1f, UpdateMethod.AfterFrame).StartTween();
        Assert.Equal(50, TMTween.LateTweens.Length);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message ==
            "[Tween]: The amount of the tweens (late) was adjusted. Current size - 50. Change the default amount to prevent performance leak!");
    }

    [Fact]
    public void Killing_the_first_case_leaves_a_hole_closed_at_the_next_registration()
    {
        var a = new ProbeCase(10f);
        var b = new ProbeCase(10f);
        a.StartTween();
        b.StartTween();
        a.Kill();
        GameLoop.RunFrames(1);
        // A kill empties the slot but moves nothing, so other cases keep their index until a new
        // one is registered.
        Assert.Null(TMTween.UpdateTweens[0]);
        Assert.Same(b, TMTween.UpdateTweens[1]);
        Assert.Equal(1, TMTween.UpdateTweensCount);

        var c = new ProbeCase(10f);
        c.StartTween();
        Assert.Same(b, TMTween.UpdateTweens[0]);
        // When the gap is closed, the id must change along with the slot, as it is the case's
        // index in the list.
        Assert.Equal(0, b.ActiveID);
        Assert.Same(c, TMTween.UpdateTweens[1]);
        Assert.Equal(1, c.ActiveID);
    }

    [Fact]
    public void Killing_a_case_that_never_started_leaves_other_slots_alone()
    {
        var running = new ProbeCase(10f);
        running.StartTween();
        new ProbeCase(1f).Kill(); // a new case claims slot 0 as its id
        GameLoop.RunFrames(2);
        Assert.True(running.IsActive);
        Assert.Same(running, TMTween.UpdateTweens[0]);
        Assert.Equal(2, running.invokeFrames.Count);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_does_not_stall_the_list()
    {
        var bad = new ProbeCase(0f);
        bad.OnComplete(() => throw new InvalidOperationException("boom"));
        var good = new ProbeCase(0f);
        bad.StartTween();
        good.StartTween();
        GameLoop.RunFrames(2);
        // The probe's own counter was attached in its constructor and runs before the throwing
        // callback, so it still reaches 1.
        Assert.Equal(1, bad.completions);
        Assert.Equal(1, good.completions);
        Assert.Equal(0, TMTween.UpdateTweensCount);
        Assert.Contains(_log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void Collection_fires_once_when_its_last_case_completes()
    {
        var fired = 0;
        // Cases started between the begin and end calls are collected as they start, with no
        // explicit add.
        var collection = TMTween.BeginTweenCaseCollection();
        var cases = new[] { new ProbeCase(0.1f), new ProbeCase(0.2f), new ProbeCase(0.3f) };
        foreach (var c in cases) c.StartTween();
        TMTween.EndTweenCaseCollection();
        new ProbeCase(0.05f).StartTween(); // after the end call: not collected
        collection.OnComplete(() => fired++);

        Assert.Equal(3, collection.TweenCases.Count);
        // At 0.25 s the 0.3 s case is still running, so the collection must wait although the
        // others are done.
        GameLoop.RunSeconds(0.25f, 0.05f);
        Assert.Equal(0, fired);
        Assert.False(collection.IsComplete());
        GameLoop.RunSeconds(0.5f, 0.05f);
        Assert.Equal(1, fired);
        Assert.True(collection.IsComplete());
        // A collection with no cases counts as complete.
        Assert.True(new TweenCaseCollection().IsComplete());
    }

    [Fact]
    public void Null_safe_kill_and_complete()
    {
        TweenCase? none = null;
        // These calls accept a null receiver and return false, so callers need no check. The
        // result tells whether there was an active case to act on.
        Assert.False(none.KillActive());
        Assert.False(none.CompleteActive());
        Assert.False(((TweenCaseCollection?)null).KillActive());

        var c = new ProbeCase(10f);
        c.StartTween();
        Assert.True(c.CompleteActive());
        // The first call has already completed the case, so the second finds nothing to do and the
        // callback count stays at 1.
        Assert.False(c.CompleteActive());
        GameLoop.RunFrames(1);
        Assert.Equal(1, c.completions);
        Assert.False(c.KillActive());
    }

    [Fact]
    public void Runner_is_made_on_first_use_and_again_after_a_reset()
    {
        var c = new ProbeCase(10f);
        c.StartTween();
        var first = TMTween.instance;
        Assert.NotNull(first);
        Assert.Equal(TMTween.ObjectName, first!.gameObject.name);

        GameLoop.Reset(new ManualClock());
        Assert.Null(TMTween.instance);
        Assert.False(c.IsActive); // cases of the old scene are dropped

        var d = new ProbeCase(0.05f);
        // Starting a case is enough to bring a new runner into being after the reset has dropped
        // the old one.
        d.StartTween();
        GameLoop.RunFrames(5);
        Assert.NotNull(TMTween.instance);
        Assert.NotSame(first, TMTween.instance);
        Assert.Equal(1, d.completions);
    }

    [Fact]
    public void A_destroyed_runner_comes_back_and_finishes_waiting_cases()
    {
        var c = new ProbeCase(0.5f);
        c.StartTween();
        GameLoop.RunFrames(1);
        // The lists are not owned by the runner object, so the case outlives it and a new runner
        // carries it to its end.
        EngineObject.Destroy(TMTween.instance!.gameObject);
        GameLoop.RunSeconds(1f);
        Assert.Equal(1, c.completions);
    }

    [Fact]
    public void Second_runner_does_not_drive_the_lists()
    {
        var c = new ProbeCase(1f);
        c.StartTween();
        new GameObject("Tween").AddComponent<TMTween>();
        GameLoop.RunFrames(3, 0.1f);
        Assert.Equal(3, c.invokeFrames.Count); // twice as many if both runners walked the list
    }

    [Fact]
    public void Bounce_restarts_from_the_beginning_of_its_curves()
    {
        var go = new GameObject("button");
        var bounce = new SimpleBounce
        {
            bounceDuration = 1f,
            bounceScaleX = AnimationCurve.Linear(0f, 1f, 1f, 2f),
            bounceScaleY = AnimationCurve.Linear(0f, 1f, 1f, 2f),
            bounceScaleZ = AnimationCurve.Linear(0f, 1f, 1f, 1f),
        };
        bounce.Initialise(go.transform);
        var done = 0;
        bounce.Bounce(() => done++);
        var firstCase = bounce.BounceCase;
        GameLoop.RunFrames(5, 0.1f);
        Assert.InRange(go.transform.localScale.X, 1.49f, 1.51f);

        bounce.Bounce(() => done++);
        // A new bounce kills the one in progress, and the killed one never calls back, so done
        // ends at 1 after two calls.
        Assert.False(firstCase!.IsActive);
        GameLoop.RunFrames(1, 0.1f);
        // One frame after the restart the scale is 1 + 0.1; carrying on from the old position
        // would give about 1.6.
        Assert.InRange(go.transform.localScale.X, 1.09f, 1.11f);
        GameLoop.RunFrames(12, 0.1f);
        Assert.Equal(1, done);
        Assert.Equal(2f, go.transform.localScale.X, 4);
    }

    // A chain that starts its next link from each completion: with a frame longer than the whole cycle
    // (or links of no length) the pass must still end, and the chain goes on in later frames.
    [Theory]
    [InlineData(UpdateMethod.Update, 0.1f, 1f)]
    [InlineData(UpdateMethod.Update, 0f, 1f / 60f)]
    [InlineData(UpdateMethod.AfterFrame, 0.1f, 1f)]
    [InlineData(UpdateMethod.FixedStep, 0.01f, 0.1f)]
    public void A_cycle_of_cases_started_from_completions_advances_a_bounded_step_per_pass(UpdateMethod method, float duration, float dt)
    {
        const int guard = 10_000; // stops an unbounded pass so the test fails instead of hanging
        var completions = 0;
        void StartLink()
        {
            // Each completion starts a fresh case on the same list, so one link at a time is alive
            // and the chain goes on until the guard.
            var link = new ProbeCase(duration, method);
            link.OnComplete(() =>
            {
                if (++completions < guard) StartLink();
            });
            link.StartTween();
        }
        StartLink();

        // Passes are counted per list because a single long frame may hold several fixed steps.
        int Passes() => method switch
        {
            UpdateMethod.FixedStep => TMTween.FixedStepFramesCount,
            UpdateMethod.AfterFrame => TMTween.AfterFrameFramesCount,
            _ => TMTween.UpdateFramesCount,
        };
        var before = Passes();
        // The runner made on first use starts driving its lists in the frame after it was made.
        for (var f = 0; f < 3 && Passes() == before; f++) GameLoop.RunFrames(1, dt);
        var passes = Passes() - before;
        Assert.InRange(passes, 1, 50);
        // The bound is two completions per pass, however many link lengths fit into the frame.
        Assert.InRange(completions, 1, 2 * passes);

        var afterFirst = completions;
        GameLoop.RunFrames(3, dt);
        // Three more frames must give at least three completions, so the bound slows the chain
        // without breaking it.
        Assert.InRange(completions, afterFirst + 3, afterFirst + 2 * (Passes() - before - passes));
        // Only the current link may be left in the list; finished ones must not pile up.
        Assert.Equal(1, TMTween.ListOf(method)!.count);
    }

    [Fact]
    public void Two_tweens_starting_each_other_keep_cycling_through_a_long_frame()
    {
        var value = 0f;
        var steps = 0;
        void Go(float to)
        {
            if (++steps > 10_000) return;
            // Runs from 0 to 1 when to is 1, and back from 1 to 0 when it is 0, each end starting
            // the opposite direction.
            Tweens.Value(1f - to, to, 0.1f, v => value = v).OnComplete(() => Go(1f - to));
        }
        Go(1f);
        GameLoop.RunFrames(1, 1f);
        // The frame is ten tween lengths long, yet only one or two completions may follow. The
        // count includes the first start, hence 2 to 3.
        Assert.InRange(steps, 2, 3);
        var first = steps;
        GameLoop.RunFrames(2, 0.1f);
        Assert.True(steps > first);
        Assert.InRange(value, 0f, 1f);
    }
}
