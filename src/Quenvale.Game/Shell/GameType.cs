namespace Quenvale.Game.Shell;

/// <summary>
/// The mode of the current or next play. Only the names are ever stored (preference keys such as the tile
/// mode's once-per-blocker flags); the numbers are never persisted, so they follow the game flow's order.
/// </summary>
public enum GameType
{
    Match3d = 0,
    TileMatch = 1,
    /// <summary>A tile-match level of the puzzle calendar.</summary>
    PuzzleCalendar = 2,
}
