/*
 * Checks the level clock in two ways. The first tests run a bare timer made by Fresh and compare
 * its stars, text, freeze and warning light at chosen moments. The later ones load a short level
 * and check how running out of time works with the slot bar, the popups and the level state. Times
 * are reached by running the game loop, so the offsets within a test add up and changing one
 * shifts all the checks after it.
 */
using Quenvale.Engine;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Shell;
using M3Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Tests.Match3d;

public class TimerTests : Match3dFixture
{
    private M3Timer Fresh(float duration)
    {
        var t = new GameObject("Timer").AddComponent<M3Timer>();
        t.SetDuration(duration);
        t.StartTimer();
        return t;
    }

    /// <summary>
    /// The share is the time left over the level's own duration, without added time: 40 of 60 gives
    /// 66.7 and three stars, 39 gives 65 and two, 19 gives 31.7 and one. With 30 s added, 80 left
    /// counts as 133, not 89.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 40, 3)]   // p ≈ 66.7
    [InlineData(60, 0, 39, 2)]   // p = 65
    [InlineData(60, 0, 20, 2)]   // p ≈ 33.3
    [InlineData(60, 0, 19, 1)]   // p ≈ 31.7
    [InlineData(60, 30, 80, 3)]  // added time lifts p above 100
    public void Stars_follow_the_share_of_the_levels_own_time_left(int duration, int added, int left, int stars)
    {
        var t = Fresh(duration);
        if (added > 0)
        {
            t.AppendExtraTime(added);
            GameLoop.RunSeconds(1.1f); // the count-up holds the clock
        }
        // Stopping 0.005 s early keeps the clock just above the whole second, so truncation gives
        // exactly the wanted value: 19.995 s run from 60 leaves 40.005, read as 40. With added
        // time, 0.1 s of the 1.1 s run above has already been counted down.
        GameLoop.RunSeconds(duration + added - left - (added > 0 ? 0.1f : 0f) - 0.005f);
        Assert.Equal(left, t.GetLevelFinishTime());
        Assert.Equal(stars, t.GetEarnedStarCount());
    }

    [Fact]
    public void The_clock_truncates_refreshes_at_most_twice_a_second_and_holds_for_popups_and_freezes()
    {
        var t = Fresh(60);
        GameLoop.RunSeconds(0.3f);
        Assert.Equal("01:00", t.ClockText); // refreshed at most twice a second
        GameLoop.RunSeconds(0.3f);
        Assert.Equal("00:59", t.ClockText); // 59.4 left, truncated
        Assert.Equal(59, t.GetLevelFinishTime());

        // The first callback adds 1 and the second adds 10, so the total shows which has run: 10
        // at once, then 11 when the first freeze ends.
        var frozenDone = 0;
        t.FreezeTime(10f, () => frozenDone++);
        Assert.True(t.IsFrozen());
        t.FreezeTime(10f, () => frozenDone += 10); // a second freeze only calls back
        Assert.Equal(10, frozenDone);
        var before = t.TimeLeft;
        GameLoop.RunSeconds(9.9f);
        Assert.Equal(before, t.TimeLeft);
        GameLoop.RunSeconds(0.3f);
        Assert.Equal(11, frozenDone);
        Assert.False(t.IsFrozen());
        GameLoop.RunSeconds(1f);
        Assert.True(t.TimeLeft < before - 0.9f);
    }

    [Fact]
    public void The_warning_flashes_at_thirty_and_twenty_and_blinks_on_even_seconds_from_ten()
    {
        var t = Fresh(31);
        GameLoop.RunSeconds(0.15f); // 30.85 left: the flash at 30 is fading
        Assert.True(t.AlertAlpha > 0.5f);
        GameLoop.RunSeconds(1.1f);
        Assert.True(t.AlertAlpha < 0.1f);
        GameLoop.RunSeconds(21.45f); // 8.3 left: lit at 8
        Assert.True(t.AlertAlpha > 0.9f);
        // The whole second is now 7, which is odd, so the light is off.
        GameLoop.RunSeconds(0.9f); // 7.4 left
        Assert.True(t.AlertAlpha < 0.1f);
    }

    [Fact]
    public void Time_up_waits_until_the_bar_is_idle()
    {
        Load(LevelOf(5, "a=3", "b=6", time: 2));
        GameLoop.RunSeconds(1.9f);
        Level.RemoveMatchable(InRoom("b")[0]);
        Level.RemoveMatchable(InRoom("b")[1]);
        // About 0.05 s past zero the two objects are still on their way, so the timer reports the
        // end but no popup may appear yet.
        GameLoop.RunSeconds(0.15f); // zero reached while both fly
        Assert.True(Timer.IsTimeOver());
        Assert.Empty(Popups);
        GameLoop.RunSeconds(1f);
        Assert.Equal(new[] { "TimeIsUp" }, Popups);
        Assert.Equal(1, MainGameController.timeIsUpCount);
        Assert.False(Level.IsLevelActive);
        Assert.Equal(("TimeIsUpShow", "1", ""), Match3dFlow.RecentEvents[^1]);

        // Three continues are offered; the fourth time-out fails the level.
        for (var i = 2; i <= 4; i++)
        {
            // Each pass gives one second and runs two, so the clock runs out again. The event
            // carries the running count even on the fourth time-out, when LevelFailed replaces the
            // TimeIsUp popup.
            Level.AddTime(1f);
            Timer.PlayTimer();
            GameLoop.RunSeconds(2f);
        }
        Assert.Equal(new[] { "TimeIsUp", "TimeIsUp", "TimeIsUp", "LevelFailed" }, Popups);
        Assert.Equal(("TimeIsUpShow", "4", ""), Match3dFlow.RecentEvents[^1]);
    }

    [Fact]
    public void A_level_left_mid_flight_cannot_hold_the_next_time_up()
    {
        Load(LevelOf(5, "a=3", "b=3", time: 60));
        Level.RemoveMatchable(InRoom("a")[0]);
        GameLoop.RunFrames(3);
        // Leaves the level with an object three frames into its flight. If the busy state outlived
        // the level, the next level's time-up would wait for a landing that never comes.
        Level.DisposeLevelQuickly();
        Load(LevelOf(6, "a=3", "b=3", time: 1));
        GameLoop.RunSeconds(1.5f);
        Assert.Equal(new[] { "TimeIsUp" }, Popups);
    }
}
