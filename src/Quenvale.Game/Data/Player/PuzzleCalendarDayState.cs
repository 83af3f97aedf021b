namespace Quenvale.Game.Data.Player;

/// <summary>The state of one puzzle-calendar day; stored as its number.</summary>
public enum PuzzleCalendarDayState
{
    Inactive = 0,
    Active = 1,
    Completed = 2,
    FreeActive = 3,
    AdActive = 4,
}
