using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// A directional light on a game object: it shines along its transform's forward (+z), with a colour, an
/// intensity and the ambient light of the scene around it. <see cref="main"/> is the first enabled one.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> Enabled = new();
    private float _intensity = 1f;

    static Light()
    {
        GameLoop.Resetting += Enabled.Clear;
    }

    /// <summary>The first enabled light, or null.</summary>
    public static Light? main
    {
        get
        {
            foreach (var l in Enabled)
                if (l.isActiveAndEnabled) return l;
            return null;
        }
    }

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;

    public float intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Light that reaches every face whatever its direction.</summary>
    public Color ambientColor { get; set; } = new(0.36f, 0.37f, 0.42f, 1f);

    /// <summary>The direction the light travels, in world space (unit length).</summary>
    public Vector3 direction
    {
        get
        {
            var d = transform.forward;
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        }
    }

    protected internal override void OnEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    protected internal override void OnDestroy() => Enabled.Remove(this);
}
