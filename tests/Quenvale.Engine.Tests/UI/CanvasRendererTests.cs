/*
 * Checks the list of draw items that CanvasRenderer produces from a tree of canvases, images and
 * texts. Each test sets up elements in canvas units with y pointing up, calls Build, and compares
 * the items with window pixels, where y points down. The window is half the reference size, so
 * positions, sizes, fonts and outlines come out multiplied by 0.5.
 */
using System.Numerics;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.UI;
using static Quenvale.Engine.Tests.UI.UiTestKit;

namespace Quenvale.Engine.Tests.UI;

public sealed class CanvasRendererTests
{
    public CanvasRendererTests() => FreshScene(540, 960);

    /// <summary>
    /// Renders into a new DrawList on each call and returns a copy of its items, so a test can
    /// change the scene and build again without mixing results.
    /// </summary>
    private static List<DrawItem> Build()
    {
        var list = new DrawList();
        CanvasRenderer.Build(list);
        return list.Items.ToList();
    }

    [Fact]
    public void Items_come_in_draw_order_flipped_to_window_pixels()
    {
        var back = MakeCanvas("back", 0);
        var front = MakeCanvas("front", 3);
        // Created before the panel yet expected last, which shows that the canvas sorting order
        // decides and not the order of creation.
        MakeImage(front.transform, "f", 0, 0, 100, 100);
        var panel = MakeImage(back.transform, "panel", 100, 200, 400, 300);
        var label = Element(panel.transform, "label", 0, 0, 400, 100).AddComponent<Text>();
        label.text = "Hi";
        label.fontSize = 40;

        var items = Build();
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.Text, DrawKind.Rect }, items.Select(i => i.Kind));
        // Scale 0.5: canvas (100,200)-(500,500) becomes x 50..250, y from 960-250=710 to 960-100=860.
        var p = items[0].Rect;
        Assert.Equal((50f, 710f, 200f, 150f), (p.x, p.y, p.width, p.height));
        Assert.Equal(20f, items[1].FontSize, 3);
        Assert.Equal("Hi", items[1].Text);
        // The image's top edge is at canvas y 100, or 50 pixels, and 960 - 50 = 910.
        Assert.Equal((0f, 910f), (items[2].Rect.x, items[2].Rect.y)); // the higher canvas comes last
    }

    [Fact]
    public void Alpha_multiplies_down_groups_and_invisible_items_are_dropped()
    {
        var canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var inner = MakeImage(canvas.transform, "inner", 0, 0, 10, 10);
        inner.color = new Color(1, 0, 0, 0.5f);
        // Three factors meet here: outer group 0.5, inner group 0.5 and the colour's own 0.5,
        // giving 0.125.
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        MakeImage(canvas.transform, "clear", 0, 0, 10, 10).color = Color.clear;
        // Starts at pixel 2500 in a window 540 wide, so it is dropped for its position, while
        // "clear" is dropped for its zero alpha.
        MakeImage(canvas.transform, "offscreen", 5000, 0, 10, 10);

        var items = Build();
        Assert.Single(items);
        Assert.Equal(0.125f, items[0].Color.a, 4);
        group.alpha = 0;
        Assert.Empty(Build());
    }

    [Fact]
    public void Only_the_graphic_with_the_grey_scale_material_is_drawn_grey()
    {
        var canvas = MakeCanvas();
        var locked = MakeImage(canvas.transform, "locked", 0, 0, 100, 100);
        var child = MakeImage(locked.transform, "child", 0, 0, 50, 50);
        locked.material = UIMaterial.Load(UIMaterial.GrayscalePath);
        Assert.Same(UIMaterial.Grayscale, locked.material);
        // Parent comes before child in the list, so the first flag belongs to "locked"; the child
        // does not inherit the material.
        Assert.Equal(new[] { true, false }, Build().Select(i => i.Grayscale));

        locked.material = null;
        child.material = UIMaterial.Grayscale;
        Assert.Equal(new[] { false, true }, Build().Select(i => i.Grayscale));
        Assert.Null(UIMaterial.Load("Materials/Nothing"));
    }

    [Fact]
    public void Masks_push_and_pop_a_clip_around_their_children()
    {
        var canvas = MakeCanvas();
        var view = MakeImage(canvas.transform, "view", 0, 0, 200, 200);
        // Hides the mask's own image but keeps its clip, so no Rect item for "view" appears
        // between the push and the pop.
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        MakeImage(view.transform, "inside", 0, 0, 50, 50);
        MakeImage(view.transform, "outside-the-mask", 300, 300, 50, 50);

        var items = Build();
        Assert.Equal(new[] { DrawKind.PushClip, DrawKind.Rect, DrawKind.PopClip }, items.Select(i => i.Kind));
        // The 200-unit mask is 100 pixels high, so its top lies at 960 - 100 = 860.
        Assert.Equal(new Rect(0, 860, 100, 100), items[0].Rect);
    }

    [Fact]
    public void Rotation_turns_clockwise_on_screen_about_the_centre()
    {
        var canvas = MakeCanvas();
        var img = MakeImage(canvas.transform, "r", 0, 0, 200, 100);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        img.rectTransform.anchoredPosition = new Vector2(400, 400);
        img.rectTransform.localAngle = 30; // counter-clockwise in the y-up canvas

        var item = Assert.Single(Build());
        // The sign flips along with the y axis. The pivot (400,400) becomes (200, 960 - 200), and
        // the rect stays unrotated, 100 by 50 around that point, leaving the turn to Rotation.
        Assert.Equal(-30f, item.Rotation, 3);
        Assert.Equal(new Vector2(200, 760), item.Pivot);
        Assert.Equal(new Rect(150, 735, 100, 50), item.Rect);
    }

    [Fact]
    public void Images_with_sprites_and_texts_with_rich_text_fill_their_fields()
    {
        var canvas = MakeCanvas();
        var sprite = new Sprite("panel", 4, 4, new byte[64], new Vector4(1, 1, 1, 1));
        var img = MakeImage(canvas.transform, "s", 0, 0, 100, 100);
        img.sprite = sprite;
        img.type = ImageType.Sliced;
        var text = Element(canvas.transform, "t", 0, 0, 300, 100).AddComponent<Text>();
        text.text = "Get <color=#FF0000>5</color> <b>coins</b>";
        text.outlineColor = Color.black;
        text.outlineWidth = 4;

        var items = Build();
        Assert.Equal(DrawKind.Sprite, items[0].Kind);
        Assert.True(items[0].Sliced);
        Assert.Equal(0.5f, items[0].BorderScale, 4);
        Assert.Equal("Get 5 coins", items[1].Text);
        // The tags are removed and the text is split wherever the style changes, so the single
        // space between the two tagged parts is a run of its own.
        Assert.Equal(new[] { "Get ", "5", " ", "coins" }, items[1].Runs!.Select(r => r.Text));
        Assert.Equal(Color.red, items[1].Runs![1].Color);
        Assert.True(items[1].Runs![3].Bold);
        Assert.Equal(2f, items[1].OutlineWidth, 4);
    }
}
