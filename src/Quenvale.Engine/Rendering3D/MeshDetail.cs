namespace Quenvale.Engine;

/// <summary>
/// Coarser versions of the round shapes for drawing their small copies. A version is drawn only where it strays from
/// the full mesh by less than <see cref="MaxErrorPixels"/> on screen, so the picture stays within half a pixel of the
/// full mesh's while a pile of small balls costs a third of the triangles. Colliders and bounds keep the full mesh.
/// </summary>
public static class MeshDetail
{
    /// <summary>How far on screen a coarser version may stray from the full mesh.</summary>
    public const float MaxErrorPixels = 0.5f;

    /// <summary>A coarser version and how far its surface strays from the full shape at most, in local units.</summary>
    public readonly record struct Level(Mesh Mesh, float Deviation);

    private static readonly object Gate = new();
    private static readonly Dictionary<int, Level[]> Coarser = new();

    /// <summary>Registers the coarser versions of a mesh, from fine to coarse.</summary>
    public static void Register(Mesh full, IReadOnlyList<Level> coarser)
    {
        ArgumentNullException.ThrowIfNull(full);
        ArgumentNullException.ThrowIfNull(coarser);
        if (coarser.Count == 0) return;
        lock (Gate) Coarser[full.InstanceId] = coarser.ToArray();
    }

    /// <summary>
    /// The mesh to draw for <paramref name="full"/> where one of its local units covers
    /// <paramref name="pixelsPerUnit"/> screen pixels: the coarsest version that strays less than half a pixel.
    /// </summary>
    public static Mesh For(Mesh full, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) return full;
        Level[]? levels;
        lock (Gate)
            if (!Coarser.TryGetValue(full.InstanceId, out levels)) return full;
        var pick = full;
        foreach (var level in levels)
        {
            if (level.Deviation * pixelsPerUnit > MaxErrorPixels) break;
            pick = level.Mesh;
        }
        return pick;
    }
}
