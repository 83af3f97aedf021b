namespace Quenvale.Game.Data.Player;

/// <summary>The calendar's month arithmetic: the window is the current month and the two before it.</summary>
public static class PuzzleCalendarMonths
{
    public const int WindowSpan = 2;

    /// <summary>Calendar months from <paramref name="earlier"/>'s month to <paramref name="later"/>'s, across year ends.</summary>
    public static int Distance(DateTime earlier, DateTime later) =>
        12 * (later.Year - earlier.Year) + (later.Month - earlier.Month);

    public static bool IsInWindow(DateTime date, DateTime now) => Distance(date, now) is >= 0 and <= WindowSpan;

    /// <summary>The three month numbers of the window ending at <paramref name="now"/>'s month.</summary>
    public static int[] WindowMonths(DateTime now) =>
        Enumerable.Range(0, WindowSpan + 1).Select(i => new DateTime(now.Year, now.Month, 1).AddMonths(-i).Month).ToArray();
}
