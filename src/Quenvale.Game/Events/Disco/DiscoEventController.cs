using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events.Disco;

/// <summary>
/// Disco fever: one hour in a small group of the cloud, where every won level adds its target count times the
/// multiplier of the win streak (1, then 5, then 10). One group per window; points earned while the group is not
/// loaded or the device is offline wait in the local buffer and are sent when it is.
/// </summary>
public sealed class DiscoEventController : BaseEventController, EventsUi.IDiscoProgressSource
{
    public DiscoGroup? discoGroup;
    public int currentLevelStreak = 1;
    public bool isAddingLocalDiscoScore;
    public bool isFetching;

    private readonly List<Action> _flushWaiters = new();
    private InternetReachabilityManager? _reachability;

    /// <summary>Whether the device is online (the tests set it).</summary>
    public static Func<bool> isOnline { get; set; } = () => InternetReachabilityManager.sInstance?.IsOnline ?? true;

    /// <summary>The player's group read from the cloud: group id, then the completion (tests replace it).</summary>
    public static Action<string, Action> LoadCurrentGroup { get; set; } = (id, done) =>
    {
        if (Cloud.FirestoreManager.GetInstance() is { } cloud) cloud.GetCurrentDiscoGroup(id, done, false);
        else done();
    };

    /// <summary>The disco popup; the screens set it.</summary>
    public static Action OpenPopup { get; set; } = () => Log.Info("Disco popup: not available");

    /// <summary>The board's offer to join, with the join reward (the screens set it).</summary>
    public static Action OpenInfo { get; set; } = () => OpenPopup();

    /// <summary>The join reward's reveal, then the disco popup, which gets the callback (the screens set it).</summary>
    public static Action<Reward[], Action?> OpenJoinReward { get; set; } = (_, done) => done?.Invoke();

    /// <summary>The group's join or creation in the cloud (tests replace it).</summary>
    public static Action<Action<bool>> JoinOrCreate { get; set; } = done =>
    {
        if (Cloud.FirestoreManager.GetInstance() is { } cloud) cloud.JoinOrCreateDiscoGroup(done);
        else done(false);
    };

    public DiscoConfig? EventConfig => Config.Current?.Disco;

    public override EventType GetEventType() => EventType.DiscoFever;

    public override BaseEventConfig? GetConfig() => EventConfig;

    public bool IsDiscoGroupFound() => !string.IsNullOrEmpty(user?.discoGroupId);

    public bool IsDiscoGroupEmpty() => discoGroup is null;

    public DiscoGroup? GetDiscoGroup() => discoGroup;

    /// <summary>The multiplier of a win streak: 0 → 1, 1 → 5, 2 → 10.</summary>
    public static int Multiplier(int streak) => streak switch
    {
        0 => 1,
        1 => 5,
        2 => 10,
        _ => throw new ArgumentOutOfRangeException(nameof(streak), streak, "a disco streak runs 0 to 2"),
    };

    /// <summary>The multiplier of <paramref name="streak"/>, by default the player's; a stored streak out of range counts as its nearest end.</summary>
    public int GetDiscoStreak(int? streak = null)
    {
        if (streak is { } s) return Multiplier(s);
        var stored = user?.discoStreak ?? 0;
        if (stored is < 0 or > 2)
        {
            Log.Error("Disco streak " + stored + " is out of range");
            stored = Math.Clamp(stored, 0, 2);
        }
        return Multiplier(stored);
    }

    public void SetCurrentLevelStreak() => currentLevelStreak = GetDiscoStreak();

    /// <summary>Whether the player's group has ended; false without a group. Changes nothing.</summary>
    public bool IsDiscoEnded() => IsDiscoGroupFound() && (discoGroup?.endTime ?? user!.discoEndTime) < DateUtils.GetEpocNowTimeInSeconds();

    /// <summary>One group per window: false once the player has claimed this window's group.</summary>
    public bool CanShowDiscoEvent()
    {
        if (user is not { } player || player.discoEndTime <= 0) return true;
        var created = player.discoEndTime - DiscoGroup.DurationSeconds;
        var (start, end) = EventConfig?.GetEventRangeEpoch() ?? (0, 0);
        if (start <= created && created < end) return IsDiscoGroupFound();
        if (!IsDiscoGroupFound()) player.ResetDiscoEndTime();
        return true;
    }

    public override int GetEndTime()
    {
        if (discoGroup is { } group) return group.endTime;
        if (!IsDiscoGroupFound()) return base.GetEndTime();
        return user!.discoEndTime;
    }

