/*
 * Measures and places children along a line, with one set of code for rows and columns. A subclass
 * passes isVertical and the axis: CalcAlongAxis first adds up the children's sizes and stores the
 * group's totals, and SetChildrenAlongAxis later reads those totals to share out the actual size.
 * The calculation for an axis must therefore run before its placement. Both methods get child
 * sizes from GetChildSizes, so they agree on what a child wants.
 */
namespace Quenvale.Engine.UI;

/// <summary>
/// Lays children in a row or column with spacing. With control of child size the children get sizes
/// between their minimum and preferred, plus a share of the surplus by flexibility; force expand gives
/// every child at least a flexibility of one.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceW = true, _forceH = true, _controlW = true, _controlH = true, _reverse;

    public float spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool childForceExpandWidth { get => _forceW; set { _forceW = value; SetDirty(); } }
    public bool childForceExpandHeight { get => _forceH; set { _forceH = value; SetDirty(); } }
    public bool childControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool childControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }
    public bool reverseArrangement { get => _reverse; set { _reverse = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = PaddingOnAxis(axis);
        var controlSize = axis == 0 ? _controlW : _controlH;
        var forceExpand = axis == 0 ? _forceW : _forceH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the line: the height of a row or the width of a column.
        // There children lie side by side and the largest one counts, whereas along the line they
        // add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // Each child added a spacing after itself, so the last one is removed: three children
            // of 50 with spacing 10 give 180 - 10 = 170. An empty group skips this, or its size
            // would fall below the padding.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        var controlSize = axis == 0 ? _controlW : _controlH;
        var forceExpand = axis == 0 ? _forceW : _forceH;
        var alignmentOnAxis = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var count = rectChildren.Count;

        if (alongOtherAxis)
        {
            var innerSize = size - PaddingOnAxis(axis);
            for (var i = 0; i < count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // Across the line a flexible child fills the inner size and others stop at their
                // preferred size. With 200 inside, a minimum of 50 and a preferred 120, the child
                // gets 120, or 200 if flexible.
                var required = Math.Clamp(innerSize, min, flexible > 0 ? size : MathF.Max(min, preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var current = axis == 0 ? child.rect.width : child.rect.height;
                    // A child whose size is not controlled keeps it and is shifted by the
                    // alignment within the space it was granted.
                    SetChildAlongAxis(child, axis, start + (required - current) * alignmentOnAxis);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        var itemFlexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        // Space beyond the preferred total goes to flexible children in proportion: a surplus of
        // 90 over flexibilities 1 and 2 makes the multiplier 30, so they gain 30 and 60. With no
        // flexibility at all, the whole line is moved by the alignment instead.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - PaddingOnAxis(axis));
            else itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Below the preferred total, children shrink together by the same fraction. With totals of
        // 100 minimum and 200 preferred, a size of 150 gives 0.5, so each child lands halfway
        // between its own two sizes. Equal totals are skipped to avoid dividing by zero.
        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));

        for (var k = 0; k < count; k++)
        {
            // Reversing changes which child comes next, while positions still advance from the
            // left or top.
            var child = rectChildren[_reverse ? count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var current = axis == 0 ? child.rect.width : child.rect.height;
                SetChildAlongAxis(child, axis, pos + (childSize - current) * alignmentOnAxis);
            }
            // Advances by the granted space, not by the child's own size, so an uncontrolled child
            // smaller than its slot leaves the rest of it empty.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (controlSize)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // An uncontrolled child reports its current size as both minimum and preferred, so its
            // slot does not shrink.
            min = preferred = axis == 0 ? child.rect.width : child.rect.height;
            flexible = 0;
        }
        // Raises 0 to 1 but leaves a 3 as it is. For an uncontrolled child this widens the slot
        // and not the child.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }
}
