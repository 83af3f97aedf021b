using System.Numerics;

namespace Quenvale.Engine;

/// <summary>
/// A request to render one object (and its children) into a square transparent picture with an
/// orthographic camera fitted around it.
/// </summary>
public sealed class IconRequest
{
    public IconRequest(GameObject target) => this.target = target ?? throw new ArgumentNullException(nameof(target));

    public GameObject target { get; }

    public const int DefaultSize = 512;

    /// <summary>Picture width and height in pixels (8 to 2048). Default <see cref="DefaultSize"/>.</summary>
    public int size
    {
        get => _size;
        set => _size = Math.Clamp(value, 8, 2048);
    }
    private int _size = DefaultSize;

    public Color background { get; set; } = Color.clear;

    /// <summary>Empty margin around the object, as a share of its size. Default 0.1.</summary>
    public float padding
    {
        get => _padding;
        set => _padding = float.IsFinite(value) ? Math.Clamp(value, 0f, 2f) : 0.1f;
    }
    private float _padding = 0.1f;

    /// <summary>
    /// The way the icon camera looks (world space). Default: from the front and a little above. A camera
    /// given in <see cref="camera"/> overrides it with its own forward.
    /// </summary>
    public Vector3 viewDirection { get; set; } = Vector3.Normalize(new Vector3(0f, -0.45f, 1f));

    /// <summary>A scene camera whose direction the icon takes (optional).</summary>
    public Camera? camera { get; set; }

    /// <summary>The light of the icon (default: the scene's main light).</summary>
    public Light? light { get; set; }

    /// <summary>Name of the sprite made.</summary>
    public string key { get; set; } = "icon";
}
