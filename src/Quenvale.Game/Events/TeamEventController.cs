using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;

namespace Quenvale.Game.Events;

/// <summary>
/// The team event: while it runs every won level of a team member books its collected balls into the player's
/// and the team's event scores; the team's score climbs a slider of team rewards, and after the event each member
/// who scored takes the reward of the place reached inside the team. Balls won while the team is not loaded wait
/// in a local buffer until it is.
/// </summary>
public sealed class TeamEventController : BaseEventController
{
    public static Func<bool> isOnline { get; set; } = () => InternetReachabilityManager.sInstance?.IsOnline ?? true;

    /// <summary>The team event popup; the screens set it.</summary>
    public static Action OpenPopup { get; set; } = () => Log.Info("Team event popup: not available");

    /// <summary>The controller of the running event manager, or null.</summary>
    public static TeamEventController? Current => EventManager.instance?.Get(EventType.Team) as TeamEventController;

    public bool isFetching { get; private set; }

    public TeamEventConfig? EventConfig => Config.Current?.TeamEvent;

    public override EventType GetEventType() => EventType.Team;

    public override BaseEventConfig? GetConfig() => EventConfig;

    /// <summary>The player's loaded team, or null.</summary>
    public static Team? MyTeam => user?.myTeam as Team;

    private List<SliderReward> TeamRewards => EventConfig?.teamRewards?.Where(r => r is not null).ToList() ?? new List<SliderReward>();

    private int CollectedCount => user?.teamEventCollectedRewardIndexes.Count ?? 0;

    public override void Initialize(EventButton? eventButton)
    {
        base.Initialize(eventButton);
        if (User.isServerUser) OnServerUserInitialized();
    }

    public bool IsCollectableTeamEventIndex(int rewardIndex) => user is not null && !user.teamEventCollectedRewardIndexes.Contains(rewardIndex);

    public void AppendTeamEventRewardIndex(int index)
    {
        user?.AppendTeamEventRewardIndex(index);
        button?.UpdateUI();
    }

    public void ClearTeamEventRewardIndex() => user?.ClearTeamEventRewardIndex();

    /// <summary>Fewer team rewards collected than reached at <paramref name="score"/>: a count, whichever indexes were taken.</summary>
    public bool IsAnyCollectableReward(int score) => CollectedCount < TeamRewards.Count(r => r.score <= score);

    /// <summary>Nothing more to claim in this event: every team reward taken (after the window only the reached ones) and no rank reward pending.</summary>
    public bool IsClaimableCompleted()
    {
        if (MyTeam is not { } team || user is null) return false;
        var due = IsActive() ? TeamRewards.Count : TeamRewards.Count(r => r.score <= team.eventScore);
        return CollectedCount >= due && !team.IsTeamEventHistoryRankRewardAvailable(user, this);
    }

    /// <summary>The level configuration's question: do this player's levels carry team-event balls now.</summary>
    public bool IsCollecting() =>
        user is { } u && u.IsTeamMember() && u.canJoinTeamEvent && IsActive() && IsAvailable() && !IsClaimableCompleted();

    public override EventState GetState()
    {
        if (!User.isServerUser || !Config.IsRemoteConfig || mIsButtonDisabled || EventConfig is null || user is not { } me) return EventState.Disabled;
        var online = isOnline();
        var open = IsActive();
        if (IsAvailable() && open)
        {
            if (!me.canJoinTeamEvent || IsClaimableCompleted()) return EventState.Disabled;
            if (EventManager.instance?.IsInfoShowActive(EventType.Team) == true || !me.IsTeamMember()) return online ? EventState.InfoActive : EventState.Disabled;
            return EventState.Active;
        }
        if (IsAvailable() && !open)
        {
            if (MyTeam is { } team && me.canJoinTeamEvent && me.teamEventScore >= 1 && !IsClaimableCompleted()
                && team.IsTeamEventHistoryRewardAvailable(me, this))
                return online ? EventState.Completed : EventState.Disabled;
            return EventState.Disabled;
        }
        return open ? EventState.Locked : EventState.Disabled;
    }

