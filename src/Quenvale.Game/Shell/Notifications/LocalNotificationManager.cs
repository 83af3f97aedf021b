using Quenvale.Engine;
using Quenvale.Engine.Native;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Shell.Notifications;

/// <summary>Notifications the device shows while the game is closed, through the device's notification service.</summary>
public static class LocalNotificationManager
{
    public const string DailyRewardId = "daily_reward";
    public const int DailyRewardDelay = 86400;

    /// <summary>Schedules a notification due at <paramref name="triggerTime"/> (epoch seconds); one due within 1 s is not scheduled.</summary>
    public static void ScheduleNotification(string identifyId, string? title, string message, int triggerTime, bool cancelPre)
    {
        if (!PreferenceHelper.IsNotificationsEnabled())
        {
            L.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Notification settings is {0}", false));
            return;
        }
        if (cancelPre) CancelNotification(identifyId);
        var delay = Math.Max(0, triggerTime - DateUtils.GetEpocNowTimeInSeconds());
        if (delay <= 1) return;
        try
        {
            NativeFeatures.Notifications.Schedule(identifyId, title ?? "", message, delay);
            L.E("Request to schedule notification finished successfully.");
        }
        catch (Exception e)
        {
            L.E("Request to schedule notification failed with error. Error: " + e.Message, true);
        }
    }

    public static void CancelNotification(string identifyId)
    {
        try { NativeFeatures.Notifications.Cancel(identifyId); }
        catch (Exception e) { Log.Warning("Cancelling notification " + identifyId + " failed: " + e.Message); }
    }

    /// <summary>The daily reward is ready again 24 hours after it was collected; a new collection replaces the reminder.</summary>
    public static void ScheduleNotificationDailyReward() =>
        ScheduleNotification(DailyRewardId, null, ScriptLocalization.NOTIFY_DAILY_REWARD_READY, DateUtils.GetEpocNowTimeInSeconds() + DailyRewardDelay, true);
}
