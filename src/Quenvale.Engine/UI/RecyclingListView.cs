using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// A vertical list of many equal-height rows where only the rows in view exist as active objects:
/// rows scrolled out are parked and reused for the rows coming in, and each is bound to its index by
/// <see cref="bindItem"/>. Sits on an object with a <see cref="ScrollRect"/> (added when missing); makes
/// its own masked viewport and content when the scroll rect has none.
/// </summary>
public sealed class RecyclingListView : Behaviour
{
    private readonly Dictionary<int, GameObject> _rows = new();
    private readonly Stack<GameObject> _pool = new();
    private int _itemCount;
    private float _itemHeight = 100f;
    private float _spacing;
    private float _lastScroll = float.NaN;
    private float _lastViewHeight = float.NaN;
    private ScrollRect? _scroll;

    /// <summary>Makes a new row under the given parent (the content).</summary>
    public Func<Transform, GameObject>? itemFactory { get; set; }
    /// <summary>Fills a row for a data index.</summary>
    public Action<GameObject, int>? bindItem { get; set; }

    public float paddingTop { get; set; }
    public float paddingBottom { get; set; }

    public float itemHeight
    {
        get => _itemHeight;
        set { _itemHeight = Math.Max(1f, value); Refresh(); }
    }

    public float spacing
    {
        get => _spacing;
        set { _spacing = Math.Max(0f, value); Refresh(); }
    }

    public int itemCount
    {
        get => _itemCount;
        set { _itemCount = Math.Max(0, value); Refresh(); }
    }

    public ScrollRect scrollRect => EnsureScroll();
    public RectTransform content => EnsureScroll().content!;

    /// <summary>The rows that exist now, by data index.</summary>
    public IReadOnlyDictionary<int, GameObject> visibleRows => _rows;

    /// <summary>Sets everything up at once and shows the first rows.</summary>
    public void Setup(int count, float rowHeight, Func<Transform, GameObject> factory, Action<GameObject, int> bind)
    {
        itemFactory = factory ?? throw new ArgumentNullException(nameof(factory));
        bindItem = bind ?? throw new ArgumentNullException(nameof(bind));
        _itemHeight = Math.Max(1f, rowHeight);
        itemCount = count;
    }

    public GameObject? GetRow(int index) => _rows.TryGetValue(index, out var r) ? r : null;

    /// <summary>Resizes the content and binds every visible row again (after the data changed).</summary>
    public void Refresh()
    {
        if (IsDestroyed) return;
        EnsureScroll();
        foreach (var (_, row) in _rows) Park(row);
        _rows.Clear();
        UpdateContentSize();
        ClampScroll();
        UpdateVisible(force: true);
    }

    /// <summary>Scrolls so that the row of <paramref name="index"/> is at the top (as far as the list allows).</summary>
    public void ScrollToIndex(int index) => ScrollTo(ScrollOffsetOf(index));

    /// <summary>The scroll offset that puts the row of <paramref name="index"/> at the top, as far as the list allows.</summary>
    public float ScrollOffsetOf(int index)
    {
        index = Math.Clamp(index, 0, Math.Max(0, _itemCount - 1));
        return Math.Clamp(paddingTop + index * Stride, 0, MaxScroll());
    }

    /// <summary>The content's current scroll offset (0 at the top).</summary>
    public float ScrollOffset => EnsureScroll().content!.anchoredPosition.Y;

    /// <summary>Sets the scroll offset (clamped to the list) and shows the rows there.</summary>
    public void ScrollTo(float offset)
    {
        var s = EnsureScroll();
        var c = s.content!;
        c.anchoredPosition = c.anchoredPosition with { Y = Math.Clamp(offset, 0, MaxScroll()) };
        s.StopMovement();
        UpdateVisible(force: false);
    }

