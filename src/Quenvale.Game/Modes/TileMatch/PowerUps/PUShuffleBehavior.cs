/*
 * Runs the shuffle in two phases: Activate swaps the cells of the movable tiles at once while the
 * whole board is scaled to zero, then a tween scales the tiles back in. Activate takes the busy
 * flags and turns raycasts off, and Finish gives them back when the tween completes.
 */
using System.Numerics;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Shuffle: the tiles that may move swap cells at random, then the board scales back in.</summary>
public sealed class PUShuffleBehavior : PUBehavior
{
    private PUShuffleSettings? customSettings;
    private TweenCase? _scaleCase;

    /// <summary>The shared random source of the shuffle.</summary>
    public static Random Random { get; set; } = new();

    public override void Initialise() => customSettings = settings as PUShuffleSettings;

    public override bool Activate()
    {
        if (TileMatchLevelController.IsBusy) return false;
        var board = TileMatchLevelController.LevelRepresentation;
        if (board == null || board.tiles.Count < 2) return false;
        // Fewer than two movable tiles leave nothing to swap, so the method returns false before
        // it has changed any state.
        var movable = board.tiles.Where(t => t && t.IsShuffleAllowed()).ToList();
        if (movable.Count < 2) return false;
        IsBusy = true;
        TileMatchLevelController.SetBusyState(true);
        RaycastController.Disable();

        var positions = movable.Select(t => t.ElementPosition).ToArray();
        // Fisher-Yates over the copied positions: with three cells, the last swaps with index 0 to
        // 2, then the middle one with 0 or 1. A tile can draw its own cell again.
        for (var n = positions.Length; n >= 2; n--)
        {
            var k = Random.Next(n);
            (positions[n - 1], positions[k]) = (positions[k], positions[n - 1]);
        }
        // Tiles that keep their cells are zeroed too, because the tween below scales the entire
        // board.
        foreach (var t in board.tiles) t.transform.localScale = Vector3.Zero;
        for (var i = 0; i < movable.Count; i++)
        {
            var tile = movable[i];
            var parent = board.layers[positions[i].layerId].layerObject;
            // The parent changes first, since the local position set next is relative to the
            // layer.
            if (parent) tile.transform.SetParent(parent!.transform);
            tile.transform.localPosition = LevelScaler.GetPosition(positions[i]);
            tile.SetPosition(positions[i]);
        }
        // Relinking has to wait until each moved tile has its new position.
        board.RelinkTiles();

        var s = customSettings ?? new PUShuffleSettings();
        var scale = new OptimisedTilesScaleTweenCase(board.tiles.ToList(), s.scaleTime, s.scaleMinDelay, s.scaleMaxDelay, Random);
        scale.SetEasing(s.scaleEasingType);
        scale.OnComplete(Finish);
        scale.StartTween();
        board.TrackTween(scale);
        _scaleCase = scale;
        return true;
    }

    private void Finish()
    {
        _scaleCase = null;
        RaycastController.Enable();
        IsBusy = false;
        TileMatchLevelController.SetBusyState(false);
    }

    /// <summary>Also stops a running scale-in, so it never acts on an unloaded level's tiles.</summary>
    public override void ResetBehavior()
    {
        _scaleCase?.Kill();
        _scaleCase = null;
        IsBusy = false;
    }
}
