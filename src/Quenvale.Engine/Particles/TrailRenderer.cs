using System.Numerics;

namespace Quenvale.Engine.Particles;

/// <summary>One point of a trail: where its object was and when (game time).</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// A fading ribbon behind a moving object: after each frame the object's world position becomes a new point when
/// it has moved at least <see cref="minVertexDistance"/>, and points older than <see cref="time"/> go. Width and
/// colour run from the head (newest point) to the tail. Drawing is the viewer's work: it reads
/// <see cref="Points"/>, <see cref="WidthAt"/> and <see cref="ColorAt"/>.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    private readonly List<TrailPoint> _points = new();

    /// <summary>Seconds a point stays.</summary>
    public float time { get; set; } = 0.25f;

    public float minVertexDistance { get; set; } = 0.05f;
    public float startWidth { get; set; } = 0.5f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Drawing order among the things drawn with it (a flying tile's trail sits just under the tile).</summary>
    public int sortingOrder { get; set; }

    /// <summary>New points are added while set; the old ones still fade out.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>The live points, oldest first.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    /// <summary>Forgets every point, so the trail starts again from where its object is now.</summary>
    public void Clear() => _points.Clear();

    /// <summary>0 at the head (a point made now), 1 at the tail (a point about to go).</summary>
    public float AgeFraction(TrailPoint point) => time <= 0f ? 1f : Math.Clamp((Time.time - point.Time) / time, 0f, 1f);

    public float WidthAt(float ageFraction) => startWidth + (endWidth - startWidth) * ageFraction;

    public Color ColorAt(float ageFraction) => Color.Lerp(startColor, endColor, ageFraction);

    protected internal override void LateUpdate()
    {
        var now = Time.time;
        var drop = 0;
        while (drop < _points.Count && now - _points[drop].Time >= time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (!emitting) return;
        var here = transform.position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= minVertexDistance)
            _points.Add(new TrailPoint(here, now));
    }

    protected internal override void OnDisable() => _points.Clear();
}
