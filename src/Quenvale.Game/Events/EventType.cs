namespace Quenvale.Game.Events;

/// <summary>The kinds of live event; the names are also log text and preference keys.</summary>
public enum EventType
{
    None = 0,
    KeyChallenge = 1,
    LevelChest = 2,
    StarChest = 3,
    Bullseye = 4,
    Team = 5,
    Balloon = 6,
    Race = 7,
    StarChampion = 8,
    DiscoFever = 9,
    VideoMeter = 10,
    LuckySpin = 11,
    PuzzleCalendar = 12,
}
