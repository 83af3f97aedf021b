namespace Quenvale.Engine.UI;

/// <summary>
/// Runs layout passes: sizes wished by elements are gathered children first, then controllers (fitters,
/// then groups) set rects parents first; widths before heights, so wrapped text knows its width. Every
/// canvas is laid out at the end of each frame, and again before drawing or hit testing when something
/// was marked or the hierarchy changed.
/// </summary>
public static class LayoutRebuilder
{
    private static bool _dirty = true;
    private static int _lastOrder = -1;
    private static int _lastFrame = -1;
    private static (int, int) _lastScreen;

    /// <summary>Asks for a layout pass before the next draw or hit test.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => _dirty = true;

    /// <summary>Lays out <paramref name="rect"/>'s subtree now (from the outermost layout group around it).</summary>
    public static void ForceRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var root = rect;
        while (root.parentRect is { } p && HasController<ILayoutGroup>(p.gameObject)) root = p;
        Rebuild(root);
    }

    /// <summary>Same as <see cref="ForceRebuild"/>.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => ForceRebuild(rect);

    internal static void ResetState()
    {
        _dirty = true;
        _lastOrder = -1;
        _lastFrame = -1;
    }

    /// <summary>Lays out every root canvas: always once a frame, otherwise only when needed.</summary>
    internal static void RebuildAll(bool always)
    {
        var order = GameLoop.World.OrderVersion;
        var screen = (Screen.width, Screen.height);
        var frame = Time.frameCount;
        if (!always && !_dirty && order == _lastOrder && screen == _lastScreen && frame == _lastFrame) return;
        _dirty = false;
        _lastOrder = order;
        _lastScreen = screen;
        _lastFrame = frame;
        foreach (var c in UISystem.Canvases.ToArray())
            if (c && c.isActiveAndEnabled && c.isRootCanvas) Rebuild(c.rectTransform);
    }

    internal static void Rebuild(RectTransform root)
    {
        var nodes = new List<GameObject>();
        Collect(root, nodes);
        for (var i = nodes.Count - 1; i >= 0; i--)
            foreach (var c in Live<ILayoutElement>(nodes[i])) Guard(() => c.CalculateLayoutInputHorizontal(), c);
        foreach (var n in nodes) RunControllers(n, horizontal: true);
        for (var i = nodes.Count - 1; i >= 0; i--)
            foreach (var c in Live<ILayoutElement>(nodes[i])) Guard(() => c.CalculateLayoutInputVertical(), c);
        foreach (var n in nodes) RunControllers(n, horizontal: false);
    }

    private static void RunControllers(GameObject go, bool horizontal)
    {
        foreach (var c in Live<ILayoutSelfController>(go))
            Guard(horizontal ? c.SetLayoutHorizontal : c.SetLayoutVertical, c);
        foreach (var c in Live<ILayoutController>(go))
            if (c is not ILayoutSelfController)
                Guard(horizontal ? c.SetLayoutHorizontal : c.SetLayoutVertical, c);
    }

    private static void Collect(RectTransform rt, List<GameObject> into)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        into.Add(rt.gameObject);
        foreach (var child in rt.children)
            if (child is RectTransform r && r.gameObject.activeSelf) Collect(r, into);
    }

    internal static List<T> Live<T>(GameObject go) where T : class
    {
        var list = new List<T>();
        foreach (var c in go.components)
            if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.enabled)) list.Add(t);
        return list;
    }

    private static bool HasController<T>(GameObject go) where T : class => Live<T>(go).Count > 0;

    private static void Guard(Action a, object who)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"Layout of {who.GetType().Name}"); }
    }
}
