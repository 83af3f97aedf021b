namespace Quenvale.Game.Shell.Analytics;

/// <summary>The counters of a level in play (<see cref="Quenvale.Game.Shell.LevelLogValues"/>).</summary>
public enum LevelValueType
{
    RemainingDuration = 0,
    PassedDuration = 1,
    ExtraTime = 2,
    Magnet = 3,
    Hint = 4,
    Freeze = 5,
    Shuffle = 6,
    Revert = 7,
    InGameMagnet = 8,
    InGameExtraTime = 9,
    CleanSlot = 10,
    PurchasedTime = 11,
    StarCount = 12,
}
