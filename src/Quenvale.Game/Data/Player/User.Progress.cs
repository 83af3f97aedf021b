using System.Globalization;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Player;

// Level, stars, keys, chests, streaks, daily reward, live-event state, team link, invites, push ids and ads.
public partial class User
{
    public const int MaxWinStreak = 3;
    public const int DailyRewardDays = 7;
    public const int DailyRewardCooldown = 86400;

    private void MarkAndSave(bool isSave = true)
    {
        isDataChanged = true;
        if (isSave) Save(true, false);
    }

    // Level and level configuration.

    /// <summary>Moves the player to a new level: one more passed level for the score, the race and the team.</summary>
    public void SetLevel(int newLevel)
    {
        if (newLevel == level) return;
        level = newLevel;
        score++;
        IncrementField("score", 1);
        UserServices.Events.AppendRaceStreak();
        if (!string.IsNullOrEmpty(teamId))
        {
            if (myTeam != null) myTeam.AppendScore(1);
            else UserServices.Preferences.AppendTeamScoreCount(1);
        }
        var text = newLevel.ToString(CultureInfo.InvariantCulture);
        UserServices.EventLog.SetCustomUserData("Level", text);
        UserServices.EventLog.SetUserProperty("Level", text);
        UserServices.EventLog.AddLevelEventLogIfNeeded(newLevel);
        MarkAndSave();
        UserServices.Offers.Check();
    }

    /// <summary>The configuration of the current level (cached while the loop level stays), with the shown level set.</summary>
    public void GetCurrentLevelConfig(Action<LevelConfig?> completion)
    {
        var loopLevel = GetLoopLevel();
        if (mCurrentLevelConfig != null && mCurrentLevelConfig.level == loopLevel)
        {
            completion(mCurrentLevelConfig);
            return;
        }
        LevelConfigLoader.GetLevelConfig(loopLevel, config =>
        {
            mCurrentLevelConfig = config;
            if (config != null) config.viewLevel = level;
            completion(config);
        });
    }

    public void GetCurrentLevelDifficulty(Action<LevelDifficulty> completion) =>
        GetCurrentLevelConfig(config => completion(config?.difficulty ?? LevelDifficulty.Medium));

    // Once-per-player tutorials.

    /// <summary>The tutorial of that number was already had by this player (on any device).</summary>
    public bool IsTutorialShown(int tutorial) => tutorial is >= 0 and < 64 && (shownTutorials & (1L << tutorial)) != 0;

    /// <summary>Remembers the tutorial with the player and saves.</summary>
    public void MarkTutorialShown(int tutorial)
    {
        if (tutorial is < 0 or >= 64 || IsTutorialShown(tutorial)) return;
        shownTutorials |= 1L << tutorial;
        MarkAndSave();
    }

    // Stars, keys, chests and the key challenge.

    public void AppendStar(int count) { stars += count; MarkAndSave(); }
    public void SpendStar(int count) { stars -= count; MarkAndSave(); }
    public void AppendKey(int count) { keys += count; MarkAndSave(); }
    public void SpendKey(int count) { keys -= count; MarkAndSave(); }

    /// <summary>Adds the count to the stars (the star chest passes a negative count) and raises the chest tier.</summary>
    public void IncrementStarChestLevel(int count)
    {
        stars += count;
        starChestLevel++;
        MarkAndSave();
    }

    /// <summary>Raises the level-chest tier; test builds derive it from the level so it can be tried at any level.</summary>
    public void IncrementLevelChestLevel()
    {
        if (UserServices.IsProd()) levelChestLevel++;
        else levelChestLevel = level / 10 + 1;
        MarkAndSave();
    }

    public void IncrementKeyProgressLevel(int keyCount, bool appendLevel)
    {
        keys -= keyCount;
        if (appendLevel) keyProgressLevel++;
        MarkAndSave();
    }

    public void ResetKeyProgress(int endTime, bool resetLevel)
    {
        keyProgressEndTime = endTime;
        if (resetLevel)
        {
            keyProgressLevel = 1;
            keys = 0;
        }
        MarkAndSave();
    }

