namespace Quenvale.Engine;

/// <summary>
/// One shared mesh per shape name: built on first use, then handed out to every object of that shape. Round shapes
/// register their coarser versions for drawing small copies (<see cref="MeshDetail"/>).
/// Thread-safe.
/// </summary>
public static class MeshFactory
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    /// <summary>The shared mesh of a shape name, or null for a name no builder knows.</summary>
    public static Mesh? Get(string shape)
    {
        if (string.IsNullOrEmpty(shape)) return null;
        lock (Gate)
        {
            if (Cache.TryGetValue(shape, out var mesh)) return mesh;
            mesh = PrimitiveMesh.Build(shape);
            if (mesh is null) return null;
            Cache[shape] = mesh;
            MeshDetail.Register(mesh, PrimitiveMesh.CoarserVersions(shape));
            return mesh;
        }
    }

    /// <summary>
    /// Builds every shape now (on a worker at start-up), so a level's first objects and icons only copy them: building
    /// the round shapes and their coarser versions costs a first level about 10 ms otherwise.
    /// </summary>
    public static void Prewarm()
    {
        foreach (var shape in PrimitiveMesh.ShapeNames)
            if (Get(shape) is { } mesh) ModelCatalog.HullPoints(mesh);
    }

    /// <summary>True when <see cref="Get"/> can make the shape.</summary>
    public static bool Knows(string shape) => PrimitiveMesh.ShapeNames.Contains(shape);
}
