using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Quenvale.Engine.Physics3D;

/// <summary>
/// A collision shape on a game object. It belongs to the nearest <see cref="Rigidbody"/> on its object
/// or a parent; without one it is static (walls, floor). A trigger reports overlaps instead of colliding.
/// The shape is scaled by the transform's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicMaterial? _material;

    /// <summary>Bumped whenever the shape's own settings change, so the physics scene rebuilds it.</summary>
    internal int shapeVersion;
    internal ShapeBinding? binding;

    /// <summary>Whether the collider takes part in the physics world.</summary>
    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>A trigger does not collide; it reports enter and exit to <see cref="ITriggerHandler"/>s.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Jitter keeps a touching pair's contact once made, so the shape is rebuilt to drop it.
            MarkShapeChanged();
        }
    }

    /// <summary>Friction and bounciness; null means the default material.</summary>
    public PhysicMaterial? material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>Same as <see cref="material"/> (materials are plain shared objects here).</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The rigid body this collider moves with: the nearest live, active one on its object or a parent.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (IsDestroyed) return null;
            for (var t = transform; t is not null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    /// <summary>Casts a ray against this collider alone (the scene is synchronised first).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) =>
        PhysicsScene.Current.RaycastCollider(this, ray, maxDistance, out hitInfo);

    internal bool isLive => !IsDestroyed && !IsDestroying && _enabled && gameObject.activeInHierarchy;

    protected void MarkShapeChanged() => shapeVersion++;

    /// <summary>
    /// Builds the shape in the collider's own frame for the given lossy scale: a shape centred at the origin,
    /// plus its offset and extra rotation inside the collider's frame.
    /// </summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation);

    internal override void OnAttached() => PhysicsScene.Current.Register(this);
    internal override void OnDetached() => PhysicsScene.Current.Unregister(this);

    /// <summary>Keeps sizes strictly positive: a zero-sized shape has no mass and breaks the solver.</summary>
    internal static float Positive(float v) => float.IsFinite(v) ? Math.Max(MathF.Abs(v), 1e-4f) : 1e-4f;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
