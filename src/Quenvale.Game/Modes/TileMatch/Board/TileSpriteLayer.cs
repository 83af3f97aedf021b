using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// One drawn picture of a board object (a tile's icon or plate, an effect's drawing): sprite, tint, visibility and
/// drawing order. The tile screen draws these; the board and the effects only set them.
/// </summary>
public sealed class TileSpriteLayer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool enabled = true;
    public int sortingOrder;
}