    /// <summary>One more consecutive win, up to 3, from the configured level on.</summary>
    public void AppendWinStreak(bool isSave)
    {
        var minLevel = UserServices.CurrentConfig()?.MinLevels?.winStreakMinLevel ?? 0;
        if (level < minLevel || winStreak > MaxWinStreak - 1) return;
        winStreak++;
        MarkAndSave(isSave);
    }

    // Daily reward.

    public int GetDailyNextRewardNumber()
    {
        if (dailyNextRewardNumber < 0) dailyNextRewardNumber = 1;
        return dailyNextRewardNumber;
    }

    public void ClaimNextDailyReward()
    {
        var day = GetDailyNextRewardNumber();
        dailyNextRewardNumber = day < DailyRewardDays ? day + 1 : 1;
        dailyRewardCollectTime = Now;
        MarkAndSave();
    }

    public bool CanClaimNextDailyReward() => (long)dailyRewardCollectTime + DailyRewardCooldown < Now;

    public int GetDailyRewardCollectTime() => dailyRewardCollectTime;

    public void SetDailyRewardCollectTime(int time) => dailyRewardCollectTime = time;

    // Live-event state.

    public void JoinBullseyeGroup(string? groupId)
    {
        bullseyeGroupId = groupId;
        bullseyeJoinTime = Now;
        bullseyeScore = 1;
        bullseyeStreak = 2;
        MarkAndSave();
    }

    public void ExitBullseyeGroup()
    {
        bullseyeGroupId = null;
        bullseyeJoinTime = 0;
        bullseyeStreak = 1;
        bullseyeScore = 0;
        MarkAndSave();
    }

    public void AddBullseyeLog(bool isSave)
    {
        bullseyeScore += bullseyeStreak;
        MarkAndSave(isSave);
    }

    public void AppendBullseyeStreak(int streak, bool isSave)
    {
        bullseyeStreak = streak;
        MarkAndSave(isSave);
    }

    public void JoinStarChampionGroup(string? groupId)
    {
        starChampionGroupId = groupId;
        starChampionJoinTime = Now;
        MarkAndSave();
    }

    public void ExitStarChampionGroup()
    {
        var old = starChampionScore;
        starChampionGroupId = null;
        starChampionJoinTime = 0;
        starChampionScore = 0;
        IncrementField("starChampionScore", -old);
        MarkAndSave();
    }

    public void AddStarChampionScore(int count, bool isSave)
    {
        starChampionScore += count;
        IncrementField("starChampionScore", count);
        if (isSave) Save(true, false);
    }

    public void JoinRaceEventGroup(string? groupId)
    {
        raceEventGroupId = groupId;
        MarkAndSave();
    }

    public void ResetRaceEventStage()
    {
        var old = raceEventStage;
        raceEventGroupId = null;
        raceEventStage = 0;
        IncrementField("raceEventStage", -old);
        MarkAndSave();
    }

    public void UpdateRaceEventStage(bool isFinished)
    {
        raceEventGroupId = null;
        if (isFinished)
        {
            raceEventStage++;
            IncrementField("raceEventStage", 1);
        }
        MarkAndSave();
    }

    public void JoinDiscoGroup(IDiscoGroup group)
    {
        discoGroupId = group.id;
        discoEndTime = group.endTime;
        discoStreak = 0;
        MarkAndSave();
    }

    public void ExitDiscoGroup()
    {
        discoGroupId = null;
        discoStreak = 0;
        MarkAndSave();
    }

    public void AppendDiscoStreak(bool isSave)
    {
        discoStreak++;
        MarkAndSave(isSave);
    }

    public void ResetDiscoEndTime()
    {
        discoEndTime = 0;
        MarkAndSave();
    }

    public void AppendTeamEventScore(int value)
    {
        IncrementField("teamEventScore", value);
        teamEventScore += value;
        Save(true, false);
    }

    public void AppendTeamEventRewardIndex(int index)
    {
        teamEventCollectedRewardIndexes.Add(index);
        IncrementField("teamEventCollectedRewardIndexes", (object)index);
        Save(true, false);
    }

    public void ClearTeamEventRewardIndex()
    {
        teamEventCollectedRewardIndexes = new List<int>();
        RemoveArray("teamEventCollectedRewardIndexes");
        Save(true, false);
    }

    public void AppendBalloonEventScore(int value)
    {
        IncrementField("balloonEventScore", value);
        balloonEventScore += value;
        Save(true, false);
    }

