using Quenvale.Game.Data.Config;
using GameConfig = Quenvale.Game.Data.Config.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Player;

public class ProgressTests : PlayerFixture
{
    private readonly GameConfig _config = new();
    private readonly RecordingTeam _team = new();
    private int _raceStreaks;
    private int _offerChecks;

    public ProgressTests()
    {
        // Runs after the fixture constructor, whose reset would otherwise clear these three. The
        // lambda hands out the same config object on every call, so a test can still change its
        // limits after this point.
        UserServices.CurrentConfig = () => _config;
        UserServices.Events = new CountingEvents(() => _raceStreaks++);
        UserServices.Offers = new CountingOffers(() => _offerChecks++);
    }

    [Fact]
    public void Set_level_counts_a_passed_level_everywhere()
    {
        var user = User.CreateNew("d");
        // Going from level 1 to 2 is one passed level: score rises by 1, the cloud gets an
        // increment of 1, and the race streak, the offer check, the milestone log and both Level
        // properties each follow once.
        user.SetLevel(2);
        Assert.Equal((2, 1), (user.level, user.score));
        Assert.Equal(("score", 1), CloudCounters.Increments.Single());
        Assert.Equal(1, _raceStreaks);
        Assert.Equal(1, _offerChecks);
        Assert.Equal(new[] { 2 }, Analytics.LevelMilestones);
        Assert.Equal("2", Analytics.Properties["Level"]);
        Assert.Equal("2", Analytics.Properties["custom:Level"]);
        Assert.Equal(1, Persistence.SaveCount);

        // Setting the level it already has must do nothing, or a repeated call would count the
        // same win twice.
        user.SetLevel(2);
        Assert.Equal(1, user.score);
        Assert.Equal(1, Persistence.SaveCount);
    }

    [Fact]
    public void Team_score_waits_offline_until_the_team_is_bound()
    {
        var user = User.CreateNew("d");
        // The player belongs to a team whose document is not bound yet, so two passed levels are
        // kept as a count of 2 in the preferences.
        user.teamId = "team-1";
        user.SetLevel(2);
        user.SetLevel(3);
        Assert.Equal(2, Preferences.TeamScoreCount);
        Preferences.TeamEventScoreCount = 7;
        // Sets up a team that needs repair: marked as deleted, with a stored member count of 3
        // against 5 actual users. Binding should revive it and add the difference, 5 - 3 = 2.
        _team.isDeleted = true;
        _team.memberCount = 3;
        _team.TeamUsersCount = 5;
        user.SetMyTeam(_team);
        // The order is part of the check: the team is revived and its count corrected before the
        // waiting scores are sent.
        Assert.Equal(new[] { "Save:isDeleted=False", "AppendMemberCount:2", "AppendScore:2", "AppendEventScore:7" }, _team.Calls);
        // The waiting counts must be cleared once sent, or the next binding would add them again.
        Assert.Equal((0, 0), (Preferences.TeamScoreCount, Preferences.TeamEventScoreCount));
        Assert.False(user.IsEmptyTeam());
        // With the team bound, a passed level goes straight to it and no longer through the
        // preferences.
        user.SetLevel(4);
        Assert.Equal("AppendScore:1", _team.Calls[^1]);
    }

    [Fact]
    public void Offline_created_player_sends_no_server_side_operations()
    {
        var user = User.CreateNew("d");
        // While this flag is set, increments, unions and array removals must all be held back.
        user.isOfflineCreatedUser = true;
        user.SetLevel(2);
        user.AppendTeamEventScore(5);
        user.AppendWalkOfFameRewardIndex(1);
        user.ClearTeamEventRewardIndex();
        Assert.Empty(CloudCounters.Increments);
        Assert.Empty(CloudCounters.Unions);
        Assert.Empty(CloudCounters.RemovedArrays);
    }

