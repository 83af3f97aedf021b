using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Events;

/// <summary>What the level and the star chest share: always available and running, no queue popup, a reveal when due.</summary>
public abstract class ChestEventControllerBase : BaseEventController, Economy.IChestRewardController
{
    /// <summary>The draw's random source; tests seed it.</summary>
    public static Random random { get; set; } = new();

    public override EventState GetState() => EventState.Active;

    public override EventButtonState GetRealButtonState() => EventButtonState.Timer;

    public override EventButtonState GetButtonState() => EventButtonState.Timer;

    public override PopupQueueType GetPopupQueueType() => PopupQueueType.None;

    public override bool IsAvailable() => true;

    public override bool IsActive() => true;

    public override void OnUpdate() { }

    public override void OnEventButtonClick() => EventsUiHooks.OpenInformation(GetEventType());

    public abstract bool IsChestAvailable();

    public abstract (int value, int min, int max) GetProgress();

    public abstract void IncrementLevelIfNeeded();

    public Reward[] GetRewardsIfAvailable() =>
        IsChestAvailable() ? ChestEventDraw.GetRewards(GetConfig() as ChestEventConfig, random).ToArray() : [];

    /// <summary>When due: waits until no popup is open, then opens the chest's reveal; its close shows the bar again and runs <paramref name="completion"/>.</summary>
    public void OpenChestPopupIfNeeded(Action? completion)
    {
        if (!IsChestAvailable())
        {
            completion?.Invoke();
            return;
        }
        void Open()
        {
            var type = GetEventType();
            Log.Info($"{type}: the chest is due");
            // The reveal draws, grants and moves the tier as it shows; its close refreshes the bar and goes on.
            EventsUiHooks.OpenChestReveal(type, this, () =>
            {
                button?.OnStateChanged(EventButtonState.Timer);
                completion?.Invoke();
            });
        }
        if (EventManager.instance is { } m) m.When(() => UIController.activePopups <= 0, Open);
        else Open();
    }
}
