/*
 * Flattens a player's board row for storage and adds the board it belongs to, which
 * LeaderboardUser does not hold. LocalDatabase.Add inserts this type and does not upsert it, so
 * saving a board again does not replace its earlier rows.
 */
namespace Quenvale.Game.Data.Database;

/// <summary>One row of a cached player board; no key of its own, told apart by <see cref="LeaderboardType"/>.</summary>
public class LeaderboardUserScheme
{
    public string? Id { get; set; }
    public string? Username { get; set; }
    public int TeamAvatar { get; set; }
    public int OrderNumber { get; set; }
    public string? TeamId { get; set; }
    public int Score { get; set; }
    public string? TeamName { get; set; }
    public int LeaderboardType { get; set; }
    public string? Country { get; set; }

    public LeaderboardUserScheme() { }

    public LeaderboardUserScheme(LeaderboardUser user, LeaderboardType type)
    {
        ArgumentNullException.ThrowIfNull(user);
        Id = user.id;
        Username = user.username;
        TeamAvatar = user.teamAvatar;
        OrderNumber = user.orderNumber;
        TeamId = user.teamId;
        Score = user.score;
        TeamName = user.teamName;
        // Stored as the enum's number, such as 4 for PlayersWorld, so renumbering the enum would
        // move saved rows to another board.
        LeaderboardType = (int)type;
        Country = user.country;
    }
}
