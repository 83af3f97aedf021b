namespace Quenvale.Engine.UI;

/// <summary>
/// Something with size wishes for layout. Values below zero mean "no opinion"; among components of one
/// object the highest <see cref="layoutPriority"/> with an opinion wins, the largest value on a tie.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>A component that sets the sizes or positions of rects during a layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rect (a content size fitter).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>A controller that arranges its children (layout groups).</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A layout element that the groups skip.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
