namespace Quenvale.Engine.Rendering;

/// <summary>
/// Leaves out of a frame's draw list what is wholly covered, so the rasteriser does not fill pixels that a later opaque
/// item paints over again: every item before the last opaque item that covers the whole window (a full-screen page or
/// background), and the part of a plain rectangle (a dim, a bar, a panel's back) that lies under a later opaque item's
/// solid middle, which is cut out by drawing the rectangle as the strips around it. The picture stays the same pixel
/// for pixel. Keeps its buffers between frames.
/// </summary>
public sealed class CoverCull
{
    // Covers smaller than this share of the window are not worth the strips they cost.
    private const float MinHoleShare = 1f / 32f;

    private readonly List<DrawItem> _kept = new();
    private readonly List<(int Index, Rect Solid)> _covers = new();
    private readonly Stack<Rect> _clips = new();
    private Rect[] _clipOf = new Rect[256];

    /// <summary>Items left out by the last <see cref="Apply"/> (a rectangle cut into strips counts as none).</summary>
    public int Culled { get; private set; }

    /// <summary>The last list held an opaque item over the whole window: what the host draws before the list is hidden.</summary>
    public bool CoversWindow { get; private set; }

    /// <summary>Window pixels the last list fills (rectangles and sprites; texts not counted), before and after the cut.</summary>
    public double FilledBefore { get; private set; }
    public double FilledAfter { get; private set; }

    /// <summary>
    /// Culls <paramref name="list"/> in place for a window of <paramref name="window"/>. <paramref name="opaque"/> says
    /// whether a sprite's every pixel is opaque; without it no sprite counts as a cover.
    /// </summary>
    public void Apply(DrawList list, Rect window, Func<Sprite, bool>? opaque = null)
    {
        var items = list.Mutable;
        var n = items.Count;
        Culled = 0;
        CoversWindow = false;
        if (_clipOf.Length < n) _clipOf = new Rect[Math.Max(n, _clipOf.Length * 2)];

        // Each item's clip, the last full-window cover and the solid middles of large opaque items.
        _clips.Clear();
        _covers.Clear();
        var clip = window;
        var lastCover = -1;
        var minHole = window.width * window.height * MinHoleShare;
        for (var i = 0; i < n; i++)
        {
            var item = items[i];
            if (item.Kind == DrawKind.PushClip)
            {
                _clips.Push(clip);
                clip = item.Rect.Intersect(clip);
            }
            else if (item.Kind == DrawKind.PopClip)
            {
                clip = _clips.Count > 0 ? _clips.Pop() : window;
            }
            _clipOf[i] = clip;
            if (SolidMiddle(item, opaque) is not { } solid) continue;
            solid = solid.Intersect(clip);
            if (_clips.Count == 0 && Contains(solid, window)) lastCover = i;
            else if (Area(solid) >= minHole) _covers.Add((i, Snapped(solid)));
        }
        FilledBefore = Filled(items, 0, window);

        _kept.Clear();
        if (lastCover > 0)
        {
            // Clips before a top-level item are all closed: everything before it goes.
            Culled = lastCover;
            CoversWindow = true;
        }
        else if (lastCover == 0) CoversWindow = true;
        var start = Math.Max(lastCover, 0);
        for (var i = start; i < n; i++)
        {
            var item = items[i];
            if (Hidden(item, i))
            {
                Culled++;
                continue;
            }
            if (!CutOut(list, item, i)) _kept.Add(item);
        }
        items.Clear();
        items.AddRange(_kept);
        FilledAfter = Filled(items, -1, window);
    }

    /// <summary>An item whose every pixel falls inside a later item's solid middle.</summary>
    private bool Hidden(DrawItem item, int index)
    {
        if (item.Kind is DrawKind.PushClip or DrawKind.PopClip || _covers.Count == 0) return false;
        var b = Bounds(item).Intersect(_clipOf[index]);
        if (b.width <= 0f || b.height <= 0f) return false;
        foreach (var (at, solid) in _covers)
            if (at > index && Contains(solid, b)) return true;
        return false;
    }

