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
    /// <summary>With <see cref="Wrap"/>: a word wider than the line is cut between its characters rather than overflowing.</summary>
    public bool BreakWords;
    public bool Bold;
    public Color OutlineColor = Color.clear;
    public float OutlineWidth;
    public float LineSpacing = 1f;

    /// <summary>The graphic that made this item, for checks of what is drawn; the host does not read it.</summary>
    public object? Source;

    /// <summary>Back to the state of a new item (for reuse from <see cref="DrawList.Next"/>).</summary>
    internal void Reset()
    {
        Kind = default;
        Rect = default;
        Pivot = default;
        Rotation = 0f;
        Color = Color.white;
        CornerRadius = 0f;
        Grayscale = false;
        Sprite = null;
        Sliced = false;
        BorderScale = 1f;
        Fill = default;
        FillAmount = 1f;
        PreserveAspect = false;
        Text = null;
        Runs = null;
        FontSize = 0f;
        Alignment = TextAnchor.MiddleCenter;
        Wrap = true;
        BreakWords = false;
        Bold = false;
        OutlineColor = Color.clear;
        OutlineWidth = 0f;
        LineSpacing = 1f;
        Source = null;
    }
}

/// <summary>
/// The items of one frame, in draw order (first drawn first, so last is on top). Items taken with <see cref="Next"/>
/// are reused from frame to frame, so a steady frame allocates none: they are valid until the next <see cref="Clear"/>.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _items = new();
    private readonly List<DrawItem> _pool = new();
    private int _pooled;

    public IReadOnlyList<DrawItem> Items => _items;

    public void Clear()
    {
        _items.Clear();
        _pooled = 0;
    }

    public void Add(DrawItem item) => _items.Add(item);

    /// <summary>A fresh item (all fields at their defaults) added at the end of the list.</summary>
    public DrawItem Next()
    {
        var item = Spare();
        _items.Add(item);
        return item;
    }

    /// <summary>A fresh pooled item that is not in the list (a pass that rebuilds the list places it).</summary>
    internal DrawItem Spare()
    {
        DrawItem item;
        if (_pooled < _pool.Count)
        {
            item = _pool[_pooled];
            item.Reset();
        }
        else
        {
            item = new DrawItem();
            _pool.Add(item);
        }
        _pooled++;
        return item;
    }
    internal List<DrawItem> Mutable => _items;
}
