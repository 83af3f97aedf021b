using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quenvale.Engine.Physics3D;

/// <summary>
/// The scene's physics: the Jitter world and the bridge to components. Before each step and each query it
/// matches the world to the scene (bodies for live rigid bodies and static colliders, shapes for live
/// colliders, poses of moved transforms); after a step it writes dynamic poses back and reports triggers
/// and collisions. Stepped on the main thread (a large world's step on the worker pool, see <see cref="ParallelStepping"/>),
/// at most <see cref="Physics.maxStepsPerFrame"/> steps a frame.
/// </summary>
internal sealed class PhysicsScene : IBroadPhaseFilter
{
    private const float PoseTolerance = 1e-4f;

    private static World? _hookedWorld;

    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly HashSet<BodyEntry> _staticEntries = new();
    private readonly Dictionary<RigidBodyShape, ShapeBinding> _byShape = new();
    private readonly Dictionary<ulong, ShapeBinding> _byShapeId = new();
    // This step's pairs are gathered into the second of each two and the two swap, so a step allocates no table.
    private Dictionary<(int, int), (Collider Trigger, Collider Other)> _triggerPairs = new();
    private Dictionary<(int, int), (Collider Trigger, Collider Other)> _triggerNow = new();
    private Dictionary<(int, int), (Collider A, Collider B)> _collisionPairs = new();
    private Dictionary<(int, int), (Collider A, Collider B)> _collisionNow = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private Jitter2.World? _world;

    static PhysicsScene()
    {
        GameLoop.Resetting += OnResetting;
    }

    /// <summary>The physics of the current scene (replaced when the frame loop resets).</summary>
    internal static PhysicsScene Current { get; private set; } = new();

    /// <summary>Number of steps taken, for tests and diagnostics.</summary>
    internal int StepCount { get; private set; }

    /// <summary>Of those, the steps run on several threads.</summary>
    internal int ParallelStepCount { get; private set; }

    internal Jitter2.World JitterWorld => _world ??= CreateWorld();

    private static void OnResetting()
    {
        Current.Dispose();
        Current = new PhysicsScene();
        _hookedWorld = null;
        _stepsFrame = -1;
    }

    /// <summary>Subscribes the fixed-step hook once per scene (the frame loop drops hooks when it resets).</summary>
    internal static void EnsureHooked()
    {
        if (ReferenceEquals(_hookedWorld, GameLoop.World)) return;
        _hookedWorld = GameLoop.World;
        GameLoop.FixedStep += OnFixedStep;
    }

    private static int _stepsFrame = -1;
    private static int _stepsInFrame;

    private static void OnFixedStep()
    {
        if (Physics.simulationMode != SimulationMode.FixedUpdate) return;
        if (_stepsFrame != Time.frameCount)
        {
            _stepsFrame = Time.frameCount;
            _stepsInFrame = 0;
        }
        if (_stepsInFrame >= Physics.maxStepsPerFrame) return; // the rest of a long frame's catch-up is dropped
        _stepsInFrame++;
        Current.Step(Time.fixedDeltaTime);
    }

    private Jitter2.World CreateWorld()
    {
        var world = new Jitter2.World
        {
            Gravity = ToJitter(Physics.gravity),
            BroadPhaseFilter = this,
            AllowDeactivation = true,
        };
        return world;
    }

    private void Dispose()
    {
        foreach (var rb in _rigidbodies) rb.entry = null;
        foreach (var c in _colliders) c.binding = null;
        _rigidbodies.Clear();
        _colliders.Clear();
        _staticEntries.Clear();
        _byShape.Clear();
        _byShapeId.Clear();
        _triggerPairs.Clear();
        _collisionPairs.Clear();
        _world?.Dispose();
        _world = null;
    }

