/*
 * Checks the two daily events, the lucky spin and the video meter, against one player whose level,
 * counters and period start are set directly. The spin's winner and angle helpers are tested as
 * plain functions. The controller tests initialise a controller, call OnUpdate to open or renew
 * the player's period, and then read the button and event states. Time passes by advancing the
 * wall clock, and the online switch is a static that Dispose turns back on.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The lucky spin's winner and the personal periods and meter of the two daily events.</summary>
public sealed class DailyEventTests : FoundationFixture
{
    private readonly User user = User.CreateNew("daily");
    private readonly Config config = new();

    public DailyEventTests()
    {
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        DailyPeriodEventController.isOnline = () => true;
        // Three targets mean that three claims use up a period. Their reward lists are empty
        // because the tests look at the index and the states.
        config.LuckySpin = new LuckySpinConfig
        {
            isActive = true, minLevel = 10, controlType = ControlType.Static,
            targetStreaks = Enumerable.Range(0, 3).Select(i => new LuckySpinReward { rewardIndex = i, rewards = [] }).ToList(),
        };
        // The thresholds are listed out of order on purpose: the expected positions below hold for
        // 2, 5, 10, so the controller may not rely on the config's order.
        config.VideoMeter = new VideoMeterConfig
        {
            isActive = true, minLevel = 10, controlType = ControlType.Static,
            rewards = [new() { sliderValue = 5, amount = 50 }, new() { sliderValue = 2, amount = 20 }, new() { sliderValue = 10, amount = 100 }],
        };
        // Above the opening level of 10, so both events are open unless a test lowers it.
        user.level = 12;
    }

    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        DailyPeriodEventController.isOnline = () => true;
        base.Dispose();
    }

    /// <summary>
    /// Angles are given by slot index, and 180 is the bottom of the wheel, where the winner stands.
    /// In the third case slots 4 and 5 are both 22.5 degrees away (202.5 and 157.5) and the earlier
    /// one wins; in the last, 90 and 270 tie in the same way and index 1 wins.
    /// </summary>
    public static TheoryData<string, float[], int> WinnerCases => new()
    {
        { "slot 4 at the bottom", [0, 315, 270, 225, 180, 135, 90, 45], 4 },
        { "just inside the window", [10, 325, 280, 235, 190, 145, 100, 55], 4 },
        { "the boundaries do not win; the nearest to 180 does", [22.5f, 337.5f, 292.5f, 247.5f, 202.5f, 157.5f, 112.5f, 67.5f], 4 },
        { "a wheel with no slot near the bottom still has a winner", [0, 90, 270], 1 },
    };

    [Theory]
    [MemberData(nameof(WinnerCases))]
    public void The_spin_always_has_a_winner(string name, float[] angles, int winner) =>
        Assert.True(winner == LuckySpinPopup.FindWinner(angles), name);

    [Fact]
    public void Slot_angles_follow_the_wheel_clockwise_from_the_top()
    {
        // Whole turns are added or removed to bring an angle into one circle: -180 + 360 = 180 and
        // 405 - 360 = 45.
        Assert.Equal(180f, LuckySpinPopup.Normalise(-180f));
        Assert.Equal(45f, LuckySpinPopup.Normalise(405f));
    }

    [Fact]
    public void A_period_starts_at_the_opening_level_lasts_a_day_and_starts_again_empty()
    {
        var spin = new LuckySpinEventController();
        spin.Initialize(null);
        // One level short of opening, the update must leave the period at 0, which stands for not
        // started.
        user.level = 9;
        spin.OnUpdate();
        Assert.Equal(0, user.luckySpinPeriod);
        Assert.Equal(EventButtonState.Locked, spin.GetRealButtonState());

        user.level = 10;
        spin.OnUpdate();
        var start = DateUtils.GetEpocNowTimeInSeconds();
        Assert.Equal(start, user.luckySpinPeriod);
        Assert.Equal(EventButtonState.Timer, spin.GetRealButtonState());
        Assert.Equal(EventState.InfoActive, spin.GetState());

        // Claiming all three targets ends the event for the rest of the day.
        for (var i = 0; i < 3; i++) spin.ClaimReward();
        Assert.Equal(EventButtonState.Disabled, spin.GetRealButtonState());
        Assert.Equal(EventState.Disabled, spin.GetState());

        // One second short of a day the used-up index must survive an update. The next second
        // completes 86,400, so the following update sets the index to 0 and starts a new period at
        // that moment.
        WallClock.Advance(TimeSpan.FromSeconds(86_399));
        spin.OnUpdate();
        Assert.Equal((3, start), (user.luckySpinIndex, user.luckySpinPeriod));
        WallClock.Advance(TimeSpan.FromSeconds(1));
        spin.OnUpdate();
        Assert.Equal((0, start + 86_400), (user.luckySpinIndex, user.luckySpinPeriod));
        Assert.Equal(EventButtonState.Timer, spin.GetRealButtonState());
    }

    /// <summary>
    /// The position is the number of thresholds passed plus the share of the gap to the next. For a
    /// count of 3 that is one threshold (2) plus (3 - 2) / (5 - 2), or 1 1/3. Below the first
    /// threshold there is no partial step, so 1 stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 1f)]
    [InlineData(3, 1 + 1 / 3f)]
    [InlineData(5, 2f)]
    [InlineData(10, 3f)]
    public void The_meter_stands_at_one_per_threshold_plus_the_way_to_the_next(int count, float position)
    {
        var meter = new VideoMeterEventController();
        user.videoMeterIndex = count;
        var (at, n) = meter.GetSliderValues();
        Assert.Equal(position, at, 3);
        Assert.Equal(3, n);
    }

    [Fact]
    public void A_full_meter_turns_the_event_off_and_an_empty_list_shows_it_complete()
    {
        var meter = new VideoMeterEventController();
        meter.Initialize(null);
        meter.OnUpdate();
        user.videoMeterIndex = 3;
        // The progress is counted against the largest threshold, 10, wherever it stands in the
        // list.
        Assert.Equal((3, 10), meter.GetCurrentProgress());
        Assert.Equal(EventButtonState.Timer, meter.GetRealButtonState());
        user.videoMeterIndex = 10;
        Assert.Equal(EventButtonState.Disabled, meter.GetRealButtonState());

        config.VideoMeter!.rewards = [];
        // With no rewards the button reads Finished while the state is Disabled, and the two
        // queries together log a single error naming the event.
        Assert.Equal(EventButtonState.Finished, meter.GetRealButtonState());
        Assert.Equal(EventState.Disabled, meter.GetState());
        Assert.Single(LogSink.Errors, m => m.Contains("VideoMeterEvent"));
    }

    [Fact]
    public void Offline_the_popup_is_not_offered_automatically()
    {
        var spin = new LuckySpinEventController();
        spin.Initialize(null);
        spin.OnUpdate();
        DailyPeriodEventController.isOnline = () => false;
        // The same fresh period gives InfoActive online; offline it drops to Active, so the event
        // stays on without offering its popup.
        Assert.Equal(EventState.Active, spin.GetState());
    }
}
