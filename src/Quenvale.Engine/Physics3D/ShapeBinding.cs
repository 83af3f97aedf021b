using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quenvale.Engine.Physics3D;

/// <summary>A collider's shape as attached to a body, with what it was built from (to rebuild when that changes).</summary>
internal sealed class ShapeBinding
{
    public readonly Collider Collider;
    public readonly BodyEntry Entry;
    public readonly RigidBodyShape Shape;
    public readonly int Version;
    public readonly Vector3 Scale;
    public readonly Vector3 RelativePosition;
    public readonly Quaternion RelativeRotation;

    public ShapeBinding(Collider collider, BodyEntry entry, RigidBodyShape shape, int version, Vector3 scale,
        Vector3 relativePosition, Quaternion relativeRotation)
    {
        Collider = collider;
        Entry = entry;
        Shape = shape;
        Version = version;
        Scale = scale;
        RelativePosition = relativePosition;
        RelativeRotation = relativeRotation;
    }
}
