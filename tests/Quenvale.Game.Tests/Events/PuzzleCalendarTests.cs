/*
 * Covers the calendar controller together with the records it keeps: day logs, today's play state,
 * the pending animation day and claimed rewards. Each test sets the clock, prepares the user's
 * logs directly or through booked wins, and then asks the controller for its answers. Most state
 * lives on the user, but the pending day is kept in PlayerPrefs, which is cleared before and after
 * each test. The current month and the two before it form the window in which records are kept.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The puzzle calendar's records, month window, day booking, today's free play and monthly claims.</summary>
public sealed class PuzzleCalendarTests : FoundationFixture
{
    private readonly User user = User.CreateNew("calendar");
    private readonly Config config = new();
    private readonly PuzzleCalendarEventController calendar = new();
    private readonly List<int> loadedLevels = new();

    public PuzzleCalendarTests()
    {
        PlayerPrefs.DeleteAll();
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        // One test turns this static off, so it is set again for each test.
        PuzzleCalendarEventController.isOnline = () => true;
        // The steps are listed out of order on purpose, so that sorting by rewardIndex can be
        // seen. March needs three wins a day and the other months two.
        config.PuzzleCalendar = new PuzzleCalendarConfig
        {
            isActive = true, minLevel = 10, controlType = ControlType.Static,
            rewards =
            [
                new() { score = 10, rewardIndex = 1 }, new() { score = 5, rewardIndex = 0 }, new() { score = 28, rewardIndex = 2 },
            ],
            monthlyPlayCounts = Enumerable.Range(1, 12).ToDictionary(m => m, m => m == 3 ? 3 : 2),
        };
        user.level = 12;
        // Loading is replaced by a recorder that never calls done, so starting a level changes the
        // play state without a scene.
        MainGameController.LoadTileMatchLevel = (level, done) => loadedLevels.Add(level);
    }

    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        MainGameController.Reset();
        PlayerPrefs.DeleteAll();
        base.Dispose();
    }

    private void SetNow(int year, int month, int day, int hour = 12, int minute = 0, int second = 0) =>
        WallClock.Set(new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc));

    private static DateTime Day(int year, int month, int day) => new(year, month, day, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Writes a finished day straight into the logs. It does not raise the calendar level or set a
    /// pending animation day, unlike a day finished through Win.
    /// </summary>
    private void Complete(DateTime day) => user.puzzleCalendarLogs.Add(new PuzzleCalendarLog(day) { state = PuzzleCalendarDayState.Completed });

    private void Win(DateTime day)
    {
        // AddPuzzleCalendarLog books the win for currentPlayingDay, so the day has to be set
        // first.
        calendar.currentPlayingDay = day;
        calendar.AddPuzzleCalendarLog();
    }

    [Fact]
    public void A_day_record_keeps_its_id_text_form_and_date()
    {
        var log = new PuzzleCalendarLog(new DateTime(2025, 11, 5, 17, 30, 0, DateTimeKind.Utc));
        // The id is day, month and year joined without padding or separators: 5, 11 and 2025.
        Assert.Equal("5112025", log.id);
        Assert.Equal("5/11/2025", log.Deserialize());
        // The time of 17:30 is dropped, so a record stands for the whole day and comes back as
        // midnight UTC.
        Assert.Equal(Day(2025, 11, 5), log.GetDateTime());
        Assert.Equal(PuzzleCalendarDayState.Inactive, log.state);

        var read = new PuzzleCalendarLog();
        // Serialize reads the text form and Deserialize gives it. Text that cannot be read leaves
        // the earlier values in place.
        read.Serialize("5/3/2025");
        Assert.Equal((5, 3, 2025), (read.day, read.month, read.year));
        read.Serialize("nonsense");
        Assert.Equal((5, 3, 2025), (read.day, read.month, read.year));
    }

    public static TheoryData<int, int, int> MonthLengths => new() { { 2, 2024, 29 }, { 2, 2025, 28 }, { 4, 2025, 30 }, { 12, 2025, 31 } };

    [Theory]
    [MemberData(nameof(MonthLengths))]
    public void The_last_reward_step_is_the_length_of_the_month(int month, int year, int days)
    {
        var steps = config.PuzzleCalendar!.GetRewards(month, year);
        Assert.Equal([0, 1, 2], steps.Select(s => s.rewardIndex));
        // The last step's configured 28 is replaced by the length of the month, so the final
        // reward asks for each day of it, 29 in February 2024.
        Assert.Equal([5, 10, days], steps.Select(s => s.score));
    }

    [Fact]
    public void Asking_for_rewards_never_changes_the_sections_own_steps()
    {
        var section = config.PuzzleCalendar!;
        var leap = section.GetRewards(2, 2024);
        section.GetRewards(4, 2025);
        Assert.Equal(28, section.rewards!.Single(r => r.rewardIndex == 2).score);
        Assert.Equal(29, leap[^1].score);
        // February 2025 has 28 days, the same as the configured score, and even then the steps
        // handed out must not be the section's own objects.
        Assert.DoesNotContain(section.GetRewards(2, 2025), s => section.rewards!.Contains(s));
    }

    /// <summary>
    /// Only month and year count, not days: 31 October to 1 January is a distance of 3, while 1
    /// November to 31 January is 2. Distances 0 to 2 lie in the window, and a later month gives a
    /// negative distance, which is outside.
    /// </summary>
    public static TheoryData<DateTime, DateTime, int, bool> Distances => new()
    {
        { Day(2025, 12, 10), Day(2026, 2, 1), 2, true },
        { Day(2025, 10, 31), Day(2026, 1, 1), 3, false },
        { Day(2025, 11, 1), Day(2026, 1, 31), 2, true },
        { Day(2026, 3, 1), Day(2026, 3, 31), 0, true },
        { Day(2026, 4, 1), Day(2026, 3, 31), -1, false },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Months_are_counted_across_year_ends(DateTime earlier, DateTime later, int distance, bool inWindow)
    {
        Assert.Equal(distance, PuzzleCalendarMonths.Distance(earlier, later));
        Assert.Equal(inWindow, PuzzleCalendarMonths.IsInWindow(earlier, later));
    }

    [Fact]
    public void Todays_record_made_at_the_last_second_belongs_to_that_day_only()
    {
        SetNow(2025, 6, 10, 23, 59, 59);
        calendar.SetTodayPlaying();
        Assert.Equal(PuzzleCalendarDayState.AdActive, user.puzzleCalendarDay!.state);
        Assert.False(calendar.IsFreePlayActive());

        // One second later it is 11 June. The stored record still says AdActive but belongs to the
        // 10th, so the new day starts with its free play.
        WallClock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(calendar.IsFreePlayActive());
    }

    [Fact]
    public void Initialisation_drops_records_and_claims_outside_the_window_and_a_stale_pending_day()
    {
        // In mid-March the window reaches back to January, so 30 December is out and 1 January is
        // just in.
        SetNow(2026, 3, 15);
        Complete(Day(2025, 12, 30));
        Complete(Day(2026, 1, 1));
        // Claims are kept by month number alone, so an old month has to be dropped or its claims
        // would count again a year later.
        user.claimedPuzzleCalendarRewards[12] = [0];
        user.claimedPuzzleCalendarRewards[1] = [0, 1];
        PreferenceHelper.SetPuzzleCalendarLastCompletedDay(Day(2025, 12, 30));

        calendar.Initialize(null);

        Assert.Equal([Day(2026, 1, 1)], user.puzzleCalendarLogs.Select(l => l.GetDateTime()));
        Assert.Equal([1], user.claimedPuzzleCalendarRewards.Keys);
        Assert.False(PuzzleCalendarEventController.IsPuzzleCalendarAnimationActive());
    }

    [Fact]
    public void A_pending_day_inside_the_window_survives_initialisation()
    {
        SetNow(2026, 3, 15);
        // The end of January is the far edge of the window, so a finished day whose animation has
        // not been shown yet must be kept.
        PreferenceHelper.SetPuzzleCalendarLastCompletedDay(Day(2026, 1, 31));
        calendar.Initialize(null);
        Assert.True(PuzzleCalendarEventController.IsPuzzleCalendarAnimationActive());
    }

    [Fact]
    public void The_third_win_completes_a_march_day_and_marks_it_for_the_animation()
    {
        SetNow(2026, 3, 20);
        var day = Day(2026, 3, 4);
        Win(day);
        Win(day);
        Assert.Equal(PuzzleCalendarDayState.Active, calendar.GetLog(day)!.state);
        Assert.False(PuzzleCalendarEventController.IsPuzzleCalendarAnimationActive());

        Win(day);
        // Only the win that completes the day sets the pending day, as the check after two wins
        // shows.
        Assert.True(calendar.IsDayCompleted(day));
        Assert.Equal(day, PreferenceHelper.GetPuzzleCalendarLastCompletedDay());
        // The level goes up by one with each win, not with each finished day: three wins lead from
        // 1 to 4.
        Assert.Equal(4, user.puzzleCalendarLevel);
    }

    [Fact]
    public void Todays_free_play_comes_back_after_a_win_and_needs_an_ad_after_a_loss()
    {
        SetNow(2026, 3, 20);
        var today = Day(2026, 3, 20);
        Assert.True(calendar.IsFreePlayActive());
        calendar.PlayPuzzleCalendarLevel(today, null);
        Assert.Equal(GameType.PuzzleCalendar, MainGameController.PlayingGameType);
        // The free play is used up when the level starts, not when it ends. That is why a loss
        // needs no booking to leave the player with AdActive.
        Assert.False(calendar.IsCurrentPlayingDayNextLevelFree());

        calendar.AddPuzzleCalendarLog();
        Assert.Equal(PuzzleCalendarDayState.FreeActive, user.puzzleCalendarDay!.state);
        Assert.True(calendar.IsCurrentPlayingDayNextLevelFree());

        calendar.PlayPuzzleCalendarLevel(today, null);   // lost: nothing is booked
        Assert.Equal(PuzzleCalendarDayState.AdActive, user.puzzleCalendarDay!.state);
        calendar.PlayPuzzleCalendarLevel(today, null);   // after an ad
        calendar.AddPuzzleCalendarLog();
        calendar.PlayPuzzleCalendarLevel(today, null);
        calendar.AddPuzzleCalendarLog();
        // Three wins are now booked, which is what March needs. The lost round in between does not
        // count towards them.
        Assert.Equal(PuzzleCalendarDayState.Completed, user.puzzleCalendarDay!.state);
        Assert.False(calendar.IsFreePlayActive());
    }

    [Fact]
    public void A_won_level_of_today_without_the_kept_copy_still_ends_in_todays_state()
    {
        SetNow(2026, 3, 20);
        calendar.currentPlayingDay = Day(2026, 3, 20);
        // The win must also be found when today's copy is gone: the state is built again from the
        // log, where one win of three means another free play.
        user.puzzleCalendarDay = null;
        calendar.AddPuzzleCalendarLog();
        Assert.Equal(PuzzleCalendarDayState.FreeActive, user.puzzleCalendarDay!.state);
        Assert.True(calendar.IsFreePlayActive());
    }

    [Fact]
    public void The_nearest_open_day_walks_back_over_completed_days_only()
    {
        SetNow(2026, 3, 20, 15);
        Complete(Day(2026, 3, 20));
        Complete(Day(2026, 3, 19));
        user.puzzleCalendarLogs.Add(new PuzzleCalendarLog(Day(2026, 3, 18)) { state = PuzzleCalendarDayState.Active });
        // The search keeps the time of day it started from, here 15:00, and a day that has been
        // started but not finished counts as open.
        Assert.Equal(new DateTime(2026, 3, 18, 15, 0, 0, DateTimeKind.Utc), calendar.GetNearestActiveDayToNow());
        Assert.Equal(Day(2026, 3, 18), calendar.GetNearestActiveDayToDateTime(Day(2026, 3, 18)));
        // A day without a record is open as well, so it is returned unchanged.
        Assert.Equal(Day(2026, 3, 5), calendar.GetNearestActiveDayToDateTime(Day(2026, 3, 5)));
    }

    [Fact]
    public void Every_day_of_november_to_the_second_of_january_completes_the_calendar()
    {
        SetNow(2026, 1, 2);
        for (var d = Day(2025, 11, 1); d <= Day(2026, 1, 2); d = d.AddDays(1)) Complete(d);
        Assert.True(calendar.IsAllDaysPlayed());
        // January counts as complete with two days because today is the 2nd; later days are not
        // asked for.
        Assert.True(calendar.IsMonthCompleted(Day(2026, 1, 1)));
        // A single missing day undoes both the month and the whole calendar.
        user.puzzleCalendarLogs.RemoveAll(l => l.IsEquals(Day(2025, 11, 30)));
        Assert.False(calendar.IsAllDaysPlayed());
        Assert.False(calendar.IsMonthCompleted(Day(2025, 11, 1)));
    }

    [Fact]
    public void The_current_month_is_complete_at_todays_day_number()
    {
        SetNow(2026, 4, 10);
        for (var d = 1; d <= 9; d++) Complete(Day(2026, 4, d));
        // Nine finished days are one short on 10 April, although the month has 30 days.
        Assert.False(calendar.IsMonthCompleted(Day(2026, 4, 1)));
        Complete(Day(2026, 4, 10));
        Assert.True(calendar.IsMonthCompleted(Day(2026, 4, 1)));
    }

    [Fact]
    public void A_claimed_step_is_saved_at_once_and_no_longer_claimable()
    {
        SetNow(2026, 3, 20);
        for (var d = 1; d <= 5; d++) Complete(Day(2026, 3, d));
        // The first step asks for 5 finished days, exactly the number set up above, so it has just
        // become claimable.
        var step = config.PuzzleCalendar!.GetRewards(3, 2026)[0];
        Assert.True(calendar.IsRewardClaimable(3, step));
        var saves = 0;
        user.onUserDataChanged.AddListener(() => saves++);
        // The arguments are the month and the step's reward index. The listener counts change
        // events, and one claim must raise exactly one.
        calendar.OnRewardClaimed(3, 0);
        Assert.Equal(1, saves);
        calendar.OnRewardClaimed(3, 0);
        // Claiming the same step again must not add a second entry.
        Assert.Equal([0], user.claimedPuzzleCalendarRewards[3]);
        Assert.False(calendar.IsRewardClaimable(3, step));
    }

    [Fact]
    public void Reset_clears_everything_and_completion_fills_the_window()
    {
        SetNow(2026, 1, 2);
        calendar.CompletePuzzleCalendar();
        // November and December in full and two days of January: 30 + 31 + 2 = 63.
        Assert.Equal(30 + 31 + 2, user.puzzleCalendarLogs.Count);
        Assert.True(calendar.IsAllDaysPlayed());
        // After the fill the playing day is the one after today, the first with no record.
        Assert.Equal(Day(2026, 1, 3), calendar.currentPlayingDay);

        // The pending day is not part of the user's data, so the reset has to clear it separately.
        PreferenceHelper.SetPuzzleCalendarLastCompletedDay(Day(2026, 1, 2));
        calendar.ResetPuzzleCalendarProgress();
        Assert.Empty(user.puzzleCalendarLogs);
        Assert.Equal(1, user.puzzleCalendarLevel);
        Assert.False(PuzzleCalendarEventController.IsPuzzleCalendarAnimationActive());
    }

    [Fact]
    public void State_follows_level_window_and_the_first_check()
    {
        SetNow(2026, 3, 20);
        // Level 5 is below the minLevel of 10, which locks the event although its Static schedule
        // is running.
        user.level = 5;
        Assert.Equal(EventState.Locked, calendar.GetState());
        Assert.Equal(EventButtonState.Locked, calendar.GetRealButtonState());
        user.level = 12;
        // For an unlocked player the first state is InfoActive, and it is this state that queues
        // the calendar's popup.
        Assert.Equal(EventState.InfoActive, calendar.GetState());
        Assert.Equal(PopupQueueType.PuzzleCalendar, calendar.GetPopupQueueType());
        Assert.Equal(EventButtonState.Timer, calendar.GetRealButtonState());
        PuzzleCalendarEventController.isOnline = () => false;
        Assert.Equal(EventState.Active, calendar.GetState());
        Assert.Equal(PopupQueueType.None, calendar.GetPopupQueueType());
    }
}
