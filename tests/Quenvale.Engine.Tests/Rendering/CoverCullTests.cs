/*
 * Runs small scenes through CoverCull and checks that hidden items go while the picture stays the
 * same. The helpers build draw items and lists, and Raster paints a list into a float buffer
 * without using CoverCull, so it can judge the result on its own. The scene theory paints a list,
 * culls it in place, paints it again and compares the two. Other tests pin the strips left of a
 * partly hidden item, their reuse between frames, and the sprite opacity that lets a picture hide
 * things.
 */
using System.Numerics;
using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.Tests.Rendering;

public sealed class CoverCullTests
{
    /// <summary>
    /// Raster casts these sides to int for its buffer size, so they must be whole numbers; the
    /// scenes repeat 60 by 40 by hand and have to change with them.
    /// </summary>
    private static readonly Rect Window = new(0, 0, 60, 40);

    private static readonly Sprite OpaqueSprite = new("opaque", 2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
    /// <summary>
    /// The eighth byte is the second pixel's alpha, 128 where the others are 255; that one pixel
    /// makes IsOpaque false for the whole sprite.
    /// </summary>
    private static readonly Sprite SeeThroughSprite = new("see-through", 2, 2, [255, 255, 255, 255, 255, 255, 255, 128, 255, 255, 255, 255, 255, 255, 255, 255]);

    private static DrawItem Box(string name, float x, float y, float w, float h, float alpha = 1f, float radius = 0f, float r = 0.5f) =>
        new() { Kind = DrawKind.Rect, Rect = new Rect(x, y, w, h), Color = new Color(r, 0.3f, 0.7f, alpha), CornerRadius = radius, Source = name };

    private static DrawItem Picture(string name, Sprite sprite, float x, float y, float w, float h, bool aspect = false) =>
        new() { Kind = DrawKind.Sprite, Sprite = sprite, Rect = new Rect(x, y, w, h), PreserveAspect = aspect, Source = name };

    private static DrawItem Label(string name, float x, float y, float w, float h) =>
        new() { Kind = DrawKind.Text, Rect = new Rect(x, y, w, h), Text = "Hi", FontSize = 4f, Source = name };

    private static DrawItem Clip(float x, float y, float w, float h) => new() { Kind = DrawKind.PushClip, Rect = new Rect(x, y, w, h) };
    private static DrawItem Pop() => new() { Kind = DrawKind.PopClip };

    private static DrawList ListOf(IEnumerable<DrawItem> items)
    {
        var list = new DrawList();
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>
    /// The strips cut from one item share its Source, so Distinct folds them into one name: a dim
    /// left as four strips reads as one "dim". Clips have no Source and are listed by kind.
    /// </summary>
    private static string Names(DrawList list) =>
        string.Join(" ", list.Items.Select(i => i.Source as string ?? i.Kind.ToString()).Distinct());

    // Scenes the game draws, each with what must remain once the covered parts are gone.
    public static TheoryData<string, DrawItem[], string> Scenes => new()
    {
        {
            "a full-window page hides the home under it",
            [Box("home", 0, 0, 60, 40), Label("title", 5, 5, 20, 5), Clip(0, 10, 60, 20), Box("row", 0, 10, 60, 5), Pop(),
             Box("page", -1, -1, 62, 42), Label("shop", 5, 5, 30, 5)],
            "page shop"
        },
        {
            "an opaque full-window picture hides the room and the home",
            [Box("home", 0, 0, 60, 40), Picture("backdrop", OpaqueSprite, 0, 0, 60, 40), Box("panel", 10, 10, 20, 10)],
            "backdrop panel"
        },
        {
            "a see-through, aspect-kept, rounded or turned full-window item hides nothing",
            [Box("home", 0, 0, 60, 40), Picture("glass", SeeThroughSprite, 0, 0, 60, 40), Picture("kept", OpaqueSprite, 0, 0, 60, 40, aspect: true),
             Box("round", 0, 0, 60, 40, radius: 4), Box("dim", 0, 0, 60, 40, alpha: 0.6f)],
            "home glass kept round dim"
        },
        {
            "a full-window page inside a clip covers only its clip",
            [Box("home", 0, 0, 60, 40), Clip(0, 0, 30, 40), Box("page", 0, 0, 60, 40), Pop()],
            "home PushClip page PopClip"
        },
        {
            "a dim under a rounded popup panel keeps its corners and frame",
            [Picture("sky", OpaqueSprite, 0, 0, 60, 40), Label("home", 22, 18, 6, 3), Box("dim", 0, 0, 60, 40, alpha: 0.6f, r: 0.1f),
             Box("shadow", 9, 9, 42, 24, alpha: 0.3f, radius: 4, r: 0f), Box("panel", 10, 8, 40, 24, radius: 3.5f, r: 0.9f),
             Box("inner", 12.5f, 12, 35, 17, r: 0.7f), Label("title", 14, 13, 30, 5)],
            "sky dim shadow panel inner title"
        },
        {
            "items wholly inside a later panel's middle go; one that reaches past it stays",
            [Box("back", 0, 0, 60, 40), Box("hidden", 20, 15, 5, 5, alpha: 0.5f), Label("hidden text", 25, 18, 6, 4),
             Box("peeks out", 8, 15, 10, 5), Box("panel", 10, 10, 40, 20)],
            "back peeks out panel"
        },
        {
            "a clipped item under a panel goes when the part its clip shows is hidden",
            [Box("back", 0, 0, 60, 40), Clip(15, 15, 10, 10), Box("list", 0, 0, 60, 40, alpha: 0.5f, radius: 2), Pop(), Box("panel", 10, 10, 30, 20)],
            "back PushClip PopClip panel"
        },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Culling_keeps_the_picture_and_leaves_out_what_is_covered(string scene, DrawItem[] items, string kept)
    {
        var list = ListOf(items);
        // Painted before Apply, which changes this same list.
        var before = Raster.Draw(list.Items);
        var cull = new CoverCull();
        cull.Apply(list, Window, s => s.IsOpaque);
        // Floats can be compared exactly here: an opaque coat gives old * 0 + colour * 1, which
        // keeps no trace of what was removed below it.
        Assert.True(before.SequenceEqual(Raster.Draw(list.Items)), $"{scene}: the picture changed");
        Assert.Equal(kept, Names(list));
        Assert.True(cull.FilledAfter <= cull.FilledBefore, scene);
    }

    [Fact]
    public void A_dim_under_a_panel_fills_only_the_frame_around_the_panel_middle()
    {
        var list = ListOf([Box("dim", 0, 0, 60, 40, alpha: 0.6f), Box("panel", 10.5f, 10.25f, 40, 20, radius: 2f)]);
        var cull = new CoverCull();
        cull.Apply(list, Window, null);
        // The hole is the panel less its corners' radius, shrunk to whole pixels: x 13..48, y 13..28.
        var dim = list.Items.Where(i => (string?)i.Source == "dim").ToList();
        // A hole that touches no edge of the dim leaves four rectangles around it, with 2400 - 525
        // = 1875 of area between them.
        Assert.Equal(4, dim.Count);
        Assert.Equal(60 * 40 - 35 * 15, dim.Sum(i => i.Rect.width * i.Rect.height), 3);
        Assert.Equal(60 * 40 + 40 * 20, cull.FilledBefore, 3);
        // The panel is still filled whole, so just the dim's share drops: 1875 + 800 = 2675,
        // against 3200 before.
        Assert.Equal(60 * 40 - 35 * 15 + 40 * 20, cull.FilledAfter, 3);
        // A trimmed item does not count as culled, since its strips are still in the list.
        Assert.Equal(0, cull.Culled);
        Assert.False(cull.CoversWindow);
    }

    [Fact]
    public void A_steady_frame_reuses_its_strips()
    {
        // Both objects live across the two frames, because what is reused is what they keep from
        // the frame before; the first result is copied with ToArray, as the second frame refills
        // the same list.
        var list = new DrawList();
        var cull = new CoverCull();
        void Frame()
        {
            list.Clear();
            var dim = list.Next();
            dim.Kind = DrawKind.Rect; dim.Rect = Window; dim.Color = new Color(0, 0, 0, 0.5f);
            var panel = list.Next();
            panel.Kind = DrawKind.Rect; panel.Rect = new Rect(10, 10, 40, 20);
            cull.Apply(list, Window);
        }
        Frame();
        var first = list.Items.ToArray();
        Frame();
        Assert.Equal(first, list.Items.ToArray());
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 255, 1, 2, 3, 255, 9, 9, 9, 255, 0, 0, 0, 255 }, true)]
    [InlineData(new byte[] { 1, 2, 3, 255, 1, 2, 3, 255, 9, 9, 9, 254, 0, 0, 0, 255 }, false)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, false)]
    public void A_sprite_is_opaque_only_when_every_pixel_is(byte[] rgba, bool opaque)
    {
        var sprite = new Sprite("s", 2, 2, rgba);
        Assert.Equal(opaque, sprite.IsOpaque);
        // IsOpaque has already been read once, so an answer kept from the old pixels would fail
        // here in the rows that start as not opaque.
        sprite.SetPixels(Enumerable.Repeat((byte)255, 16).ToArray());
        Assert.True(sprite.IsOpaque);
    }

