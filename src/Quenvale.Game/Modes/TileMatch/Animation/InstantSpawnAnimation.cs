using System.Collections;
using System.Numerics;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Every tile appears at once with its state; the callback comes a frame later.</summary>
public sealed class InstantSpawnAnimation : LevelSpawnAnimation
{
    protected override IEnumerator SpawnLevelRoutine(LevelRepresentation board, Action? onAnimationCompleted)
    {
        foreach (var t in board.tiles.ToArray())
        {
            if (!t) continue;
            t.transform.localScale = Vector3.One;
            t.SetState(board.IsTileUnconcealed(t.ElementPosition), true);
        }
        yield return null;
        if (!board.IsCleared) onAnimationCompleted?.Invoke();
    }
}
