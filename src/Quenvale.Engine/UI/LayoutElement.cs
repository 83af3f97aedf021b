namespace Quenvale.Engine.UI;

/// <summary>
/// Overrides the size wishes of an element for the layout group around it (values below zero leave
/// the element's own wishes), or takes it out of layout with <see cref="ignoreLayout"/>.
/// </summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignore;
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private int _priority = 1;

    public virtual bool ignoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public virtual float minWidth { get => _minW; set { _minW = value; Dirty(); } }
    public virtual float minHeight { get => _minH; set { _minH = value; Dirty(); } }
    public virtual float preferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public virtual float preferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public virtual float flexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public virtual float flexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    public virtual int layoutPriority { get => _priority; set { _priority = value; Dirty(); } }

    /// <summary>Runs before the width pass; subclasses may update their wishes here.</summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    /// <summary>Runs before the height pass (after widths are set).</summary>
    public virtual void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    protected void Dirty()
    {
        if (!IsDestroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