    public void AppendBalloonEventRewardIndex(int rewardIndex)
    {
        balloonEventCollectedRewardIndexes.Add(rewardIndex);
        IncrementField("balloonEventCollectedRewardIndexes", (object)rewardIndex);
        Save(true, false);
    }

    public void IncrementEndlessSaleIndex(int value) => IncrementCounter(ref endlessSaleIndex, "endlessSaleIndex", value);
    public void IncrementVideoMeterIndex(int value) => IncrementCounter(ref videoMeterIndex, "videoMeterIndex", value);
    public void IncrementLuckySpinIndex(int value) => IncrementCounter(ref luckySpinIndex, "luckySpinIndex", value);
    public void IncrementWalkOfFameIndex(int value) => IncrementCounter(ref walkOfFameIndex, "walkOfFameIndex", value);

    private void IncrementCounter(ref int field, string name, int value)
    {
        field += value;
        IncrementField(name, value);
        Save(true, false);
    }

    public bool IsCollectableWalkOfFameIndex(int rewardIndex) => !walkOfFameCollectedRewardIndexes.Contains(rewardIndex);

    public void AppendWalkOfFameRewardIndex(int rewardIndex)
    {
        walkOfFameCollectedRewardIndexes.Add(rewardIndex);
        IncrementField("walkOfFameCollectedRewardIndexes", (object)rewardIndex);
        Save(true, false);
    }

    /// <summary>Starts the walk of fame over locally; the cloud's collected list is left as it is.</summary>
    public void ResetWalkOfFameReward()
    {
        IncrementWalkOfFameIndex(-walkOfFameIndex);
        walkOfFameCollectedRewardIndexes.Clear();
        Save(true, false);
    }

    public void IncrementQuestBonanzaProgress(int count) { questBonanzaProgress += count; MarkAndSave(); }
    public void OnQuestBonanzaPurchased() { isQuestBonanzaPurchased = true; MarkAndSave(); }
    public void OnQuestBonanzaRewardClaimed() { questBonanzaIndex++; MarkAndSave(); }

    // Team link.

    /// <summary>One more life given to a teammate; the team's weekly helps grow too when the team is loaded.</summary>
    public void AppendWeeklyHelps(int count)
    {
        weeklyHelps += count;
        IncrementField("weeklyHelps", count);
        myTeam?.AppendWeeklyHelps(1);
        MarkAndSave();
    }

    public bool IsEmptyTeam() => myTeam == null;

    /// <summary>Whether the player belongs to a team (its record may still be unloaded).</summary>
    public bool IsTeamMember() => !string.IsNullOrEmpty(teamId);

    /// <summary>Whether the player leads its loaded team.</summary>
    public bool IsTeamLeader() => myTeam is { } t && t.adminUserId == id;

    /// <summary>Makes the player a member of <paramref name="team"/> from now; the player's own weekly helps start again.</summary>
    public void JoinTeam(ITeam team)
    {
        myTeam = team;
        teamAvatar = team.avatar;
        teamId = team.id;
        teamName = team.name;
        teamJoinedDate = UserServices.Now();
        if (weeklyHelps != 0) IncrementField("weeklyHelps", -weeklyHelps);
        weeklyHelps = 0;
        MarkAndSave();
    }

    /// <summary>The player leaves its team on this device (also when its kick notice arrives).</summary>
    public void ExitTeam()
    {
        if (canJoinTeamEvent && teamEventScore > 0)
        {
            teamEventScore = 0;
            canJoinTeamEvent = false;
        }
        myTeam = null;
        teamId = null;
        teamName = null;
        teamAvatar = 0;
        MarkAndSave();
    }

    /// <summary>Binds the loaded team and flushes into it what was earned while it was not loaded. Does not save.</summary>
    public void SetMyTeam(ITeam team)
    {
        if (team.isDeleted)
        {
            team.isDeleted = false;
            team.Save("isDeleted", false);
        }
        if (team.TeamUsersCount != team.memberCount) team.AppendMemberCount(team.TeamUsersCount - team.memberCount);
        var prefs = UserServices.Preferences;
        var offlineScore = prefs.GetAppendableTeamScoreCount();
        if (offlineScore != 0)
        {
            team.AppendScore(offlineScore);
            prefs.AppendTeamScoreCount(0);
        }
        var offlineEventScore = prefs.GetAppendableTeamEventScoreCount();
        if (offlineEventScore != 0)
        {
            team.AppendEventScore(offlineEventScore);
            prefs.AppendTeamEventScoreCount(0);
        }
        myTeam = team;
    }

