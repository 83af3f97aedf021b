namespace Quenvale.Game.Data.Database;

/// <summary>The kinds of leaderboard; stored as their numbers in the cached boards' tables.</summary>
public enum LeaderboardType
{
    None = 0,
    TeamsLocal = 1,
    TeamsWorld = 2,
    PlayersLocal = 3,
    PlayersWorld = 4,
    PlayersMasters = 5,
    TeamsMasters = 6,
    Friends = 7,
}
