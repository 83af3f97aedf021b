/*
 * Builds a physics sphere from a centre and radius at a given scale; setting either to a different
 * value marks the shape changed.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quenvale.Engine.Physics3D;

/// <summary>A sphere collider; a non-uniform scale takes its largest axis, so it stays a sphere.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { if (_center != value) { _center = value; MarkShapeChanged(); } }
    }

    public float radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; MarkShapeChanged(); } }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var a = Abs(scale);
        // Scaled per axis with its sign, so a negative scale mirrors the centre.
        offset = _center * scale;
        rotation = Quaternion.Identity;
        // Radius 0.5 at scale (1, 3, 2) passes 1.5 to Positive.
        return new SphereShape(Positive(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}
