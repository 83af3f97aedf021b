using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events.Bullseye;
using Quenvale.Game.Events.RankGroups;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events.StarChampion;

/// <summary>
/// Star champion: the first won level of the window places the player in a group of the cloud, and every won level
/// adds its stars; at the window's end the player claims the reward of their place. It never runs beside bullseye.
/// Stars that no group could count yet (offline, or while the join runs) are kept and counted by the next join.
/// </summary>
public sealed class StarChampionController : BaseEventController
{
    public StarChampionGroup? starGroup;
    public bool isFetching;
    public BullseyeEventController? bullseyeController { get; private set; }

    /// <summary>Whether the device is online (the tests set it).</summary>
    public static Func<bool> isOnline { get; set; } = () => BullseyeEventController.isOnline();

    /// <summary>The cloud's join: the completion runs once the player holds a group (tests replace it).</summary>
    public static Action<Action> JoinOrCreate { get; set; } = done =>
    {
        if (Cloud.FirestoreManager.GetInstance() is { } cloud) cloud.JoinOrCreateStarChampionGroup(done);
    };

    /// <summary>The current group's load from the cloud: group id, then the completion (tests replace it).</summary>
    public static Action<string, Action> LoadCurrentGroup { get; set; } = (id, done) =>
    {
        if (Cloud.FirestoreManager.GetInstance() is { } cloud) cloud.GetCurrentStarChampionGroup(id, done, false);
        else done();
    };

    /// <summary>The star champion popup, with its hide callback; the board screen sets it.</summary>
    public static Action<Action?> OpenPopup { get; set; } = _ => Log.Info("Star champion popup: not available");

    /// <summary>The join reward's popup, then the board (the board screen sets it); the callback runs when the board closes.</summary>
    public static Action<Reward[], string, Action?> OpenJoinReward { get; set; } = (_, _, done) => done?.Invoke();

    private bool _isJoining;
    private float _joinStarted;

    /// <summary>A join the cloud never answered (it went offline meanwhile) is given up after this long, so a later one can run.</summary>
    public const float JoinGiveUpSeconds = 60f;
    private readonly List<Action> _joinWaiters = new();

    public StarChampionConfig? EventConfig => Config.Current?.StarChampion;

    public override EventType GetEventType() => EventType.StarChampion;

    public override BaseEventConfig? GetConfig() => EventConfig;

    public bool IsStarChampionGroupFound() => !string.IsNullOrEmpty(user?.starChampionGroupId);

    public bool IsJoining => _isJoining;

    /// <summary>The player holds a group whose window is over (ended, or an earlier window's group).</summary>
    public bool IsStarChampionRewardAvailable()
    {
        if (!IsStarChampionGroupFound()) return false;
        var start = GetStartTime();
        if (Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() >= GetEndTime()) return true;
        return starGroup is { } g ? g.period < start : (user?.starChampionJoinTime ?? 0) < start;
    }

    /// <summary>Stars of this window that no group has counted yet.</summary>
    public int PendingStars
    {
        get
        {
            var (period, stars) = PreferenceHelper.GetStarChampionPendingStars();
            return period == GetStartTime() ? stars : 0;
        }
    }

    public void SetGroup(StarChampionGroup group)
    {
        starGroup = group;
        UpdateButtonUI();
    }

    public void JoinStarChampionGroup(StarChampionGroup group)
    {
        starGroup = group;
        user?.JoinStarChampionGroup(group.id);
        UpdateButtonUI();
    }

    public void ExitStarChampionGroup()
    {
        starGroup = null;
        user?.ExitStarChampionGroup();
        PreferenceHelper.DeleteStarChampionUserUsersData();
        UpdateButtonUI();
    }

    /// <summary>Counts a won level's stars: in the player's group, or kept while a group is joined first.</summary>
    public void AddStarChampionStar(int starCount, bool isSave)
    {
        if (!IsAvailable() || !IsActive() || user is null) return;
        if (IsStarChampionGroupFound())
        {
            var stars = starCount + PendingStars;
            PreferenceHelper.SetStarChampionPendingStars(0, 0);
            if (stars > 0 || isSave) user.AddStarChampionScore(stars, isSave);
            return;
        }
        if (starCount > 0) PreferenceHelper.SetStarChampionPendingStars(GetStartTime(), PendingStars + starCount);
        JoinGroup(null);
    }

    /// <summary>
    /// Joins or creates a group of the window (one join at a time), then counts the kept stars; offline only the
    /// toast, the stars stay kept. <paramref name="done"/> runs once the player holds a group.
    /// </summary>
    public void JoinGroup(Action? done, bool toastWhenOffline = true)
    {
        if (IsStarChampionGroupFound())
        {
            done?.Invoke();
            return;
        }
        if (done is not null) _joinWaiters.Add(done);
        if (_isJoining) return;
        if (!isOnline())
        {
            if (toastWhenOffline) Snackbar.Show(ScriptLocalization.TEAMS_NO_CONNECTION, 1f);
            _joinWaiters.Clear();
            return;
        }
        _isJoining = true;
        _joinStarted = Time.realtimeSinceStartup;
        JoinOrCreate(() =>
        {
            _isJoining = false;
            AddStarChampionStar(0, true);
            starGroup?.FetchUserScore();
            UpdateButtonUI();
            var waiters = _joinWaiters.ToArray();
            _joinWaiters.Clear();
            foreach (var w in waiters) w();
        });
    }

