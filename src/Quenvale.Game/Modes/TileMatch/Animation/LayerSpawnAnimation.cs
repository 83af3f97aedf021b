using System.Collections;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Layers slide in one after another from the bottom, each from its own side, and then show their tiles' state.</summary>
public sealed class LayerSpawnAnimation : LevelSpawnAnimation
{
    public Vector3[] OFFSET = { new(1f, 0f, 0f), new(0f, 1f, 0f), new(-1f, 0f, 0f), new(0f, -1f, 0f) };
    public float offsetMultiplier = 5f;
    public float moveTime = 0.4f;
    public TMEase.Type moveEasing = TMEase.Type.BackOut;
    public float layerDelay = 0.4f;
    private readonly List<Tweener> layerTweenCase = new();

    public override void Clear()
    {
        base.Clear();
        foreach (var t in layerTweenCase) t.Kill(false);
        layerTweenCase.Clear();
    }

    protected override IEnumerator SpawnLevelRoutine(LevelRepresentation board, Action? onAnimationCompleted)
    {
        layerTweenCase.Clear();
        foreach (var t in board.tiles)
        {
            if (!t) continue;
            t.transform.localScale = Vector3.One;
            t.SetState(false, false);
        }
        var grids = board.layers.layers;
        var home = new Vector3[grids.Count];
        var i = 0;
        for (var k = grids.Count - 1; k >= 0; k--, i++)
        {
            var obj = grids[k].layerObject;
            if (!obj) continue;
            home[k] = obj!.transform.localPosition;
            obj.transform.localPosition = OFFSET.Length == 0 ? home[k] : OFFSET[i % OFFSET.Length] * offsetMultiplier;
        }
        for (var k = grids.Count - 1; k >= 0; k--)
        {
            if (board.IsCleared) yield break;
            var g = grids[k];
            if (g.layerObject)
            {
                var tween = g.layerObject!.transform.LocalMoveTo(home[k], moveTime).SetEase(moveEasing);
                tween.SetLink(g.layerObject);
                layerTweenCase.Add(tween);
            }
            for (var x = 0; x < g.Width; x++)
            for (var y = 0; y < g.Height; y++)
            {
                var e = g[x, y];
                if (e.State) e.Tile!.SetState(board.IsTileUnconcealed(e.Tile.ElementPosition), true);
            }
            yield return new WaitForSeconds(layerDelay);
        }
        if (!board.IsCleared) onAnimationCompleted?.Invoke();
    }
}
