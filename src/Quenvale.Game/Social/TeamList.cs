/*
 * Builds a clipped, vertical-only scroll area on a given rectangle and stacks rows in it from the
 * top down. Create makes the components and the content holder; each Add places one row below the
 * running height and grows the content to match. Rows are not moved or removed singly: a caller
 * sets the bottom margin, calls Clear, adds the rows again and then picks the scroll position.
 * Scroll positions run from 0 at the top to the content height minus the viewport height.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Social;

/// <summary>A vertical scrolling list of rows of given heights, rebuilt when its content changes.</summary>
public sealed class TeamList : Behaviour
{
    /// <summary>
    /// The gap above each row, the first one included.
    /// </summary>
    public const float Spacing = 16f;

    public ScrollRect? scroll { get; private set; }
    public RectTransform? content { get; private set; }
    /// <summary>
    /// Free space below the last row. Only Add reads it, so set it before the rows are added; a
    /// change alone does not resize the content.
    /// </summary>
    public float bottomMargin { get; set; } = 80f;
    public int Count { get; private set; }
    /// <summary>
    /// The height used so far, each row with the gap above it but without the bottom margin; the
    /// next row starts from here.
    /// </summary>
    private float _height;

    public static TeamList Create(RectTransform area)
    {
        var list = area.gameObject.AddComponent<TeamList>();
        area.gameObject.AddComponent<RectMask>();
        area.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.viewport = area;
        var content = GameObject.CreateUI("Content", area).rectTransform!;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = Vector2.Zero;
        scroll.content = content;
        list.scroll = scroll;
        list.content = content;
        return list;
    }

    public void Clear()
    {
        if (content is null) return;
        // Goes from the last child down, so the indices still to visit stay valid whether or not a
        // destroyed child leaves the parent at once.
        for (var i = content.childCount - 1; i >= 0; i--) EngineObject.Destroy(content.GetChild(i).gameObject);
        _height = 0;
        Count = 0;
        content.sizeDelta = Vector2.Zero;
    }

    /// <summary>A new row of <paramref name="height"/> at the list's end, as wide as the list; its centre is its origin.</summary>
    public RectTransform Add(string name, float height)
    {
        var row = GameObject.CreateUI(name, content!).rectTransform!;
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.pivot = new Vector2(0.5f, 0.5f);
        row.sizeDelta = new Vector2(0, height);
        // Y runs downwards as negative. A first row of 160 gets its centre at -96, so it spans -16
        // to -176; the running height becomes 176 and the next row starts 16 below that.
        row.anchoredPosition = new Vector2(0, -_height - height / 2 - Spacing);
        _height += height + Spacing;
        Count++;
        content!.sizeDelta = new Vector2(0, _height + bottomMargin);
        return row;
    }

    public void ScrollToTop()
    {
        if (content is not null) content.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Whether the list is scrolled to within <paramref name="distance"/> of its end (or cannot scroll).</summary>
    public bool IsNearEnd(float distance)
    {
        if (content is null || scroll?.viewport is not { } vp) return true;
        // The furthest scroll position: content of 1000 in a viewport of 600 gives 400. Content
        // shorter than the viewport gives 0, so the list then counts as being at its end.
        var end = Math.Max(0, content.sizeDelta.Y - vp.rect.height);
        return end - content.anchoredPosition.Y <= distance;
    }

    public void ScrollToEnd()
    {
        if (content is null || scroll?.viewport is not { } vp) return;
        content.anchoredPosition = new Vector2(0, Math.Max(0, content.sizeDelta.Y - vp.rect.height));
    }
}
