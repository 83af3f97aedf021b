namespace Quenvale.Game.Modes.TileMatch;

/// <summary>One grid cell of the board: the tile standing on it, if any (a destroyed tile counts as none).</summary>
public struct LevelElement
{
    public BoardTile? Tile;

    public LevelElement(BoardTile? tile) => Tile = tile;

    public readonly bool State => Tile is not null && !Tile.IsDestroyed;

    public void LinkTile(BoardTile? tile) => Tile = tile;

    public static implicit operator BoardTile?(LevelElement e) => e.State ? e.Tile : null;

    public static implicit operator LevelElement(BoardTile? tile) => new(tile);
}