    public override EventButtonState GetRealButtonState()
    {
        if (EventConfig is null || user is not { } me) return EventButtonState.Disabled;
        var open = IsActive();
        if (IsAvailable())
        {
            if (open)
            {
                if (!me.canJoinTeamEvent) return EventButtonState.Disabled;
                if (!me.IsTeamMember()) return EventButtonState.Timer;
                if (MyTeam is not { } team) return EventButtonState.Disabled;
                if (team.IsAnyClaimableTeamEventReward(me, this)) return EventButtonState.Claimable;
                return IsClaimableCompleted() ? EventButtonState.Disabled : EventButtonState.Timer;
            }
            return me.IsTeamMember() && MyTeam is { } t && me.canJoinTeamEvent && t.IsTeamEventHistoryRewardAvailable(me, this)
                ? EventButtonState.Finished
                : EventButtonState.Disabled;
        }
        return open ? LockedOrDisabled() : EventButtonState.Disabled;
    }

    public override PopupQueueType GetPopupQueueType() => GetState() switch
    {
        EventState.InfoActive => PopupQueueType.TeamEventInfo,
        EventState.Completed => PopupQueueType.TeamEventResult,
        _ => PopupQueueType.None,
    };

    public override void OnEventButtonClick()
    {
        if (!isOnline())
        {
            BaseEventController.ShowNeedConnection(ScriptLocalization.TEAM_EVENT_TITLE);
            return;
        }
        switch (GetState())
        {
            case EventState.Active or EventState.Progress or EventState.Completed:
                OpenPopup();
                break;
            case EventState.InfoActive:
                EventsUiHooks.OpenInformation(EventType.Team);
                break;
            case EventState.Locked:
                ShowReachLevel(ScriptLocalization.TEAM_EVENT_TITLE);
                break;
        }
    }

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
    {
        if (button is null) completion?.Invoke();
        else button.PlayScoreAnimationIfNeeded(levelValues?.eventBallCount ?? 0, completion);
    }

    public override void OnUpdate()
    {
        ResetIfNewWindow();
        base.OnUpdate();
    }

    public override void OnEventStart()
    {
        base.OnEventStart();
        ResetIfNewWindow(true);
    }

    /// <summary>
    /// A window the event has not seen before: the player may take part again with a score of 0 and nothing
    /// collected (saved locally, no cloud sync), also when the window opened while the game was closed. The team's
    /// own score and history are the cloud's to reset.
    /// </summary>
    public bool ResetIfNewWindow(bool openedNow = false)
    {
        if (user is null || EventConfig is not { } config || !config.isActive || !config.IsActiveForTimeRange()) return false;
        var start = config.GetEventRangeEpoch().start;
        var seen = EventWindowMemory.Get(EventType.Team);
        if (seen == start && !openedNow) return false;
        EventWindowMemory.Set(EventType.Team, start);
        // The first window this device sees keeps what the cloud gave the player: it may be this window's score.
        if (seen == 0 && !openedNow) return false;
        user.canJoinTeamEvent = true;
        user.teamEventScore = 0;
        user.teamEventCollectedRewardIndexes = new List<int>();
        user.isDataChanged = true;
        user.Save(false, false);
        Log.Info("Team event: a new window, the player's score starts again");
        button?.UpdateUI();
        return true;
    }

    public override void OnServerUserInitialized()
    {
        base.OnServerUserInitialized();
        if (isFetching || user?.teamId is not { Length: > 0 } teamId || !isOnline()) return;
        if (FirestoreManager.GetInstance() is not { } cloud) return;
        isFetching = true;
        cloud.GetTeam(teamId, _ =>
        {
            isFetching = false;
            button?.UpdateUI();
        });
    }

    public override void OnLevelWon(User player, LevelProgressValues values) => AppendTeamEventScore(values.eventBallCount);

    /// <summary>Books won balls into the player's score and the team's, or into the buffer while the team is not loaded.</summary>
    public void AppendTeamEventScore(int score)
    {
        if (score == 0 || user is null || !IsActive() || !IsAvailable()) return;
        user.AppendTeamEventScore(score);
        if (user.myTeam is { } team) team.AppendEventScore(score);
        else if (user.IsTeamMember()) PreferenceHelper.AppendTeamEventScoreCount(score);
        button?.UpdateUI();
    }
}