    // ---- registration -------------------------------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        EnsureHooked();
        if (!_rigidbodies.Contains(rb)) _rigidbodies.Add(rb);
    }

    internal void Register(Collider c)
    {
        EnsureHooked();
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!_rigidbodies.Remove(rb)) { rb.entry = null; return; }
        if (rb.entry is not null) RemoveEntry(rb.entry);
    }

    internal void Unregister(Collider c)
    {
        if (!_colliders.Remove(c)) { c.binding = null; return; }
        Unbind(c);
    }

    // ---- synchronisation ----------------------------------------------------------------------------

    /// <summary>Matches the Jitter world to the scene: bodies, shapes, settings and moved transforms.</summary>
    internal void Sync()
    {
        GameLoop.AssertMainThread();
        var world = JitterWorld;
        var g = ToJitter(Physics.gravity);
        if (world.Gravity != g) world.Gravity = g;

        foreach (var rb in _rigidbodies)
        {
            var live = !rb.IsDestroyed && !rb.IsDestroying && rb.gameObject.activeInHierarchy;
            if (live && rb.entry is null) CreateEntry(rb);
            else if (!live && rb.entry is not null) RemoveEntry(rb.entry);
        }

        foreach (var c in _colliders) SyncCollider(c);

        foreach (var rb in _rigidbodies)
            if (rb.entry is not null) ApplySettings(rb, rb.entry);
        foreach (var entry in _staticEntries) SyncPose(entry);
    }

    private void CreateEntry(Rigidbody rb)
    {
        var body = JitterWorld.CreateRigidBody();
        var entry = new BodyEntry(body, rb.transform, rb);
        rb.entry = entry;
        body.Tag = rb;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        PlaceAt(entry, rb.transform.position, rb.transform.rotation);
        body.Velocity = ToJitter(rb.storedVelocity);
        body.AngularVelocity = ToJitter(rb.storedAngularVelocity);
    }

    private void RemoveEntry(BodyEntry entry)
    {
        foreach (var b in entry.Shapes)
        {
            _byShape.Remove(b.Shape);
            _byShapeId.Remove(b.Shape.ShapeId);
            if (ReferenceEquals(b.Collider.binding, b)) b.Collider.binding = null;
        }
        entry.Shapes.Clear();
        if (entry.Rigidbody is { } rb)
        {
            rb.StoreState(ToNumerics(entry.Body.Velocity), ToNumerics(entry.Body.AngularVelocity));
            rb.entry = null;
        }
        else _staticEntries.Remove(entry);
        if (_world is not null && !_world.IsDisposed) _world.Remove(entry.Body);
    }

    private void SyncCollider(Collider c)
    {
        if (!c.isLive) { Unbind(c); return; }
        var rb = c.attachedRigidbody;
        var entry = rb?.entry;
        var scale = c.transform.lossyScale;
        Vector3 relPos;
        Quaternion relRot;
        if (entry is null)
        {
            // A static collider owns its body, placed at the collider's own transform.
            entry = c.binding is { Entry.IsStatic: true } b0 ? b0.Entry : null;
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
        }
        else if (ReferenceEquals(c.transform, entry.Transform))
        {
            relPos = Vector3.Zero;
            relRot = Quaternion.Identity;
        }
        else
        {
            var inv = Quaternion.Inverse(entry.Transform.rotation);
            relPos = Vector3.Transform(c.transform.position - entry.Transform.position, inv);
            relRot = Quaternion.Normalize(inv * c.transform.rotation);
        }

        var bound = c.binding;
        if (bound is not null && entry is not null && ReferenceEquals(bound.Entry, entry) && bound.Version == c.shapeVersion &&
            Near(bound.Scale, scale) && Near(bound.RelativePosition, relPos) && NearRotation(bound.RelativeRotation, relRot))
            return;

        if (bound is not null)
        {
            var keepStatic = entry is not null && entry.IsStatic && ReferenceEquals(bound.Entry, entry);
            DetachShape(bound, removeEmptyStatic: !keepStatic);
        }
        if (entry is null)
        {
            var body = JitterWorld.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            entry = new BodyEntry(body, c.transform, null);
            PlaceAt(entry, c.transform.position, c.transform.rotation);
            _staticEntries.Add(entry);
        }

        RigidBodyShape shape;
        try
        {
            var baseShape = c.BuildShape(scale, out var offset, out var extraRot);
            var t = relPos + Vector3.Transform(offset, relRot);
            var r = Quaternion.Normalize(relRot * extraRot);
            if (t.LengthSquared() < 1e-12f && NearRotation(r, Quaternion.Identity)) shape = baseShape;
            else
            {
                var jt = ToJitter(t);
                var m = JMatrix.CreateFromQuaternion(ToJitter(r));
                shape = new TransformedShape(baseShape, in jt, in m);
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"Collider on '{c.gameObject.name}' has no usable shape: {e.Message}");
            if (entry.IsStatic && entry.Shapes.Count == 0) RemoveEntry(entry);
            c.binding = null;
            return;
        }

        entry.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        var binding = new ShapeBinding(c, entry, shape, c.shapeVersion, scale, relPos, relRot);
        entry.Shapes.Add(binding);
        entry.MassDirty = true;
        _byShape[shape] = binding;
        _byShapeId[shape.ShapeId] = binding;
        c.binding = binding;
    }

    private void Unbind(Collider c)
    {
        if (c.binding is { } b) DetachShape(b, removeEmptyStatic: true);
        c.binding = null;
    }

    private void DetachShape(ShapeBinding b, bool removeEmptyStatic)
    {
        _byShape.Remove(b.Shape);
        _byShapeId.Remove(b.Shape.ShapeId);
        b.Entry.Shapes.Remove(b);
        b.Collider.binding = null;
        if (b.Entry.IsStatic && removeEmptyStatic)
        {
            _staticEntries.Remove(b.Entry);
            if (_world is not null && !_world.IsDisposed && b.Entry.Body.IsValid) _world.Remove(b.Entry.Body);
            return;
        }
        if (b.Shape.RigidBody is not null) b.Entry.Body.RemoveShape(b.Shape, MassInertiaUpdateMode.Preserve);
        b.Entry.MassDirty = true;
    }

    private static void ApplySettings(Rigidbody rb, BodyEntry entry)
    {
        var body = entry.Body;
        var motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            body.MotionType = motion;
            if (motion == MotionType.Kinematic)
            {
                // Jitter keeps velocities on the switch, and a kinematic body would drift with them.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        if (body.AffectedByGravity != rb.useGravity) body.AffectedByGravity = rb.useGravity;
        var axes = ToMotionAxes(rb.constraints);
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
        var ccd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        if (body.EnableCcd != ccd) body.EnableCcd = ccd;
        ApplyMaterial(entry);

        if (entry.MassDirty || entry.MassVersion != rb.massVersion)
        {
            entry.MassDirty = false;
            entry.MassVersion = rb.massVersion;
            try { body.SetMassInertia(rb.mass); }
            catch (ArgumentException)
            {
                var inertia = JSymmetricMatrix.Identity;
                body.SetMassInertia(in inertia, rb.mass);
            }
        }
        SyncPose(entry);
    }

    private static void ApplyMaterial(BodyEntry entry)
    {
        var material = entry.Shapes.Count > 0 ? entry.Shapes[0].Collider.material : null;
        var friction = material?.friction ?? 0.6f;
        var restitution = material?.bounciness ?? 0f;
        if (entry.Body.Friction != friction) entry.Body.Friction = friction;
        if (entry.Body.Restitution != restitution) entry.Body.Restitution = restitution;
    }

    /// <summary>Moves the body to its transform when game code moved the transform since the last match.</summary>
    private static void SyncPose(BodyEntry entry)
    {
        if (entry.Shapes.Count > 0 && entry.IsStatic) ApplyMaterial(entry);
        var pos = entry.Transform.position;
        var rot = entry.Transform.rotation;
        if (pos == entry.TransformPosition && rot == entry.TransformRotation) return;
        PlaceAt(entry, pos, rot);
    }

    private static void PlaceAt(BodyEntry entry, Vector3 pos, Quaternion rot)
    {
        entry.TransformPosition = pos;
        entry.TransformRotation = rot;
        entry.BodyPosition = ToJitter(pos);
        entry.BodyOrientation = ToJitter(SafeRotation(rot));
        entry.Body.Position = entry.BodyPosition;
        entry.Body.Orientation = entry.BodyOrientation;
    }

    // ---- stepping -----------------------------------------------------------------------------------

    /// <summary>Advances the world by <paramref name="dt"/> seconds and reports triggers and collisions.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        Sync();
        var world = JitterWorld;
        foreach (var rb in _rigidbodies)
            if (rb.entry is not null) BeforeStep(rb, rb.entry, dt);

        var substeps = Math.Clamp((int)MathF.Ceiling(dt / Physics.maxSubstepSeconds), Physics.substepCount, 16);
        if (world.SubstepCount != substeps) world.SubstepCount = substeps;
        var iterations = (Physics.defaultSolverIterations, 4);
        if (world.SolverIterations != iterations) world.SolverIterations = iterations;
        foreach (var rb in _rigidbodies)
            if (rb.entry is not null && rb.sleepRequest is bool wake)
            {
                rb.entry.Body.SetActivationState(wake);
                rb.sleepRequest = null;
            }
        if (ParallelStepping.Step(world, dt)) ParallelStepCount++;
        StepCount++;

        foreach (var rb in _rigidbodies)
            if (rb.entry is not null) AfterStep(rb.entry);

        var events = new List<Action>();
        DetectTriggers(events);
        DetectCollisions(events);
        foreach (var e in events) Guard(e);
    }

    private static void BeforeStep(Rigidbody rb, BodyEntry entry, float dt)
    {
        var body = entry.Body;

        if (body.MotionType == MotionType.Kinematic)
        {
            entry.KinematicTarget = rb.moveTarget;
            entry.KinematicRotationTarget = rb.moveRotationTarget;
            if (rb.moveTarget is { } target)
                body.Velocity = ToJitter((target - ToNumerics(body.Position)) / dt);
            if (rb.moveRotationTarget is { } rotTarget)
            {
                var delta = rotTarget * Quaternion.Inverse(ToNumerics(body.Orientation));
                if (delta.W < 0f) delta = Quaternion.Negate(delta);
                var angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                body.AngularVelocity = axis.LengthSquared() > 1e-12f
                    ? ToJitter(Vector3.Normalize(axis) * angle / dt)
                    : JVector.Zero;
            }
        }
        else
        {
            if (rb.moveTarget is { } target || rb.moveRotationTarget is not null)
            {
                PlaceAt(entry, rb.moveTarget ?? ToNumerics(body.Position), rb.moveRotationTarget ?? ToNumerics(body.Orientation));
                entry.TransformPosition = new Vector3(float.NaN); // write the new pose back after the step
            }
            var dv = rb.pendingAcceleration * dt;
            var dw = (ApplyInverseInertia(rb, rb.pendingTorque) + rb.pendingAngularAcceleration) * dt;
            if (dv != Vector3.Zero) body.Velocity = ToJitter(ToNumerics(body.Velocity) + dv);
            if (dw != Vector3.Zero) body.AngularVelocity = ToJitter(ToNumerics(body.AngularVelocity) + dw);
            var damping = (DampingPerStep(rb.drag, dt), DampingPerStep(rb.angularDrag, dt));
            if (body.Damping != damping) body.Damping = damping;
        }
        entry.PreStepVelocity = ToNumerics(body.Velocity);
        rb.moveTarget = null;
        rb.moveRotationTarget = null;
        rb.pendingAcceleration = Vector3.Zero;
        rb.pendingTorque = Vector3.Zero;
        rb.pendingAngularAcceleration = Vector3.Zero;
    }

    private static void AfterStep(BodyEntry entry)
    {
        var body = entry.Body;
        if (body.MotionType == MotionType.Kinematic)
        {
            if (entry.KinematicTarget is { } t)
            {
                body.Velocity = JVector.Zero;
                if ((ToNumerics(body.Position) - t).LengthSquared() > PoseTolerance * PoseTolerance) body.Position = ToJitter(t);
            }
            if (entry.KinematicRotationTarget is { } r)
            {
                body.AngularVelocity = JVector.Zero;
                body.Orientation = ToJitter(r);
            }
            entry.KinematicTarget = null;
            entry.KinematicRotationTarget = null;
        }
        var pos = body.Position;
        var ori = body.Orientation;
        if (pos == entry.BodyPosition && ori == entry.BodyOrientation && !float.IsNaN(entry.TransformPosition.X)) return;
        entry.BodyPosition = pos;
        entry.BodyOrientation = ori;
        var tr = entry.Transform;
        tr.position = ToNumerics(pos);
        tr.rotation = ToNumerics(ori);
        entry.TransformPosition = tr.position;
        entry.TransformRotation = tr.rotation;
    }

    private static float DampingPerStep(float perSecond, float dt) =>
        perSecond <= 0f ? 0f : Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);

    // ---- contacts and triggers ----------------------------------------------------------------------

    /// <summary>
    /// The filter the world asks before testing two shapes: triggers, layers and ignored pairs never collide. A parallel
    /// step asks it from several threads at once, so it only reads.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (!_byShape.TryGetValue(sa, out var a) || !_byShape.TryGetValue(sb, out var b)) return true;
        if (a.Collider.isTrigger || b.Collider.isTrigger) return false;
        return MayInteract(a, b) && (a.Entry.Rigidbody?.detectCollisions ?? true) && (b.Entry.Rigidbody?.detectCollisions ?? true);
    }

    private static bool MayInteract(ShapeBinding a, ShapeBinding b) =>
        !ReferenceEquals(a.Entry, b.Entry) &&
        !Physics.GetIgnoreLayerCollision(a.Collider.gameObject.layer, b.Collider.gameObject.layer) &&
        !Physics.GetIgnoreCollision(a.Collider, b.Collider);

    private void DetectTriggers(List<Action> events)
    {
        var world = JitterWorld;
        var now = _triggerNow;
        now.Clear();
        foreach (var c in _colliders)
        {
            if (!c.isTrigger || c.binding is not { } t) continue;
            _candidates.Clear();
            var box = t.Shape.WorldBoundingBox;
            world.DynamicTree.Query(_candidates, in box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var o) || ReferenceEquals(o, t)) continue;
                if (o.Collider.isTrigger || (t.Entry.IsStatic && o.Entry.IsStatic) || !MayInteract(t, o)) continue;
                if (!Overlaps(t, o)) continue;
                now[(t.Collider.InstanceId, o.Collider.InstanceId)] = (t.Collider, o.Collider);
            }
        }
        foreach (var (key, pair) in now)
            if (!_triggerPairs.ContainsKey(key))
            {
                var (trigger, other) = pair;
                events.Add(() => SendTrigger(trigger, other, enter: true));
            }
        foreach (var (key, pair) in _triggerPairs)
            if (!now.ContainsKey(key) && pair.Trigger.binding is not null && pair.Other.binding is not null)
            {
                var (trigger, other) = pair;
                events.Add(() => SendTrigger(trigger, other, enter: false));
            }
        _triggerNow = _triggerPairs;
        _triggerPairs = now;
    }

    private static bool Overlaps(ShapeBinding a, ShapeBinding b)
    {
        var sa = a.Shape;
        var sb = b.Shape;
        var oa = a.Entry.Body.Orientation;
        var ob = b.Entry.Body.Orientation;
        var pa = a.Entry.Body.Position;
        var pb = b.Entry.Body.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    private void DetectCollisions(List<Action> events)
    {
        var now = _collisionNow;
        now.Clear();
        foreach (var rb in _rigidbodies)
        {
            if (rb.entry is not { } entry) continue;
            foreach (var arbiter in entry.Body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & 0xF) == 0) continue;
                if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var b)) continue;
                if (!ReferenceEquals(a.Entry.Body, arbiter.Body1)) (a, b) = (b, a);
                var key = a.Collider.InstanceId < b.Collider.InstanceId
                    ? (a.Collider.InstanceId, b.Collider.InstanceId)
                    : (b.Collider.InstanceId, a.Collider.InstanceId);
                if (now.ContainsKey(key)) continue;
                now[key] = (a.Collider, b.Collider);
                if (_collisionPairs.ContainsKey(key)) continue;
                AddEnter(events, a, b, ref data, arbiter.Body1);
            }
        }
        foreach (var (key, pair) in _collisionPairs)
            if (!now.ContainsKey(key) && pair.A.binding is not null && pair.B.binding is not null)
            {
                var (ca, cb) = pair;
                events.Add(() => SendCollision(ca, cb, Array.Empty<ContactPoint>(), Vector3.Zero, enter: false));
                events.Add(() => SendCollision(cb, ca, Array.Empty<ContactPoint>(), Vector3.Zero, enter: false));
            }
        _collisionNow = _collisionPairs;
        _collisionPairs = now;
    }

    // Apart from the loop above, so its closures are made only for a pair that has just met.
    private static void AddEnter(List<Action> events, ShapeBinding a, ShapeBinding b, ref ContactData data, RigidBody body1)
    {
        var points = new List<(Vector3 Point, Vector3 Normal)>(4);
        AddContact(ref data, data.Contact0, ContactData.MaskContact0, body1, points);
        AddContact(ref data, data.Contact1, ContactData.MaskContact1, body1, points);
        AddContact(ref data, data.Contact2, ContactData.MaskContact2, body1, points);
        AddContact(ref data, data.Contact3, ContactData.MaskContact3, body1, points);
        // The solver has already stopped the bodies; the impact speed is the one they came in with.
        var relative = a.Entry.PreStepVelocity - b.Entry.PreStepVelocity;
        var (ca, cb) = (a.Collider, b.Collider);
        // Jitter's normal points from the first body to the second; each side gets it pointing at itself.
        events.Add(() => SendCollision(ca, cb, points.Select(p => new ContactPoint(p.Point, -p.Normal, ca, cb)).ToArray(), relative, enter: true));
        events.Add(() => SendCollision(cb, ca, points.Select(p => new ContactPoint(p.Point, p.Normal, cb, ca)).ToArray(), -relative, enter: true));
    }

    private static void AddContact(ref ContactData data, in ContactData.Contact contact, uint mask, RigidBody body1,
        List<(Vector3, Vector3)> into)
    {
        if ((data.UsageMask & mask) == 0) return;
        var point = ToNumerics(body1.Position) + ToNumerics(contact.RelativePosition1);
        into.Add((point, ToNumerics(contact.Normal)));
    }

    private static void SendTrigger(Collider trigger, Collider other, bool enter)
    {
        foreach (var h in Receivers<ITriggerHandler>(trigger))
            Guard(() => { if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other); });
        foreach (var h in Receivers<ITriggerHandler>(other))
            Guard(() => { if (enter) h.OnTriggerEnter(trigger); else h.OnTriggerExit(trigger); });
    }

    private static void SendCollision(Collider self, Collider other, ContactPoint[] contacts, Vector3 relative, bool enter)
    {
        var receivers = Receivers<ICollisionHandler>(self);
        if (receivers.Count == 0) return;
        var collision = new Collision(other, contacts, relative);
        foreach (var h in receivers)
            Guard(() => { if (enter) h.OnCollisionEnter(collision); else h.OnCollisionExit(collision); });
    }

    /// <summary>One handler's failure is logged and does not keep the others from hearing the event.</summary>
    private static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, "Physics callback failed"); }
    }

    /// <summary>Enabled handlers on the collider's object and, if different, on its rigid body's object.</summary>
    private static List<T> Receivers<T>(Collider c) where T : class
    {
        var list = new List<T>();
        if (c.IsDestroyed) return list;
        Collect(c.gameObject, list);
        var rb = c.attachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.gameObject, c.gameObject)) Collect(rb.gameObject, list);
        return list;

        static void Collect(GameObject go, List<T> into)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) return;
            foreach (var comp in go.components)
                if (comp is T t && !comp.IsDestroyed && (comp is not Behaviour b || b.enabled)) into.Add(t);
        }
    }

    // ---- queries ------------------------------------------------------------------------------------

    private bool Accepts(IDynamicTreeProxy proxy, int layerMask, bool hitTriggers, out ShapeBinding binding)
    {
        binding = null!;
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var b)) return false;
        if (b.Collider.isTrigger && !hitTriggers) return false;
        if ((layerMask & (1 << (b.Collider.gameObject.layer & 31))) == 0) return false;
        binding = b;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        Sync();
        var tree = JitterWorld.DynamicTree;
        var o = ToJitter(origin);
        var d = ToJitter(direction);
        bool Pre(IDynamicTreeProxy p) => Accepts(p, layerMask, hitTriggers, out _);
        // A ray that starts inside a shape does not hit it (Jitter reports lambda 0 there).
        static bool Post(DynamicTree.RayCastResult r) => r.Lambda > 0f;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance)) found = tree.RayCast(o, d, Pre, Post, out proxy, out normal, out lambda);
        else found = tree.RayCast(o, d, maxDistance, Pre, Post, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var b)) return false;
        hit = MakeHit(b, origin, direction, ToNumerics(normal), lambda);
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        if (!ValidRay(origin, ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        Sync();
        var o = ToJitter(origin);
        var d = ToJitter(direction);
        _candidates.Clear();
        JitterWorld.DynamicTree.Query(_candidates, in o, in d);
        var hits = new List<RaycastHit>();
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy, layerMask, hitTriggers, out var b)) continue;
            if (!b.Shape.RayCast(in o, in d, out var normal, out var lambda) || lambda <= 0f || lambda > maxDistance) continue;
            hits.Add(MakeHit(b, origin, direction, ToNumerics(normal), lambda));
        }
        hits.Sort((x, y) => x.distance.CompareTo(y.distance));
        return hits.ToArray();
    }

    internal bool RaycastCollider(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var direction = ray.direction;
        if (!ValidRay(ray.origin, ref direction, maxDistance)) return false;
        Sync();
        if (c.binding is not { } b) return false;
        var o = ToJitter(ray.origin);
        var d = ToJitter(direction);
        if (!b.Shape.RayCast(in o, in d, out var normal, out var lambda) || lambda <= 0f || lambda > maxDistance) return false;
        hit = MakeHit(b, ray.origin, direction, ToNumerics(normal), lambda);
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool hitTriggers)
    {
        if (!(radius > 0f) || !float.IsFinite(radius) || !IsFinite(center)) return Array.Empty<Collider>();
        Sync();
        RigidBodyShape probe = new SphereShape(radius);
        var pc = ToJitter(center);
        var box = new JBoundingBox(pc - new JVector(radius), pc + new JVector(radius));
        _candidates.Clear();
        JitterWorld.DynamicTree.Query(_candidates, in box);
        var result = new List<Collider>();
        var identity = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy, layerMask, hitTriggers, out var b)) continue;
            var shape = b.Shape;
            var ori = b.Entry.Body.Orientation;
            var pos = b.Entry.Body.Position;
            if (NarrowPhase.Overlap(in probe, in shape, in identity, in ori, in pc, in pos)) result.Add(b.Collider);
        }
        return result.ToArray();
    }

    private static RaycastHit MakeHit(ShapeBinding b, Vector3 origin, Vector3 direction, Vector3 normal, float distance) => new()
    {
        point = origin + direction * distance,
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -direction,
        distance = distance,
        collider = b.Collider,
    };

    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        var len = direction.Length();
        if (len < 1e-12f) return false;
        direction /= len;
        return true;
    }

    // ---- helpers ------------------------------------------------------------------------------------

    /// <summary>The change of angular velocity a world torque impulse gives the body.</summary>
    internal static Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 torque)
    {
        if (torque == Vector3.Zero) return Vector3.Zero;
        if (rb.entry is not { } entry) return torque / rb.mass;
        var body = entry.Body;
        var q = body.Orientation;
        var t = ToJitter(torque);
        var local = JVector.ConjugatedTransform(in t, in q);
        var inv = body.InverseInertia;
        var scaled = JVector.Transform(in local, in inv);
        return ToNumerics(JVector.Transform(in scaled, in q));
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private static Quaternion SafeRotation(Quaternion q)
    {
        var l = q.LengthSquared();
        return l > 1e-12f && float.IsFinite(l) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Near(Vector3 a, Vector3 b) => (a - b).LengthSquared() <= PoseTolerance * PoseTolerance;

    private static bool NearRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
