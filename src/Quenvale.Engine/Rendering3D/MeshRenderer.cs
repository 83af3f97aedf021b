namespace Quenvale.Engine;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with a list of materials: the first
/// <see cref="MaterialRole.Surface"/> one colours it; outline materials appended to the list (or
/// <see cref="outlineEnabled"/>) draw the outline, an overlay material a pulsing highlight. Float
/// properties such as "_Level" (frost) are read from the surface material.
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly List<Material> _materials = new();

    public bool enabled { get; set; } = true;

    /// <summary>Drawn only when set (and enabled, with an active object).</summary>
    public bool visible { get; set; } = true;

    /// <summary>Kept for callers that ask; the room is drawn without shadows.</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>An outline without outline materials; its colour and width are below.</summary>
    public bool outlineEnabled { get; set; }
    public Color outlineColor { get; set; } = Color.white;
    public float outlineWidth { get; set; } = 0.04f;

    /// <summary>The material list in order (shared materials: changing one changes every renderer using it).</summary>
    public IReadOnlyList<Material> sharedMaterials => _materials;

    /// <summary>Replaces the material list.</summary>
    public void SetSharedMaterials(IEnumerable<Material> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        var list = materials.Where(m => m is not null).ToList();
        _materials.Clear();
        _materials.AddRange(list);
    }

    /// <summary>The surface material, or the first material; setting it replaces the surface (or adds it first).</summary>
    public Material? sharedMaterial
    {
        get => _materials.FirstOrDefault(m => m.role == MaterialRole.Surface) ?? _materials.FirstOrDefault();
        set
        {
            var i = _materials.FindIndex(m => m.role == MaterialRole.Surface);
            if (value is null)
            {
                if (i >= 0) _materials.RemoveAt(i);
                return;
            }
            if (i >= 0) _materials[i] = value;
            else _materials.Insert(0, value);
        }
    }

    /// <summary>
    /// This renderer's own surface material: a shared one is copied the first time it is asked for, so
    /// changes (a frost level, say) stay on this object.
    /// </summary>
    public Material material
    {
        get
        {
            var i = _materials.FindIndex(m => m.role == MaterialRole.Surface);
            if (i >= 0 && _ownsSurface) return _materials[i];
            var copy = i >= 0 ? new Material(_materials[i]) { name = _materials[i].name + " (Instance)" } : new Material(name);
            if (i >= 0) _materials[i] = copy;
            else _materials.Insert(0, copy);
            _ownsSurface = true;
            return copy;
        }
        set
        {
            sharedMaterial = value;
            _ownsSurface = true;
        }
    }
    private bool _ownsSurface;

    /// <summary>The outline material of the list, when one is there.</summary>
    public Material? outlineMaterial => _materials.FirstOrDefault(m => m.role == MaterialRole.OutlineFill);

    /// <summary>True when an outline is drawn: <see cref="outlineEnabled"/> or an outline material in the list.</summary>
    public bool hasOutline => outlineEnabled || _materials.Exists(m => m.role == MaterialRole.OutlineFill);

    /// <summary>True when an overlay material is in the list.</summary>
    public bool hasOverlay => _materials.Exists(m => m.role == MaterialRole.OutlineOverlay);

    /// <summary>Sets a float property (e.g. "_Level") on this renderer's own surface material.</summary>
    public void SetFloat(string property, float value) => material.SetFloat(property, value);

    /// <summary>The world-space box around the mesh, or a zero box at the object's position without one.</summary>
    public MeshBounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            var world = transform.localToWorldMatrix;
            return mesh is null ? new MeshBounds(transform.position, default) : mesh.bounds.Transformed(world);
        }
    }
}
