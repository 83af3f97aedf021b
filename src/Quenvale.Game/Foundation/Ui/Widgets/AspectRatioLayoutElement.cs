using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>
/// A layout element that keeps a width-over-height ratio: before each layout pass it wishes for the parent's
/// width (or height) and the other side that follows from the ratio.
/// </summary>
public sealed class AspectRatioLayoutElement : LayoutElement
{
    private AspectMode _mode;
    private float _ratio = 1f;

    public AspectMode m_AspectMode
    {
        get => _mode;
        set { _mode = value; Dirty(); }
    }

    /// <summary>Width over height; a ratio that is not positive is treated as 1.</summary>
    public float m_AspectRatio
    {
        get => _ratio;
        set { _ratio = value; Dirty(); }
    }

    private float SafeRatio => _ratio > 0f && float.IsFinite(_ratio) ? _ratio : 1f;

    protected override void OnEnable()
    {
        UpdatePreferredSize();
        base.OnEnable();
    }

    public override void CalculateLayoutInputHorizontal()
    {
        UpdatePreferredSize();
        base.CalculateLayoutInputHorizontal();
    }

    public override void CalculateLayoutInputVertical()
    {
        UpdatePreferredSize();
        base.CalculateLayoutInputVertical();
    }

    /// <summary>Sets the preferred size from the parent and the ratio (modes 1 and 2 only).</summary>
    public void UpdatePreferredSize()
    {
        if (transform is not RectTransform { parentRect: { } parent }) return;
        var size = parent.rect.size;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                SetIfChanged(size.X, size.X / SafeRatio);
                break;
            case AspectMode.HeightControlsWidth:
                SetIfChanged(size.Y * SafeRatio, size.Y);
                break;
        }
    }

    // Setting a wish marks layout dirty; only do it on a real change so a pass does not keep asking for another.
    private void SetIfChanged(float width, float height)
    {
        if (preferredWidth != width) preferredWidth = width;
        if (preferredHeight != height) preferredHeight = height;
    }
}
