/*
 * Compares positions in the canvas draw list and raycast hits to show what a playing tutorial
 * stage puts above or below its dim. The constructor lays out two coloured images and hands their
 * canvas to the static sequencer as its UI parent. Each test then plays a single stage through
 * Play, which runs two frames, and inspects a freshly built draw list, the raycast result or the
 * canvas on the row. Dispose undoes the static state.
 */
using System.Numerics;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tests.UI;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.UI;

namespace Quenvale.Engine.Tests.Tutorials;

/// <summary>A stage's highlighted UI target is drawn and hit above the tutorial's dim, and everything else below it.</summary>
public sealed class TutorialHighlightTests : IDisposable
{
    private static readonly Color RowColour = new(1f, 0f, 0f, 1f);
    private static readonly Color NeighbourColour = new(0f, 0f, 1f, 1f);
    private readonly Canvas canvas;
    private readonly Image row;
    private readonly Image neighbour;

    public TutorialHighlightTests()
    {
        GameLoop.Reset(new ManualClock());
        canvas = UiTestKit.MakeCanvas();
        // At scale 1 the layout units match the raycast points used below: the row spans 100 to
        // 400 by 100 to 200, so (250, 150) is its centre.
        canvas.scaleFactor = 1f;
        row = UiTestKit.MakeImage(canvas.transform, "Row", 100, 100, 300, 100);
        row.color = RowColour;
        neighbour = UiTestKit.MakeImage(canvas.transform, "Neighbour", 100, 400, 300, 100);
        neighbour.color = NeighbourColour;
        TutorialSequencer.UiParent = canvas.rectTransform;
    }

    public void Dispose()
    {
        // The sequencer is static, so a tutorial left playing or a parent left set would carry
        // over into the next test. The tutorial is stopped while its parent is still set.
        TutorialSequencer.StopTutorial();
        TutorialSequencer.UiParent = null;
        GameLoop.Reset(new ManualClock());
    }

    /// <summary>
    /// Changes the stage it is given and returns that same object, so it can wrap a factory call.
    /// </summary>
    private static TutorialStage Tapped(TutorialStage stage)
    {
        stage.trigger.kind = TutorialTriggerKind.Tap;
        stage.dimBackground = true;
        return stage;
    }

    /// <summary>
    /// Targets are set on the modules before the stage starts. A null target is passed for plain
    /// text cards.
    /// </summary>
    private void Play(TutorialStage stage, Transform? target)
    {
        foreach (var m in stage.arrowModules) m.PointAt(target);
        foreach (var m in stage.highlightModules) m.PointAt(target);
        TutorialSequencer.Register(new Tutorial("T" + stage.name, [stage]));
        TutorialSequencer.StartTutorial("T" + stage.name);
        GameLoop.RunFrames(2);
    }

    /// <summary>
    /// Builds a new list on each call, so a result is a snapshot. A later index is drawn on top of
    /// an earlier one.
    /// </summary>
    private static IReadOnlyList<DrawItem> Drawn()
    {
        var list = new DrawList();
        CanvasRenderer.Build(list);
        return list.Items;
    }

    // Items are told apart by colour: the two fixtures' own, and the dim's black.
    private static int IndexOf(IReadOnlyList<DrawItem> items, Color colour) => items.ToList().FindIndex(i => i.Color == colour);

    /// <summary>
    /// Gives -1 when there is no dim. A caller must rule that out first, or any item found would
    /// count as above it.
    /// </summary>
    private static int DimIndex(IReadOnlyList<DrawItem> items) => items.ToList().FindIndex(IsDim);

    /// <summary>
    /// Matches pure black with alpha above 0.4, so fainter black rectangles are not taken for the
    /// dim.
    /// </summary>
    private static bool IsDim(DrawItem i) => i.Kind == DrawKind.Rect && i.Color.r == 0f && i.Color.g == 0f && i.Color.b == 0f && i.Color.a > 0.4f;

    private static bool Dimmed => Drawn().Any(IsDim);

    [Fact]
    public void A_tapped_stage_lifts_its_highlighted_row_above_the_dim_in_drawing_and_touch_and_puts_it_back_after()
    {
        Play(Tapped(TutorialStage.Focus("Row", "Your streak")), row.transform);

        var items = Drawn();
        Assert.True(DimIndex(items) >= 0, "no dim");
        Assert.True(IndexOf(items, RowColour) > DimIndex(items), "the row is drawn under the dim");
        Assert.True(IndexOf(items, NeighbourColour) < DimIndex(items), "the rest of the screen is not dimmed");
        Assert.Same(row.gameObject, EventSystem.Raycast(new Vector2(250, 150)).gameObject);
        Assert.NotSame(neighbour.gameObject, EventSystem.Raycast(new Vector2(250, 450)).gameObject);

        TutorialSequencer.StopTutorial();
        GameLoop.RunFrames(2);
        // The row had no canvas before the stage, so the one that lifted it must be gone, not
        // merely reset.
        Assert.Null(row.gameObject.GetComponent<Canvas>());
        Assert.Same(neighbour.gameObject, EventSystem.Raycast(new Vector2(250, 450)).gameObject);
        Assert.Same(row.gameObject, EventSystem.Raycast(new Vector2(250, 150)).gameObject);
    }

    [Fact]
    public void A_target_with_a_canvas_of_its_own_gets_its_sorting_back_after_the_stage()
    {
        // A canvas already on the target is borrowed instead of replaced: the same component must
        // survive, with its override off and its order back at 7.
        var own = row.gameObject.AddComponent<Canvas>();
        own.sortingOrder = 7;
        Play(TutorialStage.Focus("Own", "tap it"), row.transform);
        Assert.True(own.overrideSorting);
        Assert.Equal(TutorialRunner.HighlightTargetSortingOrder, own.sortingOrder);

        TutorialSequencer.StopTutorial();
        GameLoop.RunFrames(2);
        Assert.Same(own, row.gameObject.GetComponent<Canvas>());
        Assert.False(own.overrideSorting);
        Assert.Equal(7, own.sortingOrder);
    }

    [Theory]
    // stage, whether its target is a UI element -> dimmed
    [InlineData("focus on a button", true, true)]
    [InlineData("focus on a scene object", false, false)]
    [InlineData("text card, dim asked", false, true)]
    [InlineData("text card, no dim", false, false)]
    public void The_dim_shows_wherever_a_target_is_lifted_or_the_stage_asks_for_it(string kind, bool uiTarget, bool dimmed)
    {
        var stage = kind switch
        {
            "text card, dim asked" => TutorialStage.Text("A", "a", dim: true),
            "text card, no dim" => TutorialStage.Text("B", "b", dim: false),
            _ => TutorialStage.Focus("F", "f"),
        };
        // The text cases still make an object here, but it is dropped because Play gets null for
        // them. Both focus cases use the same stage, so only the kind of target decides whether
        // the dim shows.
        Transform? target = uiTarget ? row.transform : new GameObject("Tile").transform;
        Play(stage, kind.StartsWith("focus", StringComparison.Ordinal) ? target : null);
        Assert.Equal(dimmed, Dimmed);
        // The pattern is false for a missing canvas as well as for one without the override, so it
        // covers each case where nothing is lifted.
        Assert.Equal(uiTarget, row.gameObject.GetComponent<Canvas>() is { overrideSorting: true });
    }
}
