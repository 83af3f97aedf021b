using Quenvale.Engine.Native;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Shell;

/// <summary>The game's local notifications, through the device's notification service.</summary>
public static class LocalNotificationManager
{
    public const string DailyRewardId = "daily_reward";
    public const int DailyRewardDelay = 86400;

    /// <summary>"Your daily reward is ready" a day from now, replacing one still pending.</summary>
    public static void ScheduleNotificationDailyReward() =>
        NativeFeatures.Notifications.Schedule(DailyRewardId, ScriptLocalization.DAILY_REWARD_POPUP_TITLE,
            ScriptLocalization.NOTIFY_DAILY_REWARD_READY, DailyRewardDelay);
}
