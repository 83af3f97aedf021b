using System.Numerics;

namespace Quenvale.Engine.Rendering;

/// <summary>
/// Reorders a frame's draw items so that items drawn from the same texture follow each other, without changing
/// what is seen: an item moves back only past items it does not overlap. A clipped stretch (push to its pop) is
/// batched within itself and keeps its place; later items move back past it only when they lie outside its clip. Each texture
/// switch is a draw call of its own, so a board of tiles and their letters becomes a few batches a layer.
/// Keeps its buffers between frames.
/// </summary>
public sealed class DrawBatcher
{
    /// <summary>The key of an item that draws nothing (fully transparent): it takes part in no batch.</summary>
    public const int DrawsNothing = -1;

    private sealed class Run
    {
        public int Key;
        public Rect Bounds;
        /// <summary>A clipped stretch: nothing joins it, and it covers its clip.</summary>
        public bool Clipped;
        /// <summary>A clipped stretch's items, push to pop, batched among themselves.</summary>
        public readonly List<DrawItem> Clip = new();
        public readonly List<int> Items = new();
    }

    private readonly List<Run> _batches = new();
    private readonly Stack<Run> _free = new();
    private readonly List<DrawItem> _ordered = new();
    private readonly DrawList _inner = new();
    private DrawBatcher? _child;
    private Rect[] _bounds = new Rect[256];
    private int[] _keys = new int[256];

    /// <summary>
    /// Reorders <paramref name="list"/>; <paramref name="textureOf"/> names the texture an item draws from;
    /// <paramref name="textBounds"/>, when given, is where a text's letters really fall (unturned), else a text is
    /// given a font size of room all round its box.
    /// </summary>
    public void Batch(DrawList list, Func<DrawItem, int> textureOf, Func<DrawItem, Rect>? textBounds = null)
    {
        var items = list.Mutable;
        var n = items.Count;
        if (_bounds.Length < n)
        {
            _bounds = new Rect[Math.Max(n, _bounds.Length * 2)];
            _keys = new int[_bounds.Length];
        }
        _ordered.Clear();
        for (var i = 0; i < n; i++)
        {
            var item = items[i];
            if (item.Kind == DrawKind.PushClip)
            {
                i = PlaceClipped(items, i, textureOf, textBounds);
                continue;
            }
            if (item.Kind == DrawKind.PopClip)
            {
                // A pop with no push before it: nothing crosses it.
                Flush(items);
                _ordered.Add(item);
                continue;
            }
            var key = textureOf(item);
            _keys[i] = key;
            if (key == DrawsNothing)
            {
                // Nothing to order against: it goes wherever the last batch is.
                if (_batches.Count == 0 || _batches[^1].Clipped) Open(key, default);
                _batches[^1].Items.Add(i);
                continue;
            }
            var b = BoundsOf(item, textBounds);
            _bounds[i] = b;
            Place(i, key, b);
        }
        Flush(items);
        items.Clear();
        items.AddRange(_ordered);
        _ordered.Clear();
    }

    // A push, what it clips and its pop: batched among themselves, kept in one stretch where it stands, which later
    // items pass only outside the clip (nothing inside is drawn beyond it). Returns the index of the pop.
    private int PlaceClipped(List<DrawItem> items, int push, Func<DrawItem, int> textureOf, Func<DrawItem, Rect>? textBounds)
    {
        var depth = 1;
        var end = push + 1;
        for (; end < items.Count; end++)
        {
            var kind = items[end].Kind;
            if (kind == DrawKind.PushClip) depth++;
            else if (kind == DrawKind.PopClip && --depth == 0) break;
        }
        _inner.Clear();
        for (var j = push + 1; j < end && j < items.Count; j++) _inner.Add(items[j]);
        (_child ??= new DrawBatcher()).Batch(_inner, textureOf, textBounds);
        var run = Open(DrawsNothing, items[push].Rect);
        run.Clipped = true;
        run.Clip.Add(items[push]);
        run.Clip.AddRange(_inner.Items);
        if (end < items.Count) run.Clip.Add(items[end]);
        _inner.Clear();
        return end;
    }

