/*
 * Starts one tween case for the scaling and then walks the same sorted tiles, setting one state
 * per frame. The two run independently: the completion callback hangs on the tween alone, so on a
 * large board it can come before the last states are set.
 */
using System.Collections;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Every tile scales in after its own random delay (one tween case for the board); states follow one tile per frame.</summary>
public sealed class ShuffleSpawnAnimation : LevelSpawnAnimation
{
    public float scaleTime = 0.5f;
    public TMEase.Type scaleEasing = TMEase.Type.BackOut;
    public float minDelay = 0.05f;
    public float maxDelay = 0.4f;
    private OptimisedTilesScaleTweenCase? optimisedShuffleTweenCase;

    public override void Clear()
    {
        base.Clear();
        if (optimisedShuffleTweenCase is { IsActive: true }) optimisedShuffleTweenCase.Kill();
        optimisedShuffleTweenCase = null;
    }

    protected override IEnumerator SpawnLevelRoutine(LevelRepresentation board, Action? onAnimationCompleted)
    {
        var tiles = board.GetSortedTiles();
        var tweenCase = new OptimisedTilesScaleTweenCase(tiles, scaleTime, minDelay, maxDelay, board.Random);
        optimisedShuffleTweenCase = tweenCase;
        tweenCase.SetEasing(scaleEasing);
        if (onAnimationCompleted != null) tweenCase.OnComplete(() => onAnimationCompleted());
        tweenCase.StartTween();
        foreach (var t in tiles)
        {
            // Checked again after each yield, because the board may be cleared between frames and
            // its tiles should then be left alone.
            if (board.IsCleared) yield break;
            if (t) t.SetState(board.IsTileUnconcealed(t.ElementPosition), true);
            yield return null;
        }
    }
}
