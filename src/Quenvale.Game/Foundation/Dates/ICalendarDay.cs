namespace Quenvale.Game.Foundation.Dates;

/// <summary>A stored calendar day (the puzzle calendar's day log implements it) that the date tests compare.</summary>
public interface ICalendarDay
{
    /// <summary>The calendar date of the record's day, month and year (time 00:00).</summary>
    DateTime GetDateTime();
}