    /// <summary>
    /// The player is above the minimum level of 5, so a win adds one: 0 becomes 1, 2 becomes 3, and
    /// 3 stays at 3.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 3)]
    [InlineData(3, 10, 3)]
    [InlineData(0, 10, 1)]
    public void Win_streak_stops_at_three(int streak, int level, int expected)
    {
        _config.MinLevels!.winStreakMinLevel = 5;
        var user = User.CreateNew("d");
        user.level = level;
        user.winStreak = streak;
        user.AppendWinStreak(true);
        Assert.Equal(expected, user.winStreak);
    }

    /// <summary>
    /// A new player is at level 1, below the minimum of 5, so the win is ignored and no save is
    /// spent on it.
    /// </summary>
    [Fact]
    public void Win_streak_below_its_level_is_unchanged_and_not_saved()
    {
        _config.MinLevels!.winStreakMinLevel = 5;
        var user = User.CreateNew("d");
        user.AppendWinStreak(true);
        Assert.Equal(0, user.winStreak);
        Assert.Equal(0, Persistence.SaveCount);
    }

    /// <summary>
    /// Day 7 wraps to 1 and day 3 goes on to 4. A stored value below the range acts like day 1, so
    /// -2 leads to 2.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(3, 4)]
    [InlineData(-2, 2)]
    public void Daily_reward_cycles_through_seven_days(int day, int next)
    {
        var user = User.CreateNew("d");
        user.dailyNextRewardNumber = day;
        user.ClaimNextDailyReward();
        Assert.Equal(next, user.dailyNextRewardNumber);
        Assert.Equal(Start, user.GetDailyRewardCollectTime());
    }

    /// <summary>
    /// A day is 86,400 seconds and the comparison is strict: exactly one day is still too early,
    /// one second more is enough.
    /// </summary>
    [Theory]
    [InlineData(86400, false)]
    [InlineData(86401, true)]
    public void Daily_reward_claimable_strictly_after_a_day(int since, bool claimable)
    {
        var user = User.CreateNew("d");
        user.SetDailyRewardCollectTime(Start - since);
        Assert.Equal(claimable, user.CanClaimNextDailyReward());
    }

    /// <summary>
    /// The same level gives a different tier depending on UserServices.IsProd, so a change to
    /// either ladder needs its own row here.
    /// </summary>
    [Theory]
    [InlineData(false, 37, 4)]
    [InlineData(true, 37, 2)]
    public void Level_chest_tier(bool prod, int level, int tier)
    {
        UserServices.IsProd = () => prod;
        var user = User.CreateNew("d");
        user.level = level;
        user.IncrementLevelChestLevel();
        Assert.Equal(tier, user.levelChestLevel);
    }

    [Fact]
    public void Bullseye_join_then_log_scores_three()
    {
        var user = User.CreateNew("d");
        // Joining starts at streak 1 and score 0; one win logs 3 points and moves the streak to 2.
        // Leaving puts the streak back to 1, not 0.
        user.JoinBullseyeGroup("g");
        user.AddBullseyeLog(true);
        Assert.Equal((3, 2, Start), (user.bullseyeScore, user.bullseyeStreak, user.bullseyeJoinTime));
        user.ExitBullseyeGroup();
        Assert.Equal(((string?)null, 0, 1, 0), (user.bullseyeGroupId, user.bullseyeScore, user.bullseyeStreak, user.bullseyeJoinTime));
    }

    [Fact]
    public void Shared_counters_go_to_the_cloud_as_increments_and_unions()
    {
        var user = User.CreateNew("d");
        // Leaving or resetting cannot write a zero, since the cloud only receives differences. The
        // current value is sent back negated instead: a score of 4 is followed by -4, a race stage
        // of 1 by -1.
        user.AddStarChampionScore(4, true);
        user.ExitStarChampionGroup();
        user.UpdateRaceEventStage(true);
        user.ResetRaceEventStage();
        user.AppendBalloonEventRewardIndex(2);
        user.IncrementLuckySpinIndex(3);
        user.ClearTeamEventRewardIndex();
        Assert.Equal(new[] { ("starChampionScore", 4), ("starChampionScore", -4), ("raceEventStage", 1), ("raceEventStage", -1), ("luckySpinIndex", 3) },
            CloudCounters.Increments);
        // Collected rewards are sent as a union of one index, while clearing a list is a separate
        // removal named after the field.
        Assert.Equal(("balloonEventCollectedRewardIndexes", (object)2), CloudCounters.Unions.Single());
        Assert.Equal("teamEventCollectedRewardIndexes", CloudCounters.RemovedArrays.Single());
        Assert.Equal((0, 0, 3), (user.starChampionScore, user.raceEventStage, user.luckySpinIndex));
    }

