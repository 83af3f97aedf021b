using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Economy.Store;

/// <summary>
/// The store's vertical scroll view of cells of different heights. The store lists a dozen cells at most, so every
/// cell exists while the list is shown; a reload makes them again from the data source, in order, top down.
/// </summary>
public sealed class StoreScroller : Behaviour
{
    public const float Spacing = 24f;

    private ScrollRect? _scroll;
    private readonly List<GameObject> _cells = new();
    private IStoreListDataSource? _dataSource;

    public float paddingTop { get; set; } = 30f;
    public float paddingBottom { get; set; } = 60f;
    public IReadOnlyList<GameObject> cells => _cells;
    public RectTransform content => Scroll.content!;

    /// <summary>The data source; setting it reloads the list.</summary>
    public IStoreListDataSource? dataSource
    {
        get => _dataSource;
        set
        {
            _dataSource = value;
            ReloadData();
        }
    }

    /// <summary>How far the list is scrolled from its top, in canvas units.</summary>
    public float scrollPosition
    {
        get => Scroll.content!.anchoredPosition.Y;
        set
        {
            var c = Scroll.content!;
            c.anchoredPosition = c.anchoredPosition with { Y = Math.Clamp(value, 0f, MaxScroll) };
            Scroll.StopMovement();
        }
    }

    public float contentHeight { get; private set; }
    private float ViewHeight => (Scroll.viewport ?? (RectTransform)transform).rect.height;
    private float MaxScroll => Math.Max(0f, contentHeight - ViewHeight);

    public void ReloadData()
    {
        var scroll = Scroll;
        foreach (var c in _cells) if (c) Destroy(c);
        _cells.Clear();
        var y = paddingTop;
        var count = _dataSource?.GetNumberOfCells() ?? 0;
        for (var i = 0; i < count; i++)
        {
            GameObject cell;
            float size;
            try
            {
                size = _dataSource!.GetCellViewSize(i);
                cell = _dataSource.GetCellView(this, i);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Store cell " + i);
                continue;
            }
            if (cell.transform is RectTransform rt)
            {
                rt.SetParent(scroll.content);
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
                rt.pivot = new Vector2(0.5f, 1f);
                rt.anchoredPosition = new Vector2(0, -y);
                rt.sizeDelta = rt.sizeDelta with { Y = size };
            }
            _cells.Add(cell);
            // A cell its data could not fill hides itself; it takes no room.
            if (cell.activeSelf) y += size + Spacing;
        }
        contentHeight = y - (y > paddingTop ? Spacing : 0) + paddingBottom;
        var c2 = scroll.content!;
        c2.sizeDelta = c2.sizeDelta with { Y = contentHeight };
        scrollPosition = scrollPosition;
    }

    private ScrollRect Scroll
    {
        get
        {
            if (_scroll is not null && _scroll) return _scroll;
            _scroll = gameObject.GetComponent<ScrollRect>() ?? gameObject.AddComponent<ScrollRect>();
            _scroll.horizontal = false;
            _scroll.vertical = true;
            _scroll.movementType = ScrollRect.MovementType.Clamped;
            var vp = GameObject.CreateUI("Viewport", transform);
            vp.rectTransform!.Stretch();
            vp.AddComponent<RectMask>();
            vp.AddComponent<Image>().color = Color.clear;
            _scroll.viewport = vp.rectTransform;
            var ct = GameObject.CreateUI("Content", vp.transform);
            var rt = ct.rectTransform!;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = Vector2.Zero;
            _scroll.content = rt;
            return _scroll;
        }
    }
}
