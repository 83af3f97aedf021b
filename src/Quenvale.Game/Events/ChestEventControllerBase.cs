using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Events;

/// <summary>What the level and the star chest share: always available and running, no queue popup, a reveal when due.</summary>
public abstract class ChestEventControllerBase : BaseEventController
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

    public List<Reward> GetRewardsIfAvailable() =>
        IsChestAvailable() ? ChestEventDraw.GetRewards(GetConfig() as ChestEventConfig, random) : new List<Reward>();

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
            var rewards = GetRewardsIfAvailable().ToArray();
            var type = GetEventType();
            if (user is null || rewards.Length == 0 && !IsChestAvailable())
            {
                completion?.Invoke();
                return;
            }
            // Grants come before the reveal: the tier moves on and the rewards are the player's even if the reveal fails.
            user.GiveChestRewardNotUpdateUI(rewards, type == EventType.LevelChest ? Source.LevelChest : Source.StarChest);
            IncrementLevelIfNeeded();
            Log.Info($"{type}: chest opened with {rewards.Length} rewards");
            EventsUiHooks.OpenChestReveal(type, rewards, () =>
            {
                button?.OnStateChanged(EventButtonState.Timer);
                completion?.Invoke();
            });
        }
        if (EventManager.instance is { } m) m.When(() => UIController.activePopups <= 0, Open);
        else Open();
    }
}
