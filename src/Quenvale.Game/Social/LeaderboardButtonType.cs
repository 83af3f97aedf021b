namespace Quenvale.Game.Social;

/// <summary>The board buttons of the Leaderboard tab: two kinds, three scopes and the friends board.</summary>
public enum LeaderboardButtonType
{
    Teams = 0,
    Players = 1,
    Local = 2,
    Masters = 3,
    World = 4,
    Friends = 5,
}
