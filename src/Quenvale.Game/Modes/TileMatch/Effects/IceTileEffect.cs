using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Ice over a tile: the tile cannot be tapped; every submission anywhere while the tile is uncovered cracks it one
/// stage and the last stage breaks it. A covered ice breaks at once when fewer than three uncovered tiles are left.
/// </summary>
public sealed class IceTileEffect : TileEffect
{
    public const int DefaultStages = 3;
    public const string CrackSound = "iceCrackSound";
    public const float SoundDelay = 0.3f;

    public readonly TileSpriteLayer iceSpriteRenderer = new();
    public Sprite?[] stageSprites = Array.Empty<Sprite?>();
    public Particle? hitParticle;
    private TileSpriteLayer? iconSpriteRenderer;
    private ShakeTween? shakeTweenCase;
    private int stage;

    public int Stage => stage;

    public override void Initialise()
    {
        if (hitParticle != null && !ParticlesController.IsRegistered(hitParticle.particleName)) ParticlesController.RegisterParticle(hitParticle);
    }

    public override void OnCreated(BoardTile tileBehavior)
    {
        iconSpriteRenderer = tileBehavior.IconSpriteRenderer;
        stage = 0;
        iceSpriteRenderer.sprite = stageSprites.Length > 0 ? stageSprites[0] : null;
        iceSpriteRenderer.sortingOrder = iconSpriteRenderer.sortingOrder + 1;
    }

    public override void OnSortingOrderChanged(int order)
    {
        if (iconSpriteRenderer != null) iceSpriteRenderer.sortingOrder = iconSpriteRenderer.sortingOrder + 1;
    }

    public override bool IsClickAllowed() => false;

    public override void OnAnyTileSubmitted()
    {
        if (!linkedTile) return;
        if (linkedTile!.IsClickable) CrackOneStage();
        else if (!(Board?.IsLevelCompletable() ?? false))
        {
            HitFeedback();
            DisableEffect();
        }
    }

    /// <summary>One crack: the next stage image, or the ice breaks after the last; the crack sounds 0.3 s later.</summary>
    public void CrackOneStage()
    {
        if (!linkedTile) return;
        stage++;
        HitFeedback();
        if (stage < stageSprites.Length) iceSpriteRenderer.sprite = stageSprites[stage];
        else DisableEffect();
        TileMatchLinks.PlaySound(CrackSound, SoundDelay);
    }

    private void HitFeedback()
    {
        hitParticle?.Play()?.SetPosition(transform.position);
        var t = linkedTile!.transform;
        shakeTweenCase?.Kill(false);
        shakeTweenCase = new ShakeTween(() => t.localScale, v => t.localScale = v, 0.05f, new Vector3(0.08f), 10, false, t);
        shakeTweenCase.SetLink(linkedTile);
        shakeTweenCase.StartTween();
    }

    public override void OnDisabled(BoardTile tileBehavior) => StopShake();

    public override void Clear()
    {
        StopShake();
        if (gameObject) Destroy(gameObject);
    }

    private void StopShake()
    {
        shakeTweenCase?.Kill(true);
        shakeTweenCase = null;
    }

    protected override TileEffect CreateCopy()
    {
        var c = NewEffectObject<IceTileEffect>("Ice");
        c.stageSprites = stageSprites;
        c.hitParticle = hitParticle;
        return c;
    }
}
