/*
 * Resizes the object's own rect to the minimum or preferred size that LayoutUtility reports for
 * it, one axis at a time. Changing a mode or enabling the component just marks the rect for a
 * rebuild; the size changes later, when the SetLayout methods run.
 */
namespace Quenvale.Engine.UI;

/// <summary>Sizes its own rect to its content's minimum or preferred size (a label, a group's children).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _h, _v;

    public FitMode horizontalFit { get => _h; set { _h = value; Dirty(); } }
    public FitMode verticalFit { get => _v; set { _v = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    private void Fit(int axis, FitMode mode)
    {
        // Axis 0 is the width and 1 the height, and an unconstrained one keeps its current size.
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    protected internal override void OnEnable() => Dirty();

    private void Dirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
