namespace Quenvale.Game.Data.Player;

/// <summary>Today's puzzle-calendar day of the player: the day (epoch seconds) and its state.</summary>
public class PuzzleCalendarToday
{
    public long date;
    public PuzzleCalendarDayState state = PuzzleCalendarDayState.FreeActive;
}
