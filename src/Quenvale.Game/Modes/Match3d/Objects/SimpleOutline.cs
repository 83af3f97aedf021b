using Quenvale.Engine;

namespace Quenvale.Game.Modes.Match3d.Objects;

/// <summary>
/// The highlight of a room object: the shared fill and mask outline materials appended to each renderer's list
/// (selection and tutorial focus), plus the overlay for a tip pulse. An object already outlined keeps its state.
/// </summary>
public sealed class SimpleOutline : Component
{
    /// <summary>The three shared materials.</summary>
    public static Material globalFillMaterial { get; private set; } = CreateFillMaterial();
    public static Material globalMaskMaterial { get; private set; } = CreateMaskMaterial();
    public static Material globalOverlayMaterial { get; private set; } = CreateOverlayMaterial();

    /// <summary>Meshes already smoothed in this run (main thread only).</summary>
    public static readonly HashSet<Mesh> alreadyUsedMeshes = new();

    public List<MeshRenderer> renderers { get; } = new();
    public List<Mesh> meshes { get; } = new();

    /// <summary>Sets the three shared materials (at start-up, from the splash's scene data).</summary>
    public static void ApplyMaterials(Material fill, Material mask, Material overlay)
    {
        globalFillMaterial = fill;
        globalMaskMaterial = mask;
        globalOverlayMaterial = overlay;
    }

    /// <summary>The game's outline fill: a white rim drawn around the object's silhouette.</summary>
    public static Material CreateFillMaterial() => new("OutlineFill")
    {
        role = MaterialRole.OutlineFill,
        outlineColor = Color.white,
        outlineWidth = 0.06f,
    };

    public static Material CreateMaskMaterial() => new("OutlineMask") { role = MaterialRole.OutlineMask };

    /// <summary>The tip pulse's overlay: a pale yellow wash over the object.</summary>
    public static Material CreateOverlayMaterial() => new("OutlineOverlay") { role = MaterialRole.OutlineOverlay, color = new Color(1f, 1f, 0.6f, 0.5f) };

    public bool HasOutline => renderers.Any(r => r is not null && (r.sharedMaterials.Contains(globalFillMaterial) || r.sharedMaterials.Contains(globalMaskMaterial)));
    public bool HasOverlay => renderers.Any(r => r is not null && r.sharedMaterials.Contains(globalOverlayMaterial));

    public void AddOutlineMaterials(bool isForHint)
    {
        foreach (var renderer in renderers)
        {
            var list = renderer is null ? new List<Material>() : renderer.sharedMaterials.ToList();
            if (list.Contains(globalMaskMaterial) || list.Contains(globalFillMaterial)) continue;
            list.Add(globalFillMaterial);
            list.Add(globalMaskMaterial);
            if (isForHint) list.Add(globalOverlayMaterial);
            else list.Remove(globalOverlayMaterial);
            renderer?.SetSharedMaterials(list);
        }
    }

    public void RemoveOutlineMaterials()
    {
        foreach (var renderer in renderers)
        {
            if (renderer is null) continue;
            var list = renderer.sharedMaterials.ToList();
            list.Remove(globalFillMaterial);
            list.Remove(globalMaskMaterial);
            list.Remove(globalOverlayMaterial);
            renderer.SetSharedMaterials(list);
        }
    }
}
