/*
 * Checks how SpritePages packs sprites into pages of fixed size and pads them. Place gives a slot
 * for an id and a grey flag, and asking again returns the same slot until full pages start over
 * and Generation goes up. A slot's X and Y mark the sprite itself, so the tests add the gutter
 * around it when they look for overlaps or overruns.
 */
using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.Tests.Rendering;

public sealed class SpritePagesTests
{
    [Theory]
    [InlineData(256, 256, 2, 0)]
    [InlineData(256, 128, 6, 0)] // pages wider than tall
    [InlineData(256, 128, 7, 40)] // the first page's rows split 40 + 88
    [InlineData(256, 128, 6, 20)] // too short for the largest sprite: the first page stays whole
    [InlineData(256, 128, 6, 110)] // leaves too little for the second part: whole too
    public void Sprites_are_placed_once_without_overlapping_each_other_or_their_gutters(int width, int height, int maxPages, int firstHeight)
    {
        var pages = new SpritePages(width, maxPages, height, firstHeight);
        Assert.Equal(height, pages.PageHeight);
        // Just the row with 40 expects a split, 40 + 88 = 128; the others expect whole pages.
        var split = firstHeight == 40;
        Assert.Equal(split ? 40 : height, pages.FirstPageHeight);
        Assert.Equal(split ? 88 : height, pages.HeightOf(1));
        Assert.Equal(height, pages.HeightOf(2));
        var placed = new List<(SpriteSlot Slot, int W, int H)>();
        // A fixed seed gives the same sizes on each run; Next leaves out its upper bound, hence
        // MaxSide + 1.
        var random = new Random(3);
        for (var id = 0; id < 120; id++)
        {
            int w = random.Next(1, pages.MaxSide + 1), h = random.Next(1, pages.MaxSide + 1);
            var slot = pages.Place(id, false, w, h, out var now);
            Assert.True(now);
            placed.Add((slot, w, h));
            Assert.Equal(slot, pages.Place(id, false, w, h, out var again));
            Assert.False(again);
        }
        // Had the pages started over, old and new slots could share a place and the overlap check
        // below would mean nothing.
        Assert.Equal(0, pages.Generation);
        var g = SpritePages.Gutter;
        for (var i = 0; i < placed.Count; i++)
        for (var j = i + 1; j < placed.Count; j++)
        {
            var (a, aw, ah) = placed[i];
            var (b, bw, bh) = placed[j];
            if (a.Page != b.Page) continue;
            var ra = new Rect(a.X - g, a.Y - g, aw + 2 * g, ah + 2 * g);
            var rb = new Rect(b.X - g, b.Y - g, bw + 2 * g, bh + 2 * g);
            Assert.False(ra.Overlaps(rb), $"{i} and {j} overlap");
        }
        Assert.All(placed, p => Assert.True(p.Slot.X - g >= 0 && p.Slot.X + p.W + g <= width && p.Slot.Y + p.H + g <= pages.HeightOf(p.Slot.Page)));
        Assert.All(Enumerable.Range(0, pages.PageCount), i => Assert.InRange(pages.UsedHeight(i), 1, pages.HeightOf(i)));
        if (height < width) Assert.True(pages.PageCount > 1, "120 sprites fill more than one short page");
        // The rows in use cover every sprite placed.
        Assert.All(placed, p => Assert.True(p.Slot.Y + p.H + g <= pages.UsedHeight(p.Slot.Page)));
        // One past the last page is a valid question and reports no rows in use.
        Assert.Equal(0, pages.UsedHeight(pages.PageCount));
    }

    [Fact]
    public void The_grey_copy_has_its_own_slot_and_full_pages_start_over()
    {
        var pages = new SpritePages(128, maxPages: 1);
        Assert.NotEqual(pages.Place(1, false, 10, 10, out _), pages.Place(1, true, 10, 10, out _));
        Assert.True(pages.Fits(16, 16));
        // The longer side decides: 17 by 4 is refused though its area is smaller than 16 by 16.
        Assert.False(pages.Fits(17, 4));
        // Stops at the first placement that makes the pages start over, which also forgets sprite
        // 1.
        for (var id = 2; pages.Generation == 0; id++) pages.Place(id, false, 14, 14, out _);
        Assert.Equal(1, pages.Generation);
        Assert.False(pages.TryGet(1, false, out _));
    }

    [Fact]
    public void The_gutter_repeats_the_edge_pixels()
    {
        // A 2x1 sprite: red then blue.
        byte[] rgba = { 255, 0, 0, 255, 0, 0, 255, 255 };
        var g = SpritePages.Gutter;
        int pw = 2 + 2 * g, ph = 1 + 2 * g;
        var padded = new byte[pw * ph * 4];
        SpritePages.Pad(rgba, 2, 1, padded);
        for (var y = 0; y < ph; y++)
        for (var x = 0; x < pw; x++)
        {
            // The red pixel sits at x = g, after g gutter columns that copy it, so columns 0 to g
            // are red and the rest blue. The sprite is one pixel high, so every row is the same,
            // corners included.
            var red = x < g + 1;
            var px = padded.AsSpan((y * pw + x) * 4, 4).ToArray();
            Assert.Equal(red ? new byte[] { 255, 0, 0, 255 } : new byte[] { 0, 0, 255, 255 }, px);
        }
    }
}
