namespace Quenvale.Engine.UI;

/// <summary>
/// Ties the canvas layer to the frame loop: input becomes pointer events in EarlyUpdate, canvases are
/// sized and layouts rebuilt in EndOfFrame. Hooks are re-attached for each fresh scene.
/// </summary>
internal static class UISystem
{
    private static World? _hookedWorld;
    private static int _canvasSequence;

    internal static readonly List<Canvas> Canvases = new();

    static UISystem()
    {
        GameLoop.Resetting += OnResetting;
    }

    internal static int NextCanvasSequence() => ++_canvasSequence;

    /// <summary>Subscribes the frame hooks once per scene.</summary>
    internal static void EnsureHooked()
    {
        if (ReferenceEquals(_hookedWorld, GameLoop.World)) return;
        _hookedWorld = GameLoop.World;
        GameLoop.EarlyUpdate += OnEarlyUpdate;
        GameLoop.EndOfFrame += OnEndOfFrame;
    }

    private static void OnResetting()
    {
        Canvases.Clear();
        EventSystem.ResetCurrent();
        InputField.ResetFocus();
        LayoutRebuilder.ResetState();
        _hookedWorld = null;
    }

    private static void OnEarlyUpdate()
    {
        UpdateCanvases(alwaysLayout: false);
        EventSystem.current.Process();
    }

    private static void OnEndOfFrame() => UpdateCanvases(alwaysLayout: true);

    /// <summary>
    /// Sizes root canvases to the screen and runs layout: always when asked, otherwise only when
    /// something was marked, the hierarchy or screen changed, or no pass ran yet this frame.
    /// </summary>
    internal static void UpdateCanvases(bool alwaysLayout)
    {
        foreach (var c in Canvases.ToArray())
            if (c && c.isActiveAndEnabled) c.UpdateRootSize();
        LayoutRebuilder.RebuildAll(alwaysLayout);
    }

    /// <summary>Active canvases that start a draw batch (roots and nested canvases that override sorting), in draw order.</summary>
    internal static List<Canvas> SortedBatches()
    {
        var list = new List<Canvas>();
        foreach (var c in Canvases)
        {
            if (!c || !c.isActiveAndEnabled) continue;
            if (c.isRootCanvas || c.overrideSorting) list.Add(c);
        }
        list.Sort(static (a, b) =>
        {
            var s = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
            return s != 0 ? s : a.Sequence.CompareTo(b.Sequence);
        });
        return list;
    }
}
