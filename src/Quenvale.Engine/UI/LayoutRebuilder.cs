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
        // A copy: a layout call may add or remove canvases.
        var canvases = _depth == 0 ? CanvasCopy : new List<Canvas>();
        canvases.Clear();
        canvases.AddRange(UISystem.Canvases);
        foreach (var c in canvases)
            if (c && c.isActiveAndEnabled && c.isRootCanvas) Rebuild(c.rectTransform);
        canvases.Clear();
    }

    // The node list of the outermost pass is kept between frames; a pass started from inside a layout call gets its own.
    private static readonly List<GameObject> Nodes = new();
    private static readonly List<Canvas> CanvasCopy = new();
    private static int _depth;

    internal static void Rebuild(RectTransform root)
    {
        var nodes = _depth == 0 ? Nodes : new List<GameObject>();
        nodes.Clear();
        _depth++;
        try
        {
            Collect(root, nodes);
            for (var i = nodes.Count - 1; i >= 0; i--) CalculateInputs(nodes[i], horizontal: true);
            foreach (var n in nodes) RunControllers(n, horizontal: true);
            for (var i = nodes.Count - 1; i >= 0; i--) CalculateInputs(nodes[i], horizontal: false);
            foreach (var n in nodes) RunControllers(n, horizontal: false);
        }
        finally
        {
            _depth--;
            nodes.Clear();
        }
    }

    internal static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.enabled);

    private static void CalculateInputs(GameObject go, bool horizontal)
    {
        var components = go.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !IsLive(components[i])) continue;
            try
            {
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
            catch (Exception ex) { Log.Exception(ex, $"Layout of {e.GetType().Name}"); }
        }
    }

    private static void RunControllers(GameObject go, bool horizontal)
    {
        // Self controllers (fitters) first, then the other controllers (groups), each in component order.
        var components = go.components;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || !IsLive(components[i])) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                try
                {
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
                catch (Exception ex) { Log.Exception(ex, $"Layout of {c.GetType().Name}"); }
            }
    }

    private static void Collect(RectTransform rt, List<GameObject> into)
    {
        if (!rt.gameObject.activeInHierarchy) return;
        into.Add(rt.gameObject);
        for (var i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform r && r.gameObject.activeSelf) Collect(r, into);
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
