using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Glue binding a tile to a random same-layer neighbour: the pair is tapped only when both are uncovered, goes to the
/// dock together (the partner follows at the end of the frame) and stays put in a shuffle. One instance serves both
/// tiles, so removing it from either removes it from both.
/// </summary>
public sealed class LinkedTileEffect : TileEffect
{
    public const string RubberSound = "rubberSound";
    public const float GrowDuration = 0.3f;

    public readonly TileSpriteLayer linkSpriteRenderer = new();
    public Particle? pickUpParticle;
    private BoardTile? secondLinkedTile;
    private Tweener? _grow;

    public BoardTile? GetLinkedTile() => secondLinkedTile;

    public override void Initialise()
    {
        if (pickUpParticle != null && !ParticlesController.IsRegistered(pickUpParticle.particleName)) ParticlesController.RegisterParticle(pickUpParticle);
    }

    public override void OnCreated(BoardTile tileBehavior)
    {
        if (secondLinkedTile is not null && ReferenceEquals(tileBehavior, secondLinkedTile)) return;
        var board = tileBehavior.Board;
        var neighbours = board?.GetNeighbourTiles(tileBehavior.ElementPosition) ?? new List<BoardTile>();
        if (neighbours.Count == 0)
        {
            DisableEffect();
            return;
        }
        var partner = neighbours[board!.Random.Next(neighbours.Count)];
        secondLinkedTile = partner;
        partner.ApplyEffect(this);
        if (!linkedTile || linkedTile!.Effect != this) return; // the partner's old effect took this one down with it

        var from = tileBehavior.transform.position;
        var to = partner.transform.position;
        var angle = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;
        var quarterTurns = (float)Math.Round(angle / 90f, MidpointRounding.ToEven);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -90f * quarterTurns * MathF.PI / 180f);
        transform.position = (from + to) / 2f;
        UpdateOrder();
        transform.localScale = Vector3.Zero;
        _grow = transform.ScaleTo(Vector3.One, GrowDuration).SetEase(TMEase.Type.BackOut);
    }

    public override void OnSortingOrderChanged(int order) => UpdateOrder();

    private void UpdateOrder()
    {
        if (!linkedTile || !secondLinkedTile) return;
        linkSpriteRenderer.sortingOrder = Math.Max(linkedTile!.IconSpriteRenderer.sortingOrder, secondLinkedTile!.IconSpriteRenderer.sortingOrder) + 1;
    }

    public override bool IsClickAllowed() =>
        linkedTile && secondLinkedTile && linkedTile!.IsClickable && secondLinkedTile!.IsClickable;

    public override bool IsShuffleAllowed() => false;

    /// <summary>When the dock holds two of either tile's kind, that tile goes first and the tap is taken over.</summary>
    public override bool BeforeTileSubmitted()
    {
        var dock = TileMatchLinks.SlotsController;
        var controller = TileMatchLinks.LevelController;
        if (dock == null || controller == null) return true;
        if (linkedTile && dock.CountTiles(linkedTile!) == 2)
        {
            controller.SubmitElement(linkedTile!);
            return false;
        }
        if (secondLinkedTile && dock.CountTiles(secondLinkedTile!) == 2)
        {
            controller.SubmitElement(secondLinkedTile!);
            return false;
        }
        return true;
    }

    /// <summary>One of the pair went to the dock: the other follows at the end of the frame and the glue goes.</summary>
    public override void OnTileSubmitted()
    {
        foreach (var t in new[] { linkedTile, secondLinkedTile })
        {
            if (!t || t!.IsSubmitted) continue;
            var tile = t;
            Scheduler.EndOfFrame(() =>
            {
                if (!TileMatchLinks.IsGameActive() || !tile || tile.IsSubmitted) return;
                TileMatchLinks.LevelController?.SubmitElement(tile);
            }, TileMatchLinks.StepOwner());
        }
        var first = linkedTile;
        if (first) first!.DisableEffect();
        TileMatchLinks.PlaySound(RubberSound, 0f);
    }

    public override void OnDisabled(BoardTile tileBehavior)
    {
        _grow?.Kill(false);
        if (ReferenceEquals(tileBehavior, linkedTile)) secondLinkedTile?.DisableEffect();
        else linkedTile?.DisableEffect();
    }

    public override void Clear() { }

    protected override TileEffect CreateCopy()
    {
        var c = NewEffectObject<LinkedTileEffect>("Glue");
        c.linkSpriteRenderer.sprite = linkSpriteRenderer.sprite;
        c.pickUpParticle = pickUpParticle;
        return c;
    }
}
