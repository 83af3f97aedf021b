namespace Quenvale.Game.Data.Database;

/// <summary>One row of a cached team board; no key of its own, told apart by <see cref="LeaderboardType"/>.</summary>
public class LeaderboardTeamScheme
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public int Avatar { get; set; }
    public int OrderNumber { get; set; }
    public int MemberCount { get; set; }
    public int Score { get; set; }
    public int LeaderboardType { get; set; }

    public LeaderboardTeamScheme() { }

    public LeaderboardTeamScheme(LeaderboardTeam team, LeaderboardType type)
    {
        ArgumentNullException.ThrowIfNull(team);
        Id = team.id;
        Name = team.name;
        Avatar = team.avatar;
        OrderNumber = team.orderNumber;
        MemberCount = team.memberCount;
        Score = team.score;
        LeaderboardType = (int)type;
    }
}
