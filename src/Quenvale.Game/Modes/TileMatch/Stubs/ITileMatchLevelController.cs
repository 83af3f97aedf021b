namespace Quenvale.Game.Modes.TileMatch.Stubs;

/// <summary>What the board's effects ask of the level controller (built by the tile play).</summary>
public interface ITileMatchLevelController
{
    /// <summary>Moves an accepted tile to the dock.</summary>
    void SubmitElement(BoardTile tile);

    /// <summary>A tile was marked submitted; the controller notifies the effects (see LevelRepresentation.NotifyTileSubmitted).</summary>
    void OnTileSubmitted(BoardTile tile);
}
