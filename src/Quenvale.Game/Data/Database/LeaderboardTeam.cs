/*
 * Holds one team's board row in memory and copies it from its stored form, place included; the
 * scheme's board type is not carried over, so the caller must know which board it read.
 */
namespace Quenvale.Game.Data.Database;

/// <summary>One team on a leaderboard.</summary>
public class LeaderboardTeam : BaseEntity
{
    public string? id;
    public string? name;
    public int avatar;
    public int orderNumber;
    public int memberCount;
    public int score;

    public LeaderboardTeam() { }

    public LeaderboardTeam(LeaderboardTeamScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        id = scheme.Id;
        name = scheme.Name;
        avatar = scheme.Avatar;
        orderNumber = scheme.OrderNumber;
        memberCount = scheme.MemberCount;
        score = scheme.Score;
    }
}
