/*
 * Hands the whole appearance, scaling and tile states alike, to one tween case and keeps a
 * reference so that Clear can kill it while it is active. The routine itself only builds,
 * configures and starts that case.
 */
using System.Collections;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Tiles scale in column by column and layer by layer from the bottom (one tween case for the board).</summary>
public sealed class SimpleSpawnAnimation : LevelSpawnAnimation
{
    public float scaleTime = 0.4f;
    public TMEase.Type scaleEasing = TMEase.Type.BackOut;
    public float elementDelay = 0.07f;
    public float layerDelay = 0.2f;
    private OptimisedTilesSimpleScaleTweenCase? optimisedScaleTweenCase;

    public override void Clear()
    {
        base.Clear();
        if (optimisedScaleTweenCase is { IsActive: true }) optimisedScaleTweenCase.Kill();
        optimisedScaleTweenCase = null;
    }

    protected override IEnumerator SpawnLevelRoutine(LevelRepresentation board, Action? onAnimationCompleted)
    {
        var tweenCase = new OptimisedTilesSimpleScaleTweenCase(board, scaleTime, elementDelay, layerDelay);
        optimisedScaleTweenCase = tweenCase;
        tweenCase.SetEasing(scaleEasing);
        if (onAnimationCompleted != null) tweenCase.OnComplete(() => onAnimationCompleted());
        tweenCase.StartTween();
        // Makes the method an iterator, so nothing above runs until the routine is first advanced;
        // no per-tile work remains here.
        yield return null;
    }
}
