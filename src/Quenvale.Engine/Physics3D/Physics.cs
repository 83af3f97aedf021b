using System.Numerics;

namespace Quenvale.Engine.Physics3D;

/// <summary>
/// The physics world of the scene: settings, stepping and queries. Bodies and colliders are components
/// (<see cref="Rigidbody"/>, <see cref="BoxCollider"/>...). The world is stepped by game code through
/// <see cref="Simulate"/> (<see cref="SimulationMode.Script"/>, the default) or on every fixed step of the
/// frame loop (<see cref="SimulationMode.FixedUpdate"/>). Settings return to their defaults when the
/// frame loop resets. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2): what ray casts test unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int AllLayers = ~0;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static readonly int[] IgnoredLayers = new int[32];
    private static readonly HashSet<(int, int)> IgnoredPairs = new();
    private static SimulationMode _simulationMode = SimulationMode.Script;
    private static Vector3 _gravity = DefaultGravity;
    private static int _solverIterations = 6;
    private static int _substeps = 2;
    private static int _maxStepsPerFrame = DefaultMaxStepsPerFrame;

    /// <summary>What <see cref="maxStepsPerFrame"/> returns to when the frame loop resets.</summary>
    public const int DefaultMaxStepsPerFrame = 2;

    static Physics()
    {
        GameLoop.Resetting += ResetSettings;
    }

    /// <summary>Who steps the world. Default <see cref="SimulationMode.Script"/>: nothing steps it unless game code does.</summary>
    public static SimulationMode simulationMode
    {
        get => _simulationMode;
        set
        {
            _simulationMode = value;
            PhysicsScene.EnsureHooked();
        }
    }

    /// <summary>Acceleration of gravity for bodies that use it. Default (0, -9.81, 0).</summary>
    public static Vector3 gravity
    {
        get => _gravity;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) _gravity = value;
        }
    }

    /// <summary>Whether ray casts report triggers when a query does not say. Default true.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Solver iterations per sub-step (at least 1). Default 6.</summary>
    public static int defaultSolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Max(1, value);
    }

    /// <summary>Sub-steps of each step (1 to 16); more make piles steadier at some cost. Default 2.</summary>
    public static int substepCount
    {
        get => _substeps;
        set => _substeps = Math.Clamp(value, 1, 16);
    }

    /// <summary>
    /// Steps the automatic mode takes in one frame at most (at least 1). After a long frame the frame loop owes several
    /// fixed steps; a large pile's steps would make the next frame long too, and that one bring the next catch-up. The
    /// steps past this are dropped, so the world falls that far behind the loop's clock (it runs slower only while frames
    /// take longer than this many fixed steps); each step it takes is the same as ever.
    /// </summary>
    public static int maxStepsPerFrame
    {
        get => _maxStepsPerFrame;
        set => _maxStepsPerFrame = Math.Max(1, value);
    }

    /// <summary>Longest sub-step; a long step is cut into more sub-steps so it stays stable.</summary>
    internal static float maxSubstepSeconds => 1f / 100f;

    /// <summary>
    /// Advances the world by <paramref name="step"/> seconds, then reports triggers and collisions.
    /// Only in <see cref="SimulationMode.Script"/>: in the automatic mode the frame loop steps it, and a call is refused with an error.
    /// </summary>
    public static void Simulate(float step)
    {
        if (_simulationMode != SimulationMode.Script)
        {
            Log.Error("Physics.Simulate can only be called when the simulation mode is Script");
            return;
        }
        PhysicsScene.EnsureHooked();
        PhysicsScene.Current.Step(step);
    }

    /// <summary>Matches the physics world to transforms moved by game code (queries and steps do this by themselves).</summary>
    public static void SyncTransforms() => PhysicsScene.Current.Sync();

    // ---- ray casts ----------------------------------------------------------------------------------

    /// <summary>Casts a ray and reports the nearest collider it hits on the given layers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsScene.Current.Raycast(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction), out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsScene.Current.RaycastAll(origin, direction, maxDistance, layerMask, HitTriggers(queryTriggerInteraction));

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>; the nearest hit is reported.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        var len = d.Length();
        if (len <= 0f || !float.IsFinite(len)) { hitInfo = default; return false; }
        return Raycast(start, d, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every collider that overlaps a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsScene.Current.OverlapSphere(position, radius, layerMask, HitTriggers(queryTriggerInteraction));

    // ---- layers -------------------------------------------------------------------------------------

    /// <summary>Makes colliders on two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32)
            throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0 to 31.");
        if (ignore)
        {
            IgnoredLayers[layer1] |= 1 << layer2;
            IgnoredLayers[layer2] |= 1 << layer1;
        }
        else
        {
            IgnoredLayers[layer1] &= ~(1 << layer2);
            IgnoredLayers[layer2] &= ~(1 << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (IgnoredLayers[layer1] & (1 << layer2)) != 0;

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        var key = PairKey(collider1, collider2);
        if (ignore) IgnoredPairs.Add(key); else IgnoredPairs.Remove(key);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        IgnoredPairs.Count > 0 && IgnoredPairs.Contains(PairKey(collider1, collider2));

    private static (int, int) PairKey(Collider a, Collider b) =>
        a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);

    private static bool HitTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    private static void ResetSettings()
    {
        _simulationMode = SimulationMode.Script;
        _maxStepsPerFrame = DefaultMaxStepsPerFrame;
        _gravity = DefaultGravity;
        _solverIterations = 6;
        _substeps = 2;
        queriesHitTriggers = true;
        Array.Clear(IgnoredLayers);
        IgnoredPairs.Clear();
    }
}