    /// <summary>
    /// Where an item may touch pixels: a text's letters (and outline) are given a font size of room all round, a turned
    /// item the box of its turned corners, anything else a pixel of room for filtering.
    /// </summary>
    private static Rect Bounds(DrawItem item)
    {
        var r = item.Rect;
        var m = item.Kind == DrawKind.Text ? item.FontSize + Math.Max(item.OutlineWidth, 0f) + 2f : 1f;
        if (item.Kind == DrawKind.Sprite && !string.IsNullOrEmpty(item.Sprite?.Glyph)) m = Math.Min(r.width, r.height) + 2f;
        r = new Rect(r.x - m, r.y - m, r.width + 2 * m, r.height + 2 * m);
        if (item.Rotation == 0f) return r;
        var (sin, cos) = MathF.SinCos(item.Rotation * MathF.PI / 180f);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<System.Numerics.Vector2> corners = [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax)];
        foreach (var c in corners)
        {
            var d = c - item.Pivot;
            var x = item.Pivot.X + d.X * cos - d.Y * sin;
            var y = item.Pivot.Y + d.X * sin + d.Y * cos;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y); x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        return Rect.FromMinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Draws a plain rectangle as the strips around the largest later solid middle inside it; false when none lies in it.
    /// </summary>
    private bool CutOut(DrawList list, DrawItem item, int index)
    {
        if (item.Kind != DrawKind.Rect || !IsPlainRect(item)) return false;
        var r = item.Rect;
        Rect best = default;
        var bestArea = 0f;
        foreach (var (at, solid) in _covers)
        {
            if (at <= index) continue;
            var hole = solid.Intersect(r);
            var area = Area(hole);
            if (area > bestArea)
            {
                best = hole;
                bestArea = area;
            }
        }
        if (bestArea <= 0f) return false;
        // Top and foot across the whole width, then the two sides between them.
        Strip(list, item, Rect.FromMinMax(r.xMin, r.yMin, r.xMax, best.yMin));
        Strip(list, item, Rect.FromMinMax(r.xMin, best.yMin, best.xMin, best.yMax));
        Strip(list, item, Rect.FromMinMax(best.xMax, best.yMin, r.xMax, best.yMax));
        Strip(list, item, Rect.FromMinMax(r.xMin, best.yMax, r.xMax, r.yMax));
        return true;
    }

    private void Strip(DrawList list, DrawItem from, Rect rect)
    {
        if (rect.width <= 0f || rect.height <= 0f) return;
        var strip = list.Spare();
        strip.Kind = DrawKind.Rect;
        strip.Rect = rect;
        strip.Pivot = from.Pivot;
        strip.Color = from.Color;
        strip.Grayscale = from.Grayscale;
        strip.Source = from.Source;
        _kept.Add(strip);
    }

    /// <summary>A plain rectangle: square, unturned, filled whole, no texture.</summary>
    private static bool IsPlainRect(DrawItem item) =>
        item.CornerRadius <= 0f && item.Rotation == 0f && item.Sprite is null &&
        (item.Fill == FillMethod.None || item.FillAmount >= 1f) && item.Rect.width > 0f && item.Rect.height > 0f;

    /// <summary>Where an item paints every pixel opaquely, or null: its rect less its rounded corners.</summary>
    internal static Rect? SolidMiddle(DrawItem item, Func<Sprite, bool>? opaque)
    {
        if (item.Color.a < 1f || item.Rotation != 0f) return null;
        if (item.Fill != FillMethod.None && item.FillAmount < 1f) return null;
        var r = item.Rect;
        if (r.width <= 0f || r.height <= 0f) return null;
        switch (item.Kind)
        {
            case DrawKind.Rect:
            case DrawKind.Sprite when item.Sprite is null:
                if (item.CornerRadius <= 0f) return r;
                // The corners' curves stay inside the rect less the radius on each side.
                var inset = Math.Min(item.CornerRadius, Math.Min(r.width, r.height) / 2f);
                var middle = new Rect(r.x + inset, r.y + inset, r.width - 2 * inset, r.height - 2 * inset);
                return middle.width > 0f && middle.height > 0f ? middle : null;
            case DrawKind.Sprite:
                // A kept aspect leaves bands open; a sliced sprite is opaque where its pixels are.
                if (item.PreserveAspect || opaque is null || !opaque(item.Sprite!)) return null;
                return r;
            default:
                return null;
        }
    }

    /// <summary>Whole pixels only, inward: no pixel centre lies on a cut's edge, so rounding cannot open a seam.</summary>
    private static Rect Snapped(Rect r)
    {
        var x0 = MathF.Ceiling(r.xMin);
        var y0 = MathF.Ceiling(r.yMin);
        var x1 = MathF.Floor(r.xMax);
        var y1 = MathF.Floor(r.yMax);
        return x1 > x0 && y1 > y0 ? Rect.FromMinMax(x0, y0, x1, y1) : default;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        outer.xMin <= inner.xMin && outer.yMin <= inner.yMin && outer.xMax >= inner.xMax && outer.yMax >= inner.yMax;

    private static float Area(Rect r) => r.width > 0f && r.height > 0f ? r.width * r.height : 0f;

    // The window pixels the rectangles and sprites cover, each within its clip (clips tracked afresh when unknown).
    private double Filled(List<DrawItem> items, int knownClips, Rect window)
    {
        double sum = 0;
        var clip = window;
        _clips.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (knownClips >= 0) clip = _clipOf[i];
            else if (item.Kind == DrawKind.PushClip)
            {
                _clips.Push(clip);
                clip = item.Rect.Intersect(clip);
            }
            else if (item.Kind == DrawKind.PopClip) clip = _clips.Count > 0 ? _clips.Pop() : window;
            if (item.Kind is not (DrawKind.Rect or DrawKind.Sprite) || item.Color.a <= 0f) continue;
            sum += Area(item.Rect.Intersect(clip));
        }
        _clips.Clear();
        return sum;
    }
}
