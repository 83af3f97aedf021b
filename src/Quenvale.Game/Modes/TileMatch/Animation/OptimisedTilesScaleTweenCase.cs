using System.Numerics;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// One tween case that scales a whole list of tiles in, each after its own random delay. It registers with the
/// tiles' board, which kills it when cleared, and it never touches a tile that is gone.
/// </summary>
public sealed class OptimisedTilesScaleTweenCase : TweenCase
{
    public readonly List<BoardTile> tiles;
    public readonly float[] delays;
    public readonly float scaleDuration;
    public Vector3 startScale = new(0.01f, 0.01f, 0.01f);
    public Vector3 targetScale = Vector3.One;

    public OptimisedTilesScaleTweenCase(List<BoardTile> tiles, float scaleDuration, float minDelay, float maxDelay, Random? random = null)
    {
        this.tiles = tiles ?? new List<BoardTile>();
        this.scaleDuration = scaleDuration;
        random ??= new Random();
        delays = new float[this.tiles.Count];
        var m = 0f;
        for (var i = 0; i < delays.Length; i++)
        {
            delays[i] = minDelay + (float)random.NextDouble() * (maxDelay - minDelay);
            m = Math.Max(m, delays[i]);
        }
        duration = m + scaleDuration;
        if (duration > 0f)
            for (var i = 0; i < delays.Length; i++) delays[i] /= duration;
        foreach (var t in this.tiles)
        {
            if (t && t.Board != null)
            {
                t.Board.TrackTween(this);
                break;
            }
        }
    }

    /// <summary>For tests: the same case with given delays in seconds.</summary>
    public OptimisedTilesScaleTweenCase(List<BoardTile> tiles, float scaleDuration, float[] delaySeconds)
        : this(tiles, scaleDuration, 0f, 0f)
    {
        var m = 0f;
        for (var i = 0; i < delays.Length; i++) m = Math.Max(m, delaySeconds[i]);
        duration = m + scaleDuration;
        for (var i = 0; i < delays.Length; i++) delays[i] = duration > 0f ? delaySeconds[i] / duration : 0f;
    }

    public override bool Validate() => true;

    public override void Invoke(float deltaTime)
    {
        for (var i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (!t) continue;
            var d = delays[i];
            var p = d + scaleDuration == d ? 0f : Math.Clamp((state - d) / scaleDuration, 0f, 1f);
            t.transform.localScale = startScale + (targetScale - startScale) * Interpolate(p);
        }
    }

    public override void DefaultComplete()
    {
        foreach (var t in tiles)
            if (t) t.transform.localScale = Vector3.One;
    }
}
