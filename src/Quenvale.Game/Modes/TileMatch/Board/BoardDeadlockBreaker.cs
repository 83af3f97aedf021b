namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Keeps a board from locking up: when tiles are left, none of them can be tapped and the dock still has room,
/// every crate breaks; failing that every uncovered ice cracks one stage; failing that the glue of uncovered pairs
/// lets go. Called after each submission and on the dock's periodic check; each call does one step.
/// </summary>
public static class BoardDeadlockBreaker
{
    /// <summary>True when it had to act.</summary>
    public static bool Check(LevelRepresentation? board, bool dockFull)
    {
        if (board == null || board.IsCleared || dockFull || board.tiles.Count == 0) return false;
        foreach (var t in board.tiles)
            if (LevelRepresentation.IsTappable(t)) return false;

        var acted = false;
        foreach (var t in board.tiles.ToArray())
        {
            if (t && t.Effect is CrateTileEffect crate)
            {
                crate.Break();
                acted = true;
            }
        }
        if (acted) return true;

        foreach (var t in board.tiles.ToArray())
        {
            if (t && t.IsClickable && t.Effect is IceTileEffect ice)
            {
                ice.CrackOneStage();
                acted = true;
            }
        }
        if (acted) return true;

        foreach (var t in board.tiles.ToArray())
        {
            if (t && t.IsClickable && t.Effect is LinkedTileEffect)
            {
                t.DisableEffect();
                acted = true;
            }
        }
        return acted;
    }
}
