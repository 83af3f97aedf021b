using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quenvale.Engine.Physics3D;

/// <summary>
/// A convex collider: the convex hull of a set of points in the object's local space (a model's vertices).
/// Concave meshes are approximated by their hull. Without points (or with a flat set) it falls back to the
/// points' bounding box, at least 1 mm thick.
/// </summary>
public sealed class MeshCollider : Collider
{
    // Support mapping walks every point, so large vertex sets are sampled down to their hull.
    private const int MaxHullPoints = 64;
    private Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>Always true: only convex hulls are simulated.</summary>
    public bool convex => true;

    /// <summary>The points whose convex hull is the shape (local space, before scale).</summary>
    public IReadOnlyList<Vector3> points => _points;

    /// <summary>Sets the points of the hull.</summary>
    public void SetPoints(IEnumerable<Vector3> hullPoints)
    {
        ArgumentNullException.ThrowIfNull(hullPoints);
        _points = hullPoints.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)).ToArray();
        MarkShapeChanged();
    }

    /// <summary>
    /// Uses finite points that other colliders share and nobody changes (a model's corners), so colliders of one shape
    /// at one scale also share its sampled hull.
    /// </summary>
    internal void ShareHullPoints(Vector3[] finitePoints)
    {
        _points = finitePoints;
        MarkShapeChanged();
    }

    private static readonly ConditionalWeakTable<Vector3[], Dictionary<Vector3, JVector[]>> SampledHulls = new();

    /// <summary>The hull of the points at a scale, sampled down once per point set and scale.</summary>
    private static JVector[] SampledHull(Vector3[] points, Vector3 scale)
    {
        var byScale = SampledHulls.GetValue(points, _ => new Dictionary<Vector3, JVector[]>());
        lock (byScale)
        {
            if (byScale.TryGetValue(scale, out var hull)) return hull;
            var scaled = new JVector[points.Length];
            for (var i = 0; i < scaled.Length; i++)
            {
                var p = points[i] * scale;
                scaled[i] = new JVector(p.X, p.Y, p.Z);
            }
            hull = scaled.Length > MaxHullPoints ? ShapeHelper.SampleHull(scaled, 3).ToArray() : scaled;
            byScale[scale] = hull;
            return hull;
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        offset = Vector3.Zero;
        if (_points.Length == 0) return new BoxShape(1e-3f);

        try
        {
            // The shape gets its own copy: the sampled hull is shared.
            return new PointCloudShape(SampledHull(_points, scale).ToArray());
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"MeshCollider on '{SafeName()}': points make no solid hull ({e.Message}); using their bounds");
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in _points)
            {
                var s = p * scale;
                min = Vector3.Min(min, s);
                max = Vector3.Max(max, s);
            }
            offset = (min + max) / 2f;
            var size = max - min;
            return new BoxShape(MathF.Max(size.X, 1e-3f), MathF.Max(size.Y, 1e-3f), MathF.Max(size.Z, 1e-3f));
        }
    }

    private string SafeName()
    {
        try { return gameObject.name; }
        catch (InvalidOperationException) { return "?"; }
    }
}
