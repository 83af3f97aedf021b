using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Events;

/// <summary>
/// The race: stages raced in groups of up to five players of the same stage; each completed level is one win, the
/// first racer at the stage's wins needed takes the stage's chest and moves on. Wins made while the group is not
/// loaded wait in the local buffer and are merged at the next read of the group.
/// </summary>
public sealed class RaceEventController : BaseEventController, IRaceGroupOwner
{
    public static Func<bool> isOnline { get; set; } = () => InternetReachabilityManager.sInstance?.IsOnline ?? true;

    /// <summary>The race popup; the screens set it.</summary>
    public static Action OpenRacePopup { get; set; } = () => Log.Info("Race popup: not available");

    /// <summary>The race's information popup, the invitation to join; the screens set it.</summary>
    public static Action OpenRaceInfoPopup { get; set; } = () => Log.Info("Race information popup: not available");

    private RaceEventGroup? raceGroup;
    private bool isFetching;
    // The sign-in's read of the group could not be made offline; it is made when the connection is back.
    private bool readWhenOnline;

    public RaceEventConfig? EventConfig => Config.Current?.RaceEvent;

    public override EventType GetEventType() => EventType.Race;

    public override BaseEventConfig? GetConfig() => EventConfig;

    private int Stages => EventConfig?.maxStreakCounts?.Count ?? 0;

    private int Stage => user?.raceEventStage ?? 0;

    public int GetMaxStreak() => EventConfig?.maxStreakCounts is { } l && Stage < l.Count ? l[Stage] : int.MaxValue;

    public int GetGroupMemberCount() => EventConfig?.groupMemberCount is { } l && Stage < l.Count ? l[Stage] : FirestoreManager.MaxRaceRacers;

    public RaceEventReward? GetReward() => EventConfig?.raceEventReward?.FirstOrDefault(r => r != null && r.rewardIndex == Stage);

    public bool IsRaceEventActive() => Config.IsRemoteConfig && IsActive() && Stage < Stages;

    public bool IsRaceEventFound() => !string.IsNullOrEmpty(user?.raceEventGroupId);

    public bool IsEmptyRaceGroup() => !IsRaceEventFound() || raceGroup == null;

    public RaceEventGroup? GetRaceEventGroup() => raceGroup;

    public bool IsRaceEventRewardAvailable() =>
        IsRaceEventFound() && raceGroup is { } g && g.IsRaceEventStageFinished() && g.IsRaceEventStreakCompleted()
        && g.GetFirstUser()?.id == user?.id && user?.id != null;

    public override void Initialize(EventButton? eventButton)
    {
        base.Initialize(eventButton);
        if (User.isServerUser) OnServerUserInitialized();
    }

    public override EventState GetState()
    {
        if (!User.isServerUser || !Config.IsRemoteConfig || mIsButtonDisabled || EventConfig is null) return EventState.Disabled;
        var online = isOnline();
        if (IsAvailable())
        {
            if (IsRaceEventActive())
            {
                if (!IsRaceEventFound()) return online ? EventState.InfoActive : EventState.Active;
                if (raceGroup == null) return EventState.Active;
                if (raceGroup.IsRaceEventStageFinished()) return online ? EventState.Completed : EventState.Active;
                var shown = PreferenceHelper.GetMyRaceUserAnimatedIndex();
                return online && (raceGroup.GetMyRaceUser()?.GetMaxRaceScore(GetMaxStreak()) ?? 0) != shown ? EventState.Progress : EventState.Active;
            }
            if (IsRaceEventFound() && raceGroup is { } g && g.IsRaceEventStageFinished()) return online ? EventState.Completed : EventState.Disabled;
        }
        return IsRaceEventActive() ? EventState.Locked : EventState.Disabled;
    }

    public override EventButtonState GetRealButtonState()
    {
        if (EventConfig is null) return EventButtonState.Disabled;
        var active = IsRaceEventActive();
        if (IsAvailable())
        {
            if (active) return raceGroup != null && IsRaceEventRewardAvailable() ? EventButtonState.Claimable : EventButtonState.Timer;
            return IsRaceEventFound() && IsRaceEventRewardAvailable() ? EventButtonState.Finished : EventButtonState.Disabled;
        }
        return active ? LockedOrDisabled() : EventButtonState.Disabled;
    }

    public override PopupQueueType GetPopupQueueType() => GetState() switch
    {
        EventState.InfoActive => PopupQueueType.RaceEventInfo,
        EventState.Progress => PopupQueueType.RaceEvent,
        EventState.Completed => PopupQueueType.RaceEventResult,
        _ => PopupQueueType.None,
    };

