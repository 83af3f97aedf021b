using System.Text;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// The advance of each glyph of one font atlas and the width of a line of text from them, computed as raylib's
/// text measuring does (a missing character takes the width of '?'). Made from a loaded font in the window, or from
/// the font file alone (no window), so text is measured the same way with or without one.
/// </summary>
public sealed class GlyphMetrics
{
    private readonly Dictionary<int, float> _advance;
    private readonly float _fallback;

    public int BaseSize { get; }

    private GlyphMetrics(int baseSize, Dictionary<int, float> advance, float fallback)
    {
        BaseSize = baseSize;
        _advance = advance;
        _fallback = fallback;
    }

    /// <summary>Width of one line at <paramref name="size"/> pixels (TrueType spacing is zero).</summary>
    public float Width(string line, float size)
    {
        if (string.IsNullOrEmpty(line) || BaseSize <= 0) return 0f;
        var sum = 0f;
        foreach (var rune in FontLibrary.Drawable(line).EnumerateRunes())
            if (rune.Value != '\n') sum += _advance.TryGetValue(rune.Value, out var a) ? a : _fallback;
        return sum * size / BaseSize;
    }

    /// <summary>The metrics of a font raylib has loaded.</summary>
    public static unsafe GlyphMetrics FromFont(Font font)
    {
        var advance = new Dictionary<int, float>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
            advance.TryAdd(font.Glyphs[i].Value, Advance(font.Glyphs[i], font.Recs is null ? font.Glyphs[i].Image.Width : font.Recs[i].Width));
        return Build(font.BaseSize, advance, font.GlyphCount > 0 ? font.Glyphs[0].Value : -1);
    }

    /// <summary>The metrics of a font file rasterised at <paramref name="size"/>, without a window; null when the file gives nothing.</summary>
    public static unsafe GlyphMetrics? FromFile(byte[] fontFile, int size, int[] codepoints)
    {
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, fontFile.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            try
            {
                var advance = new Dictionary<int, float>(codepoints.Length);
                for (var i = 0; i < codepoints.Length; i++)
                    advance.TryAdd(glyphs[i].Value, Advance(glyphs[i], glyphs[i].Image.Width));
                return Build(size, advance, codepoints.Length > 0 ? glyphs[0].Value : -1);
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }
    }

    // raylib takes the glyph's advance, or its picture's width and offset for a glyph without one.
    private static float Advance(GlyphInfo glyph, float pictureWidth) =>
        glyph.AdvanceX > 0 ? glyph.AdvanceX : pictureWidth + glyph.OffsetX;

    private static GlyphMetrics Build(int baseSize, Dictionary<int, float> advance, int firstCodepoint)
    {
        // A character the atlas lacks is drawn as '?', or as the atlas's first glyph when there is no '?'.
        var fallback = advance.TryGetValue('?', out var q) ? q : advance.GetValueOrDefault(firstCodepoint);
        return new GlyphMetrics(baseSize, advance, fallback);
    }
}
