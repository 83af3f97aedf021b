using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events;

/// <summary>
/// The balloon streak: won levels climb a tower of checkpoints, each with a chest to claim. Starting a level drops
/// the score to the last checkpoint reached and a win adds one, so a lost level costs the progress since then.
/// </summary>
public sealed class BalloonEventController : BaseEventController
{
    private bool isReachedNewStreak;

    public BalloonEventConfig? EventConfig => Config.Current?.BalloonEvent;

    public override EventType GetEventType() => EventType.Balloon;

    public override BaseEventConfig? GetConfig() => EventConfig;

    private List<BalloonStreakReward> Checkpoints =>
        EventConfig?.targetStreaks?.Where(t => t is not null).OrderBy(t => t.targetStreak).ToList() ?? [];

    private int Score => user?.balloonEventScore ?? 0;

    private bool IsActiveAndEnabled() => EventConfig?.IsActiveAndEnabled() ?? false;

    public override EventState GetState()
    {
        if (!User.isServerUser || mIsButtonDisabled || !Config.IsRemoteConfig || EventConfig is null) return EventState.Disabled;
        if (IsAvailable() && IsActive()) return Score != 0 ? EventState.Active : EventState.InfoActive;
        return IsActive() ? EventState.Locked : EventState.Disabled;
    }

    public override EventButtonState GetRealButtonState()
    {
        if (EventConfig is null) return EventButtonState.Disabled;
        var open = IsActive();
        if (IsAvailable())
        {
            if (open && !IsMaxed(Score)) return IsAnyClaimableReward() && isReachedNewStreak ? EventButtonState.Claimable : EventButtonState.Timer;
            return IsAnyClaimableReward() ? EventButtonState.Finished : EventButtonState.Disabled;
        }
        return open ? LockedOrDisabled() : EventButtonState.Disabled;
    }

    public override PopupQueueType GetPopupQueueType() => GetState() == EventState.Progress ? PopupQueueType.BalloonStreak : PopupQueueType.None;

    public override void OnEventButtonClick()
    {
        if (IsAvailable())
        {
            EventsUiHooks.OpenBalloon(null);
            return;
        }
        ShowReachLevel(ScriptLocalization.BALLOON_EVENT_TITLE);
    }

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
    {
        if (button is null) completion?.Invoke();
        else button.PlayScoreAnimationIfNeeded(levelValues?.isEarnedBalloonEventScore == true ? 1 : 0, completion);
    }

    public override void OnUpdate()
    {
        ResetIfNewWindow();
        base.OnUpdate();
        if (mButtonState == EventButtonState.Claimable) button?.OnUpdateTime(GetRemainingTime());
    }

    public override void UpdateButtonUI()
    {
        button?.UpdateUI();
        isReachedNewStreak = MainGameController.lastLevelProgressValues?.isEarnedBalloonEventScore == true && IsReachedNewStreak();
    }

    public override void OnEventStart()
    {
        base.OnEventStart();
        ResetIfNewWindow();
    }

    /// <summary>
    /// A window the event has not seen before clears the score and the claimed chests (saved locally, no cloud sync),
    /// also when it opened while the game was closed.
    /// </summary>
    public bool ResetIfNewWindow()
    {
        if (user is null || EventConfig is not { } config || !config.isActive || !config.IsActiveForTimeRange()) return false;
        var start = config.GetEventRangeEpoch().start;
        if (EventWindowMemory.Get(EventType.Balloon) == start) return false;
        EventWindowMemory.Set(EventType.Balloon, start);
        user.balloonEventScore = 0;
        user.balloonEventCollectedRewardIndexes.Clear();
        user.isDataChanged = true;
        user.Save(false, false);
        Log.Info("Balloon: a new window, the tower starts again");
        button?.UpdateUI();
        return true;
    }

    // ---- scoring ----

    public void AppendBalloonEventScore(int score)
    {
        if (score == 0 || user is null || !IsActiveAndEnabled()) return;
        user.AppendBalloonEventScore(score);
    }