    [Fact]
    public void Walk_of_fame_reset_is_local_only_for_the_collected_list()
    {
        var user = User.CreateNew("d");
        user.IncrementWalkOfFameIndex(5);
        user.AppendWalkOfFameRewardIndex(4);
        Assert.False(user.IsCollectableWalkOfFameIndex(4));
        // The index is taken back in the cloud with -5, but the list of collected rewards is
        // emptied in the local record only, with no array removal sent.
        user.ResetWalkOfFameReward();
        Assert.True(user.IsCollectableWalkOfFameIndex(4));
        Assert.Equal(0, user.walkOfFameIndex);
        Assert.Equal(("walkOfFameIndex", -5), CloudCounters.Increments[^1]);
        Assert.Empty(CloudCounters.RemovedArrays);
    }

    /// <summary>
    /// The friend counts are running totals, not steps: the second reward needs 3 friends overall,
    /// which is 2 more than the first.
    /// </summary>
    private void SetInviteLadder() => _config.Friends!.invitationRewards = new[]
    {
        new FriendInviteReward { rewardIndex = 0, reqFriendCount = 1 },
        new FriendInviteReward { rewardIndex = 1, reqFriendCount = 3 },
        new FriendInviteReward { rewardIndex = 2, reqFriendCount = 5 },
    };

    /// <summary>
    /// Progress is measured from the previous threshold. For index 1 with 2 invited, done is 2 - 1
    /// = 1 and needed is 3 - 1 = 2. For index 2 with 9 invited, 9 - 3 = 6 is capped at the needed 5
    /// - 3 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1, 2, false)]
    [InlineData(1, 3, 2, 2, true)]
    [InlineData(0, 0, 0, 1, false)]
    [InlineData(2, 9, 2, 2, true)]
    public void Invite_progress_counts_friends_since_the_previous_reward(int index, int invited, int done, int needed, bool available)
    {
        SetInviteLadder();
        var user = User.CreateNew("d");
        user.friendInviteRewardIndex = index;
        user.invitedUsersCount = invited;
        Assert.Equal((done, 0, needed), user.GetInviteFriendsProgress());
        Assert.Equal(available, user.IsInviteRewardAvailable());
    }

    [Fact]
    public void Invite_ladder_with_every_reward_taken_reads_complete()
    {
        SetInviteLadder();
        var user = User.CreateNew("d");
        // Index 3 lies past the last of the three rewards, so there is no current reward. Progress
        // then reads 1 of 1, a full bar without a division by zero, and nothing can be claimed.
        user.friendInviteRewardIndex = 3;
        user.invitedUsersCount = 5;
        Assert.Null(user.GetCurrentInviteReward());
        Assert.Equal((1, 0, 1), user.GetInviteFriendsProgress());
        Assert.False(user.IsInviteRewardAvailable());
        Assert.False(user.IsInviteRewardActive());
        user.friendInviteRewardIndex = 1;
        Assert.True(user.IsInviteRewardActive());
    }

    /// <summary>
    /// The invite is accepted only below the reach level of 20 and while no inviter is recorded.
    /// Level 30 fails the first condition and the reference "someone" the second, yet the friend
    /// request goes through in all three rows.
    /// </summary>
    [Theory]
    [InlineData(3, null, true)]
    [InlineData(30, null, false)]
    [InlineData(3, "someone", false)]
    public void Accepting_a_friend_accepts_the_invite_only_early_and_once(int level, string? reference, bool invite)
    {
        _config.Friends!.rewardReachLevel = 20;
        var user = User.CreateNew("d");
        user.level = level;
        user.referenceUserId = reference;
        user.AcceptFriendRequest("inviter");
        Assert.Equal(invite, CloudCounters.Calls.Contains("AcceptInvite:inviter"));
        Assert.Contains("AcceptFriendRequest:inviter", CloudCounters.Calls);
        Assert.Equal(invite ? "inviter" : reference, user.referenceUserId);
        // A single save covers both steps, even when the invite and the friend request are both
        // accepted.
        Assert.Equal(1, Persistence.SaveCount);
    }

