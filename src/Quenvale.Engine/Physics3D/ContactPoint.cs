using System.Numerics;

namespace Quenvale.Engine.Physics3D;

/// <summary>One point where two colliders touch, with the normal pointing towards the receiving collider.</summary>
public readonly struct ContactPoint
{
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }

    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }
}
