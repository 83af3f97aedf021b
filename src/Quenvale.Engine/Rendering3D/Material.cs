namespace Quenvale.Engine;

/// <summary>
/// How a mesh is drawn: a main and a second colour (the mesh's accents pick the second), a role (surface
/// or an outline pass, with the outline's colour and width) and a bag of named float properties such as
/// "_Level" of the frost (1 = no frost, 0 = full frost). Materials may be shared by many renderers.
/// </summary>
public sealed class Material
{
    public const string LevelProperty = "_Level";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "Material") => this.name = name;

    /// <summary>A copy with its own property bag.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        secondColor = source.secondColor;
        role = source.role;
        outlineColor = source.outlineColor;
        outlineWidth = source.outlineWidth;
        foreach (var (k, v) in source._floats) _floats[k] = v;
    }

    public string name { get; set; }
    public Color color { get; set; } = Color.white;
    public Color secondColor { get; set; } = Color.white;
    public MaterialRole role { get; set; }
    public Color outlineColor { get; set; } = Color.white;

    /// <summary>Outline width in world units (how far the hull is pushed out).</summary>
    public float outlineWidth { get; set; } = 0.04f;

    public void SetFloat(string property, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        _floats[property] = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The property's value, or 0 when it was never set.</summary>
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public bool HasProperty(string property) => _floats.ContainsKey(property);

    /// <summary>The property's value, or <paramref name="fallback"/> when it was never set.</summary>
    public float GetFloatOr(string property, float fallback) => _floats.TryGetValue(property, out var v) ? v : fallback;

    public override string ToString() => name;
}
