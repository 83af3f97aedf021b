/*
 * Holds one player's board row in memory, filled from either a cached board row or a stored
 * friend. Both constructors copy the same eight fields, so a field added to one source usually
 * needs adding to the other. The cached row's board type is dropped, and a null source throws
 * before anything is copied.
 */
namespace Quenvale.Game.Data.Database;

/// <summary>One player on a leaderboard.</summary>
public class LeaderboardUser : BaseEntity
{
    public string? id;
    public string? username;
    public int teamAvatar;
    public int orderNumber;
    public string? teamId;
    public int score;
    public string? teamName;
    /// <summary>The player's country (ISO 3166 code), for the row's flag; empty when unknown.</summary>
    public string? country;

    public LeaderboardUser() { }

    public LeaderboardUser(LeaderboardUserScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        id = scheme.Id;
        username = scheme.Username;
        teamAvatar = scheme.TeamAvatar;
        orderNumber = scheme.OrderNumber;
        teamId = scheme.TeamId;
        score = scheme.Score;
        teamName = scheme.TeamName;
        country = scheme.Country;
    }

    /// <summary>
    /// Keeps the friend's place and country, which the LeaderboardItem constructor for a friend
    /// leaves out.
    /// </summary>
    public LeaderboardUser(FriendScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        id = scheme.Id;
        username = scheme.Username;
        teamAvatar = scheme.TeamAvatar;
        orderNumber = scheme.OrderNumber;
        teamId = scheme.TeamId;
        score = scheme.Score;
        teamName = scheme.TeamName;
        country = scheme.Country;
    }
}