    // Invites and friends.

    /// <summary>Accepts a friend (and, while still early in the game, the invite that brought the player).</summary>
    public void AcceptFriendRequest(string userId)
    {
        var firestore = UserServices.Firestore;
        firestore.ContainsFriend(userId, isFriend =>
        {
            if (isFriend) return;
            var reachLevel = UserServices.CurrentConfig()?.Friends?.rewardReachLevel ?? 0;
            if (level < reachLevel && string.IsNullOrEmpty(referenceUserId))
            {
                firestore.AcceptInvite(userId, () => PlayerLog.Info("Invite Accepted Successfully"));
                referenceUserId = userId;
            }
            firestore.AcceptFriendRequest(userId, () => PlayerLog.Info("Friend Req Accepted Successfully"));
            MarkAndSave();
        });
    }

    public void DeleteFriend(string userId)
    {
        UserServices.Firestore.DeleteFriend(true, userId, () => { });
        UserServices.Firestore.DeleteFriend(false, userId, () => { });
        UserServices.DeleteCachedFriend(userId);
    }

    public void IncrementInvitedFriendCount() { invitedUsersCount++; MarkAndSave(); }

    public void IncrementInviteRewardIndex() { friendInviteRewardIndex++; MarkAndSave(); }

    public FriendInviteReward? GetCurrentInviteReward() => UserServices.CurrentConfig()?.Friends?.GetRewardsByOrder(friendInviteRewardIndex);

    public FriendInviteReward? GetPastInviteReward() => UserServices.CurrentConfig()?.Friends?.GetRewardsByOrder(friendInviteRewardIndex - 1);

    public bool IsInviteRewardAvailable()
    {
        var current = GetCurrentInviteReward();
        return current != null && invitedUsersCount >= current.reqFriendCount;
    }

    /// <summary>
    /// The invite progress bar since the previous reward: (done, 0, needed). With every reward taken the ladder
    /// reads as complete (1, 0, 1).
    /// </summary>
    public (int done, int middle, int needed) GetInviteFriendsProgress()
    {
        var current = GetCurrentInviteReward();
        if (current == null) return (1, 0, 1);
        var past = GetPastInviteReward();
        var done = IsInviteRewardAvailable() ? current.reqFriendCount : invitedUsersCount;
        var needed = current.reqFriendCount;
        if (past != null)
        {
            done -= past.reqFriendCount;
            needed -= past.reqFriendCount;
        }
        return (done, 0, needed);
    }

    /// <summary>Whether to listen for invited friends whose reward can be claimed: while a reward is still to come.</summary>
    public bool IsInviteRewardActive()
    {
        var rewards = UserServices.CurrentConfig()?.Friends?.invitationRewards;
        if (rewards == null || rewards.Length == 0) return true;
        return GetCurrentInviteReward() != null;
    }

    // Push ids, ads and account.

    public void SetOneSignalInfo(PushSubscriptionState state)
    {
        pushToken = state.token;
        oneSignalId = state.id;
        MarkAndSave();
    }

    public void AppendRewardedAdRevenue(double revenue)
    {
        rewardedAdRevenue += revenue;
        rewardedAdCount++;
        MarkAndSave();
        UserServices.EventLog.AddAdsEventIfNeeded();
        UserServices.Offers.Check();
    }

    public void AppendInterstitialAdRevenue(double revenue)
    {
        interAdRevenue += revenue;
        interAdCount++;
        MarkAndSave();
        UserServices.EventLog.AddAdsEventIfNeeded();
        UserServices.Offers.Check();
    }

    public void SetAccountDeletionRequestTime() => SetAccountDeletion(Now);

    public void ResetAccountDeletionRequest() => SetAccountDeletion(0);

    private void SetAccountDeletion(int time)
    {
        accountDeletionRequestTime = time;
        isDataChanged = true;
        Save(false, false);
        Sync(true);
    }
}
