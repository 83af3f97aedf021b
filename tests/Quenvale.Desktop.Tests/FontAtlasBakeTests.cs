using Raylib_cs;

namespace Quenvale.Desktop.Tests;

/// <summary>The font atlas kept for its upload, made without a window from the shipped font.</summary>
public sealed unsafe class FontAtlasBakeTests
{
    [Theory]
    [InlineData(24, "Startseite")]
    [InlineData(40, "Nochmal versuchen: Ğüşİöç €")]
    [InlineData(64, "Level 248 \u2605")]
    public void A_waiting_atlas_measures_text_as_the_font_file_does_without_being_uploaded(int size, string text)
    {
        var (regular, _) = FontLocator.Find();
        Assert.True(FontLocator.IsUsable(regular), "the game's font is not shipped in content/");
        var file = File.ReadAllBytes(regular!);
        var codepoints = FontLibrary.Codepoints(regular);
        var bake = FontAtlasBake.Bake(file, size, codepoints);
        Assert.NotNull(bake);
        try
        {
            var waiting = bake!.Metrics();
            var fromFile = GlyphMetrics.FromFile(file, size, codepoints);
            Assert.NotNull(waiting);
            Assert.Equal(fromFile!.Width(text, size), waiting!.Width(text, size), 3);
            Assert.True(bake.IsPacked, "measuring unpacked the atlas");
        }
        finally
        {
            bake!.Release();
        }
    }

    [Fact]
    public void The_waiting_atlas_keeps_only_the_alpha_of_the_rows_with_glyphs_and_gives_back_raylibs_own_atlas_bytes()
    {
        var (regular, _) = FontLocator.Find();
        Assert.True(FontLocator.IsUsable(regular), "the game's font is not shipped in content/");
        var file = File.ReadAllBytes(regular!);
        var codepoints = FontLibrary.Codepoints(regular);

        var bake = FontAtlasBake.Bake(file, 16, codepoints);
        Assert.NotNull(bake);
        byte[] raylibs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            // raylib's own atlas of the same glyphs: grey and alpha, the grey always white.
            var glyphs = Raylib.LoadFontData(data, file.Length, 16, cps, codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 16, 4, 0);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, atlas.Format);
            raylibs = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2).ToArray();
            Assert.Equal(atlas.Width, bake!.Size.Width);
            Assert.InRange(bake.Size.Height, 1, atlas.Height - 1);
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
        try
        {
            Assert.True(bake.IsPacked);
            var alpha = bake.ReadAlpha();
            Assert.Equal(bake.Size.Width * bake.Size.Height, alpha.Length);
            Assert.Contains(alpha, b => b is > 0 and < 255);
            var restored = new byte[alpha.Length * 2];
            FontAtlasBake.WhiteWithAlpha(alpha, restored);
            Assert.Equal(raylibs.AsSpan(0, restored.Length).ToArray(), restored);
            // The rows left out held no glyph pixel, only raylib's white 3x3 corner for drawing shapes, which the
            // game's fonts are never used for.
            var width = bake.Size.Width;
            var rows = raylibs.Length / 2 / width;
            for (var i = restored.Length + 1; i < raylibs.Length; i += 2)
            {
                int x = i / 2 % width, y = i / 2 / width;
                if (x >= width - 3 && y >= rows - 3) continue;
                Assert.True(raylibs[i] == 0, $"a glyph pixel at ({x}, {y}) was cut off");
            }
        }
        finally
        {
            bake.Release();
        }
    }
}
