using System.Numerics;

namespace Quenvale.Engine.Physics3D;

/// <summary>A contact reported to a collision handler, seen from the receiving side: the other collider and its body.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        this.collider = collider;
        _contacts = contacts;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => rigidbody?.transform ?? collider.transform;
    /// <summary>Velocity of the receiving body relative to the other one at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; }
    public int contactCount => _contacts.Length;
    public IReadOnlyList<ContactPoint> contacts => _contacts;
    public ContactPoint GetContact(int index) => _contacts[index];
}
