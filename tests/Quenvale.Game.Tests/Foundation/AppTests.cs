/*
 * Checks that App keeps one live instance and that its waits run their callbacks at the right
 * moment and no more than once. A new App is made for each test, and time passes only through
 * GameLoop.RunFrames, so a callback can be pinned to an exact frame.
 */
using Quenvale.Engine;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Foundation;

public sealed class AppTests : FoundationFixture
{
    private readonly App _app;

    public AppTests()
    {
        _app = new GameObject("App").AddComponent<App>();
    }

    [Fact]
    public void SecondAppObject_DestroysItself()
    {
        var second = new GameObject("App2");
        second.AddComponent<App>();
        // The surplus object is gone only after a frame has run; the first App stays the instance.
        GameLoop.RunFrames(1);
        Assert.Same(_app, App.instance);
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(Thread.CurrentThread, App.mainThread);
    }

    [Fact]
    public void WaitForEndOfFrame_ZeroRunsInsideTheCallAndTwoAfterTheSecondFrameEnd()
    {
        var now = 0;
        _app.WaitForEndOfFrame(() => now++, 0);
        Assert.Equal(1, now);

        var later = 0;
        _app.WaitForEndOfFrame(() => later++, 2);
        GameLoop.RunFrames(1);
        Assert.Equal(0, later);
        GameLoop.RunFrames(1);
        Assert.Equal(1, later);
        // Three more frames show that the wait is used up and does not repeat.
        GameLoop.RunFrames(3);
        Assert.Equal(1, later);
    }

    [Fact]
    public void WaitForProcessFinished_RunsOnceWhenTheConditionHolds()
    {
        var ready = false;
        var runs = 0;
        _app.WaitForProcessFinished(() => ready, () => runs++);
        GameLoop.RunFrames(5);
        Assert.Equal(0, runs);
        ready = true;
        GameLoop.RunFrames(3);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void WaitForSeconds_FollowsScaledTimeAndStopAllWaitsCancelsEverything()
    {
        var fired = false;
        _app.WaitForSeconds(1f, () => fired = true);
        // At scale 0 frames still run but the wait makes no progress.
        Time.timeScale = 0f;
        GameLoop.RunFrames(120);
        Assert.False(fired);
        Time.timeScale = 1f;
        GameLoop.RunFrames(70);
        Assert.True(fired);

        var pending = 0;
        _app.WaitForSeconds(0.5f, () => pending++);
        var blocked = false;
        _app.WaitForProcessFinished(() => blocked, () => pending++);
        var ticks = 0;
        _app.CreateUpdate(() => ticks++, 0.25f);
        Assert.Equal(1, ticks); // runs at once
        _app.StopAllWaits();
        // The condition turns true only after the cancel, so a wait that had survived would fire
        // in the frames below.
        blocked = true;
        GameLoop.RunFrames(120);
        Assert.Equal(0, pending);
        Assert.Equal(1, ticks);
    }
}