    private float Stride => _itemHeight + _spacing;
    private float ContentHeight => _itemCount == 0 ? paddingTop + paddingBottom : paddingTop + paddingBottom + _itemCount * _itemHeight + (_itemCount - 1) * _spacing;
    private float ViewHeight => (EnsureScroll().viewport ?? rectTransform).rect.height;
    private RectTransform rectTransform => (RectTransform)transform;
    private float MaxScroll() => Math.Max(0, ContentHeight - ViewHeight);

    protected internal override void LateUpdate() => UpdateVisible(force: false);

    private ScrollRect EnsureScroll()
    {
        if (_scroll is not null && _scroll) return _scroll;
        _scroll = gameObject.GetComponent<ScrollRect>() ?? gameObject.AddComponent<ScrollRect>();
        _scroll.horizontal = false;
        _scroll.vertical = true;
        if (_scroll.viewport is null)
        {
            var vp = GameObject.CreateUI("Viewport", transform);
            vp.rectTransform!.Stretch();
            vp.AddComponent<RectMask>();
            vp.AddComponent<Image>().color = Color.clear; // catches drags between rows
            _scroll.viewport = vp.rectTransform;
        }
        if (_scroll.content is null)
        {
            var ct = GameObject.CreateUI("Content", _scroll.viewport);
            var rt = ct.rectTransform!;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(0, ContentHeight);
            _scroll.content = rt;
        }
        _scroll.onValueChanged.AddListener(_ => UpdateVisible(force: false));
        return _scroll;
    }

    private void UpdateContentSize()
    {
        var c = EnsureScroll().content!;
        c.sizeDelta = c.sizeDelta with { Y = ContentHeight };
    }

    private void ClampScroll()
    {
        var c = EnsureScroll().content!;
        if (c.anchoredPosition.Y > MaxScroll()) c.anchoredPosition = c.anchoredPosition with { Y = MaxScroll() };
    }

    private void UpdateVisible(bool force)
    {
        if (IsDestroyed || _scroll is null || _scroll.content is null) return;
        var scroll = _scroll.content.anchoredPosition.Y;
        var view = ViewHeight;
        if (!force && scroll == _lastScroll && view == _lastViewHeight) return;
        _lastScroll = scroll;
        _lastViewHeight = view;

        int first = 0, last = -1;
        if (_itemCount > 0 && view > 0)
        {
            first = Math.Clamp((int)MathF.Floor((scroll - paddingTop) / Stride), 0, _itemCount - 1);
            last = Math.Clamp((int)MathF.Floor((scroll + view - paddingTop - 0.001f) / Stride), 0, _itemCount - 1);
            // A row counts only if some of it is in view (the gap below a row is not).
            if (paddingTop + last * Stride >= scroll + view) last--;
        }

        foreach (var index in _rows.Keys.ToArray())
        {
            if (index >= first && index <= last) continue;
            Park(_rows[index]);
            _rows.Remove(index);
        }
        for (var i = first; i <= last; i++)
        {
            if (_rows.ContainsKey(i)) continue;
            var row = TakeRow();
            if (row is null) return;
            Place(row, i);
            _rows[i] = row;
            try { bindItem?.Invoke(row, i); }
            catch (Exception e) { Log.Exception(e, $"Binding row {i} of '{name}'"); }
        }
    }

    private GameObject? TakeRow()
    {
        while (_pool.Count > 0)
        {
            var pooled = _pool.Pop();
            if (!pooled) continue;
            pooled.SetActive(true);
            return pooled;
        }
        if (itemFactory is null) return null;
        GameObject row;
        try { row = itemFactory(_scroll!.content!); }
        catch (Exception e) { Log.Exception(e, $"Making a row of '{name}'"); return null; }
        if (row.transform.parent != _scroll!.content) row.transform.SetParent(_scroll.content);
        return row;
    }

    private void Park(GameObject row)
    {
        if (!row) return;
        row.SetActive(false);
        _pool.Push(row);
    }

    private void Place(GameObject row, int index)
    {
        if (row.transform is not RectTransform rt) return;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, _itemHeight);
        rt.anchoredPosition = new Vector2(0, -(paddingTop + index * Stride));
    }
}
