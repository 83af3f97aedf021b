using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// The CPU half of one font atlas (glyph bitmaps and the packed atlas picture), made on a worker thread so the
/// first frames do not pay for rasterising; <see cref="Upload"/> finishes it on the main thread, which owns the
/// GL context. Either uploaded once or released.
/// </summary>
internal sealed unsafe class FontAtlasBake
{
    // raylib's own padding around each glyph in a TrueType atlas.
    private const int GlyphPadding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;
    private readonly int _size;

    private FontAtlasBake(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    /// <summary>Rasterises <paramref name="codepoints"/> of the font file at <paramref name="size"/> pixels; null when the file gives nothing.</summary>
    public static FontAtlasBake? Bake(byte[] fontFile, int size, int[] codepoints)
    {
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontFile.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (recs != null) Raylib.MemFree(recs);
                return null;
            }
            DropGlyphBitmaps(glyphs, codepoints.Length);
            return new FontAtlasBake(glyphs, recs, atlas, codepoints.Length, size);
        }
    }

    /// <summary>
    /// Frees each glyph's own bitmap once the atlas holds it: drawing and measuring read only the atlas, the
    /// rectangles and the advances, and the bitmaps of every size and face came to about a hundred megabytes.
    /// Sizes stay for the metrics; the font's unload skips the freed pointers.
    /// </summary>
    internal static void DropGlyphBitmaps(GlyphInfo* glyphs, int count)
    {
        if (glyphs == null) return;
        for (var i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data == null) continue;
            Raylib.MemFree(glyphs[i].Image.Data);
            glyphs[i].Image.Data = null;
        }
    }

    /// <summary>The finished font (main thread); the font then owns the glyphs and rectangles.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = GlyphPadding,
            Glyphs = _glyphs,
            Recs = _recs,
            Texture = Raylib.LoadTextureFromImage(_atlas),
        };
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Release()
    {
        if (_glyphs == null) return;
        Raylib.UnloadImage(_atlas);
        Raylib.UnloadFontData(_glyphs, _count);
        Raylib.MemFree(_recs);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
