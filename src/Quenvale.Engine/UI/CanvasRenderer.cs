using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.UI;

/// <summary>
/// Turns the active canvases into the frame's draw list: window pixels with y down, in draw order, with
/// clips for masks. Fully transparent items and items outside their clip are left out.
/// </summary>
public static class CanvasRenderer
{
    /// <summary>Appends every active canvas's items to <paramref name="list"/> (it is not cleared).</summary>
    public static void Build(DrawList list) => Build(list, null);

    /// <summary>Appends the items of the canvases that pass <paramref name="filter"/> (say, overlay canvases only).</summary>
    public static void Build(DrawList list, Func<Canvas, bool>? filter)
    {
        ArgumentNullException.ThrowIfNull(list);
        UISystem.UpdateCanvases(alwaysLayout: false);
        var visitor = new DrawVisitor(list, filter);
        CanvasWalker.Walk(visitor);
    }

    private sealed class DrawVisitor : CanvasWalker.IVisitor
    {
        private readonly DrawList _list;
        private readonly Func<Canvas, bool>? _filter;
        private readonly CanvasDrawContext _ctx;
        private readonly Stack<Rect> _clips = new();
        private bool _skipBatch;
        private Rect _window;

        public DrawVisitor(DrawList list, Func<Canvas, bool>? filter)
        {
            _list = list;
            _filter = filter;
            _ctx = new CanvasDrawContext(list) { ScreenHeight = Screen.height };
            _window = new Rect(0, 0, Screen.width, Screen.height);
        }

        public void BeginBatch(Canvas canvas, float scaleFactor)
        {
            _skipBatch = _filter is not null && !_filter(canvas);
            _ctx.scaleFactor = scaleFactor;
            _clips.Clear();
            _ctx.clip = _window;
        }

        public void Graphic(Graphic graphic, in CanvasWalker.State state, bool hidden)
        {
            if (_skipBatch || hidden || state.Alpha <= 0f) return;
            _ctx.groupAlpha = state.Alpha;
            _ctx.Begin(graphic.rectTransform);
            _ctx.grayscale = graphic.material is { grayscale: true };
            _ctx.source = graphic;
            try { graphic.Populate(_ctx); }
            catch (Exception e) { Log.Exception(e, $"Drawing {graphic.GetType().Name} on '{graphic.name}'"); }
        }

        public bool PushMask(RectTransform rect)
        {
            if (_skipBatch) return false;
            _ctx.Begin(rect);
            var area = _ctx.PixelBounds(rect.rect).Intersect(_ctx.clip);
            if (area.width <= 0f || area.height <= 0f) return false;
            _clips.Push(_ctx.clip);
            _ctx.clip = area;
            var push = _list.Next();
            push.Kind = DrawKind.PushClip;
            push.Rect = area;
            push.Pivot = area.center;
            return true;
        }

        public void PopMask()
        {
            _list.Next().Kind = DrawKind.PopClip;
            _ctx.clip = _clips.Count > 0 ? _clips.Pop() : _window;
        }
    }
}