    /// <summary>Lowers the score to the last checkpoint reached (0 when none).</summary>
    public void DecrementBalloonEventScore()
    {
        if (user is null || !IsActiveAndEnabled()) return;
        var value = GetDecrementValue();
        if (value != 0) user.AppendBalloonEventScore(value);
    }

    public int GetDecrementValue() => (GetNearestRewardByStreak(Score)?.targetStreak ?? 0) - Score;

    public override void Initialize(EventButton? eventButton)
    {
        base.Initialize(eventButton);
        LoseCarousel.IsBalloonProgressAtRisk = IsProgressAtRisk;
    }

    /// <summary>The score kept when the level started (the game flow takes it before the drop to the last checkpoint).</summary>
    private static int KeptScore => MainGameController.tempBalloonStreak;

    public override void OnLevelLoaded(User player) => DecrementBalloonEventScore();

    /// <summary>A win ends one above the score kept at the level start; a kept score at the top earns no point.</summary>
    public override void OnLevelWon(User player, LevelProgressValues values)
    {
        if (!IsActiveAndEnabled()) return;
        values.isEarnedBalloonEventScore = !IsMaxed(KeptScore);
        AppendBalloonEventScore(KeptScore - player.balloonEventScore + 1);
    }

    /// <summary>
    /// Whether giving up the level in play costs balloon progress: the event runs for the player, the kept score is
    /// below the top and stands above its last checkpoint.
    /// </summary>
    public bool IsProgressAtRisk() =>
        IsActiveAndEnabled() && !IsMaxed(KeptScore) && GetButtonSliderInfo(KeptScore).progress > 0;

    // ---- checkpoints ----

    public bool IsCollectableBalloonEventIndex(int rewardIndex) => user is not null && !user.balloonEventCollectedRewardIndexes.Contains(rewardIndex);

    public void AppendBalloonEventRewardIndex(int rewardIndex)
    {
        user?.AppendBalloonEventRewardIndex(rewardIndex);
        button?.UpdateUI();
    }

    public BalloonStreakReward? GetNextRewardByStreak(int streak) => Checkpoints.FirstOrDefault(c => c.targetStreak > streak);

    public BalloonStreakReward? GetNearestRewardByStreak(int streak) => Checkpoints.LastOrDefault(c => c.targetStreak <= streak);

    public bool IsMaxed(int streak) => Checkpoints.Count == 0 || streak >= Checkpoints[^1].targetStreak;

    /// <summary>(progress, length, isMaxed, nextWinReaches) of the segment <paramref name="streak"/> stands in.</summary>
    public (int progress, int length, bool isMaxed, bool nextWinReaches) GetButtonSliderInfo(int streak)
    {
        var next = GetNextRewardByStreak(streak);
        if (next is null) return (1, 1, true, false);
        var reached = GetNearestRewardByStreak(streak);
        var from = reached?.targetStreak ?? 0;
        return (streak - from, next.targetStreak - from, false, streak + 1 == next.targetStreak);
    }

    /// <summary>
    /// The tower position of <paramref name="streak"/> in checkpoint segments counted from the top; never below 0, so
    /// a score above the top checkpoint keeps the tower at its top.
    /// </summary>
    public float GetScrollerIndexWithStreak(int streak)
    {
        var t = Checkpoints.Select(c => c.targetStreak).ToList();
        var n = t.Count;
        if (n < 2) return 0;
        var counted = 0;
        for (var k = n - 1; k >= 1; k--)
        {
            if (streak >= t[k - 1])
            {
                var within = (streak - t[k - 1]) / (float)(t[k] - t[k - 1]);
                return Math.Max(0f, counted + 1 - within);
            }
            counted++;
        }
        return n - 1;
    }

    public bool IsAnyClaimableReward() => ClaimableRewardCount() > 0;

    public int ClaimableRewardCount() => Checkpoints.Count(c => c.targetStreak <= Score && IsCollectableBalloonEventIndex(c.rewardIndex));

    public bool IsReachedNewStreak() => Checkpoints.Any(c => c.targetStreak == Score);
}
