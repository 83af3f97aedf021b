using System.Numerics;

namespace Quenvale.Engine.Physics3D;

/// <summary>What a ray cast hit: the point, the surface normal, the distance and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }
    public Collider? collider { get; internal set; }

    /// <summary>The rigid body the hit collider belongs to (null for a static collider).</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The rigid body's transform, else the collider's.</summary>
    public readonly Transform? transform => rigidbody?.transform ?? collider?.transform;

    public override readonly string ToString() => $"RaycastHit({collider?.name ?? "none"} at {point}, distance {distance})";
}
