using System.Numerics;
using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.UI;

/// <summary>
/// What a graphic needs to emit draw items: its placement in window pixels (y down), the alpha of the
/// canvas groups above it and the current clip. Items wholly outside the clip are dropped.
/// </summary>
public sealed class CanvasDrawContext
{
    private readonly DrawList _list;
    private Matrix3x2 _m;

    internal CanvasDrawContext(DrawList list) => _list = list;

    /// <summary>Window pixels per canvas unit of the canvas being drawn.</summary>
    public float scaleFactor { get; internal set; } = 1f;
    /// <summary>Product of the canvas groups' alphas above the element.</summary>
    public float groupAlpha { get; internal set; } = 1f;
    /// <summary>The clip in window pixels (the window when no mask is active).</summary>
    public Rect clip { get; internal set; }
    /// <summary>The element being drawn.</summary>
    public RectTransform rectTransform { get; private set; } = null!;
    /// <summary>Horizontal and vertical scale of the element relative to canvas units.</summary>
    public Vector2 scale { get; private set; } = Vector2.One;
    /// <summary>Window pixels per unit of the element's own space (scale factor times its scale).</summary>
    public float unitScale => scaleFactor * MathF.Min(scale.X, scale.Y);

    /// <summary>The graphic being drawn: every item it adds names it (<see cref="DrawItem.Source"/>).</summary>
    internal Graphic? source;

    internal int ScreenHeight;

    /// <summary>The graphic being drawn has the grey-scale material: its items are drawn in grey.</summary>
    internal bool grayscale;

    internal void Begin(RectTransform rt)
    {
        rectTransform = rt;
        _m = rt.LocalToCanvas;
        scale = new Vector2(new Vector2(_m.M11, _m.M12).Length(), new Vector2(_m.M21, _m.M22).Length());
    }

    /// <summary>A colour with the group alpha applied.</summary>
    public Color ApplyAlpha(Color c) => c.WithAlpha(c.a * groupAlpha);

    /// <summary>Canvas point (y up) to window pixels (y down).</summary>
    public Vector2 CanvasToPixel(Vector2 p) => new(p.X * scaleFactor, ScreenHeight - p.Y * scaleFactor);

    /// <summary>
    /// Adds an item covering <paramref name="localRect"/> (in the element's own space), placed, rotated
    /// and sized in window pixels; null when it falls wholly outside the clip.
    /// </summary>
    public DrawItem? Add(DrawKind kind, Rect localRect)
    {
        var det = _m.M11 * _m.M22 - _m.M12 * _m.M21;
        var theta = det >= 0 ? MathF.Atan2(_m.M12, _m.M11) : MathF.Atan2(-_m.M12, -_m.M11);
        var center = CanvasToPixel(Vector2.Transform(localRect.center, _m));
        var w = localRect.width * scale.X * scaleFactor;
        var h = localRect.height * scale.Y * scaleFactor;
        var bounds = PixelBounds(localRect);
        if (!bounds.Overlaps(clip) && !(bounds.width == 0 && bounds.height == 0 && clip.Contains(bounds.position))) return null;
        var item = _list.Next();
        item.Kind = kind;
        item.Rect = new Rect(center.X - w / 2f, center.Y - h / 2f, w, h);
        item.Pivot = center;
        item.Rotation = NormalizeAngle(-theta * Mathf.Rad2Deg);
        item.Grayscale = grayscale;
        item.Source = source;
        return item;
    }

    /// <summary>The axis-aligned window-pixel bounds of a local rect of the current element.</summary>
    public Rect PixelBounds(Rect localRect) => PixelBounds(localRect, _m);

    internal Rect PixelBounds(Rect localRect, Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = CanvasToPixel(Vector2.Transform(new Vector2(localRect.xMin, localRect.yMin), m));
        c[1] = CanvasToPixel(Vector2.Transform(new Vector2(localRect.xMin, localRect.yMax), m));
        c[2] = CanvasToPixel(Vector2.Transform(new Vector2(localRect.xMax, localRect.yMax), m));
        c[3] = CanvasToPixel(Vector2.Transform(new Vector2(localRect.xMax, localRect.yMin), m));
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.FromMinMax(x0, y0, x1, y1);
    }

    internal void AddRaw(DrawItem item) => _list.Add(item);

    private static float NormalizeAngle(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg <= -180f) deg += 360f;
        return MathF.Abs(deg) < 1e-4f ? 0f : deg;
    }
}
