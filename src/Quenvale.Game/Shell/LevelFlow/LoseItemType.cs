namespace Quenvale.Game.Shell;

/// <summary>The cards of the lose carousel: what the player gives up by not continuing.</summary>
public enum LoseItemType
{
    None = -1,
    Resources = 0,
    WinStreak = 1,
    BalloonEvent = 2,
    Bullseye = 3,
    TeamEvent = 4,
    LevelFailed = 5,
    DiscoEvent = 6,
}
