using System.Numerics;

namespace Quenvale.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A filled rectangle, rounded when <see cref="DrawItem.CornerRadius"/> is above zero.</summary>
    Rect,
    /// <summary>A sprite stretched, nine-sliced or filled into the rect.</summary>
    Sprite,
    /// <summary>Text laid out inside the rect.</summary>
    Text,
    /// <summary>From here to the matching PopClip, draw only inside <see cref="DrawItem.Rect"/>.</summary>
    PushClip,
    PopClip,
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A run of text in one colour (rich-text colour tags split a text into runs).</summary>
public readonly record struct TextRun(string Text, Color Color)
{
    /// <summary>The run is bold (rich-text &lt;b&gt;), whatever the item's own <see cref="DrawItem.Bold"/>.</summary>
    public bool Bold { get; init; }
}

/// <summary>
/// One thing for the host to draw, in window pixels, y down. <see cref="Rect"/> is the unrotated
/// rectangle; it is turned by <see cref="Rotation"/> degrees (clockwise on screen) about
/// <see cref="Pivot"/>, a point in window pixels.
/// </summary>
public sealed class DrawItem
{
    public DrawKind Kind;
    public Rect Rect;
    public Vector2 Pivot;
    public float Rotation;
    public Color Color = Color.white;
    public float CornerRadius;
    /// <summary>Draw in shades of grey (each pixel's luminance, alpha kept): the grey-scale UI material.</summary>
    public bool Grayscale;

    public Sprite? Sprite;
    /// <summary>Nine-slice: draw the sprite's <see cref="Sprite.Border"/> at this pixel scale.</summary>
    public bool Sliced;
    public float BorderScale = 1f;
    public FillMethod Fill;
    public float FillAmount = 1f;
    /// <summary>Keep the sprite's aspect inside the rect.</summary>
    public bool PreserveAspect;

    public string? Text;
    /// <summary>Coloured runs of the text; when null the whole text has <see cref="Color"/>.</summary>
    public IReadOnlyList<TextRun>? Runs;
    public float FontSize;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    public bool Bold;
    public Color OutlineColor = Color.clear;
    public float OutlineWidth;
    public float LineSpacing = 1f;

    /// <summary>The graphic that made this item, for checks of what is drawn; the host does not read it.</summary>
    public object? Source;
}

/// <summary>The items of one frame, in draw order (first drawn first, so last is on top).</summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = new();

    public IReadOnlyList<DrawItem> Items => _items;
    public void Clear() => _items.Clear();
    public void Add(DrawItem item) => _items.Add(item);
    internal List<DrawItem> Mutable => _items;
}
