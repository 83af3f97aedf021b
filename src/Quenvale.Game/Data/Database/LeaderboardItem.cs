/*
 * Gives team, player and masters rows one common type: each constructor with a parameter fills one
 * of the three fields and leaves the others null, so a reader tells the kind of row by which field
 * is set. A team or user object is kept by reference, while stored rows and masters are copied
 * into new objects.
 */
namespace Quenvale.Game.Data.Database;

/// <summary>One row of a cached leaderboard: a team, a player or a month of masters; one of them is set.</summary>
public class LeaderboardItem
{
    public LeaderboardTeam? team;
    public LeaderboardUser? user;
    public LeaderboardMasters? masters;

    public LeaderboardItem() { }

    public LeaderboardItem(LeaderboardTeam team) => this.team = team;

    public LeaderboardItem(LeaderboardUser user) => this.user = user;

    /// <summary>A team row; its place on the board is not stored, so orderNumber stays 0.</summary>
    public LeaderboardItem(LeaderboardTeamScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        team = new LeaderboardTeam
        {
            id = scheme.Id,
            name = scheme.Name,
            avatar = scheme.Avatar,
            memberCount = scheme.MemberCount,
            score = scheme.Score,
        };
    }

    public LeaderboardItem(LeaderboardUserScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        user = NewUser(scheme.Id, scheme.Username, scheme.TeamAvatar, scheme.TeamId, scheme.Score, scheme.TeamName);
    }

    public LeaderboardItem(FriendScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        user = NewUser(scheme.Id, scheme.Username, scheme.TeamAvatar, scheme.TeamId, scheme.Score, scheme.TeamName);
    }

    public LeaderboardItem(LeaderboardMasters source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The new object shares the source's arrays, so a change to an array element shows in
        // both.
        masters = new LeaderboardMasters { teams = source.teams, users = source.users, month = source.month, year = source.year };
    }

    /// <summary>
    /// Sets neither orderNumber nor country, so a player row built from storage has place 0 and a
    /// null country even when the scheme holds both; LeaderboardUser's own constructors copy them.
    /// </summary>
    private static LeaderboardUser NewUser(string? id, string? username, int teamAvatar, string? teamId, int score, string? teamName) => new()
    {
        id = id,
        username = username,
        teamAvatar = teamAvatar,
        teamId = teamId,
        score = score,
        teamName = teamName,
    };
}