    public void JoinDiscoGroup(DiscoGroup group)
    {
        PopupQueueManager.sInstance?.RemoveItem(PopupQueueType.DiscoEventInfo);
        user?.JoinDiscoGroup(group);
        group.SetUsers();
        discoGroup = group;
        // The buffer is emptied: a score of an earlier group is dropped, one of this very group (a join that
        // found the player already listed) is sent.
        AppendLocalDiscoScoreIfNeeded(null);
        RefreshButton();
    }

    /// <summary>The player's group as the cloud holds it; the buffered score is sent into it, then <paramref name="completion"/> runs.</summary>
    public void SetCurrentDiscoGroup(DiscoGroup group, Action? completion)
    {
        discoGroup = group;
        AppendLocalDiscoScoreIfNeeded(completion);
        RefreshButton();
    }

    public void ExitDiscoGroup()
    {
        user?.ExitDiscoGroup();
        discoGroup = null;
        GameUtils.SetDiscoScore(null, null);
        RefreshButton();
    }

    private void RefreshButton()
    {
        if (!mIsInitialized) return;
        var state = GetButtonState();
        if (state != mButtonState)
        {
            mButtonState = state;
            button?.OnStateChanged(state);
        }
        button?.UpdateUI();
    }

    public bool AppendDiscoStreak(bool isSave)
    {
        if (!IsAvailable() || !IsDiscoGroupFound() || user!.discoStreak > 1) return false;
        user.AppendDiscoStreak(isSave);
        button?.UpdateUI();
        return true;
    }

    /// <summary>A won level's <paramref name="count"/> targets times the multiplier: into the group, or the buffer while it cannot be sent. False when the event takes no part.</summary>
    public bool AddDiscoScore(int count)
    {
        if (!IsAvailable() || user is not { } player) return false;
        var score = count * GetDiscoStreak();
        if (!IsDiscoGroupFound()) return false;
        if (IsDiscoEnded() || !CanShowDiscoEvent()) return true;
        if (discoGroup is { } group && group.id == player.discoGroupId && isOnline()) group.AppendScore(score);
        else GameUtils.AddDiscoScore(score, player.discoGroupId!);
        return true;
    }

