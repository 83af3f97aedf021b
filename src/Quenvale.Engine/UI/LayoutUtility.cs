/*
 * Answers what size a rect wants by asking its live ILayoutElement components and resolving their
 * answers in Get. It only reads their current values and starts no layout pass, so a group's
 * totals are as fresh as its last input calculation.
 */
namespace Quenvale.Engine.UI;

/// <summary>Reads the combined size wishes of an element's layout components (axis 0 is width, 1 height).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.minWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.minHeight, 0f);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.flexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.flexibleHeight, 0f);

    /// <summary>
    /// Minimum and preferred are resolved separately, possibly from different components, so the
    /// larger is taken: minimum 50 with preferred 30 gives 50.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.minWidth, 0f), Get(rect, static e => e.preferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(Get(rect, static e => e.minHeight, 0f), Get(rect, static e => e.preferredHeight, 0f));

    /// <summary>The value of the highest-priority component with an opinion (the largest on a tie).</summary>
    public static float Get(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var value = defaultValue;
        var priority = int.MinValue;
        foreach (var e in LayoutRebuilder.Live<ILayoutElement>(rect.gameObject))
        {
            // A component that opts out of layout also loses its say on size.
            if (e is ILayoutIgnorer { ignoreLayout: true }) continue;
            var v = property(e);
            if (v < 0f || float.IsNaN(v)) continue;
            // A higher priority replaces the value even with a smaller one: 64 at priority 0, then
            // 40 at priority 1, gives 40. Had the second been -1, it would have been skipped above
            // and 64 kept.
            if (e.layoutPriority > priority) { priority = e.layoutPriority; value = v; }
            else if (e.layoutPriority == priority && v > value) value = v;
        }
        return value;
    }
}
