using Newtonsoft.Json;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Data.Player;

/// <summary>One played puzzle-calendar day: its date, how often it was played, and its state.</summary>
public class PuzzleCalendarLog : ICalendarDay
{
    public string? id;
    public int day = 1;
    public int month = 1;
    public int year = 1970;
    public int playCount;
    public PuzzleCalendarDayState state;

    [JsonIgnore] private DateTime? mDateTime;

    /// <summary>The calendar date of day, month and year (built on first use and kept); 1970-01-01 when invalid.</summary>
    public DateTime GetDateTime()
    {
        if (mDateTime == null)
        {
            try { mDateTime = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc); }
            catch (ArgumentOutOfRangeException) { mDateTime = DateTime.UnixEpoch; }
        }
        return mDateTime.Value;
    }
}
