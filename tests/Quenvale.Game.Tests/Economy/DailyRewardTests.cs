/*
 * Tests the daily reward on two levels: the user's claim rule, called directly with chosen
 * timestamps, and DailyRewardPopup, opened directly or through PopupQueueManager. User state, the
 * stored day number and the last claim time, decides what the popup shows and whether a claim
 * pays. Time comes in two forms that tests move separately: WallClock for the claim gate and
 * GameLoop for frames and closing delays. The constructor redirects static hooks for user, config,
 * notifications and connectivity, and Dispose puts defaults or saved values back.
 */
using Quenvale.Engine;
using Quenvale.Engine.Native;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Economy;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The daily reward on the fake clock: the 86,400 s gate, the seven-day cycle, the claim and its notification.</summary>
public sealed class DailyRewardTests : UiFixture
{
    private readonly User user = User.CreateNew("daily");
    private readonly Config config = new() { DailyRewards = DailyRewardPopup.SampleDays() };
    private readonly MemoryLocalNotifications notifications = new();
    private readonly ILocalNotifications previousNotifications = NativeFeatures.Notifications;
    private readonly PopupQueueManager queue;
    /// <summary>
    /// The popup's IsOnline hook reads this field on each call, so a test can go offline after the
    /// constructor has run.
    /// </summary>
    private bool online = true;

    public DailyRewardTests()
    {
        Initialise();
        // Above the level-three threshold, so QueueIfEnabled is not held back by level unless a
        // test lowers it.
        user.level = 10;
        UiServices.CurrentUser = () => user;
        UserServices.CurrentConfig = () => config;
        NativeFeatures.Notifications = notifications;
        DailyRewardPopup.IsOnline = () => online;
        DailyRewardPopup.IsRemoteConfig = () => true;
        queue = PopupQueueManager.Create();
    }