    [Fact]
    public void An_existing_friend_is_not_accepted_again()
    {
        // Existing friendship ends the method early: neither the invite nor the request is sent,
        // and nothing is saved.
        CloudCounters.FriendExists = true;
        var user = User.CreateNew("d");
        user.AcceptFriendRequest("x");
        Assert.Empty(CloudCounters.Calls);
        Assert.Equal(0, Persistence.SaveCount);
    }

    [Fact]
    public void Account_deletion_saves_locally_and_syncs_at_once()
    {
        var user = User.CreateNew("d");
        user.SetAccountDeletionRequestTime();
        Assert.Equal(Start, user.accountDeletionRequestTime);
        Assert.Equal(1, Persistence.SaveCount);
        // A deletion request also needs an immediate sync in addition to the local save, and the
        // two are counted separately.
        Assert.Equal(1, Persistence.DirectSyncCount);
        user.ResetAccountDeletionRequest();
        Assert.Equal(0, user.accountDeletionRequestTime);
    }

    [Fact]
    public void Ad_revenue_counts_and_checks_milestones_and_offers()
    {
        var user = User.CreateNew("d");
        // Both amounts are exact in binary, so the doubles can be compared without a tolerance.
        // Rewarded and interstitial ads keep separate totals and counts, but each call triggers
        // one ads check and one offer check.
        user.AppendRewardedAdRevenue(0.5);
        user.AppendInterstitialAdRevenue(0.25);
        Assert.Equal((0.5, 1, 0.25, 1), (user.rewardedAdRevenue, user.rewardedAdCount, user.interAdRevenue, user.interAdCount));
        Assert.Equal(2, Analytics.AdsChecks);
        Assert.Equal(2, _offerChecks);
    }

    [Fact]
    public void Weekly_help_without_a_loaded_team_counts_locally()
    {
        var user = User.CreateNew("d");
        // No team is bound, so the help is added to the player's own field and sent as an
        // increment in place of a call on the team.
        user.AppendWeeklyHelps(1);
        Assert.Equal(1, user.weeklyHelps);
        Assert.Equal(("weeklyHelps", 1), CloudCounters.Increments.Single());
    }

    private sealed class CountingEvents(Action onRace) : IEventManager
    {
        public void AppendRaceStreak() => onRace();
        public bool IsTeamEventCollecting() => false;
    }

    private sealed class CountingOffers(Action onCheck) : IOfferManager
    {
        public void Check() => onCheck();
    }
}

/// <summary>A team document that records what the player record does to it.</summary>
public sealed class RecordingTeam : ITeam
{
    /// <summary>
    /// Calls are kept in order as text, so a test can compare the whole sequence at once.
    /// </summary>
    public readonly List<string> Calls = new();
    public string? id { get; set; } = "team-1";
    public string? name { get; set; } = "Owls";
    public int avatar { get; set; } = 1;
    public string? adminUserId { get; set; }
    public bool isDeleted { get; set; }
    public int memberCount { get; set; }
    public int TeamUsersCount { get; set; }
    public void AppendScore(int count) => Calls.Add("AppendScore:" + count);
    public void AppendWeeklyHelps(int count) => Calls.Add("AppendWeeklyHelps:" + count);
    public void AppendEventScore(int count) => Calls.Add("AppendEventScore:" + count);
    public void AppendMemberCount(int count) => Calls.Add("AppendMemberCount:" + count);
    /// <summary>
    /// Records the write without applying it, just as the Append methods leave memberCount alone.
    /// Tests must therefore check Calls, not the properties.
    /// </summary>
    public void Save(string fieldPath, object value) => Calls.Add($"Save:{fieldPath}={value}");
}
