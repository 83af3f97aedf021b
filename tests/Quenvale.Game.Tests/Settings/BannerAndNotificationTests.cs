/*
 * Covers the in-game banner queue and the reminders handed to the device. Banner tests add
 * notifications to the static NotificationManager and let Run step the clock while it notes each
 * text shown. Reminder tests schedule through LocalNotificationManager and read the pending list
 * of an in-memory store. The constructor and Dispose both reset the shared state, so no queue or
 * reminder passes from one test to the next.
 */
using Quenvale.Engine;
using Quenvale.Engine.Native;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Shell.Debug;
using Quenvale.Game.Shell.Notifications;

namespace Quenvale.Game.Tests.Settings;

public sealed class BannerAndNotificationTests : SettingsFixture
{
    private bool _onHomeTab = true;
    private readonly List<string> _shown = new();

    public BannerAndNotificationTests()
    {
        NotificationManager.Reset();
        // Reads the field at each call, so a test can leave or enter the home tab while banners
        // are queued.
        NotificationWindow.MayPlay = () => _onHomeTab;
        NativeFeatures.Notifications = new MemoryLocalNotifications();
    }

    public override void Dispose()
    {
        NotificationManager.Reset();
        NativeFeatures.Reset();
        base.Dispose();
    }

    /// <summary>Steps the clock a tenth of a second at a time, noting each banner as it starts to slide down.</summary>
    private void Run(float seconds)
    {
        // Adding 0.1f repeatedly drifts, and the small margin keeps that from causing an extra
        // step: Run(1) makes ten.
        for (var t = 0f; t < seconds - 0.001f; t += 0.1f)
        {
            GameLoop.RunFrames(1, 0.1f);
            // A banner plays over many frames, so its text is added only when it differs from the
            // last one noted. Two equal banners in a row would therefore count once.
            if (NotificationManager.window is { isPlaying: true, txtMessage: { } text } && (_shown.Count == 0 || _shown[^1] != text.text))
                _shown.Add(text.text);
        }
    }

    private static Notification Accepted(string name) => Notification.CreateNewRequestAcceptedNotification(name);

    [Fact]
    public void Banners_play_in_arrival_order_five_seconds_each_and_one_added_meanwhile_follows()
    {
        foreach (var name in new[] { "Ada", "Bo", "Cy" }) NotificationManager.AddNotificationToQueue(Accepted(name));
        // After six seconds the first banner is over and the second is playing, so the fourth
        // joins a running queue. Four banners of five seconds need 20 of the 21 seconds run in
        // total.
        Run(6);
        NotificationManager.AddNotificationToQueue(Accepted("Di"));
        Run(15);

        var expected = new[] { "Ada", "Bo", "Cy", "Di" }
            .Select(n => ScriptLocalization.FRIEND_INVITE_ACCEPTED_MESSAGE.Replace(LocalParam.PARAM, n)).ToList();
        Assert.Equal(expected, _shown);
        Assert.False(NotificationManager.isQueueRuning);
        Assert.Null(NotificationManager.window);
    }

    [Fact]
    public void Banners_wait_off_the_home_tab_and_an_empty_message_is_skipped()
    {
        _onHomeTab = false;
        NotificationManager.AddNotificationToQueue(new Notification(""));
        NotificationManager.AddNotificationToQueue(Accepted("Ada"));
        Run(30);
        Assert.Empty(_shown);
        // The queue keeps running while it waits, and nothing was dropped in the 30 seconds off
        // the tab.
        Assert.True(NotificationManager.isQueueRuning);

        _onHomeTab = true;
        Run(6);
        // Had the empty message been played, its text would have been noted first, since the list
        // was still empty.
        Assert.Equal([ScriptLocalization.FRIEND_INVITE_ACCEPTED_MESSAGE.Replace(LocalParam.PARAM, "Ada")], _shown);
        Assert.False(NotificationManager.isQueueRuning);
    }

    [Fact]
    public void A_banner_widget_that_cannot_be_made_shows_nothing_and_a_later_banner_tries_again()
    {
        // Reports a failed widget by handing back null. The queue then has to drop both banners
        // and stop, not wait for a window that will never come.
        NotificationManager.CreateWindow = made => made(null);
        NotificationManager.AddNotificationToQueue(Accepted("Ada"));
        NotificationManager.AddNotificationToQueue(Accepted("Bo"));
        Run(1);
        Assert.False(NotificationManager.isQueueRuning);
        Assert.Equal(0, NotificationManager.Count);

        NotificationManager.CreateWindow = NotificationWindow.CreateNew;
        NotificationManager.AddNotificationToQueue(Accepted("Cy"));
        Run(6);
        Assert.Equal([ScriptLocalization.FRIEND_INVITE_ACCEPTED_MESSAGE.Replace(LocalParam.PARAM, "Cy")], _shown);
    }

    [Fact]
    public void Collecting_the_daily_reward_twice_keeps_one_reminder_due_a_day_after_the_last_and_the_debug_options_list_it()
    {
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            LocalNotificationManager.ScheduleNotificationDailyReward();
            // Lets time pass between the two collections, so the second asks for a later due time.
            GameLoop.RunFrames(1, 100f);
            LocalNotificationManager.ScheduleNotificationDailyReward();
        }
        finally { Log.RemoveSink(lines); }
        // The reminder has no title: its line names the text instead of ending in nothing.
        Assert.Contains("Notification scheduled: daily_reward in 86400 s: " + ScriptLocalization.NOTIFY_DAILY_REWARD_READY, lines.Infos);

        // Both calls use the same id, so the second replaces the first; Single fails if two
        // reminders remain. The delay of 86400 s is 24 × 60 × 60, one day.
        var pending = Assert.Single(NativeFeatures.Notifications.Pending);
        Assert.Equal((LocalNotificationManager.DailyRewardId, ScriptLocalization.NOTIFY_DAILY_REWARD_READY, 86400d),
            (pending.Id, pending.Body, pending.DelaySeconds));
        Assert.Contains("daily_reward", DebugOptions.PendingNotifications());
    }

    [Fact]
    public void Nothing_is_scheduled_with_notifications_off_or_for_a_time_already_due()
    {
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        // One second ahead is already too close to schedule. Notifications are switched off only
        // after this call, so the time alone is the reason here.
        LocalNotificationManager.ScheduleNotification("soon", null, "text", now + 1, false);
        PreferenceHelper.SetNotificationsEnabled(false);
        LocalNotificationManager.ScheduleNotificationDailyReward();
        Assert.Empty(NativeFeatures.Notifications.Pending);
        Assert.Equal("none", DebugOptions.PendingNotifications());
    }
}