    /// <summary>
    /// A reference rasteriser: a pixel is drawn when its centre lies in the item's shape (left and top edges inside),
    /// blended by alpha in floats, so a seam, a lost corner or a second coat shows as a changed pixel.
    /// </summary>
    private static class Raster
    {
        public static float[] Draw(IReadOnlyList<DrawItem> items)
        {
            var w = (int)Window.width;
            var h = (int)Window.height;
            // Three floats a pixel, row by row, starting from black; the pixel at x 2, y 1 begins
            // at (1 * 60 + 2) * 3 = 186.
            var px = new float[w * h * 3];
            var clips = new Stack<Rect>();
            var clip = Window;
            foreach (var item in items)
            {
                // A push saves the current clip and narrows it to the overlap, so a nested clip
                // can never show more than its parent; a pop brings the saved one back, or the
                // whole window when nothing was pushed.
                if (item.Kind == DrawKind.PushClip) { clips.Push(clip); clip = item.Rect.Intersect(clip); continue; }
                if (item.Kind == DrawKind.PopClip) { clip = clips.Count > 0 ? clips.Pop() : Window; continue; }
                var (r, g, b, a) = Paint(item);
                for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var c = new Vector2(x + 0.5f, y + 0.5f);
                    if (!Inside(clip, c) || !InShape(item, c)) continue;
                    var at = (y * w + x) * 3;
                    px[at] = px[at] * (1 - a) + r * a;
                    px[at + 1] = px[at + 1] * (1 - a) + g * a;
                    px[at + 2] = px[at + 2] * (1 - a) + b * a;
                }
            }
            return px;
        }