    public override void Dispose()
    {
        NativeFeatures.Notifications = previousNotifications;
        DailyRewardPopup.IsOnline = () => false;
        DailyRewardPopup.IsRemoteConfig = () => Config.IsRemoteConfig;
        UserServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Recomputed on every read, so it must be read after a clock change, not stored before one.
    /// </summary>
    private static int Now => DateUtils.GetEpocNowTimeInSeconds();

    /// <summary>
    /// Treats a missing page and a hidden page alike, so a null check means the popup is not on
    /// screen.
    /// </summary>
    private static DailyRewardPopup? Shown => UIController.GetPage<DailyRewardPopup>() is { IsPageDisplayed: true } p ? p : null;

    /// <summary>
    /// The default age of 100,000 seconds is past the 86,400 gate, so a claim is due unless the
    /// caller passes less. The user fields are set before opening because the popup builds its
    /// cells from them.
    /// </summary>
    private DailyRewardPopup Open(int day, int secondsSinceClaim = 100_000)
    {
        user.dailyNextRewardNumber = day;
        user.dailyRewardCollectTime = Now - secondsSinceClaim;
        DailyRewardPopup.Open();
        GameLoop.RunFrames(3);
        return Shown!;
    }

    /// <summary>
    /// The comparison is strict: exactly 86,400 seconds is still too early and 86,401 is enough. A
    /// value of -50 puts the last claim in the future, which must not count as due.
    /// </summary>
    [Theory]
    // seconds since the last claim (null: never claimed) -> claimable
    [InlineData(null, true)]
    [InlineData(86_399, false)]
    [InlineData(86_400, false)]
    [InlineData(86_401, true)]
    [InlineData(-50, false)]
    public void A_claim_opens_only_more_than_86400_seconds_after_the_last(int? since, bool claimable)
    {
        // Never claimed is stored as time 0, which lies so far back that the gate is open.
        user.dailyRewardCollectTime = since is { } s ? Now - s : 0;
        Assert.Equal(claimable, user.CanClaimNextDailyReward());
    }

    [Fact]
    public void A_claim_at_ten_opens_the_next_at_ten_and_one_second_the_following_day_not_at_midnight()
    {
        WallClock.Set(new DateTime(2024, 3, 15, 10, 0, 0, DateTimeKind.Utc));
        user.ClaimNextDailyReward();
        WallClock.Set(new DateTime(2024, 3, 16, 0, 0, 1, DateTimeKind.Utc));
        Assert.False(user.CanClaimNextDailyReward());
        WallClock.Set(new DateTime(2024, 3, 16, 10, 0, 0, DateTimeKind.Utc));
        // Exactly 86,400 seconds after the claim, so still closed; one second later the gap is
        // 86,401 and it opens.
        Assert.False(user.CanClaimNextDailyReward());
        WallClock.Set(new DateTime(2024, 3, 16, 10, 0, 1, DateTimeKind.Utc));
        Assert.True(user.CanClaimNextDailyReward());
    }

    [Theory]
    // day claimed -> next day, coins gained, seconds before the popup leaves the screen
    [InlineData(1, 2, 25, 1f)]
    [InlineData(6, 7, 100, 1f)]
    [InlineData(7, 1, 200, 2f)]
    public void Claiming_a_day_grants_it_moves_on_and_sets_the_notification(int day, int next, int coins, float delay)
    {
        user.coins = 0;
        var popup = Open(day);
        // Stored days count from 1 and cells from 0: day 6 gives index 5, with cells 0 to 4
        // claimed and cell 5 current.
        Assert.Equal(day - 1, popup.mCurrentDayIndex);
        for (var i = 0; i < 7; i++)
        {
            Assert.Equal(i < day - 1, popup.itemLayouts[i].isClaimedShown);
            Assert.Equal(i == day - 1, popup.itemLayouts[i].isCurrentShown);
        }

        popup.itemLayouts[day - 1].btnThis!.onClick.Invoke();
        // Day 7 wraps to day 1 rather than going on to 8.
        Assert.Equal(next, user.GetDailyNextRewardNumber());
        Assert.Equal(coins, user.coins);
        Assert.Equal(Now, user.GetDailyRewardCollectTime());
        var note = Assert.Single(notifications.Pending);
        Assert.Equal("daily_reward", note.Id);
        Assert.Equal(86400, note.DelaySeconds);

        // Checks both sides of the closing delay: with a delay of 1 second the panel is still
        // active at 0.9 and the popup is gone by 1.2.
        GameLoop.RunSeconds(delay - 0.1f);
        Assert.True(popup.panel().gameObject.activeSelf);
        GameLoop.RunSeconds(0.3f);
        Assert.Null(Shown);
    }

    [Theory]
    // stored next day (9 cannot be set up and closes at once), seconds until the queue's next popup must be open
    [InlineData(1, 3f)]
    [InlineData(9, 0.2f)]
    public void Closing_the_popup_from_the_queue_opens_the_queue_s_next_popup(int day, float seconds)
    {
        user.dailyNextRewardNumber = day;
        // Time 0 makes a claim due, which QueueIfEnabled needs before it adds the popup.
        user.dailyRewardCollectTime = 0;
        var next = 0;
        // The opener just counts its calls, so the final value of 1 shows that the queue moved on
        // once and not twice.
        PopupQueueOpeners.Register(PopupQueueType.LuckySpin, _ => next++);
        DailyRewardPopup.QueueIfEnabled(queue);
        queue.AddItem(new PopupQueueItem(PopupQueueType.LuckySpin, 3));
        queue.StartQueue();
        GameLoop.RunFrames(3);
        // For day 9 the popup has already closed itself, so there is nothing to claim and the call
        // is skipped.
        Shown?.ClaimButton();
        GameLoop.RunSeconds(seconds);
        Assert.Null(Shown);
        Assert.Equal(1, next);
    }

    [Fact]
    public void After_day_seven_the_next_popup_starts_the_week_again_with_no_claimed_cell()
    {
        var popup = Open(7);
        popup.ClaimButton();
        GameLoop.RunSeconds(3f);
        // The claim of day 7 restarted the gate, so the clock must pass it again before the first
        // day can show as current.
        WallClock.Advance(TimeSpan.FromSeconds(86_401));
        DailyRewardPopup.Open();
        GameLoop.RunFrames(3);
        popup = Shown!;
        Assert.Equal(0, popup.mCurrentDayIndex);
        Assert.DoesNotContain(popup.itemLayouts, c => c.isClaimedShown);
        Assert.True(popup.itemLayouts[0].isCurrentShown);
    }

    [Fact]
    public void A_claim_before_its_time_and_a_second_tap_give_nothing()
    {
        user.coins = 0;
        var popup = Open(3, 3600);
        // Cell 2 is day 3; it is not marked current because only 3,600 seconds have passed since
        // the last claim.
        Assert.False(popup.itemLayouts[2].isCurrentShown);
        popup.ClaimButton();
        Assert.Equal(0, user.coins);
        Assert.Equal(3, user.GetDailyNextRewardNumber());

        // The gap becomes 3,600 + 86,400 = 90,000 seconds, so the claim is due on the popup that
        // was already open. The first call resets the claim time, so the second finds the gate
        // closed and the total stays at 50.
        WallClock.Advance(TimeSpan.FromSeconds(86_400));
        popup.ClaimButton();
        popup.ClaimButton();
        Assert.Equal(50, user.coins);
        Assert.Equal(4, user.GetDailyNextRewardNumber());
    }

    [Fact]
    public void A_stored_day_beyond_seven_closes_the_popup_with_a_logged_error_and_gives_nothing()
    {
        user.coins = 0;
        user.dailyNextRewardNumber = 9;
        user.dailyRewardCollectTime = 0;
        DailyRewardPopup.Open();
        GameLoop.RunFrames(3);
        Assert.Null(Shown);
        Assert.Equal(0, user.coins);
        Assert.Contains(LogSink.Errors, e => e.Contains("Current day index can't be bigger than 7"));
    }

    /// <summary>
    /// The second row meets all the conditions; each other row breaks just one of them: level,
    /// connection or elapsed time.
    /// </summary>
    [Theory]
    // level, online, seconds since the last claim -> queued
    [InlineData(3, true, 100_000, false)]
    [InlineData(4, true, 100_000, true)]
    [InlineData(4, false, 100_000, false)]
    [InlineData(4, true, 3600, false)]
    public void The_home_panel_queues_the_popup_above_level_three_online_when_a_claim_is_due(int level, bool isOnline, int since, bool queued)
    {
        user.level = level;
        online = isOnline;
        user.dailyRewardCollectTime = Now - since;
        DailyRewardPopup.QueueIfEnabled(queue);
        // A queue that is still null counts as not queued, which covers the rows where nothing is
        // added.
        Assert.Equal(queued, queue.popupQueue?.Any(i => i.type == PopupQueueType.DailyReward) ?? false);
    }
}

/// <summary>
/// Gives the claim test a short way to reach the popup's own RectTransform, whose game object it
/// checks while the closing delay runs.
/// </summary>
internal static class DailyRewardPopupTestExtensions
{
    public static RectTransform panel(this DailyRewardPopup popup) => popup.rectTransform!;
}
