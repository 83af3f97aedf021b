using System.Numerics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Quenvale.Engine.Physics3D;

/// <summary>One body of the physics world: a rigid body's, or the static body of a collider without one.</summary>
internal sealed class BodyEntry
{
    public readonly JRigidBody Body;
    public readonly Transform Transform;
    public readonly Rigidbody? Rigidbody;
    public readonly List<ShapeBinding> Shapes = new();

    /// <summary>The transform pose the body was last matched with, to notice moves made by game code.</summary>
    public Vector3 TransformPosition;
    public Quaternion TransformRotation;
    /// <summary>The body pose last read or written, to notice moves made by the solver.</summary>
    public JVector BodyPosition;
    public JQuaternion BodyOrientation;
    public bool MassDirty = true;
    public int MassVersion = -1;
    /// <summary>Velocity going into the last step, for the impact speed of new contacts.</summary>
    public Vector3 PreStepVelocity;
    public Vector3? KinematicTarget;
    public Quaternion? KinematicRotationTarget;

    public BodyEntry(JRigidBody body, Transform transform, Rigidbody? rigidbody)
    {
        Body = body;
        Transform = transform;
        Rigidbody = rigidbody;
    }

    public bool IsStatic => Rigidbody is null;
}
