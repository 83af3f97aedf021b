using System.Numerics;

namespace Quenvale.Engine.Physics3D;

/// <summary>
/// Puts a game object under physics: gravity, collisions with the colliders on it and its children, forces.
/// A dynamic body writes its pose to the transform after each step; a kinematic body follows its transform
/// (or <see cref="MovePosition"/>) and pushes dynamic bodies without being pushed.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal BodyEntry? entry;
    internal int massVersion;
    // Continuous forces waiting for the next step: linear acceleration, world torque, angular acceleration.
    internal Vector3 pendingAcceleration;
    internal Vector3 pendingTorque;
    internal Vector3 pendingAngularAcceleration;
    internal Vector3? moveTarget;
    internal Quaternion? moveRotationTarget;
    internal bool? sleepRequest;

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            var m = float.IsFinite(value) ? Math.Max(value, 1e-7f) : 1f;
            if (m == _mass) return;
            _mass = m;
            massVersion++;
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Angular damping per second. Default 0.05.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public bool useGravity { get; set; } = true;

    /// <summary>A kinematic body is moved only by its transform or <see cref="MovePosition"/>, never by forces.</summary>
    public bool isKinematic { get; set; }

    /// <summary>Axes frozen in world space.</summary>
    public RigidbodyConstraints constraints { get; set; }

    /// <summary>Whether the body's colliders collide at all (false: they still answer ray casts).</summary>
    public bool detectCollisions { get; set; } = true;

    public CollisionDetectionMode collisionDetectionMode { get; set; }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 velocity
    {
        get => entry is not null ? PhysicsScene.ToNumerics(entry.Body.Velocity) : _velocity;
        set
        {
            _velocity = Finite(value);
            if (entry is not null && !isKinematic) { entry.Body.Velocity = PhysicsScene.ToJitter(_velocity); WakeIfMoving(); }
            else if (entry is not null) entry.Body.Velocity = PhysicsScene.ToJitter(_velocity);
        }
    }

    /// <summary>Angular velocity in radians per second (world space).</summary>
    public Vector3 angularVelocity
    {
        get => entry is not null ? PhysicsScene.ToNumerics(entry.Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = Finite(value);
            if (entry is null) return;
            entry.Body.AngularVelocity = PhysicsScene.ToJitter(_angularVelocity);
            if (!isKinematic) WakeIfMoving();
        }
    }

    /// <summary>The body's world position as the physics world holds it.</summary>
    public Vector3 position => entry is not null ? PhysicsScene.ToNumerics(entry.Body.Position) : transform.position;

    /// <summary>The body's world rotation as the physics world holds it.</summary>
    public Quaternion rotation => entry is not null ? PhysicsScene.ToNumerics(entry.Body.Orientation) : transform.rotation;

    /// <summary>Adds a force in world space.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsUsable(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Adds a torque in world space.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsUsable(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += PhysicsScene.ApplyInverseInertia(this, torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        WakeUp();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsUsable(force) || !IsUsable(worldPoint)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - position, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion: the force falls off linearly to zero at <paramref name="radius"/>
    /// (no falloff when the radius is 0); <paramref name="upwardsModifier"/> lowers the explosion's centre
    /// for the direction, which lifts bodies.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !IsUsable(explosionPosition)) return;
        var p = position;
        var distance = Vector3.Distance(p, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        var falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = p - centre;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * explosionForce * falloff, mode);
    }

    /// <summary>Moves the body to a world position during the next step (kinematic bodies sweep and push; dynamic ones jump).</summary>
    public void MovePosition(Vector3 target)
    {
        if (IsUsable(target)) moveTarget = target;
    }

    /// <summary>Turns the body to a world rotation during the next step.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (float.IsFinite(target.X) && float.IsFinite(target.Y) && float.IsFinite(target.Z) && float.IsFinite(target.W) &&
            target.LengthSquared() > 1e-12f)
            moveRotationTarget = Quaternion.Normalize(target);
    }

    /// <summary>Puts the body to sleep at the start of the next step (it wakes when touched or pushed).</summary>
    public void Sleep() => sleepRequest = false;

    /// <summary>Wakes the body at the start of the next step.</summary>
    public void WakeUp() => sleepRequest = true;

    /// <summary>Whether the body rests asleep (a pending Sleep or WakeUp counts at once).</summary>
    public bool IsSleeping()
    {
        if (sleepRequest is bool awake) return !awake;
        return entry is not null && !entry.Body.IsActive;
    }

    internal void StoreState(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;

    internal override void OnAttached() => PhysicsScene.Current.Register(this);
    internal override void OnDetached() => PhysicsScene.Current.Unregister(this);

    private void WakeIfMoving()
    {
        if (entry is not null && (entry.Body.Velocity.LengthSquared() > 0f || entry.Body.AngularVelocity.LengthSquared() > 0f))
            sleepRequest = true;
    }

    private static bool IsUsable(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 Finite(Vector3 v) => IsUsable(v) ? v : Vector3.Zero;
}
