using System.Numerics;
using System.Runtime.CompilerServices;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Physics3D;

namespace Quenvale.Engine;

/// <summary>
/// Turns model addresses ("Models/cube?c=#D55E00") into prop objects: the shape's shared mesh, a renderer
/// in the address's colours and a collider matching the shape (a box for the cube, a sphere for round
/// balls, a convex hull of the mesh otherwise). The asset catalog holds one inactive template per address
/// under "Models/"; <see cref="Instantiate(string, Transform?)"/> makes the live objects. An address that
/// cannot be used is logged and gives a grey placeholder cube.
/// </summary>
public static class ModelCatalog
{
    public const string Prefix = ModelAddress.Prefix;

    private static readonly Color PlaceholderColor = new(0.62f, 0.62f, 0.66f);

    /// <summary>Adds the "Models/" factory to a catalog (the default catalog has it already).</summary>
    public static void Register(AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.RegisterPrefix(Prefix, key => CreateTemplate(key));
    }

    /// <summary>An inactive template object for an address (what the asset catalog caches).</summary>
    public static GameObject CreateTemplate(string address)
    {
        var go = Build(address, null);
        go.SetActive(false);
        go.name = "Template " + go.name;
        return go;
    }

    /// <summary>A new, active prop object for an address under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(string address, Transform? parent = null) => Build(address, parent);

    /// <summary>A new, active copy of a template (or any object) made by this catalog.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var source = template.GetComponent<ModelSource>()
                     ?? throw new ArgumentException($"'{template.name}' was not made from a model address.", nameof(template));
        var go = Build(source.address, parent, logErrors: false);
        go.transform.localScale = template.transform.localScale;
        go.layer = template.layer;
        go.tag = template.tag;
        return go;
    }

    private static GameObject Build(string address, Transform? parent, bool logErrors = true)
    {
        var valid = ModelAddress.TryParse(address, out var parsed, out var error);
        if (!valid)
        {
            if (logErrors) Log.Error($"Model \"{address}\" cannot be made: {error}; using a placeholder cube");
            parsed = new ModelAddress("cube", PlaceholderColor, null);
        }
        var mesh = MeshFactory.Get(parsed.Shape)!;
        var go = new GameObject(parsed.Shape, ui: false, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SetSharedMaterials(new[]
        {
            new Material(parsed.Shape)
            {
                color = parsed.Color,
                secondColor = parsed.SecondColor ?? Shade(parsed.Color),
            },
        });
        AddCollider(go, parsed.Shape, mesh);
        var src = go.AddComponent<ModelSource>();
        src.address = address ?? "";
        src.isValid = valid;
        return go;
    }

    /// <summary>The collider that matches a shape's mesh.</summary>
    public static Collider AddCollider(GameObject go, string shape, Mesh mesh)
    {
        var b = mesh.bounds;
        switch (shape)
        {
            case "cube":
            {
                var box = go.AddComponent<BoxCollider>();
                box.center = b.center;
                box.size = b.size;
                return box;
            }
            case "sphere" or "ball":
            {
                var sphere = go.AddComponent<SphereCollider>();
                sphere.center = b.center;
                sphere.radius = MathF.Max(b.extents.X, MathF.Max(b.extents.Y, b.extents.Z));
                return sphere;
            }
            default:
            {
                var hull = go.AddComponent<MeshCollider>();
                hull.ShareHullPoints(HullPoints(mesh));
                return hull;
            }
        }
    }

    private sealed record HullEntry(int Version, Vector3[] Points);

    private static readonly ConditionalWeakTable<Mesh, HullEntry> Hulls = new();

    /// <summary>
    /// A mesh's distinct finite corners, worked out once per mesh version and shared by every collider made from it
    /// (a large level makes hundreds of copies of a few shapes).
    /// </summary>
    internal static Vector3[] HullPoints(Mesh mesh)
    {
        if (Hulls.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version) return entry.Points;
        var points = mesh.positions.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)).Distinct().ToArray();
        Hulls.AddOrUpdate(mesh, new HullEntry(mesh.Version, points));
        return points;
    }

    // A darker version of the main colour, for two-coloured shapes given one colour.
    private static Color Shade(Color c) => new(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, c.a);
}