        /// <summary>
        /// Reads no glyphs or sprite pixels: text is a solid white block, and a sprite that is not
        /// opaque gets a flat 0.5 all over, enough for what lies under it to show.
        /// </summary>
        private static (float, float, float, float) Paint(DrawItem item)
        {
            if (item.Kind == DrawKind.Text) return (1f, 1f, 1f, 1f);
            // A sprite's alpha is its pixels' times its tint's; the see-through one is half clear at one corner.
            var a = item.Color.a * (item.Sprite is { IsOpaque: false } ? 0.5f : 1f);
            return (item.Color.r, item.Color.g, item.Color.b, a);
        }

        /// <summary>
        /// With the right and bottom edges left out, a centre on an edge shared by two strips
        /// belongs to just one of them, so it is painted once.
        /// </summary>
        private static bool Inside(Rect r, Vector2 c) => c.X >= r.xMin && c.X < r.xMax && c.Y >= r.yMin && c.Y < r.yMax;

        private static bool InShape(DrawItem item, Vector2 c)
        {
            var r = item.Kind == DrawKind.Text
                ? new Rect(item.Rect.x - 1, item.Rect.y - 1, item.Rect.width + 2, item.Rect.height + 2) // letters may reach past the box
                : item.Rect;
            if (item.PreserveAspect && item.Sprite is { } s)
            {
                // The smaller scale wins and the result is centred: a 2x2 sprite in 60 by 40 gets
                // min(30, 20) = 20, so it fills x 10..50 and leaves 10 bare on either side.
                var side = Math.Min(r.width / s.Width, r.height / s.Height);
                r = new Rect(r.center.X - s.Width * side / 2, r.center.Y - s.Height * side / 2, s.Width * side, s.Height * side);
            }
            if (!Inside(r, c)) return false;
            // Held to half the shorter side, so that the lower bounds given to Clamp below do not
            // pass the upper ones, which would throw.
            var radius = Math.Min(item.CornerRadius, Math.Min(r.width, r.height) / 2f);
            if (radius <= 0f) return true;
            // The nearest point of the rectangle inset by the radius; the centre is in when it
            // lies within the radius of it. With radius 4 at the corner (0, 0), centre (0.5, 0.5)
            // is about 4.95 from (4, 4) and out, while (1.5, 1.5) is about 3.54 away and in.
            var nx = Math.Clamp(c.X, r.xMin + radius, r.xMax - radius);
            var ny = Math.Clamp(c.Y, r.yMin + radius, r.yMax - radius);
            return Vector2.Distance(c, new Vector2(nx, ny)) <= radius;
        }
    }
}
