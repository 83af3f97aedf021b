using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.Match3d.Boosters;

namespace Quenvale.Game.Modes.Match3d.Objects;

/// <summary>
/// Makes the scene object of one instance of a kind from its model address: a root on the pick layer with the
/// body, the behaviour and the outline, and the generated mesh (renderer and collider) as its child.
/// </summary>
public static class MatchableObjectFactory
{
    public const string Tag = "MatchableObject";
    /// <summary>Local scale of an object template in the room (meshes are about one unit across).</summary>
    public const float TemplateScale = 1.5f;

    /// <summary>Makes the mesh object of an address under a parent; null when it cannot (replaceable in tests).</summary>
    public static Func<string, Transform, GameObject?> InstantiateModel { get; set; } = DefaultModel;

    public static void Reset() => InstantiateModel = DefaultModel;

    /// <summary>One instance of <paramref name="kind"/> under <paramref name="parent"/>, or null (logged) when it cannot be made.</summary>
    public static MatchableObjectBehavior? Instantiate(RuntimeMatchableObject kind, Transform? parent)
    {
        var key = kind.ModelAddress;
        GameObject? model = null;
        var root = new GameObject(key ?? "Matchable") { layer = MatchableObjectBehavior.PickLayer, tag = Tag };
        root.transform.SetParent(parent);
        try
        {
            if (string.IsNullOrEmpty(key)) throw new InvalidOperationException("the kind has no model address");
            model = InstantiateModel(key, root.transform) ?? throw new InvalidOperationException("no model");
        }
        catch (Exception e)
        {
            L.E(string.Format("Prefab: {0} error: {1}", key, e.Message), true);
            EngineObject.Destroy(root);
            return null;
        }
        model.name = "Mesh";
        model.layer = MatchableObjectBehavior.PickLayer;
        var collider = SimplifyCollider(model);
        root.transform.localScale = new Vector3(TemplateScale);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.angularDrag = 0.5f;
        var outline = root.AddComponent<SimpleOutline>();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true)) outline.renderers.Add(r);
        foreach (var f in model.GetComponentsInChildren<MeshFilter>(true))
            if (f.sharedMesh is { } mesh) outline.meshes.Add(mesh);
        var behaviour = root.AddComponent<MatchableObjectBehavior>();
        behaviour.thisRigidbody = body;
        behaviour.thisCollider = collider ?? model.GetComponentInChildren<Collider>(true);
        behaviour.simpleOutline = outline;
        behaviour.meshTransform = model.transform;
        behaviour.RecordMeshRest();
        behaviour.MatchableObject = kind;
        if (kind.Type == CollectableItemType.Magnet)
        {
            var magnet = root.AddComponent<MagnetBooster>();
            magnet.pos1 = Point("Pos1", root.transform, new Vector3(-0.3f, -0.6f, 0f));
            magnet.pos2 = Point("Pos2", root.transform, new Vector3(0.3f, -0.6f, 0f));
        }
        return behaviour;
    }

    /// <summary>
    /// A pile of a few hundred convex hulls is too slow to step each frame, so a hull becomes the primitive that
    /// fits the mesh's bounds (a capsule for long round shapes, else a box); boxes and spheres stay as they are.
    /// </summary>
    private static Collider? SimplifyCollider(GameObject model)
    {
        var hull = model.GetComponent<MeshCollider>();
        if (hull is null) return model.GetComponent<Collider>();
        var mesh = model.GetComponent<MeshFilter>()?.sharedMesh;
        EngineObject.DestroyImmediate(hull);
        var bounds = mesh?.bounds ?? new MeshBounds(Vector3.Zero, Vector3.One);
        var size = bounds.size;
        var shape = model.GetComponent<ModelSource>()?.address ?? string.Empty;
        if (shape.StartsWith("Models/capsule", StringComparison.Ordinal) || shape.StartsWith("Models/cylinder", StringComparison.Ordinal))
        {
            var capsule = model.AddComponent<CapsuleCollider>();
            capsule.center = bounds.center;
            capsule.radius = MathF.Max(0.05f, MathF.Max(size.X, size.Z) / 2f);
            capsule.height = MathF.Max(size.Y, capsule.radius * 2f);
            capsule.direction = 1;
            return capsule;
        }
        var box = model.AddComponent<BoxCollider>();
        box.center = bounds.center;
        box.size = size;
        return box;
    }

    private static Transform Point(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.localPosition = local;
        return go.transform;
    }

    private static GameObject? DefaultModel(string address, Transform parent) => ModelCatalog.Instantiate(address, parent);
}
