using Newtonsoft.Json;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Social;

/// <summary>
/// One team, the document of the "Team" collection, and the player's team operations. Membership itself moves
/// only through the cloud's join, leave and kick transactions on the team's own member list; the counters are
/// server-side increments, so members writing at once add up.
/// </summary>
public class Team : BaseEntity, ITeam
{
    public const int MaxMembers = 50;
    public const int AvatarCount = 16;
    public const int MinNameLength = 3;

    public string? id { get; set; }
    public string? name { get; set; }
    public string? nameLowerCase;
    public string? desc;
    public int avatar { get; set; }
    public string? country;
    public string? adminUserId { get; set; }
    public int score;
    public int memberCount { get; set; }
    public int requiredLevel;
    public int weeklyHelps;
    public bool isDeleted { get; set; }
    public int eventScore;
    public List<TeamEventUser>? eventHistory;
    /// <summary>The member list the store keeps; changed only by the join, leave and kick transactions.</summary>
    public List<string>? memberIds;

    [JsonIgnore] public List<User> teamUsers = new();

    [JsonIgnore] public int TeamUsersCount => teamUsers.Count;

    /// <summary>The sprite key of a badge number.</summary>
    public static string AvatarKey(int avatar) => string.Format("Textures/TeamAvatars/team_avatar_{0}", Math.Clamp(avatar, 1, AvatarCount));

    /// <summary>The folded text of the prefix search, as team names are stored.</summary>
    public static string Fold(string text) => text.Trim().ToLowerInvariant().ReplaceToEnglish();

    /// <summary>The card's score: the sum of the fetched members' scores.</summary>
    public int MembersScore => teamUsers.Sum(u => u.score);

    private static FirestoreManager? Cloud => FirestoreManager.GetInstance();

    /// <summary>Builds and stores a new team with the current player as leader and only member.</summary>
    public static Team? CreateNew(string teamName, int avatar, string desc, int requiredLevel)
    {
        if (Cloud is not { } cloud || cloud.host.CurrentUser is not { } user || string.IsNullOrEmpty(user.id)) return null;
        var team = new Team
        {
            id = Guid.NewGuid().ToString("D"),
            name = teamName.Trim(),
            nameLowerCase = Fold(teamName),
            desc = desc,
            avatar = Math.Clamp(avatar, 1, AvatarCount),
            country = user.country,
            adminUserId = user.id,
            score = user.score,
            memberCount = 1,
            requiredLevel = requiredLevel,
            isDeleted = false,
            memberIds = new List<string> { user.id },
        };
        team.teamUsers.Add(user);
        user.JoinTeam(team);
        cloud.AddTeam(team);
        return team;
    }

    /// <summary>
    /// The current player asks to join; <paramref name="onDone"/> always gets whether it joined, and every refusal
    /// shows the player why.
    /// </summary>
    public void JoinTeam(Action<bool>? onDone = null)
    {
        if (Cloud is not { } cloud || string.IsNullOrEmpty(id))
        {
            Snackbar.Show(UserServices.Translate("GENERAL_ERROR_2"), 1f);
            onDone?.Invoke(false);
            return;
        }
        cloud.CheckJoinTeam(id, (fetched, may) =>
        {
            if (!may || fetched?.id is null || cloud.host.CurrentUser is not { } user)
            {
                onDone?.Invoke(false);
                return;
            }
            cloud.JoinTeam(fetched.id, result =>
            {
                if (result != TeamJoinResult.Joined)
                {
                    Snackbar.Show(UserServices.Translate(RefusalTerm(result)), 1f);
                    onDone?.Invoke(false);
                    return;
                }
                fetched.memberCount = fetched.teamUsers.Count + 1;
                fetched.memberIds = (fetched.memberIds ?? new List<string>()).Append(user.id!).Distinct().ToList();
                user.JoinTeam(fetched);
                fetched.teamUsers.Add(user);
                fetched.AppendScore(user.score);
                // Listening first: the joiner's own notice is then no older than the listener and shows in its chat.
                cloud.ListenTeamMessage();
                TeamMessage.SendTeamMessage(TeamMessageType.JOINED_TEAM);
                onDone?.Invoke(true);
            });
        });
    }

