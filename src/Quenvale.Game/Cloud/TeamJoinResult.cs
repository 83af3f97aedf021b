namespace Quenvale.Game.Cloud;

/// <summary>How a join transaction on a team ended.</summary>
public enum TeamJoinResult
{
    Joined,
    AlreadyMember,
    Full,
    Closed,
    LevelTooLow,
    Missing,
    Failed,
    /// <summary>The server could not be reached.</summary>
    Offline,
}