    // The earliest batch of the same texture that nothing overlapping lies after: repeated groups (a row of
    // buttons, each a plate, an icon and two texts) then share one batch a part rather than one a group.
    private void Place(int i, int key, Rect b)
    {
        Run? target = null;
        for (var k = _batches.Count - 1; k >= 0; k--)
        {
            var batch = _batches[k];
            if (batch.Key == key && !batch.Clipped) target = batch;
            if (Overlaps(batch, b)) break;
        }
        Add(target ?? Open(key, b), i, b);
    }

    private bool Overlaps(Run batch, Rect b)
    {
        if (batch.Clipped) return batch.Bounds.Overlaps(b);
        if (batch.Items.Count == 0 || !batch.Bounds.Overlaps(b)) return false;
        foreach (var j in batch.Items)
            if (_keys[j] != DrawsNothing && _bounds[j].Overlaps(b)) return true;
        return false;
    }

    private static void Add(Run batch, int i, Rect b)
    {
        batch.Bounds = batch.Items.Count == 0
            ? b
            : Rect.FromMinMax(Math.Min(batch.Bounds.xMin, b.xMin), Math.Min(batch.Bounds.yMin, b.yMin),
                Math.Max(batch.Bounds.xMax, b.xMax), Math.Max(batch.Bounds.yMax, b.yMax));
        batch.Items.Add(i);
    }

    private Run Open(int key, Rect b)
    {
        var batch = _free.Count > 0 ? _free.Pop() : new Run();
        batch.Key = key;
        batch.Bounds = b;
        batch.Clipped = false;
        batch.Clip.Clear();
        batch.Items.Clear();
        _batches.Add(batch);
        return batch;
    }

    private void Flush(List<DrawItem> items)
    {
        foreach (var batch in _batches)
        {
            foreach (var i in batch.Items) _ordered.Add(items[i]);
            _ordered.AddRange(batch.Clip);
            batch.Clip.Clear();
            batch.Items.Clear();
            _free.Push(batch);
        }
        _batches.Clear();
    }

    /// <summary>
    /// What an item may cover on screen: its rect turned about its pivot; text is given a font size all round, since
    /// a line may run over its box and outlines lie outside it.
    /// </summary>
    internal static Rect BoundsOf(DrawItem item, Func<DrawItem, Rect>? textBounds = null)
    {
        var r = item.Rect;
        if (item.Kind == DrawKind.Text && textBounds is not null) r = textBounds(item);
        else if (item.Kind == DrawKind.Text)
        {
            var m = Math.Max(item.FontSize, 0f) + Math.Max(item.OutlineWidth, 0f) + 2f;
            r = new Rect(r.x - m, r.y - m, r.width + 2 * m, r.height + 2 * m);
        }
        if (item.Rotation == 0f) return r;
        var rad = item.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<Vector2> corners = stackalloc Vector2[4]
        {
            new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax),
        };
        foreach (var c in corners)
        {
            var d = c - item.Pivot;
            var x = item.Pivot.X + d.X * cos - d.Y * sin;
            var y = item.Pivot.Y + d.X * sin + d.Y * cos;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        return Rect.FromMinMax(minX - 1, minY - 1, maxX + 1, maxY + 1);
    }

    /// <summary>How many times drawing <paramref name="items"/> in order switches texture (the first texture counts one).</summary>
    public static int CountChanges(IReadOnlyList<DrawItem> items, Func<DrawItem, int> textureOf)
    {
        var changes = 0;
        var last = int.MinValue;
        foreach (var item in items)
        {
            if (item.Kind is DrawKind.PushClip or DrawKind.PopClip) continue;
            var key = textureOf(item);
            if (key == DrawsNothing || key == last) continue;
            last = key;
            changes++;
        }
        return changes;
    }
}
