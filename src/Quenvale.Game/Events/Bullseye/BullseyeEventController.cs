using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events.Bullseye;

/// <summary>
/// Bullseye: in a group of the cloud, every won level adds the streak in force to the score and the streak climbs
/// 1, 2, 4, 6, 10; starting a level drops it to 1 until the level is won. It never runs beside star champion.
/// </summary>
public sealed class BullseyeEventController : BaseEventController
{
    public BullseyeGroup? bullseyeGroup;
    public bool canJoinBullseyeGroup;
    public bool isFetching;

    /// <summary>Whether the device is online (the tests set it).</summary>
    public static Func<bool> isOnline { get; set; } = () => InternetReachabilityManager.sInstance?.IsOnline ?? true;

    /// <summary>The current group's load from the cloud: group id, then the completion (tests replace it).</summary>
    public static Action<string, Action> LoadCurrentGroup { get; set; } = (id, done) =>
    {
        if (Cloud.FirestoreManager.GetInstance() is { } cloud) cloud.GetCurrentBullseyeGroup(id, done, false);
        else done();
    };

    /// <summary>The bullseye popup; the board screen sets it.</summary>
    public static Action OpenPopup { get; set; } = () => Log.Info("Bullseye popup: not available");

    private int _streakAtLevelStart = 1;

    public BullseyeConfig? EventConfig => Config.Current?.Bullseye;

    public override EventType GetEventType() => EventType.Bullseye;

    public override BaseEventConfig? GetConfig() => EventConfig;

    public bool IsBullseyeGroupFound() => !string.IsNullOrEmpty(user?.bullseyeGroupId);

    public bool IsGroupEmpty() => bullseyeGroup is null;

    public BullseyeGroup? GetBullseyeGroup() => bullseyeGroup;

    /// <summary>The player holds a group whose window is over (ended, or an earlier window's group).</summary>
    public bool IsRewardAvailable()
    {
        if (!IsBullseyeGroupFound()) return false;
        var now = Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        var start = GetStartTime();
        if (now >= GetEndTime()) return true;
        return bullseyeGroup is { } g ? g.period < start : (user?.bullseyeJoinTime ?? 0) < start;
    }

    // Star champion shares the board's slot: while its window is open or its result waits, bullseye stays hidden.
    private static bool IsStarChampionBusy()
    {
        if (EventManager.instance?.Get<StarChampion.StarChampionController>() is { } star) return star.IsActive() || star.IsStarChampionRewardAvailable();
        return Config.Current?.StarChampion?.IsActive() == true || !string.IsNullOrEmpty(App.user?.starChampionGroupId);
    }

    public void JoinBullseyeGroup(BullseyeGroup group)
    {
        user?.JoinBullseyeGroup(group.id);
        bullseyeGroup = group;
        button?.UpdateUI();
    }

    public void ExitBullseyeGroup()
    {
        PreferenceHelper.DeleteBullseyeUsersData();
        user?.ExitBullseyeGroup();
        bullseyeGroup = null;
        button?.UpdateUI();
    }

    public void AddBullseyeLog(bool isSave)
    {
        if (IsAvailable() && IsBullseyeGroupFound()) user!.AddBullseyeLog(isSave);
    }

    public bool AppendBullseyeStreak(bool isSave)
    {
        if (!IsAvailable() || !IsBullseyeGroupFound() || user!.bullseyeStreak > 9) return false;
        user.AppendBullseyeStreak(NextStreak(user.bullseyeStreak), isSave);
        return true;
    }

    public static int NextStreak(int streak) => streak switch
    {
        1 => 2,
        2 => 4,
        4 => 6,
        _ => 10,
    };

    public int GetPastBullseyeStreak(int? streak = null) => (streak ?? user?.bullseyeStreak ?? 0) switch
    {
        2 => 1,
        4 => 2,
        6 => 4,
        10 => 6,
        var s => throw new ArgumentOutOfRangeException(nameof(streak), s, "not a streak reached by an advance"),
    };

    public override void Initialize(EventButton? eventButton)
    {
        base.Initialize(eventButton);
        if (User.isServerUser) OnServerUserInitialized();
    }

    public override void OnServerUserInitialized()
    {
        // Offline the load would never answer: it waits for the connection instead (see OnUpdate).
        if (isFetching || !IsBullseyeGroupFound() || !isOnline()) return;
        isFetching = true;
        LoadCurrentGroup(user!.bullseyeGroupId!, () => isFetching = false);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (bullseyeGroup is null && User.isServerUser) OnServerUserInitialized();
    }

    // A level in play counts as lost until it is won.
    public override void OnLevelLoaded(User player)
    {
        _streakAtLevelStart = player.bullseyeStreak;
        if (!IsBullseyeGroupFound()) return;
        player.bullseyeStreak = 1;
    }

    public override void OnLevelWon(User player, LevelProgressValues values)
    {
        canJoinBullseyeGroup = true;
        if (!IsBullseyeGroupFound()) return;
        // The streak kept at the level's start comes back (a lost level had already dropped that copy to 1).
        var kept = MainGameController.tempBullseyeStreak > 0 ? MainGameController.tempBullseyeStreak : _streakAtLevelStart;
        player.bullseyeStreak = Math.Max(1, kept);
        AddBullseyeLog(false);
        values.bullseyeScore = player.bullseyeScore;
        values.isEarnedBullseyeStreak = AppendBullseyeStreak(false);
    }

    public override EventState GetState()
    {
        if (!User.isServerUser || !Config.IsRemoteConfig || mIsButtonDisabled || EventConfig is null) return EventState.Disabled;
        var online = isOnline();
        if (IsBullseyeGroupFound() && user!.bullseyeJoinTime < GetStartTime()) return online ? EventState.Completed : EventState.Disabled;
        if (!IsAvailable()) return IsActive() ? EventState.Locked : EventState.Disabled;
        if (!IsActive()) return online && IsRewardAvailable() ? EventState.Completed : EventState.Disabled;
        if (IsStarChampionBusy()) return EventState.Disabled;
        if (IsBullseyeGroupFound()) return EventState.Active;
        if (canJoinBullseyeGroup) return online ? EventState.Progress : EventState.Active;
        return online ? EventState.InfoActive : EventState.Disabled;
    }

    public override EventButtonState GetRealButtonState()
    {
        if (EventConfig is null) return EventButtonState.Disabled;
        var open = IsActive();
        if (!IsAvailable()) return open ? LockedOrDisabled() : EventButtonState.Disabled;
        if (!open) return IsRewardAvailable() ? EventButtonState.Finished : EventButtonState.Disabled;
        return IsStarChampionBusy() ? EventButtonState.Disabled : EventButtonState.Timer;
    }

    public override PopupQueueType GetPopupQueueType() => GetState() switch
    {
        EventState.InfoActive => PopupQueueType.BullseyeInfo,
        EventState.Progress => PopupQueueType.Bullseye,
        EventState.Completed => PopupQueueType.BullseyeResult,
        _ => PopupQueueType.None,
    };

    public override void OnEventButtonClick() => RankGroups.RankGroupClick.Handle(this, isOnline(), ScriptLocalization.BULLSEYE_TITLE, OpenPopup);

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
    {
        if (button is null) completion?.Invoke();
        else button.PlayScoreAnimationIfNeeded(levelValues?.bullseyeScore ?? 0, completion);
    }
}
