using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Events;

/// <summary>The lucky spin: a number of wheel spins a day, each paid with a rewarded ad.</summary>
public sealed class LuckySpinEventController : DailyPeriodEventController
{
    public LuckySpinConfig? EventConfig => Config.Current?.LuckySpin;

    public override EventType GetEventType() => EventType.LuckySpin;

    public override BaseEventConfig? GetConfig() => EventConfig;

    protected override int Period => user?.luckySpinPeriod ?? 0;

    protected override int Used => user?.luckySpinIndex ?? 0;

    public override int Limit => EventConfig?.targetStreaks?.Count(t => t is not null) ?? 0;

    protected override string TitleTerm => "LUCKY_SPIN_TITLE";

    protected override PopupQueueType QueueType => PopupQueueType.LuckySpin;

    protected override void OpenPopup() => EventsUiHooks.OpenLuckySpin(null);

    /// <summary>The wheel of the player's current spin; null when the section has none for it.</summary>
    public LuckySpinReward? CurrentWheel() => EventConfig?.targetStreaks?.FirstOrDefault(t => t is not null && t.rewardIndex == Used);

    /// <summary>Counts one spin used.</summary>
    public void ClaimReward()
    {
        user?.IncrementLuckySpinIndex(1);
        InitializeButton();
    }

    public override void ResetPeriod()
    {
        if (user is not { } u) return;
        u.IncrementLuckySpinIndex(-u.luckySpinIndex);
        u.luckySpinPeriod = Now;
        u.isDataChanged = true;
        u.Save(true, false);
        Log.Info("LuckySpin: a new period");
    }
}