    public override void OnEventButtonClick()
    {
        if (!isOnline())
        {
            BaseEventController.ShowNeedConnection(ScriptLocalization.RACE_EVENT_TITLE);
            return;
        }
        switch (GetState())
        {
            case EventState.Active or EventState.Progress or EventState.Completed:
                OpenRacePopup();
                break;
            case EventState.InfoActive:
                OpenRaceInfoPopup();
                break;
            case EventState.Locked:
                ShowReachLevel(ScriptLocalization.RACE_EVENT_TITLE);
                break;
        }
    }

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion) => completion?.Invoke();

    public override void OnEventStart()
    {
        base.OnEventStart();
        if (user is null) return;
        user.raceEventStage = 0;
        user.raceEventGroupId = null;
        raceGroup = null;
        user.isDataChanged = true;
        user.Save(false, false);
    }

    public override void OnServerUserInitialized()
    {
        base.OnServerUserInitialized();
        if (isFetching || user?.raceEventGroupId is not { Length: > 0 } groupId) return;
        if (FirestoreManager.GetInstance() is not { } cloud) return;
        // Offline the group cannot be read: it is read once the connection is back (see OnUpdate).
        readWhenOnline = !isOnline();
        if (readWhenOnline) return;
        isFetching = true;
        cloud.GetRaceEventGroup(this, groupId, loaded =>
        {
            isFetching = false;
            if (!loaded && raceGroup == null && !isOnline()) readWhenOnline = true;
        }, false);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (mIsInitialized && readWhenOnline && raceGroup == null && User.isServerUser && isOnline()) OnServerUserInitialized();
    }

    /// <summary>
    /// The join rewards of the group just joined, taken once: a join that finds the player already racing in a group
    /// whose rewards were granted (a repeated tap, a join cut short by a restart) gets none.
    /// </summary>
    public Reward[] TakeJoinReward()
    {
        var groupId = user?.raceEventGroupId;
        if (string.IsNullOrEmpty(groupId) || raceGroup == null || PreferenceHelper.GetRaceJoinRewardedGroup() == groupId) return [];
        PreferenceHelper.SetRaceJoinRewardedGroup(groupId);
        return EventConfig?.joinReward?.Where(r => r != null && r.type != ItemType.None).ToArray() ?? [];
    }

    public void JoinRaceEventGroup(RaceEventGroup group)
    {
        PopupQueueManager.sInstance?.RemoveItem(PopupQueueType.RaceEventInfo);
        user?.JoinRaceEventGroup(group.id);
        SetRaceEventGroup(group);
        GameUtils.SetRaceStreak(Array.Empty<RaceStreak>());
    }

    public void SetRaceEventGroup(RaceEventGroup group)
    {
        if (user != null) group.UpdateMyRaceUserProfile(user.username, user.teamAvatar);
        raceGroup = group;
        button?.UpdateUI();
    }

    /// <summary>Leaves the group: with <paramref name="isFinished"/> (the chest was claimed) the next stage starts.</summary>
    public void LeaveRaceEventGroup() => UpdateRaceEventStage(false);

    public void UpdateRaceEventStage(bool isFinished)
    {
        raceGroup = null;
        button?.UpdateUI();
        user?.UpdateRaceEventStage(isFinished);
        button?.UpdateUI();
        PreferenceHelper.SetRaceEventLastAnimatedIndexes(new Dictionary<string, int>());
        PreferenceHelper.SetRaceEventFirstUserId(null);
        GameUtils.SetRaceStreak(Array.Empty<RaceStreak>());
    }

    /// <summary>The winner's chest: the stage's rewards, then the next stage without a group.</summary>
    public void ClaimStageReward()
    {
        if (!IsRaceEventRewardAvailable() || user is null) return;
        user.GiveChestReward(GetReward()?.rewards, Source.RaceEvent);
        UpdateRaceEventStage(true);
    }

    public void ResetRaceEventStage()
    {
        if (user?.raceEventGroupId is { Length: > 0 } groupId) FirestoreManager.GetInstance()?.UpdateRaceEventData(groupId, "isFinished", true);
        raceGroup = null;
        user?.ResetRaceEventStage();
        button?.UpdateUI();
        PreferenceHelper.SetRaceEventLastAnimatedIndexes(null);
        PreferenceHelper.SetRaceEventFirstUserId(null);
    }

    /// <summary>One completed level: in the loaded group, or in the buffer while the group is not loaded.</summary>
    public void AppendRaceStreak()
    {
        if (!IsRaceEventFound()) return;
        if (raceGroup == null)
        {
            if (!IsRaceEventActive()) return;
            GameUtils.AppendRaceStreak((int)DateUtils.GetEpocNowTimeInSeconds());
            return;
        }
        if (!raceGroup.IsRaceEventStageFinished()) raceGroup.UpdateRaceUserStreak();
    }
}
