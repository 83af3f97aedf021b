using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Events;

/// <summary>
/// The key challenge: a ladder of rungs climbed with the keys of won levels. A new window starts the ladder again;
/// a rung is collected by the button's bar when its keys are enough, and the last rung repeats.
/// </summary>
public sealed class KeyChallengeEventController : BaseEventController
{
    private KeyProgressLevel? currentKeyProgressLevel;
    private int _reportedMissingRung = -1;

    public override EventType GetEventType() => EventType.KeyChallenge;

    public override BaseEventConfig? GetConfig() => KeyConfig;

    private static KeyProgressConfig? KeyConfig => Config.Current?.KeyProgress;

    public override EventState GetState() => IsAvailable() ? EventState.Active : EventState.Locked;

    public override EventButtonState GetRealButtonState()
    {
        if (!IsAvailable()) return EventButtonState.Locked;
        // A ladder that lacks the current rung is a configuration fault: the event shows as complete.
        return GetCurrentKeyProgressLevel() is null ? EventButtonState.Finished : EventButtonState.Timer;
    }

    public override EventButtonState GetButtonState() => GetRealButtonState();

    public override PopupQueueType GetPopupQueueType() => PopupQueueType.None;

    public override void OnEventButtonClick() => EventsUiHooks.OpenKeyProgress();

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
    {
        if (button is null) completion?.Invoke();
        else button.PlayScoreAnimationIfNeeded(levelValues?.keyCount ?? 0, completion);
    }

    public override void InitializeButton()
    {
        base.InitializeButton();
        ResetKeyProgressIfNeeded();
    }

    public override void OnUpdate()
    {
        ResetKeyProgressIfNeeded();
        base.OnUpdate();
    }

    /// <summary>The rung of the player's number (at least 1); null when the section lacks it (logged once).</summary>
    public KeyProgressLevel? GetCurrentKeyProgressLevel()
    {
        var number = Math.Max(1, user?.keyProgressLevel ?? 1);
        if (currentKeyProgressLevel is { } cached && cached.level == number && ReferenceEquals(_cachedFrom, KeyConfig)) return cached;
        _cachedFrom = KeyConfig;
        currentKeyProgressLevel = KeyConfig?.GetLevel(number);
        if (currentKeyProgressLevel is null && KeyConfig is not null && _reportedMissingRung != number)
        {
            _reportedMissingRung = number;
            Log.Error($"KeyProgressEvent: no rung {number} in the configuration; the challenge shows as complete");
        }
        return currentKeyProgressLevel;
    }

    private KeyProgressConfig? _cachedFrom;

    /// <summary>(keys, 0, goal) while the event is open for the player, else (0, 0, 0).</summary>
    public (int value, int min, int max) GetKeyProgress()
    {
        if (!IsAvailable() || user is null) return (0, 0, 0);
        return (user.keys, 0, GetCurrentKeyProgressLevel()?.goalSize ?? 0);
    }

    public bool IsKeyProgressRewardAvailable() =>
        user is not null && GetCurrentKeyProgressLevel() is { } rung && rung.goalSize > 0 && user.keys >= rung.goalSize;

    /// <summary>A window ending later than the stored one starts the ladder again at rung 1 with no keys.</summary>
    public bool ResetKeyProgressIfNeeded()
    {
        if (user is null || KeyConfig is null) return false;
        var end = GetEndTime();
        if (user.keyProgressEndTime >= end) return false;
        user.ResetKeyProgress(end, true);
        Log.Info("KeyChallenge: a new window, the ladder starts again");
        button?.OnStateChanged(GetButtonState());
        button?.PlayScoreAnimationIfNeeded(0, null);
        return true;
    }

    /// <summary>Collects the current rung: its keys are spent, extra keys carry over, and the last rung stays.</summary>
    public void IncrementKeyProgressIfNeeded()
    {
        if (!IsKeyProgressRewardAvailable() || user is null) return;
        var rung = GetCurrentKeyProgressLevel()!;
        var top = KeyConfig?.levels?.Where(l => l is not null).Select(l => l.level).DefaultIfEmpty(0).Max() ?? 0;
        user.IncrementKeyProgressLevel(rung.goalSize, top >= user.keyProgressLevel + 1);
        Log.Info($"KeyChallenge: rung {rung.level} collected, {user.keys} keys carried over");
    }

    /// <summary>Grants the rung with the player's change events off; the flying icon updates the counters when it lands.</summary>
    public static void GiveRewardsQuietly(KeyProgressLevel rung, User player)
    {
        var rewards = rung.reward?.Where(r => r is not null).ToArray() ?? [];
        player.GiveChestRewardNotUpdateUI(rewards, Source.KeyChallenge);
        var log = Economy.RewardExtensions.GetEventLogWithReward(rewards);
        log.EventType = EventLogType.KeyProgressClaim;
        log.Value = rung.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        EventLogManager.Send(log);
    }
}