    public override void Initialize(EventButton? eventButton)
    {
        bullseyeController = EventManager.instance?.Get<BullseyeEventController>();
        base.Initialize(eventButton);
        RankGroupWindows.LogIfOverlapping(Config.Current?.Bullseye, EventConfig);
        RankGroupWindows.LogIfOversized(Config.Current?.Bullseye, "bullseye");
        RankGroupWindows.LogIfOversized(EventConfig, "star champion");
        if (User.isServerUser) OnServerUserInitialized();
    }

    public override void OnServerUserInitialized()
    {
        // Offline the load would never answer: it waits for the connection instead (see OnUpdate).
        if (isFetching || !IsStarChampionGroupFound() || !isOnline()) return;
        isFetching = true;
        LoadCurrentGroup(user!.starChampionGroupId!, () => isFetching = false);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (starGroup is null && User.isServerUser) OnServerUserInitialized();
        if (_isJoining && Time.realtimeSinceStartup - _joinStarted > JoinGiveUpSeconds)
        {
            Log.Warning("Star champion: the group join was not answered; the kept stars wait for the next one");
            _isJoining = false;
            _joinWaiters.Clear();
        }
        // Stars kept while offline are counted once the connection is back, without waiting for the next level.
        if (!_isJoining && User.isServerUser && PendingStars > 0 && IsAvailable() && IsActive() && !IsBullseyeBusy() && isOnline())
            JoinGroup(null, toastWhenOffline: false);
    }

    public override void OnLevelWon(User player, LevelProgressValues values) => AddStarChampionStar(values.starCount, false);

    // Bullseye shares the board's slot: while its window is open or its result waits, star champion stays hidden.
    private bool IsBullseyeBusy()
    {
        var bullseye = bullseyeController ?? EventManager.instance?.Get<BullseyeEventController>();
        if (bullseye is not null) return bullseye.IsActive() || bullseye.IsRewardAvailable();
        return Config.Current?.Bullseye?.IsActive() == true || !string.IsNullOrEmpty(user?.bullseyeGroupId);
    }

    private int LastLevelStars => MainGameController.lastLevelProgressValues?.starCount ?? 0;

    public override EventState GetState()
    {
        if (!User.isServerUser || !Config.IsRemoteConfig || mIsButtonDisabled || EventConfig is null) return EventState.Disabled;
        var online = isOnline();
        if (!IsAvailable()) return IsActive() ? EventState.Locked : EventState.Disabled;
        if (!IsActive()) return online && IsStarChampionRewardAvailable() ? EventState.Completed : EventState.Disabled;
        if (IsBullseyeBusy()) return EventState.Disabled;
        if (IsStarChampionGroupFound())
            return user!.starChampionJoinTime >= GetStartTime() ? EventState.Active : online ? EventState.Completed : EventState.Disabled;
        if (user!.starChampionScore != 0 || LastLevelStars > 0 || PendingStars > 0) return EventState.Active;
        return online ? EventState.InfoActive : EventState.Disabled;
    }

    public override EventButtonState GetRealButtonState()
    {
        if (EventConfig is null) return EventButtonState.Disabled;
        var open = IsActive();
        if (IsAvailable() && IsStarChampionRewardAvailable()) return EventButtonState.Finished;
        if (IsAvailable() && open) return IsBullseyeBusy() ? EventButtonState.Disabled : EventButtonState.Timer;
        return open ? LockedOrDisabled() : EventButtonState.Disabled;
    }

    public override PopupQueueType GetPopupQueueType() => GetState() switch
    {
        EventState.InfoActive => PopupQueueType.StarChampionInfo,
        EventState.Progress => PopupQueueType.StarChampion,
        EventState.Completed => PopupQueueType.StarChampionResult,
        _ => PopupQueueType.None,
    };

    public override void OnEventButtonClick() => RankGroupClick.Handle(this, isOnline(), ScriptLocalization.STAR_CHAMPION_TITLE, () => OpenPopup(null));

    public override void UpdateButtonUI()
    {
        if (mButtonState is EventButtonState.Timer or EventButtonState.Finished or EventButtonState.Claimable) button?.UpdateUI();
    }

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
    {
        if (button is null) completion?.Invoke();
        else button.PlayScoreAnimationIfNeeded(levelValues?.starCount ?? 0, completion);
    }

    /// <summary>Whether a won level's stars show on the button (and, for the group's first stars, the join reward).</summary>
    public bool ShouldAnimateStars(int count) =>
        isOnline() && count > 0 && GetState() is EventState.InfoActive or EventState.Active or EventState.Progress
        && mButtonState is EventButtonState.Timer or EventButtonState.Claimable && !IsStarChampionRewardAvailable();

    /// <summary>
    /// After the button's stars: the join reward and the board once per group, else the new rank. The reward goes with
    /// the group, not with the level that joined it: when that level's stars were not the last ones shown (two levels
    /// played before the home screen, or a join from the board), the next animation still grants it.
    /// </summary>
    public void AfterStarAnimation(int count, Action? onComplete)
    {
        if (IsStarChampionGroupFound() && PreferenceHelper.GetString(PreferenceHelper.Key.STAR_CHAMPION_JOIN_REWARD_GROUP) != user!.starChampionGroupId)
        {
            PreferenceHelper.SetString(PreferenceHelper.Key.STAR_CHAMPION_JOIN_REWARD_GROUP, user.starChampionGroupId);
            var title = ScriptLocalization.EVENT_STARTED_TITLE.Replace("{[NAME]}", ScriptLocalization.STAR_CHAMPION_TITLE);
            OpenJoinReward(EventConfig?.joinReward?.ToArray() ?? Array.Empty<Reward>(), title, onComplete);
            return;
        }
        starGroup?.FetchUserScore();
        button?.UpdateUI();
        onComplete?.Invoke();
    }
}
