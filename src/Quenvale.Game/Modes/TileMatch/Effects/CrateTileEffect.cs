using Quenvale.Engine;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// A crate hides its tile (plate swapped, icon hidden) and cannot be tapped. It breaks when a neighbour is taken
/// while it is uncovered or the board is nearly spent, or in the first frame it is uncovered after it has been left
/// without neighbours as well.
/// </summary>
public sealed class CrateTileEffect : TileEffect
{
    public const string CrackSound = "crateCrackSound";
    public const float SoundDelay = 0.3f;

    public Sprite? crateTileSprite;
    public Particle? crateParticle;
    private Sprite? storedSprite;
    private TileSpriteLayer? tileSpriteRenderer;
    private TileSpriteLayer? iconSpriteRenderer;
    private bool isTileNeighbourSubmitted;
    private bool isTileNeighbourNothing;
    private bool isBroken;

    public bool IsBroken => isBroken;

    public override void Initialise()
    {
        if (crateParticle != null && !ParticlesController.IsRegistered(crateParticle.particleName)) ParticlesController.RegisterParticle(crateParticle);
    }

    public override void OnCreated(BoardTile tileBehavior)
    {
        tileSpriteRenderer = tileBehavior.BackgroundSpriteRenderer;
        iconSpriteRenderer = tileBehavior.IconSpriteRenderer;
        iconSpriteRenderer.enabled = false;
        storedSprite = tileSpriteRenderer.sprite;
        tileSpriteRenderer.sprite = crateTileSprite;
    }

    public override void OnDisabled(BoardTile tileBehavior) => Restore();

    public override void Clear() => Restore();

    private void Restore()
    {
        if (iconSpriteRenderer != null) iconSpriteRenderer.enabled = true;
        if (tileSpriteRenderer != null) tileSpriteRenderer.sprite = storedSprite;
    }

    public override bool IsClickAllowed() => false;

    public override void OnTileNeighbourNothing() => isTileNeighbourNothing = true;

    public override void OnTileNeighbourSubmitted()
    {
        isTileNeighbourSubmitted = true;
        var covered = linkedTile && !linkedTile!.IsClickable;
        var completable = Board?.IsLevelCompletable() ?? false;
        if (!(covered && completable)) Break();
    }

    protected override void Update()
    {
        if (isTileNeighbourSubmitted && isTileNeighbourNothing && linkedTile && linkedTile!.IsClickable) Break();
    }

    /// <summary>Plays the crack, removes the crate from the tile and sounds 0.3 s later.</summary>
    public void Break()
    {
        if (isBroken || !linkedTile) return;
        isBroken = true;
        crateParticle?.Play()?.SetPosition(transform.position);
        DisableEffect();
        TileMatchLinks.PlaySound(CrackSound, SoundDelay);
    }

    protected override TileEffect CreateCopy()
    {
        var c = NewEffectObject<CrateTileEffect>("Crate");
        c.crateTileSprite = crateTileSprite;
        c.crateParticle = crateParticle;
        return c;
    }
}
