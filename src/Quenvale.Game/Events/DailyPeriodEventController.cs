using System.Globalization;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events;

/// <summary>
/// What the lucky spin and the video meter share: a personal 24-hour period that starts at the first poll that
/// finds the player at the opening level with no period or an ended one, a count of what was used in it, and a
/// popup offered once a run while something is left.
/// </summary>
public abstract class DailyPeriodEventController : BaseEventController
{
    public const int PeriodLength = 86_400;

    /// <summary>Set by the popup when it opens in this run.</summary>
    public bool IsPopupShowed { get; set; }

    /// <summary>
    /// Whether the rewarded ad the event is paid with can be reached (the ad layer's verdict: a local ad service
    /// needs no connection), unless a test sets it.
    /// </summary>
    public static Func<bool> isOnline { get; set; } = Economy.AdManager.CanReachAds;

    protected abstract int Period { get; }
    protected abstract int Used { get; }

    /// <summary>How many the period allows (spins, or ads up to the top threshold); 0 when the section lists none.</summary>
    public abstract int Limit { get; }

    protected abstract string TitleTerm { get; }

    protected abstract void OpenPopup();

    /// <summary>Starts a new period with nothing used.</summary>
    public abstract void ResetPeriod();

    protected static int Now => DateUtils.GetEpocNowTimeInSeconds();

    public override bool IsActive()
    {
        if (!(GetConfig()?.IsActive() ?? false)) return false;
        var elapsed = Now - Period;
        return Period == 0 || elapsed >= 0 && elapsed < PeriodLength;
    }

    public override int GetEndTime() => Period + PeriodLength;

    public override PopupQueueType GetPopupQueueType() => QueueType;

    protected abstract PopupQueueType QueueType { get; }

    public override void OnUpdate()
    {
        if (user is { } u && GetConfig() is { } c && u.level >= c.minLevel && Now - Period >= PeriodLength) ResetPeriod();
        base.OnUpdate();
    }

    public override EventState GetState()
    {
        if (!User.isServerUser || !Config.IsRemoteConfig || GetConfig() is null || mIsButtonDisabled) return EventState.Disabled;
        var active = IsActive();
        if (!IsAvailable()) return active ? EventState.Locked : EventState.Disabled;
        if (!active || Used >= Limit) return EventState.Disabled;
        if (!IsFirstShow() && IsPopupShowed) return EventState.Active;
        return isOnline() ? EventState.InfoActive : EventState.Active;
    }

    public override EventButtonState GetRealButtonState()
    {
        var active = IsActive();
        if (!IsAvailable()) return active ? EventButtonState.Locked : EventButtonState.Disabled;
        if (!active) return EventButtonState.Disabled;
        // A section that lists nothing is a configuration fault: the event shows as complete.
        if (Limit <= 0) return EventButtonState.Finished;
        return Used < Limit ? EventButtonState.Timer : EventButtonState.Disabled;
    }

    public override void OnEventButtonClick()
    {
        var title = LocalizationManager.GetTranslation(TitleTerm);
        if (!isOnline())
        {
            BaseEventController.ShowNeedConnection(title);
            return;
        }
        switch (GetState())
        {
            case EventState.InfoActive or EventState.Active or EventState.Progress or EventState.Completed:
                OpenPopup();
                break;
            case EventState.Locked:
                ShowReachLevel(title);
                break;
        }
    }

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion) => completion?.Invoke();
}
