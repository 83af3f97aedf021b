/*
 * Drives a recycling list through the engine's own frame loop and checks which rows exist, where
 * they sit and whether a touch scrolls or clicks. MakeList builds the list on a canvas in a scene
 * reset by the constructor, and the tests then move it by index, by direct offset or by simulated
 * pointer. Pointer input takes effect as frames run, so positions are read after Drag, Tap or a
 * GameLoop call has advanced the loop.
 */
using System.Numerics;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

public sealed class ScrollTests
{
    public ScrollTests() => FreshScene();

    /// <summary>
    /// The view is 1000 tall and a row is 100, so exactly ten rows fill it. Each bind is logged as
    /// the row object's creation number with the index it was given.
    /// </summary>
    private static RecyclingListView MakeList(int count, List<(int row, int index)> binds)
    {
        var canvas = MakeCanvas();
        var listGo = Element(canvas.transform, "list", 0, 0, 500, 1000);
        var list = listGo.AddComponent<RecyclingListView>();
        var made = 0;
        list.Setup(count, 100,
            parent =>
            {
                // The digits after the three letters of "row" are parsed back by the bind
                // callback, so the prefix must keep that length.
                var row = GameObject.CreateUI("row" + made++, parent);
                row.AddComponent<Image>();
                row.AddComponent<Button>();
                return row;
            },
            (row, index) => binds.Add((int.Parse(row.name[3..]), index)));
        return list;
    }

    /// <summary>
    /// Rows kept for reuse but switched off are still children, so the active ones are counted
    /// apart from childCount.
    /// </summary>
    private static int ActiveRows(RecyclingListView list) =>
        list.content.children.Count(c => c.gameObject.activeSelf);

    [Fact]
    public void Recycling_list_keeps_only_visible_rows_and_binds_the_right_indexes()
    {
        var binds = new List<(int row, int index)>();
        var list = MakeList(1000, binds);
        Assert.Equal(Enumerable.Range(0, 10), binds.Select(b => b.index));
        Assert.Equal(10, ActiveRows(list));

        list.ScrollToIndex(500);
        Assert.Equal(Enumerable.Range(500, 10).ToHashSet(), list.visibleRows.Keys.ToHashSet());
        Assert.Equal(10, ActiveRows(list));
        Assert.True(list.content.childCount <= 20);
        // Row 500 starts 500 * 100 units below the top of the content, hence the negative Y.
        Assert.Equal(-50000f, list.GetRow(500)!.rectTransform!.anchoredPosition.Y);

        binds.Clear();
        list.ScrollToIndex(550 - 5); // scrolled half a row more: rows 545..554 plus one partly visible
        list.content.anchoredPosition += new Vector2(0, 50);
        GameLoop.RunFrames(1);
        Assert.Equal(Enumerable.Range(545, 11).ToHashSet(), list.visibleRows.Keys.ToHashSet());

        list.ScrollToIndex(5000); // past the end: the last page
        Assert.Equal(999, list.visibleRows.Keys.Max());
        Assert.Equal(990, list.visibleRows.Keys.Min());

        // The list still stands at row 990 here, so shrinking it must also bring the view back to
        // the rows that remain.
        list.itemCount = 3;
        Assert.Equal(new[] { 0, 1, 2 }, list.visibleRows.Keys.OrderBy(k => k));
        Assert.Equal(3, ActiveRows(list));
    }

    [Fact]
    public void Dragging_scrolls_the_list_with_inertia_then_the_elastic_edge_pulls_back_and_no_row_is_clicked()
    {
        var binds = new List<(int row, int index)>();
        var list = MakeList(50, binds);
        var clicks = 0;
        // Any click during the drag would raise this count, whichever of the first visible rows it
        // landed on.
        foreach (var row in list.visibleRows.Values) row.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        // Drag up by 300 px: content moves up (scroll position grows).
        Drag(new Vector2(250, 300), new Vector2(250, 600), steps: 6);
        Assert.Equal(0, clicks);
        var afterDrag = list.content.anchoredPosition.Y;
        Assert.InRange(afterDrag, 299f, 400f); // the drag, plus the first coasting step of the release frame
        GameLoop.RunFrames(10);
        Assert.True(list.content.anchoredPosition.Y > afterDrag); // coasting

        GameLoop.RunSeconds(5);
        var settled = list.content.anchoredPosition.Y;
        GameLoop.RunFrames(5);
        Assert.Equal(settled, list.content.anchoredPosition.Y);

        // Pull past the top: the content comes back to 0 after release.
        list.ScrollToIndex(0);
        // The finger moves down 300 px from the top position, so the content goes negative but by
        // less than the finger.
        Drag(new Vector2(250, 600), new Vector2(250, 300), steps: 6);
        Assert.True(list.content.anchoredPosition.Y < 0);
        Assert.True(list.content.anchoredPosition.Y > -300); // rubber band resists
        GameLoop.RunSeconds(2);
        Assert.Equal(0f, list.content.anchoredPosition.Y, 2);
        Assert.Equal(1f, list.scrollRect.verticalNormalizedPosition, 3);

        // A tap on a row still clicks it.
        var first = list.GetRow(0)!.GetComponent<Button>()!;
        // This button may still carry the counting listener from the start; without the removal
        // one tap could count twice.
        first.onClick.RemoveAllListeners();
        first.onClick.AddListener(() => clicks++);
        // The top row spans y 900 to 1000 on screen, so 950 hits its middle.
        Tap(new Vector2(250, 950));
        Assert.Equal(1, clicks);
    }
}
