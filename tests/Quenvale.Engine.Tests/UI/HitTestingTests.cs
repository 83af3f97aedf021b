/*
 * Checks which element EventSystem finds under a point when images, canvases, groups and masks
 * overlap. The tests place elements at known rects, raycast a point that several of them share,
 * then switch one property at a time so that the hit moves to the next element below. Raycast
 * gives the topmost hit, and RaycastAll lists the hits from top to bottom.
 */
using System.Numerics;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

public sealed class HitTestingTests
{
    public HitTestingTests() => FreshScene();

    [Fact]
    public void The_last_drawn_element_wins_and_non_targets_are_skipped()
    {
        var canvas = MakeCanvas();
        var back = MakeImage(canvas.transform, "back", 0, 0, 500, 500);
        var front = MakeImage(canvas.transform, "front", 100, 100, 200, 200);
        var child = MakeImage(back.transform, "child-of-back", 150, 150, 50, 50);

        // The child of "back" is drawn before "front" (the later sibling), so "front" covers it.
        Assert.Equal("front", EventSystem.Raycast(new Vector2(160, 160)).gameObject?.name);
        // The point lies inside all three rects: back 0 to 500, front 100 to 300, child 150 to
        // 200.
        Assert.Equal(new[] { "front", "child-of-back", "back" },
            EventSystem.RaycastAll(new Vector2(160, 160)).Select(r => r.gameObject!.name));

        front.raycastTarget = false;
        Assert.Equal("child-of-back", EventSystem.Raycast(new Vector2(160, 160)).gameObject?.name);

        child.gameObject.SetActive(false);
        Assert.Equal("back", EventSystem.Raycast(new Vector2(160, 160)).gameObject?.name);
        // Beyond the 500-unit "back", so nothing is hit and the result is invalid rather than an
        // exception.
        Assert.False(EventSystem.Raycast(new Vector2(600, 600)).isValid);
    }

    [Fact]
    public void Canvases_stack_by_sorting_order_then_creation()
    {
        var high = MakeCanvas("high", sortingOrder: 5);
        var low = MakeCanvas("low", sortingOrder: 0);
        var lowLater = MakeCanvas("lowLater", sortingOrder: 0);
        MakeImage(high.transform, "on-high", 0, 0, 100, 100);
        MakeImage(low.transform, "on-low", 0, 0, 100, 100);
        MakeImage(lowLater.transform, "on-lowLater", 0, 0, 100, 100);

        // Among canvases with equal sorting order the one created later is on top, so "lowLater"
        // precedes "low"; "high" leads although it was created first.
        Assert.Equal(new[] { "on-high", "on-lowLater", "on-low" },
            EventSystem.RaycastAll(new Vector2(50, 50)).Select(r => r.gameObject!.name));

        // Below the 0 of the other two, so "high" drops from the top to the bottom.
        high.sortingOrder = -1;
        Assert.Equal("on-lowLater", EventSystem.Raycast(new Vector2(50, 50)).gameObject?.name);
        lowLater.enabled = false;
        Assert.Equal("on-low", EventSystem.Raycast(new Vector2(50, 50)).gameObject?.name);
    }

    [Fact]
    public void A_canvas_group_that_blocks_no_raycasts_lets_touches_through_its_whole_subtree()
    {
        var canvas = MakeCanvas();
        MakeImage(canvas.transform, "under", 0, 0, 400, 400);
        var popup = MakeImage(canvas.transform, "popup", 0, 0, 400, 400);
        MakeImage(popup.transform, "popup-button", 10, 10, 100, 100);
        var group = popup.gameObject.AddComponent<CanvasGroup>();

        Assert.Equal("popup-button", EventSystem.Raycast(new Vector2(50, 50)).gameObject?.name);
        // The group sits on the popup itself, yet the button inside it is skipped as well, and the
        // touch reaches the sibling beneath.
        group.blocksRaycasts = false;
        Assert.Equal("under", EventSystem.Raycast(new Vector2(50, 50)).gameObject?.name);
        group.blocksRaycasts = true;
        group.alpha = 0f; // invisible but still blocking, as a fade-in popup is
        Assert.Equal("popup-button", EventSystem.Raycast(new Vector2(50, 50)).gameObject?.name);
        // Blocking was switched back on above, so it is the disabled raycaster that takes the
        // popup and its button out of the search here.
        popup.gameObject.AddComponent<GraphicRaycaster>().enabled = false;
        Assert.Equal("under", EventSystem.Raycast(new Vector2(50, 50)).gameObject?.name);
    }

    [Fact]
    public void Masks_clip_hits_to_their_rect_and_nested_override_canvases_sort_on_their_own()
    {
        var canvas = MakeCanvas();
        var viewport = MakeImage(canvas.transform, "viewport", 0, 0, 100, 100);
        viewport.gameObject.AddComponent<RectMask>();
        // Keeps the viewport's own image from answering, so a hit inside the mask must come from
        // the row.
        viewport.raycastTarget = false;
        MakeImage(viewport.transform, "row", 0, 50, 300, 100);

        Assert.Equal("row", EventSystem.Raycast(new Vector2(50, 75)).gameObject?.name);
        Assert.False(EventSystem.Raycast(new Vector2(200, 75)).isValid); // row sticks out of the mask there

        // A later sibling of the viewport that covers it entirely, so the nested canvas can win
        // only by its own sorting order.
        var top = MakeImage(canvas.transform, "top", 0, 0, 500, 500);
        var nested = Element(viewport.transform, "nested", 0, 0, 100, 100).AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        MakeImage(nested.transform, "over-everything", 0, 0, 20, 20);
        Assert.Equal("over-everything", EventSystem.Raycast(new Vector2(10, 10)).gameObject?.name);
        // This point is inside the nested canvas's rect but outside its 20-unit image, so "top" is
        // hit, which also hides the row.
        Assert.Equal("top", EventSystem.Raycast(new Vector2(50, 75)).gameObject?.name);
        Assert.NotNull(top);
    }

    [Fact]
    public void Hits_use_the_canvas_scale_factor_and_rotation()
    {
        Screen.SetSize(540, 960); // half the reference size: scale factor 0.5
        var canvas = MakeCanvas();
        var img = MakeImage(canvas.transform, "box", 100, 100, 200, 100);
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.True(EventSystem.Raycast(new Vector2(60, 60)).isValid);   // canvas (120,120)
        Assert.False(EventSystem.Raycast(new Vector2(160, 60)).isValid); // canvas (320,120)
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        img.rectTransform.anchoredPosition = new Vector2(300, 300);
        // Turned, the box covers x 250 to 350 and y 200 to 400. Without the turn it would cover x
        // 200 to 400 and y 250 to 350, and both results below would be reversed.
        img.rectTransform.localAngle = 90; // now 100 wide, 200 tall around (300,300)
        Assert.True(EventSystem.Raycast(new Vector2(150, 150 + 45)).isValid);  // canvas (300,390)
        Assert.False(EventSystem.Raycast(new Vector2(150 + 45, 150)).isValid); // canvas (390,300)
    }
}
