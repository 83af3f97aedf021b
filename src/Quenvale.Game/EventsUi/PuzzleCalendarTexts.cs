using System.Globalization;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.EventsUi;

/// <summary>The calendar's month and weekday names and date forms, from the game's own terms in every language.</summary>
public static class PuzzleCalendarTexts
{
    public static string MonthName(int month) => LocalizationManager.GetTranslation("PUZZLE_CALENDAR_MONTH_" + month.ToString(CultureInfo.InvariantCulture));

    public static string MonthShort(int month) => LocalizationManager.GetTranslation("PUZZLE_CALENDAR_MONTH_SHORT_" + month.ToString(CultureInfo.InvariantCulture));

    /// <summary>The weekday of a grid column, Monday 0 to Sunday 6.</summary>
    public static string Weekday(int column) => LocalizationManager.GetTranslation("PUZZLE_CALENDAR_WEEKDAY_" + (column + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>A day as "Dec 27" (short) or "December 27" in the language's order.</summary>
    public static string Day(DateTime date, bool fullMonth) => ScriptLocalization.PUZZLE_CALENDAR_DAY_FORMAT
        .Replace("{[MONTH]}", fullMonth ? MonthName(date.Month) : MonthShort(date.Month))
        .Replace("{[DAY]}", date.Day.ToString(CultureInfo.InvariantCulture));

    public static string MonthYear(DateTime date) => ScriptLocalization.PUZZLE_CALENDAR_MONTH_YEAR
        .Replace("{[MONTH]}", MonthName(date.Month))
        .Replace("{[YEAR]}", date.Year.ToString(CultureInfo.InvariantCulture));
}