    /// <summary>The toast of a join the team's transaction did not make.</summary>
    public static string RefusalTerm(TeamJoinResult result) => result switch
    {
        TeamJoinResult.Full => "TEAMS_TEAM_FULL_SNACKBAR",
        TeamJoinResult.Missing or TeamJoinResult.Closed => "TEAMS_TEAM_GONE_SNACKBAR",
        TeamJoinResult.LevelTooLow => "TEAMS_JOIN_TEAM_REQ_LEVEL_SNACKBAR",
        TeamJoinResult.AlreadyMember => "TEAMS_JOIN_TEAM_SNACKBAR",
        TeamJoinResult.Offline => "NEED_CONNECTION",
        _ => "GENERAL_ERROR_2",
    };

    /// <summary>The current player leaves; the leave transaction hands the leadership on or closes the team.</summary>
    public void ExitTeam(Action<bool>? onDone = null)
    {
        if (Cloud is not { } cloud || cloud.host.CurrentUser is not { } user || string.IsNullOrEmpty(user.teamId)) return;
        AppendScore(-user.score);
        if (cloud.TeamMessagesCopy().FirstOrDefault(m => m.IsOpenHelpOf(user.id)) is { } help)
        {
            help.isDeleted = true;
            help.Save("isDeleted", true);
        }
        cloud.StopChatListener();
        TeamMessage.SendTeamMessage(TeamMessageType.EXITED_TEAM);
        var teamId = user.teamId!;
        cloud.LeaveTeam(teamId, left =>
        {
            if (left)
            {
                memberIds?.Remove(user.id!);
                memberCount = Math.Max(0, memberCount - 1);
                SetTeamLeader(user.id);
                if (memberCount == 0) isDeleted = true;
            }
            onDone?.Invoke(left);
        });
        user.ExitTeam();
    }

    /// <summary>Local mirror of the hand-over the leave transaction made: the member who joined first leads.</summary>
    public void SetTeamLeader(string? leavingId)
    {
        if (adminUserId != leavingId) return;
        var next = teamUsers.OrderBy(u => u.teamJoinedDate).FirstOrDefault(u => u.id != leavingId);
        if (next is not null) adminUserId = next.id;
        teamUsers.RemoveAll(u => u.id == leavingId);
    }

    /// <summary>The leader removes a member: the kick transaction, the member's team fields, the kick notice.</summary>
    public void EjectTeam(User selectedUser, Action<bool>? onDone = null)
    {
        if (Cloud is not { } cloud || string.IsNullOrEmpty(id) || string.IsNullOrEmpty(selectedUser.id)) return;
        cloud.KickMember(id, selectedUser.id, kicked =>
        {
            if (!kicked)
            {
                onDone?.Invoke(false);
                return;
            }
            teamUsers.RemoveAll(u => u.id == selectedUser.id);
            memberIds?.Remove(selectedUser.id);
            memberCount = Math.Max(0, memberCount - 1);
            AppendScore(-selectedUser.score);
            if (cloud.TeamMessagesCopy().FirstOrDefault(m => m.IsOpenHelpOf(selectedUser.id)) is { } help)
            {
                help.isDeleted = true;
                help.Save("isDeleted", true);
            }
            selectedUser.teamId = null;
            selectedUser.teamName = null;
            selectedUser.teamAvatar = 0;
            selectedUser.myTeam = null;
            // The member's own device clears its team-event fields when the notice arrives; these are the
            // fields of another player's document a leader may write.
            cloud.UpdateUserData(selectedUser.id, new Dictionary<string, object?>
            {
                ["teamId"] = null, ["teamName"] = null, ["teamAvatar"] = 0, ["teamJoinedDate"] = selectedUser.teamJoinedDate,
            }, null);
            TeamMessage.SendTeamMessage(TeamMessageType.EJECT_TEAM, selectedUser.username, selectedUser.id);
            onDone?.Invoke(true);
        });
    }

