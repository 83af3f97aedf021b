/*
 * Builds a whole board's scale-in timeline in the constructor and plays it back through Invoke.
 * The constructor hides and covers the tiles, records start and end times, then divides them by
 * the total duration so they compare directly with the tween's progress. Invoke scales tiles from
 * those times and gives out final states, while DefaultComplete finishes whatever is left. Both
 * share currentLayer, which marks the next layer still waiting for its states.
 */
using System.Numerics;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// One tween case that scales a board in column by column, layer by layer from the bottom, and gives each layer's
/// tiles their state as the layer's time comes. Registered with the board, which kills it when cleared.
/// </summary>
public sealed class OptimisedTilesSimpleScaleTweenCase : TweenCase
{
    public readonly LevelRepresentation levelRepresentation;
    public readonly List<BoardTile> tiles;
    public readonly LayersMatrix layers;
    public readonly float[] startTime;
    public readonly float[] endTime;
    /// <summary>
    /// Indexed by layer, unlike startTime and endTime, which are indexed by tile.
    /// </summary>
    public readonly float[] layerTime;
    public Vector3 startScale = new(0.01f, 0.01f, 0.01f);
    public Vector3 targetScale = Vector3.One;
    /// <summary>
    /// Counts down from the bottom layer to the top one at 0; -1 means no layer is waiting.
    /// </summary>
    private int currentLayer;

    public int CurrentLayer => currentLayer;

    public OptimisedTilesSimpleScaleTweenCase(LevelRepresentation levelRepresentation, float scaleDuration, float elementDelay, float layerDelay)
    {
        this.levelRepresentation = levelRepresentation;
        layers = levelRepresentation.layers;
        currentLayer = layers.Count - 1;
        // Times are matched to tiles by index, so this order has to agree with the layer, column,
        // row walk below.
        tiles = levelRepresentation.GetSortedTiles();
        var starts = new List<float>(tiles.Count);
        var ends = new List<float>(tiles.Count);
        layerTime = new float[layers.Count];
        var t = 0f;
        for (var k = layers.Count - 1; k >= 0; k--)
        {
            var g = layers[k];
            for (var x = 0; x < g.Width; x++)
            {
                var any = false;
                for (var y = 0; y < g.Height; y++)
                {
                    var e = g[x, y];
                    if (!e.State) continue;
                    e.Tile!.transform.localScale = Vector3.Zero;
                    e.Tile.SetState(false, false);
                    starts.Add(t);
                    ends.Add(t + scaleDuration);
                    any = true;
                }
                // Tiles of one column share a start, and empty columns cost no time. With scale
                // 0.4, element delay 0.07 and layer delay 0.2, three filled columns start at 0,
                // 0.07 and 0.14, their layer's time is 0.21, and the next layer starts at 0.41.
                if (any) t += elementDelay;
            }
            layerTime[k] = t;
            t += layerDelay;
        }
        startTime = starts.ToArray();
        endTime = ends.ToArray();
        // Max throws on an empty array, so a board without tiles gets duration 0 and skips the
        // division below.
        duration = endTime.Length == 0 ? 0f : endTime.Max();
        if (duration > 0f)
        {
            for (var i = 0; i < startTime.Length; i++)
            {
                startTime[i] /= duration;
                endTime[i] /= duration;
            }
            for (var k = 0; k < layerTime.Length; k++) layerTime[k] /= duration;
        }
        levelRepresentation.TrackTween(this);
    }

    public override bool Validate() => true;

    public override void Invoke(float deltaTime)
    {
        var n = Math.Min(tiles.Count, startTime.Length);
        for (var k = 0; k < n; k++)
        {
            var tile = tiles[k];
            if (!tile) continue;
            // Equal times would divide by zero, so such a tile stays at progress 0 until
            // DefaultComplete gives it full scale.
            var p = startTime[k] == endTime[k] ? 0f : Math.Clamp((state - startTime[k]) / (endTime[k] - startTime[k]), 0f, 1f);
            tile.transform.localScale = startScale + (targetScale - startScale) * Interpolate(p);
        }
        // At most one layer is handled per call, so a long frame that passes several layer times
        // catches up over later calls or in DefaultComplete.
        if (currentLayer >= 0 && currentLayer < layers.Count && state >= layerTime[currentLayer])
        {
            var g = layers[currentLayer];
            for (var x = 0; x < g.Width; x++)
            for (var y = 0; y < g.Height; y++)
            {
                var e = g[x, y];
                if (e.State) e.Tile!.SetState(levelRepresentation.IsTileUnconcealed(e.Tile.ElementPosition), true);
            }
            currentLayer--;
        }
    }

    /// <summary>Full scale for every tile; layers whose state a long last frame skipped get it now, so no tile stays untappable.</summary>
    public override void DefaultComplete()
    {
        foreach (var t in tiles)
            if (t) t.transform.localScale = Vector3.One;
        for (; currentLayer >= 0 && currentLayer < layers.Count; currentLayer--)
        {
            var g = layers[currentLayer];
            for (var x = 0; x < g.Width; x++)
            for (var y = 0; y < g.Height; y++)
            {
                var e = g[x, y];
                if (e.State) e.Tile!.SetState(levelRepresentation.IsTileUnconcealed(e.Tile.ElementPosition), true);
            }
        }
    }
}
