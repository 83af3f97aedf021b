namespace Quenvale.Game.Events;

/// <summary>Drawn art of the puzzle calendar: its button and month art, the flying puzzle piece, the day cells.</summary>
public static class PuzzleCalendarArt
{
    public const string CalendarKey = "gen:calendar?s=256&c=#8E5BE8";
    public const string PageKey = "gen:calendar?s=256&g=0&c=#8E5BE8";
    public const string PuzzleKey = "gen:puzzle?s=256&c=#FFB23D";
    public const string CheckKey = "gen:check?s=128&c=#3CC45A";
    public const string LockKey = "gen:lock?s=128&c=#B8AEDB";
}
