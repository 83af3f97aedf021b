using Quenvale.Engine.Assets;

namespace Quenvale.Engine.Tests.Services;

public sealed class GeneratedSpritesTests
{
    public GeneratedSpritesTests() => GameLoop.Reset(new ManualClock());

    private static byte Alpha(Sprite s, int x, int y) => s.ReadPixels()[(y * s.Width + x) * 4 + 3];

    private static (byte R, byte G, byte B, byte A) Pixel(Sprite s, int x, int y)
    {
        var i = (y * s.Width + x) * 4;
        var px = s.ReadPixels();
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Theory]
    [InlineData("gen:circle")]
    [InlineData("gen:ring")]
    [InlineData("gen:star")]
    [InlineData("gen:heart")]
    [InlineData("gen:coin")]
    [InlineData("gen:gem")]
    [InlineData("gen:check")]
    [InlineData("gen:cross")]
    [InlineData("gen:arrow?d=up")]
    [InlineData("gen:gear")]
    [InlineData("gen:lock")]
    [InlineData("gen:icon?shape=circle&g=%E2%98%85")]
    public void Every_shape_has_a_clear_corner_solid_ink_and_soft_edges(string key)
    {
        var s = GeneratedSprites.Get(key);
        Assert.Equal(GeneratedSprites.DefaultSize, s.Width);
        Assert.Equal(0, Alpha(s, 0, 0));
        var px = s.ReadPixels();
        var alphas = Enumerable.Range(0, s.Width * s.Height).Select(i => px[i * 4 + 3]).ToArray();
        var solid = alphas.Count(a => a == 255);
        var partial = alphas.Count(a => a is > 0 and < 255);
        Assert.True(solid > alphas.Length / 20, $"{key}: only {solid} solid pixels");
        Assert.True(partial > 20, $"{key}: edges are not anti-aliased ({partial} partial pixels)");
    }

    [Fact]
    public void Shapes_are_where_they_should_be()
    {
        var ring = GeneratedSprites.Get("gen:ring?s=64");
        Assert.Equal(0, Alpha(ring, 32, 32)); // hollow
        Assert.Equal(255, Alpha(ring, 32, 3)); // band near the top

        var gear = GeneratedSprites.Get("gen:gear?s=64");
        Assert.Equal(0, Alpha(gear, 32, 32)); // axle hole

        var heart = GeneratedSprites.Get("gen:heart?s=64");
        Assert.Equal(255, Alpha(heart, 32, 36));
        Assert.Equal(0, Alpha(heart, 32, 62)); // below the tip
        Assert.True(Alpha(heart, 20, 20) > 200); // left lobe, upper half (row 0 is the top)
        Assert.Equal(0, Alpha(heart, 32, 8)); // notch between the lobes

        var right = GeneratedSprites.Get("gen:arrow?s=64");
        var left = GeneratedSprites.Get("gen:arrow?s=64&d=left");
        Assert.Equal(Alpha(right, 55, 32), Alpha(left, 8, 32));
        Assert.Equal(0, Alpha(right, 8, 12)); // the shaft is thin at the tail
        Assert.Equal(255, Alpha(right, 36, 16)); // the head is wide
    }

    [Fact]
    public void Colours_come_from_the_key()
    {
        var red = GeneratedSprites.Get("gen:circle?s=32&c=#FF0000");
        Assert.Equal((255, 0, 0, 255), Pixel(red, 16, 16));
        var halfBlue = GeneratedSprites.Get("gen:circle?s=32&c=%230000FF80");
        Assert.Equal((0, 0, 255, 128), Pixel(halfBlue, 16, 16));
    }

    [Fact]
    public void Rounded_panels_are_nine_sliced_by_their_radius()
    {
        var panel = GeneratedSprites.Get("gen:rounded?r=24&c=#FFFFFF");
        Assert.Equal(56, panel.Width);
        Assert.Equal(26f, panel.Border.X);
        Assert.Equal(panel.Border.X, panel.Border.W);
        Assert.Equal(0, Alpha(panel, 2, 2)); // the corner is cut
        Assert.Equal(255, Alpha(panel, 28, 28));
        Assert.Equal(255, Alpha(panel, 1, 28)); // edges run straight to the border

        var outlined = GeneratedSprites.Get("gen:rounded?r=16&c=#FFFFFF&o=#000000&ow=4");
        Assert.Equal((0, 0, 0, 255), Pixel(outlined, 2, outlined.Height / 2));
        Assert.Equal((255, 255, 255, 255), Pixel(outlined, outlined.Width / 2, outlined.Height / 2));
    }

    [Fact]
    public void Sprites_are_cached_by_key()
    {
        Assert.Same(GeneratedSprites.Get("gen:star?s=40"), GeneratedSprites.Get("gen:star?s=40"));
        Assert.NotSame(GeneratedSprites.Get("gen:star?s=40"), GeneratedSprites.Get("gen:star?s=41"));
        Assert.Same(GeneratedSprites.Get("Sprites/coin"), GeneratedSprites.Get("Sprites/UI/icon_coin.png"));
    }

    [Theory]
    [InlineData("Sprites/heart", "gen:heart")]
    [InlineData("Sprites/Icons/LivesIcon", "gen:heart")]
    [InlineData("Sprites/btn_close", "gen:cross")]
    [InlineData("Sprites/Settings", "gen:gear")]
    [InlineData("Sprites/white", "gen:rect")]
    [InlineData("Sprites/PopupBackground", "gen:rounded")]
    [InlineData("Sprites/Zzyzx", null)]
    [InlineData("gen:teapot", null)]
    public void Names_resolve_to_shapes(string key, string? expectedPrefix)
    {
        var resolved = GeneratedSprites.Resolve(key);
        if (expectedPrefix is null) Assert.Null(resolved);
        else Assert.StartsWith(expectedPrefix, resolved);
    }

    [Fact]
    public void Unknown_keys_give_a_visible_placeholder_logged_once()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var a = GeneratedSprites.Get("Sprites/Zzyzx-once");
            var b = GeneratedSprites.Get("Sprites/Zzyzx-once");
            Assert.Same(a, b);
            Assert.Equal("?", a.Glyph);
            Assert.Equal(255, Alpha(a, a.Width / 2, a.Height / 2));
            Assert.Single(log.Lines, l => l.Message.Contains("Zzyzx-once"));
            Assert.NotNull(GeneratedSprites.Get(null));
            Assert.NotNull(GeneratedSprites.Get("gen:teapot"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Bad_or_huge_values_are_clamped_or_defaulted_not_fatal()
    {
        Assert.Equal(SpriteFactory.MaxSize, GeneratedSprites.Get("gen:circle?s=100000").Width);
        Assert.Equal(SpriteFactory.MinSize, GeneratedSprites.Get("gen:circle?s=-5").Width);
        Assert.Equal(GeneratedSprites.DefaultSize, GeneratedSprites.Get("gen:circle?s=big&c=purple").Width);
        Assert.True(GeneratedSprites.Get("gen:rounded?r=1e30").Width <= SpriteFactory.MaxSize);
    }
}
