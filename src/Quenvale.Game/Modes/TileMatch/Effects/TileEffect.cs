using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// A blocker on one board tile. The database holds one template per type; <see cref="ApplyEffect"/> puts a copy on a
/// tile at the deal, and the tile, the tap handler and the level controller call the operations below as play goes on.
/// </summary>
public abstract class TileEffect : Behaviour
{
    public TileEffectType effectType;
    public BoardTile? linkedTile;

    public TileEffectType EffectType => effectType;

    /// <summary>The board of the tile the effect sits on.</summary>
    protected LevelRepresentation? Board => linkedTile ? linkedTile!.Board : null;

    /// <summary>Once per template, by the database.</summary>
    public virtual void Initialise() { }

    /// <summary>The tile stored this effect.</summary>
    public abstract void OnCreated(BoardTile tileBehavior);

    /// <summary>The tile forgot this effect; it is destroyed next.</summary>
    public abstract void OnDisabled(BoardTile tileBehavior);

    /// <summary>The tile leaves the game; the effect is destroyed next.</summary>
    public abstract void Clear();

    public virtual void OnStateChanged(bool state) { }

    /// <summary>Before the tap handler submits the tile; false takes the tap over.</summary>
    public virtual bool BeforeTileSubmitted() => true;

    public virtual void OnTileSubmitted() { }

    public virtual void OnAnyTileSubmitted() { }

    public virtual void OnTileNeighbourSubmitted() { }

    public virtual void OnTileNeighbourNothing() { }

    public virtual void OnSortingOrderChanged(int order) { }

    public virtual bool IsClickAllowed() => true;

    public virtual bool IsShuffleAllowed() => true;

    /// <summary>Asks the tile to drop this effect.</summary>
    public void DisableEffect()
    {
        if (linkedTile) linkedTile!.DisableEffect();
    }

    /// <summary>Called on a template: puts a copy of it under the tile's visuals and hands it to the tile.</summary>
    public TileEffect ApplyEffect(BoardTile tileBehavior)
    {
        var copy = CreateCopy();
        copy.effectType = effectType;
        copy.transform.SetParent(tileBehavior.VisualsTransform);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = Quaternion.Identity;
        copy.transform.localScale = Vector3.One;
        copy.linkedTile = tileBehavior;
        tileBehavior.ApplyEffect(copy);
        return copy;
    }

    /// <summary>A new effect object of the same kind with this template's settings.</summary>
    protected abstract TileEffect CreateCopy();

    protected static T NewEffectObject<T>(string name) where T : TileEffect, new() => new GameObject(name).AddComponent<T>();
}
