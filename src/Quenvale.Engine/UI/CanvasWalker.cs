namespace Quenvale.Engine.UI;

/// <summary>
/// Visits the graphics of the active canvases in draw order (batches by sorting order then creation,
/// elements parents first, siblings in order), carrying group alpha, touch blocking and masks. Drawing
/// and hit testing share it, so hits always follow what is drawn on top.
/// </summary>
internal static class CanvasWalker
{
    /// <summary>A mask in effect, linked to the masks around it.</summary>
    internal sealed record MaskNode(RectTransform Rect, MaskNode? Outer);

    internal struct State
    {
        public float Alpha;
        public bool Interactable;
        public bool BlocksRaycasts;
        public bool Raycastable;
        public MaskNode? Masks;
    }

    internal interface IVisitor
    {
        void BeginBatch(Canvas canvas, float scaleFactor);
        void Graphic(Graphic graphic, in State state, bool hidden);
        /// <summary>Returns false when the masked area is empty, so the subtree is skipped.</summary>
        bool PushMask(RectTransform rect);
        void PopMask();
    }

    internal static void Walk(IVisitor visitor)
    {
        foreach (var batch in UISystem.SortedBatches())
        {
            if (batch.transform is not RectTransform root) continue;
            var state = new State { Alpha = 1f, Interactable = true, BlocksRaycasts = true, Raycastable = true };
            if (root.parent is { } above)
            {
                var (a, i, b) = CanvasGroup.Combined(above);
                state.Alpha = a;
                state.Interactable = i;
                state.BlocksRaycasts = b;
                for (var t = above; t is not null; t = t.parent)
                    if (t.gameObject.GetComponent<GraphicRaycaster>() is { enabled: false }) state.Raycastable = false;
            }
            visitor.BeginBatch(batch, batch.scaleFactor);
            Visit(visitor, root, state, batch);
        }
    }

    private static void Visit(IVisitor visitor, RectTransform rt, State state, Canvas batch)
    {
        var go = rt.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.components;
        Mask? mask = null;
        var rectMask = false;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when c.enabled && c.overrideSorting && !ReferenceEquals(c, batch):
                    return; // drawn in its own batch
                case CanvasGroup g when g.enabled:
                    if (g.ignoreParentGroups)
                    {
                        state.Alpha = g.alpha;
                        state.Interactable = g.interactable;
                        state.BlocksRaycasts = g.blocksRaycasts;
                    }
                    else
                    {
                        state.Alpha *= g.alpha;
                        state.Interactable &= g.interactable;
                        state.BlocksRaycasts &= g.blocksRaycasts;
                    }
                    break;
                case GraphicRaycaster r when !r.enabled:
                    state.Raycastable = false;
                    break;
                case Mask m when m.enabled:
                    mask = m;
                    break;
                case RectMask m when m.enabled:
                    rectMask = true;
                    break;
            }
        }

        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed)
                visitor.Graphic(g, state, hidden: mask is { showMaskGraphic: false });

        var masked = mask is not null || rectMask;
        if (masked)
        {
            if (!visitor.PushMask(rt)) return;
            state.Masks = new MaskNode(rt, state.Masks);
        }
        var children = rt.children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Visit(visitor, child, state, batch);
        if (masked) visitor.PopMask();
    }
}
