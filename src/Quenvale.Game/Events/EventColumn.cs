using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui.Widgets;

namespace Quenvale.Game.Events;

/// <summary>
/// A column of the home screen's event buttons: the shown children stack from the top in sibling order, never past
/// the column's bottom. What does not fit goes on in a second lane on the outer side when the panel has room there
/// (a wide window), and is scaled down to fit otherwise, so every button stays whole and tappable. A button's
/// height is what it draws (its circle, glow, plate and bar), not its container's, so a bar that hangs below the
/// circle never covers the next button.
/// </summary>
public sealed class EventColumn : Behaviour
{
    public float spacing { get; set; } = 16f;

    /// <summary>The smallest scale a crowded column shrinks its buttons to before it gives them a second lane.</summary>
    public const float MinScale = 0.75f;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var root = (RectTransform)transform;
        var shown = _shown;
        shown.Clear();
        for (var i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
            var any = false;
            for (var k = 0; k < child.childCount; k++) any |= child.GetChild(k).gameObject.activeSelf;
            if (any) shown.Add(child);
        }
        var height = Math.Max(1f, root.rect.height);
        _extents.Clear();
        foreach (var child in shown) _extents[child] = Extent(child);
        var lanes = !FitsIn(shown, height, MinScale) && HasOuterRoom(root) ? 2 : 1;
        var scale = Fit(shown, height, lanes);
        var outward = root.anchoredPosition.X < 0 ? -1f : 1f;
        var laneStep = (root.rect.width + spacing) * outward;
        int lane = 0;
        var y = height / 2f;
        foreach (var child in shown)
        {
            var (top, bottom) = _extents[child];
            var h = (top - bottom) * scale;
            if (y - h < -height / 2f - 0.5f && lane < lanes - 1)
            {
                lane++;
                y = height / 2f;
            }
            child.localScale = new Vector3(scale, scale, 1f);
            child.anchoredPosition = new Vector2(lane * laneStep, y - top * scale);
            y -= h + spacing * scale;
        }
    }

    /// <summary>The largest scale (at most 1) at which the buttons fit.</summary>
    private float Fit(List<RectTransform> shown, float height, int lanes)
    {
        var scale = 1f;
        while (scale > 0.05f && !FitsIn(shown, height, scale, lanes)) scale *= 0.98f;
        return scale;
    }

    /// <summary>Whether the buttons stack within <paramref name="height"/> at a scale, filling lanes top to bottom.</summary>
    private bool FitsIn(List<RectTransform> shown, float height, float scale, int lanes = 1)
    {
        int lane = 0;
        var used = 0f;
        foreach (var child in shown)
        {
            var (top, bottom) = _extents[child];
            var h = (top - bottom) * scale;
            var next = used == 0f ? h : used + spacing * scale + h;
            if (next <= height + 0.5f) { used = next; continue; }
            if (++lane >= lanes || h > height + 0.5f) return false;
            used = h;
        }
        return true;
    }

    // Kept from frame to frame: the column arranges itself every frame and should not allocate doing so.
    private readonly List<RectTransform> _shown = new();
    private readonly Dictionary<RectTransform, (float top, float bottom)> _extents = new();

    /// <summary>
    /// The top and bottom of what a button draws, in its container's units from its pivot: every shown part, the
    /// container's own box when nothing is. A streak burst flies over the button for a moment and is left out, so
    /// the column does not jump while it plays.
    /// </summary>
    public static (float top, float bottom) Extent(RectTransform slot)
    {
        var top = float.NegativeInfinity;
        var bottom = float.PositiveInfinity;
        for (var i = 0; i < slot.childCount; i++)
            if (slot.GetChild(i) is RectTransform part) Measure(part, Matrix3x2.Identity, ref top, ref bottom);
        if (top < bottom)
        {
            var r = slot.rect;
            return (r.yMax, r.yMin);
        }
        return (top, bottom);
    }

    private static void Measure(RectTransform part, Matrix3x2 toSlot, ref float top, ref float bottom)
    {
        if (!part.gameObject.activeSelf || part.GetComponent<StreakIncrementLayout>() is not null) return;
        var s = part.localScale;
        var m = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(part.localAngle * Mathf.Deg2Rad) *
                Matrix3x2.CreateTranslation(part.PivotInParent) * toSlot;
        var r = part.rect;
        if (r.width > 0f && r.height > 0f)
        {
            Corner(new Vector2(r.xMin, r.yMin), m, ref top, ref bottom);
            Corner(new Vector2(r.xMin, r.yMax), m, ref top, ref bottom);
            Corner(new Vector2(r.xMax, r.yMax), m, ref top, ref bottom);
            Corner(new Vector2(r.xMax, r.yMin), m, ref top, ref bottom);
        }
        for (var i = 0; i < part.childCount; i++)
            if (part.GetChild(i) is RectTransform child) Measure(child, m, ref top, ref bottom);
    }

    private static void Corner(Vector2 corner, Matrix3x2 m, ref float top, ref float bottom)
    {
        var y = Vector2.Transform(corner, m).Y;
        top = Math.Max(top, y);
        bottom = Math.Min(bottom, y);
    }

    /// <summary>Whether the panel leaves a lane's width beside the column on its outer side.</summary>
    private static bool HasOuterRoom(RectTransform root)
    {
        if (root.parent is not RectTransform panel) return false;
        var outerEdge = Math.Abs(root.anchoredPosition.X) + root.rect.width * 1.5f + 16f;
        return outerEdge <= panel.rect.width / 2f;
    }
}
