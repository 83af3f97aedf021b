/*
 * Swaps the tile's icon for a cover sprite when attached and puts the saved icon back when the
 * effect is disabled or cleared.
 */
using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Hides the tile's picture behind a question mark until it is taken; otherwise a plain tile.</summary>
public sealed class UnknownTileEffect : TileEffect
{
    public Sprite? unknownSprite;
    private Sprite? storedSprite;
    private TileSpriteLayer? spriteRenderer;

    public override void OnCreated(BoardTile tileBehavior)
    {
        spriteRenderer = tileBehavior.IconSpriteRenderer;
        // Saved before the next line overwrites it; in the other order Restore would bring back
        // the cover.
        storedSprite = spriteRenderer.sprite;
        spriteRenderer.sprite = unknownSprite;
    }

    public override void OnTileSubmitted() => DisableEffect();

    public override void OnDisabled(BoardTile tileBehavior) => Restore();

    public override void Clear() => Restore();

    private void Restore()
    {
        // The renderer is null until OnCreated runs, so clearing an unattached template changes
        // nothing.
        if (spriteRenderer != null) spriteRenderer.sprite = storedSprite;
    }

    protected override TileEffect CreateCopy()
    {
        var c = NewEffectObject<UnknownTileEffect>("Unknown");
        c.unknownSprite = unknownSprite;
        return c;
    }
}
