using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Data.Player;

/// <summary>Today's puzzle-calendar day of the player: the day (epoch seconds) and its state.</summary>
public class PuzzleCalendarToday
{
    public long date;
    public PuzzleCalendarDayState state = PuzzleCalendarDayState.FreeActive;

    public PuzzleCalendarToday() { }

    public PuzzleCalendarToday(DateTime at) : this(at, PuzzleCalendarDayState.FreeActive) { }

    public PuzzleCalendarToday(DateTime at, PuzzleCalendarDayState dayState)
    {
        date = DateUtils.ConvertDateTimeToEpocDate(at);
        state = dayState;
    }

    /// <summary>The moment the record was made, in UTC.</summary>
    public DateTime GetDateTime() => DateTime.UnixEpoch.AddSeconds(date);
}
