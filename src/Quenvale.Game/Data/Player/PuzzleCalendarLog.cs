using System.Globalization;
using Newtonsoft.Json;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Data.Player;

/// <summary>One played puzzle-calendar day: its date, how often it was played, and its state.</summary>
public class PuzzleCalendarLog : ICalendarDay, IComparable<PuzzleCalendarLog>
{
    public string? id;
    public int day = 1;
    public int month = 1;
    public int year = 1970;
    public int playCount;
    public PuzzleCalendarDayState state;

    [JsonIgnore] private DateTime? mDateTime;

    public PuzzleCalendarLog() { }

    public PuzzleCalendarLog(DateTime date)
    {
        day = date.Day;
        month = date.Month;
        year = date.Year;
        id = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", day, month, year);
        state = PuzzleCalendarDayState.Inactive;
    }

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

    public bool IsEquals(DateTime date) => day == date.Day && month == date.Month && year == date.Year;

    public bool IsCompleted() => state == PuzzleCalendarDayState.Completed;

    public int CompareTo(PuzzleCalendarLog? other) => other is null ? 1 : GetDateTime().CompareTo(other.GetDateTime());

    /// <summary>The text form "day/month/year".</summary>
    public string Deserialize() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", day, month, year);

    /// <summary>Reads the text form back into day, month and year; a malformed text changes nothing.</summary>
    public void Serialize(string? text)
    {
        var parts = text?.Split('/');
        if (parts is not { Length: 3 }
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var y)) return;
        day = d;
        month = m;
        year = y;
        mDateTime = null;
    }
}