    /// <summary>
    /// Sends the buffered score into the loaded group while it runs (a score of another group, or of a group that
    /// has ended, is dropped). One flush at a time; a completion handed in meanwhile runs when that flush ends.
    /// </summary>
    public void AppendLocalDiscoScoreIfNeeded(Action? completion)
    {
        if (completion is not null) _flushWaiters.Add(completion);
        if (isAddingLocalDiscoScore) return;
        isAddingLocalDiscoScore = true;
        if (discoGroup is not { } group || !isOnline())
        {
            EndFlush();
            return;
        }
        if (group.IsDiscoEnded())
        {
            GameUtils.SetDiscoScore(null, null);
            EndFlush();
            return;
        }
        GameUtils.TakeDiscoScore(row =>
        {
            if (row is { score: > 0 } && discoGroup is { } current && row.groupId == current.id)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Scheme score= {0}", row.score));
                current.AppendScore(row.score);
            }
            EndFlush();
        });
    }

    private void EndFlush()
    {
        isAddingLocalDiscoScore = false;
        var waiting = _flushWaiters.ToArray();
        _flushWaiters.Clear();
        foreach (var done in waiting) done();
    }

    public override void Initialize(EventButton? eventButton)
    {
        base.Initialize(eventButton);
        _reachability?.RemoveListener(OnConnectionStateChanged);
        _reachability = InternetReachabilityManager.GetInstance();
        _reachability?.RemoveListener(OnConnectionStateChanged);
        _reachability?.AddListener(OnConnectionStateChanged);
        // The level's own screens ask the running group: the pop-ups over merged targets and the streak a loss would cost.
        Modes.Match3d.Match3dFlow.DiscoStreakMultiplier = () => IsScoring() ? currentLevelStreak : 0;
        LoseCarousel.IsDiscoStreakAtRisk = () => IsScoring() && MainGameController.tempDiscoStreak > 0;
        if (User.isServerUser) OnServerUserInitialized();
    }

    /// <summary>The player dances in a running group of this window: a won level adds points.</summary>
    public bool IsScoring() => IsAvailable() && IsDiscoGroupFound() && !IsDiscoEnded() && GetState() == EventState.Active;

    public override void OnServerUserInitialized()
    {
        if (isFetching || !IsDiscoGroupFound()) return;
        // Offline the read would never answer: it is made when the connection returns.
        if (!isOnline()) return;
        isFetching = true;
        LoadCurrentGroup(user!.discoGroupId!, () => isFetching = false);
    }

    /// <summary>The connection came back: a group not loaded yet is read (which sends the buffer), else the buffer is sent.</summary>
    public void OnConnectionStateChanged(bool online)
    {
        if (!online) return;
        if (IsDiscoGroupFound() && discoGroup?.id != user!.discoGroupId) OnServerUserInitialized();
        else AppendLocalDiscoScoreIfNeeded(null);
    }

    // A level in play counts as lost until it is won: the multiplier in force is kept, the streak drops to 0.
    public override void OnLevelLoaded(User player)
    {
        SetCurrentLevelStreak();
        player.discoStreak = 0;
    }

    public override void OnLevelWon(User player, LevelProgressValues values)
    {
        player.discoStreak = Math.Clamp(MainGameController.tempDiscoStreak, 0, 2);
        if (AddDiscoScore(values.levelTargetCount)) values.earnedDiscoScore = values.levelTargetCount;
        values.isEarnedDiscoStreak = AppendDiscoStreak(false);
    }

    public override EventState GetState()
    {
        if (!User.isServerUser || !Config.IsRemoteConfig || mIsButtonDisabled || EventConfig is null) return EventState.Disabled;
        var open = IsActive();
        if (!IsAvailable()) return open ? EventState.Locked : EventState.Disabled;
        var online = isOnline();
        if (!open)
        {
            if (!IsDiscoGroupFound() || !CanShowDiscoEvent()) return EventState.Disabled;
            if (IsDiscoEnded()) return online ? EventState.Progress : EventState.Disabled;
            return EventState.Active;
        }
        if (!CanShowDiscoEvent()) return EventState.Disabled;
        if (!IsDiscoGroupFound()) return online ? EventState.InfoActive : EventState.Disabled;
        return IsDiscoEnded() && online ? EventState.Progress : EventState.Active;
    }

    public override EventButtonState GetRealButtonState()
    {
        if (EventConfig is null) return EventButtonState.Disabled;
        var open = IsActive();
        if (!IsAvailable()) return open ? LockedOrDisabled() : EventButtonState.Disabled;
        if (IsDiscoGroupFound())
        {
            if (!IsDiscoEnded()) return EventButtonState.Timer;
            return CanShowDiscoEvent() ? EventButtonState.Finished : EventButtonState.Disabled;
        }
        return open && CanShowDiscoEvent() ? EventButtonState.Timer : EventButtonState.Disabled;
    }

    public override PopupQueueType GetPopupQueueType() => GetState() switch
    {
        EventState.InfoActive => PopupQueueType.DiscoEventInfo,
        EventState.Progress => PopupQueueType.DiscoEvent,
        EventState.Completed => PopupQueueType.DiscoEventResult,
        _ => PopupQueueType.None,
    };

    public override void OnEventButtonClick()
    {
        if (!isOnline())
        {
            BaseEventController.ShowNeedConnection(ScriptLocalization.DISCO_TITLE);
            return;
        }
        switch (GetState())
        {
            case EventState.Active or EventState.Progress or EventState.Completed:
                OpenPopup();
                break;
            // The disco popup carries the offer to join while the player has no group.
            case EventState.InfoActive:
                OpenInfo();
                break;
            case EventState.Locked:
                ShowReachLevel(ScriptLocalization.DISCO_TITLE);
                break;
        }
    }

    // ---- the level popups' strip ----

    public bool IsGroupLoaded() => discoGroup is not null;

    public IReadOnlyList<EventsUi.EventProgressMember> GetProgressMembers() =>
        discoGroup?.users.Select(u => new EventsUi.EventProgressMember(u.id, u.username, u.teamAvatar, u.discoScore)).ToList()
        ?? new List<EventsUi.EventProgressMember>();

    public void JoinGroup(Action<bool> completion) => JoinOrCreate(completion);

    /// <summary>A join from the level popup's strip earns the join reward, shown before the board.</summary>
    public void ShowJoinReward(Action? onHide) => OpenJoinReward(EventConfig?.joinReward?.ToArray() ?? Array.Empty<Reward>(), onHide);

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
    {
        if (button is DiscoButton disco)
        {
            disco.isEarnedDiscoStreak = levelValues?.isEarnedDiscoStreak ?? false;
            disco.PlayScoreAnimationIfNeeded(levelValues?.earnedDiscoScore ?? 0, completion);
        }
        else completion?.Invoke();
    }
}
