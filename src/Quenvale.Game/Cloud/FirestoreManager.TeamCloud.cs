using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Social;

namespace Quenvale.Game.Cloud;

// Team reads and writes: suggestions, search, loading a team with its members, creation, counters and the kick.
public partial class FirestoreManager
{
    public const int SuggestedTeamCount = 20;

    private static readonly int[] FirstBand = Enumerable.Range(22, 28).Reverse().ToArray();
    private static readonly int[] SecondBand = Enumerable.Range(1, 21).Reverse().ToArray();

    /// <summary>The suggested teams of the Teams tab; filled and read on the main thread only.</summary>
    public readonly List<Team> teams = new();

    /// <summary>Fills <see cref="teams"/> with up to 20 open teams, first of 22..49 members, then of 1..21.</summary>
    public void GetDefaultTeams(Action<bool> onCompleted, bool isSecondLevels = false) => GetDefaultTeams(onCompleted, isSecondLevels, 0);

    private void GetDefaultTeams(Action<bool> onCompleted, bool isSecondLevels, int permissionRepeats)
    {
        if (!host.IsOnline) return;
        if (!isSecondLevels) teams.Clear();
        var query = new CloudQuery(TEAM_COLLECTION_NAME)
            .WhereEqualTo("isDeleted", false)
            .OrderByDescending("weeklyHelps")
            .WhereIn("memberCount", isSecondLevels ? SecondBand : FirstBand)
            .WhereLessThanOrEqualTo("requiredLevel", host.CurrentUser?.level ?? 0)
            .Limit(SuggestedTeamCount);
        db.Query(query, ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetDefaultTeamsError: {0}", permissionRepeats, n => GetDefaultTeams(onCompleted, isSecondLevels, n));
                return;
            }
            // The callback runs on the main thread, so the list the tab reads is never filled under it.
            foreach (var doc in result.Value!.Documents)
            {
                if (teams.Count >= SuggestedTeamCount) break;
                if (doc.ToObject<Team>() is { } team && teams.All(t => t.id != team.id)) teams.Add(team);
            }
            if (isSecondLevels || teams.Count >= SuggestedTeamCount)
            {
                var sorted = teams.OrderByDescending(t => t.weeklyHelps).ToList();
                teams.Clear();
                teams.AddRange(sorted);
                onCompleted(true);
                return;
            }
            GetDefaultTeams(onCompleted, true, 0);
        });
    }

    /// <summary>
    /// Loads the team with its members and says whether the player may join (not full, no recent kick). Every path
    /// answers, with a toast for each refusal: offline, a team that is gone or closed and a read that fails answer
    /// (null, false), so a Join button waiting on it is never left disabled.
    /// </summary>
    public void CheckJoinTeam(string teamId, Action<Team?, bool> onCompleted)
    {
        void Refuse(string term)
        {
            Snackbar.Show(UserServices.Translate(term), 1f);
            onCompleted(null, false);
        }

        if (!host.IsOnline)
        {
            Refuse("NEED_CONNECTION");
            return;
        }
        GetTeam(teamId, team =>
        {
            if (team is null || team.isDeleted)
            {
                Refuse("TEAMS_TEAM_GONE_SNACKBAR");
                return;
            }
            if (team.teamUsers.Count >= Team.MaxMembers)
            {
                Snackbar.Show(UserServices.Translate("TEAMS_TEAM_FULL_SNACKBAR"), 1f);
                onCompleted(team, false);
                return;
            }
            CheckKick(team, onCompleted, 0);
        }, 0, offline => Refuse(offline ? "NEED_CONNECTION" : "GENERAL_ERROR_2"));
    }

    private void CheckKick(Team team, Action<Team?, bool> onCompleted, int permissionRepeats)
    {
        var me = BoundPlayerId ?? host.CurrentUser?.id;
        var query = new CloudQuery(TEAM_CHAT_COLLECTION_NAME)
            .WhereEqualTo("teamId", team.id)
            .WhereEqualTo("selectedUserId", me)
            .WhereEqualTo("messageType", (int)TeamMessageType.EJECT_TEAM)
            .OrderByDescending("messageDate")
            .Limit(1);
        db.Query(query, ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "CheckJoinTeam: {0}", permissionRepeats, n => CheckKick(team, onCompleted, n), repeatOtherErrors: false,
                    onGiveUp: () =>
                    {
                        Snackbar.Show(UserServices.Translate(host.IsOnline ? "GENERAL_ERROR_2" : "NEED_CONNECTION"), 1f);
                        onCompleted(null, false);
                    });
                return;
            }
            var rejoinAfter = Data.Config.Config.Current?.General?.rejoiningDurationOfKickedUser ?? 86400;
            var kick = result.Value!.Documents.FirstOrDefault()?.ToObject<TeamMessage>();
            var blocked = kick is not null && kick.messageDate > DateUtils.GetEpocNowTimeInSeconds() - rejoinAfter;
            if (blocked) Snackbar.Show(UserServices.Translate("TEAMS_REJOINING_KICK_SNACKBAR"), 1f);
            onCompleted(team, !blocked);
        });
    }

    /// <summary>
    /// Loads the team from the server with its members. A team the server does not hold ends with null (and a
    /// logged "not found") rather than being asked for again and again.
    /// </summary>
    public void GetTeam(string teamId, Action<Team?> complete) => GetTeam(teamId, complete, 0, null);

    /// <summary>
    /// With <paramref name="onFailed"/> the read answers once whatever happens: it gets true when the read could not
    /// be made for want of a connection, false when it failed otherwise (a refused sign-in, a server error), and
    /// nothing is repeated behind the caller's back. Without it, offline there is no answer and failures repeat.
    /// </summary>
    private void GetTeam(string teamId, Action<Team?> complete, int permissionRepeats, Action<bool>? onFailed)
    {
        if (string.IsNullOrEmpty(teamId))
        {
            if (onFailed is not null) complete(null);
            return;
        }
        if (!host.IsOnline)
        {
            onFailed?.Invoke(true);
            return;
        }
        db.Get(TEAM_COLLECTION_NAME, teamId, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetTeamError: {0}", permissionRepeats, n => GetTeam(teamId, complete, n, onFailed),
                    repeatOtherErrors: onFailed is null, onGiveUp: onFailed is null ? null : () => onFailed(IsOfflineError(error)));
                return;
            }
            if (result.Value!.ToObject<Team>() is not { } team)
            {
                L.E(string.Format("GetTeamError: team {0} not found", teamId));
                complete(null);
                return;
            }
            GetUpdateTeamUsers(team, () =>
            {
                if (host.CurrentUser is { } user && user.teamId == team.id) user.SetMyTeam(team);
                complete(team);
            }, 0, onFailed);
        });
    }

    // The server could not be reached: the connection went, or the store refused for the same reason.
    private bool IsOfflineError(CloudException error) => error.Code == CloudErrorCode.Unavailable || !host.IsOnline;

    /// <summary>Replaces the team's member list by the players its own member list names.</summary>
    public void GetUpdateTeamUsers(Team team, Action complete) => GetUpdateTeamUsers(team, complete, 0, null);

    private void GetUpdateTeamUsers(Team team, Action complete, int permissionRepeats, Action<bool>? onFailed)
    {
        if (!host.IsOnline)
        {
            onFailed?.Invoke(true);
            return;
        }
        var ids = team.memberIds ?? (team.adminUserId is { } a ? new List<string> { a } : new List<string>());
        if (ids.Count == 0)
        {
            team.teamUsers = new List<User>();
            complete();
            return;
        }
        db.Query(new CloudQuery(USERS_COLLECTION_NAME).WhereIn("id", ids), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetTeamUsersError: {0}", permissionRepeats, n => GetUpdateTeamUsers(team, complete, n, onFailed),
                    repeatOtherErrors: onFailed is null, onGiveUp: onFailed is null ? null : () => onFailed(IsOfflineError(error)));
                return;
            }
            var users = new List<User>();
            foreach (var doc in result.Value!.Documents)
            {
                if (doc.Data is null || host.UserFromDocument(doc.Data) is not { } user) continue;
                user.myTeam = team;
                users.Add(user);
            }
            team.teamUsers = users;
            complete();
        });
    }

    /// <summary>Writes a new team whole; once it is stored the chat listeners start for its creator.</summary>
    public void AddTeam(Team team) => AddTeam(team, 0);

    private void AddTeam(Team team, int permissionRepeats)
    {
        if (string.IsNullOrEmpty(team.id)) return;
        db.Set(TEAM_COLLECTION_NAME, team.id, Doc(team), result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "AddTeam: {0}", permissionRepeats, n => AddTeam(team, n));
                return;
            }
            ListenTeamMessage();
        });
    }

    /// <summary>The open teams whose folded name starts with the folded text; the text is only ever a literal prefix.</summary>
    public void SearchTeam(string teamStartName, Action<List<Team>> complete) => SearchTeam(Team.Fold(teamStartName), complete, 0);

    private void SearchTeam(string folded, Action<List<Team>> complete, int permissionRepeats)
    {
        if (!host.IsOnline) return;
        var query = new CloudQuery(TEAM_COLLECTION_NAME)
            .WhereEqualTo("isDeleted", false)
            .OrderBy("nameLowerCase")
            .StartAt(folded)
            .EndAt(folded + "\uf8ff");
        db.Query(query, ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "SearchTeamError: {0}", permissionRepeats, n => SearchTeam(folded, complete, n));
                return;
            }
            // The order bounds are compared as values; the prefix check keeps the answer literal whatever the text holds.
            complete(result.Value!.Documents.Select(d => d.ToObject<Team>()).OfType<Team>()
                .Where(t => t.nameLowerCase is { } n && n.StartsWith(folded, StringComparison.Ordinal)).ToList());
        });
    }

    /// <summary>Sets one field of the team document.</summary>
    public void UpdateTeamData(string teamId, string fieldPath, object value) =>
        UpdateTeam(teamId, FieldUpdate.Set(fieldPath, value), 0);

    /// <summary>Raises (or lowers) a number field of the team on the server.</summary>
    public void UpdateTeamData(string teamId, string field, long value) =>
        UpdateTeam(teamId, FieldUpdate.Increment(field, value), 0);

    private void UpdateTeam(string teamId, FieldUpdate update, int permissionRepeats)
    {
        db.Update(TEAM_COLLECTION_NAME, teamId, new[] { update }, result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "UpdateTeamData: {0}", permissionRepeats, n => UpdateTeam(teamId, update, n));
        });
    }

    /// <summary>The leader takes one member off the team's list (a transaction); true when the member was removed.</summary>
    public void KickMember(string teamId, string memberId, Action<bool> onCompleted)
    {
        if (!host.IsOnline || BoundPlayerId is not { } me) return;
        db.RunTransaction<bool>(TEAM_COLLECTION_NAME, teamId, team => TeamMembership.KickPlan(team, me, memberId), result =>
        {
            if (result.Error is { } error)
            {
                L.E(string.Format("KickMember: {0}", error));
                onCompleted(false);
                return;
            }
            onCompleted(result.Value);
        });
    }
}
