/*
 * Converts a calendar day between PuzzleCalendarLog and its stored form, through a constructor and
 * ToPuzzleCalendarLog or the casts that wrap them.
 */
using System.Globalization;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// One played puzzle-calendar day, kept inside the player's document. The key is "day_month_year": digits run
/// together would give 1 November and 11 January the same key.
/// </summary>
public class PuzzleCalendarLogScheme
{
    public string? Id { get; set; }
    public int Day { get; set; }
    public int Month { get; set; }
    public int Year { get; set; }
    public int PlayCount { get; set; }
    /// <summary>
    /// Holds the numeric value of PuzzleCalendarDayState, so renumbering that enum changes what
    /// stored rows mean.
    /// </summary>
    public int State { get; set; }

    public PuzzleCalendarLogScheme() { }

    public PuzzleCalendarLogScheme(PuzzleCalendarLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Day = log.day;
        Month = log.month;
        Year = log.year;
        PlayCount = log.playCount;
        State = (int)log.state;
        Id = KeyOf(Day, Month, Year);
    }

    /// <summary>
    /// No zero padding: 1 November 2024 gives "1_11_2024" and 11 January gives "11_1_2024".
    /// Changing the format leaves stored keys unmatched.
    /// </summary>
    public static string KeyOf(int day, int month, int year) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", day, month, year);

    /// <summary>
    /// The id is passed on as stored, not rebuilt from the date.
    /// </summary>
    public PuzzleCalendarLog ToPuzzleCalendarLog() => new()
    {
        id = Id,
        day = Day,
        month = Month,
        year = Year,
        playCount = PlayCount,
        state = (PuzzleCalendarDayState)State,
    };

    /// <summary>
    /// A null scheme throws NullReferenceException here; the opposite cast throws
    /// ArgumentNullException.
    /// </summary>
    public static explicit operator PuzzleCalendarLog(PuzzleCalendarLogScheme scheme) => scheme.ToPuzzleCalendarLog();

    public static explicit operator PuzzleCalendarLogScheme(PuzzleCalendarLog log) => new(log);
}
