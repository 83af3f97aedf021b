/*
 * Builds a capsule lying along y, plus the rotation that turns it onto the chosen axis. Setters
 * bump the shape version only when the stored value changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quenvale.Engine.Physics3D;

/// <summary>A capsule collider: total <see cref="height"/> (caps included) along the local axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float height
    {
        get => _height;
        set { if (_height != value) { _height = value; MarkShapeChanged(); } }
    }

    /// <summary>The capsule's axis: 0 = x, 1 = y, 2 = z (other values are clamped).</summary>
    public int direction
    {
        get => _direction;
        set
        {
            // Clamped before the comparison, so setting 5 when the axis is already 2 changes
            // nothing.
            var d = Math.Clamp(value, 0, 2);
            if (_direction != d) { _direction = d; MarkShapeChanged(); }
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var a = Abs(scale);
        // A capsule's cross-section must stay round, so the larger sideways scale wins: scale (1,
        // 2, 3) along y gives axial 2, radial 3.
        var (axial, radial) = _direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z)),
            2 => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        var r = Positive(_radius * radial);
        // Length between the caps: height 2 and radius 0.5 at scale 1 leave 1. When the caps use
        // up the height it is 0, leaving a sphere.
        var length = MathF.Max(0f, MathF.Abs(_height) * axial - 2f * r);
        offset = _center * scale;
        // The physics capsule lies along its local y axis.
        rotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        // Max lets NaN and infinity through, so a non-finite length becomes 0 here.
        return new CapsuleShape(r, float.IsFinite(length) ? length : 0f);
    }
}
