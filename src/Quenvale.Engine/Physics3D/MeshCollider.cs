using System.Numerics;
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

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        offset = Vector3.Zero;
        if (_points.Length == 0) return new BoxShape(1e-3f);

        var scaled = new JVector[_points.Length];
        for (var i = 0; i < scaled.Length; i++)
        {
            var p = _points[i] * scale;
            scaled[i] = new JVector(p.X, p.Y, p.Z);
        }
        try
        {
            IReadOnlyList<JVector> hull = scaled;
            if (scaled.Length > MaxHullPoints) hull = ShapeHelper.SampleHull(scaled, 3);
            return new PointCloudShape(hull.ToArray());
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