    /// <summary>
    /// Repairs a viewed team that has members but no leader among them, or no country. Only a member writes it
    /// (the store refuses anyone else); the cloud's job runner repairs the rest.
    /// </summary>
    public void UpdateTeamNullValue()
    {
        if (Cloud is not { } cloud || cloud.host.CurrentUser is not { } me || teamUsers.Count == 0) return;
        if (!teamUsers.Any(u => u.id == me.id)) return;
        if (!teamUsers.Any(u => u.id == adminUserId))
        {
            var leader = teamUsers.OrderBy(u => u.teamJoinedDate).First();
            adminUserId = leader.id;
            Save("adminUserId", leader.id!);
            if (isDeleted)
            {
                isDeleted = false;
                Save("isDeleted", false);
            }
        }
        if (string.IsNullOrEmpty(country) && teamUsers.FirstOrDefault(u => u.id == adminUserId) is { country: { Length: > 0 } c })
        {
            country = c;
            Save("country", c);
        }
    }

    public void Save(string fieldPath, object value)
    {
        if (!string.IsNullOrEmpty(id)) Cloud?.UpdateTeamData(id, fieldPath, value);
    }

    private void Increment(string field, int count)
    {
        if (count != 0 && !string.IsNullOrEmpty(id)) Cloud?.UpdateTeamData(id, field, (long)count);
    }

    public void AppendScore(int count) { score += count; Increment("score", count); }
    public void AppendWeeklyHelps(int count) { weeklyHelps += count; Increment("weeklyHelps", count); }
    public void AppendEventScore(int count) { eventScore += count; Increment("eventScore", count); }
    public void ChangeTeamAvatarCount(int count) { avatar += count; Increment("avatar", count); }
    public void ChangeTeamRequiredLevel(int count) { requiredLevel += count; Increment("requiredLevel", count); }

    /// <summary>The member count follows the store's own list (the transactions keep it); here only the local copy moves.</summary>
    public void AppendMemberCount(int count) => memberCount += count;

    public bool IsFull => teamUsers.Count >= MaxMembers;

    // ---- team-event reward checks ----

    /// <summary>Orders rows by event score, highest first; the player first among equal scores, the order kept otherwise.</summary>
    public static List<TeamEventUser> OrderByEventScore(IEnumerable<TeamEventUser> rows, string? myId) =>
        rows.OrderByDescending(r => r.teamEventScore).ThenBy(r => r.id == myId ? 0 : 1).ToList();

    /// <summary>The loaded members as event rows, the player's own from the player's record (it is fresher).</summary>
    public List<TeamEventUser> MemberEventRows(User me) =>
        teamUsers.Select(u => u.id == me.id ? new TeamEventUser(me) : new TeamEventUser(u))
            .Concat(teamUsers.Any(u => u.id == me.id) || me.teamId != id ? Array.Empty<TeamEventUser>() : new[] { new TeamEventUser(me) })
            .ToList();

    public bool IsAnyClaimableTeamEventReward(User me, Events.TeamEventController c) => me.teamEventScore > 0 && c.IsAnyCollectableReward(eventScore);

    public bool IsTeamEventHistoryRewardAvailable(User me, Events.TeamEventController c)
    {
        if (eventHistory is { Count: > 0 } history)
        {
            if (history.FirstOrDefault(h => h.id == me.id) is not { teamEventScore: not 0 }) return false;
            return c.IsAnyCollectableReward(eventScore) || IsTeamEventHistoryRankRewardAvailable(me, c);
        }
        if (c.IsActive() || me.teamEventScore == 0 || !me.canJoinTeamEvent) return false;
        return IsTeamEventHistoryRankRewardAvailable(me, c);
    }

    public bool IsTeamEventHistoryRankRewardAvailable(User me, Events.TeamEventController c)
    {
        var rank = TeamEventRank(me, c);
        return rank > 0 && c.EventConfig?.GetRewardsByOrder(rank) is not null;
    }

    /// <summary>The player's 1-based place for the rank reward (the history, else the members after the event), 0 when it has none.</summary>
    public int TeamEventRank(User me, Events.TeamEventController c)
    {
        List<TeamEventUser> rows;
        if (eventHistory is { Count: > 0 } history)
        {
            if (history.FirstOrDefault(h => h.id == me.id) is not { teamEventScore: not 0 }) return 0;
            rows = history;
        }
        else
        {
            if (c.IsActive() || me.teamEventScore == 0 || !me.canJoinTeamEvent) return 0;
            rows = MemberEventRows(me);
        }
        return OrderByEventScore(rows, me.id).FindIndex(r => r.id == me.id) + 1;
    }
}
