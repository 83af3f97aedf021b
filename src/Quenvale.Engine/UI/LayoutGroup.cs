/*
 * Shared base for layout groups: it keeps the list of children to arrange, the group's own size
 * wishes per axis, and the arithmetic for aligning and placing a child. In a LayoutRebuilder pass
 * the horizontal input call refills the child list, and the later vertical input and set-layout
 * calls can then work from that same list. Totals stored through SetLayoutInputForAxis come back
 * out of the ILayoutElement properties, which is how an enclosing group learns this group's size.
 * Property changes and enabling or disabling only mark layout dirty; the pass itself runs later.
 */
using System.Numerics;
using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.UI;

/// <summary>
/// Base of the groups that place their active children (except those that ignore layout). Children are
/// anchored to the group's top-left corner and positioned from it, y measured downwards.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the width total and Y the height total. They start at zero, which LayoutUtility
    /// counts as an opinion because it skips only negative values and NaN.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// Refills the list in sibling order with the active RectTransform children. An override that
    /// skips this base call leaves the list from the previous pass in place.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = transform;
        for (var k = 0; k < t.childCount; k++)
        {
            if (t.GetChild(k) is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            var ignore = false;
            var components = rt.gameObject.components;
            // One live component asking to be ignored is enough to leave the child out; a disabled
            // one has no say.
            for (var j = 0; j < components.Count; j++)
                if (components[j] is ILayoutIgnorer i && LayoutRebuilder.IsLive(components[j])) ignore |= i.ignoreLayout;
            if (!ignore) rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.X;
    public virtual float preferredWidth => _totalPreferred.X;
    public virtual float flexibleWidth => _totalFlexible.X;
    public virtual float minHeight => _totalMin.Y;
    public virtual float preferredHeight => _totalPreferred.Y;
    public virtual float flexibleHeight => _totalFlexible.Y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible;
        }
        else
        {
            _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>
    /// Turns the anchor's number into 0, 0.5 or 1: the remainder by 3 gives the column, the integer
    /// quotient the row. Value 5 gives 2 * 0.5 = 1 across and 1 * 0.5 = 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    protected float PaddingOnAxis(int axis) => axis == 0 ? _padding.horizontal : _padding.vertical;

    /// <summary>Offset from the start edge that aligns content of the given size within the padded rect.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + PaddingOnAxis(axis);
        var available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        // Negative when the content is too big, so centred content then overflows both edges. With
        // 200 available, 120 required, left padding 10 and alignment 0.5, the offset is 10 + 80 *
        // 0.5 = 50.
        var surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at a distance from the top-left, keeping its size on that axis.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        SetChildAlongAxis(rect, axis, pos, axis == 0 ? rect.rect.width : rect.rect.height);

    /// <summary>Places and sizes a child at a distance from the top-left on one axis.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        // Read before the anchors move, since changing them can change the rect's size; writing it
        // back as sizeDelta keeps the size on the axis not being set.
        var current = rect.rect.size;
        var topLeft = new Vector2(0, 1);
        if (rect.anchorMin != topLeft || rect.anchorMax != topLeft)
        {
            rect.anchorMin = topLeft;
            rect.anchorMax = topLeft;
            rect.sizeDelta = current;
        }
        var sd = rect.sizeDelta;
        var ap = rect.anchoredPosition;
        if (axis == 0)
        {
            rect.sizeDelta = sd with { X = size };
            // Converts an edge distance to a pivot position: pos 10, size 40 and pivot 0.5 give
            // 30.
            rect.anchoredPosition = ap with { X = pos + size * rect.pivot.X };
        }
        else
        {
            rect.sizeDelta = sd with { Y = size };
            // Downward distance is negative here, and the pivot counts from the bottom, hence 1 -
            // pivot: pos 10, size 40 and pivot 0.25 give -40.
            rect.anchoredPosition = ap with { Y = -pos - size * (1f - rect.pivot.Y) };
        }
    }

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();

    protected void SetDirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
