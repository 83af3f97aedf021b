namespace Quenvale.Game.Modes.TileMatch.Stubs;

/// <summary>
/// Which kind of play is running. Stands in for the game flow's own type until the main game controller exists;
/// the values are those of the game flow.
/// </summary>
public enum GameType
{
    TileMatch = 0,
    Match3d = 1,
    PuzzleCalendar = 2,
}
