/*
 * Checks the rects that the horizontal, vertical and grid layout groups and the content size
 * fitter give to elements. Box makes children with known preferred sizes, a layout pass runs
 * through LayoutRebuilder or a game frame, and Placed turns the resulting rects into top-left
 * coordinates that can be compared with sums of padding, spacing and cell sizes.
 */
using System.Numerics;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

public sealed class LayoutTests
{
    public LayoutTests() => FreshScene();

    /// <summary>
    /// The preferred sizes go into a LayoutElement, not into the rect, so a group has to apply them
    /// before they show in the child's size.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, float prefW, float prefH, float flexW = -1)
    {
        var go = GameObject.CreateUI(name, parent);
        var le = go.AddComponent<LayoutElement>();
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        le.flexibleWidth = flexW;
        return go.rectTransform!;
    }

    /// <summary>Top-left corner of a child relative to its parent's top-left, y down, plus its size.</summary>
    private static (float x, float y, float w, float h) Placed(RectTransform child)
    {
        var parent = child.parentRect!.rect;
        var r = child.rect;
        var pivot = child.PivotInParent;
        // A rect is relative to its own pivot, so adding the pivot's place in the parent gives the
        // edges in parent space. Subtracting the top edge from the parent's yMax turns y
        // downwards: a child whose top is 20 below the parent's gets 20.
        return (pivot.X + r.xMin - parent.xMin, parent.yMax - (pivot.Y + r.yMax), r.width, r.height);
    }

    /// <summary>
    /// The inner width is 400 - 20 = 380 and the children need 100 + 50 + 50 + 2 * 5 = 210, so 170
    /// is spare. Right alignment shifts them by 170, centre by 85, and expansion adds 56.6667 to
    /// each. Without width control the cells are (380 - 10) / 3 = 123.3333 wide, so the starts lie
    /// 128.3333 apart.
    /// </summary>
    [Theory]
    // expand, control, alignment: x and width of the three children in a 400-wide row (padding 10, spacing 5)
    [InlineData(false, true, TextAnchor.UpperLeft, new[] { 10f, 115, 170 }, new[] { 100f, 50, 50 })]
    [InlineData(false, true, TextAnchor.UpperRight, new[] { 180f, 285, 340 }, new[] { 100f, 50, 50 })]
    [InlineData(false, true, TextAnchor.UpperCenter, new[] { 95f, 200, 255 }, new[] { 100f, 50, 50 })]
    [InlineData(true, true, TextAnchor.UpperLeft, new[] { 10f, 171.6667f, 283.3333f }, new[] { 156.6667f, 106.6667f, 106.6667f })]
    // not controlled: the children keep their 30 and sit at the start of equal expanded cells
    [InlineData(true, false, TextAnchor.UpperLeft, new[] { 10f, 138.3333f, 266.6667f }, new[] { 30f, 30, 30 })]
    public void Horizontal_group_places_children(bool expand, bool control, TextAnchor align, float[] xs, float[] ws)
    {
        var canvas = MakeCanvas();
        var row = Element(canvas.transform, "row", 0, 0, 400, 100);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 10, 10);
        g.spacing = 5;
        g.childAlignment = align;
        g.childForceExpandWidth = expand;
        g.childForceExpandHeight = false;
        g.childControlWidth = control;
        var kids = new[] { Box(row.transform, "a", 100, 40), Box(row.transform, "b", 50, 40), Box(row.transform, "c", 50, 40) };
        // The group leaves the width of uncontrolled children alone, so it has to be set by hand
        // to have a known value.
        if (!control) foreach (var k in kids) k.sizeDelta = new Vector2(30, 30);

        LayoutRebuilder.ForceRebuild(row.rectTransform!);
        for (var i = 0; i < 3; i++)
        {
            var p = Placed(kids[i]);
            Assert.Equal(xs[i], p.x, 3);
            Assert.Equal(ws[i], p.w, 3);
            Assert.Equal(10f, p.y, 3);
        }
    }

    [Fact]
    public void Vertical_group_with_a_content_size_fitter_grows_with_its_children_and_skips_inactive_ones()
    {
        var canvas = MakeCanvas();
        // The height of 10 is far too small on purpose, as the fitter has to replace it.
        var col = Element(canvas.transform, "col", 0, 0, 300, 10);
        var g = col.AddComponent<VerticalLayoutGroup>();
        g.spacing = 10;
        g.padding = new RectOffset(0, 0, 20, 20);
        g.childForceExpandHeight = false;
        col.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Box(col.transform, "a", 0, 100);
        var b = Box(col.transform, "b", 0, 50);
        var c = Box(col.transform, "c", 0, 70);
        b.gameObject.SetActive(false);

        GameLoop.RunFrames(1);
        // The inactive box adds neither its 50 nor a second gap of 10, giving 220.
        Assert.Equal(20 + 100 + 10 + 70 + 20, col.rectTransform!.rect.height, 3);
        Assert.Equal((0f, 20f, 300f, 100f), Placed(a));
        Assert.Equal((0f, 130f, 300f, 70f), Placed(c));

        b.gameObject.SetActive(true); // the hierarchy changed: layout runs again on its own
        GameLoop.RunFrames(1);
        Assert.Equal(20 + 100 + 10 + 50 + 10 + 70 + 20, col.rectTransform!.rect.height, 3);
        // Box b now pushes c down by its height and one gap: 130 + 50 + 10 = 190.
        Assert.Equal(190f, Placed(c).y, 3);
    }

    [Fact]
    public void Grid_fills_rows_of_fixed_columns_and_text_wraps_into_a_fitted_height()
    {
        var canvas = MakeCanvas();
        var grid = Element(canvas.transform, "grid", 0, 0, 500, 500);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 80);
        g.spacing = new Vector2(10, 20);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => GameObject.CreateUI("cell" + i, grid.transform).rectTransform!).ToArray();
        LayoutRebuilder.ForceRebuild(grid.rectTransform!);
        Assert.Equal((0f, 0f, 100f, 80f), Placed(cells[0]));
        Assert.Equal((220f, 0f, 100f, 80f), Placed(cells[2]));
        // Index 4 falls in column 1 of row 1, so x = 100 + 10 and y = 80 + 20.
        Assert.Equal((110f, 100f, 100f, 80f), Placed(cells[4]));
        // Five cells in three columns make two rows: 2 * 80 + 20 = 180.
        Assert.Equal(180f, g.preferredHeight, 3);

        var label = Element(canvas.transform, "label", 0, 0, 200, 10);
        var text = label.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "one two three four five six seven eight";
        label.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuild(label.rectTransform!);
        // Wrapped at the same font size and width as the label, so the expected height follows the
        // measured line count instead of a fixed number.
        var lines = TextMeasure.WrapLines(text.text, 20, 200);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(TextMeasure.Current.LineWidth(l, 20, false) <= 200));
        // A line at font size 20 is 24 high.
        Assert.Equal(24f * lines.Count, label.rectTransform!.rect.height, 3);
    }
}
