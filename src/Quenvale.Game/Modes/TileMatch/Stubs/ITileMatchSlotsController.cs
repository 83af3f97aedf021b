namespace Quenvale.Game.Modes.TileMatch.Stubs;

/// <summary>What the board's effects ask of the dock (built by the tile play).</summary>
public interface ITileMatchSlotsController
{
    /// <summary>Occupants of the dock of the tile's kind.</summary>
    int CountTiles(BoardTile tile);

    /// <summary>The dock's last slot is occupied.</summary>
    bool IsFilled { get; }
}
