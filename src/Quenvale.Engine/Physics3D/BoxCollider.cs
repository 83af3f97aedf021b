/*
 * Holds a box's centre and size, bumping the shape version only when a value differs, and scales
 * both into a physics box on request.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quenvale.Engine.Physics3D;

/// <summary>A box collider: <see cref="size"/> along the local axes around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { if (_center != value) { _center = value; MarkShapeChanged(); } }
    }

    public Vector3 size
    {
        get => _size;
        set { if (_size != value) { _size = value; MarkShapeChanged(); } }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var s = Abs(scale) * Abs(_size);
        // Keeps the scale's sign, unlike the size: centre x 1 at scale -2 gives offset -2.
        offset = _center * scale;
        rotation = Quaternion.Identity;
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}
