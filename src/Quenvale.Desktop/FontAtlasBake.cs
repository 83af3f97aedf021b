using System.IO.Compression;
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
    // The atlas as raylib made it, or, once only its alpha is kept, nothing: the alpha waits deflated in _packedAlpha
    // (a tenth of its size: most of an atlas is the empty space between glyphs), since an atlas not needed yet may
    // wait for its first use all session.
    private Image _atlas;
    private byte[]? _packedAlpha;
    private readonly int _count;
    private readonly int _size;

    private FontAtlasBake(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
        if (atlas.Format == PixelFormat.UncompressedGrayscale) Pack();
    }

    /// <summary>The waiting atlas's size in pixels.</summary>
    internal (int Width, int Height) Size => (_atlas.Width, _atlas.Height);

    /// <summary>Whether the atlas waits as deflated alpha.</summary>
    internal bool IsPacked => _packedAlpha is not null;

    /// <summary>The waiting atlas's alpha, one byte a pixel, row by row (an alpha-only atlas only).</summary>
    internal byte[] ReadAlpha()
    {
        if (_packedAlpha is null) throw new InvalidOperationException("The atlas is not kept as alpha.");
        var alpha = new byte[_atlas.Width * _atlas.Height];
        using var inflate = new DeflateStream(new MemoryStream(_packedAlpha, writable: false), CompressionMode.Decompress);
        inflate.ReadExactly(alpha);
        return alpha;
    }

    private void Pack()
    {
        var length = _atlas.Width * _atlas.Height;
        var packed = new MemoryStream(length / 8 + 64);
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(new ReadOnlySpan<byte>(_atlas.Data, length));
        _packedAlpha = packed.ToArray();
        Raylib.MemFree(_atlas.Data);
        _atlas.Data = null;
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
            KeepAlphaOnly(ref atlas, UsedRows(recs, codepoints.Length, atlas.Height));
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

    /// <summary>
    /// The rows of the atlas that hold glyphs, with the padding under the lowest: raylib makes the atlas a power of
    /// two tall, and a third to a half of it below the glyphs stays empty.
    /// </summary>
    private static int UsedRows(Rectangle* recs, int count, int height)
    {
        var bottom = 0f;
        for (var i = 0; i < count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        return Math.Clamp((int)MathF.Ceiling(bottom) + GlyphPadding, 1, height);
    }

    /// <summary>
    /// The atlas raylib makes is grey and alpha with the grey always white: only the alpha of the rows in use is
    /// kept while the atlas waits for its upload, and goes up so. Glyphs are placed by pixel, so nothing moves.
    /// </summary>
    private static void KeepAlphaOnly(ref Image atlas, int rows)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return;
        var pixels = atlas.Width * rows;
        var alpha = (byte*)Raylib.MemAlloc((uint)pixels);
        if (alpha == null) return;
        AlphaOf(new ReadOnlySpan<byte>(atlas.Data, pixels * 2), new Span<byte>(alpha, pixels));
        Raylib.MemFree(atlas.Data);
        atlas.Data = alpha;
        atlas.Height = rows;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>The alpha bytes of grey-alpha pixels.</summary>
    internal static void AlphaOf(ReadOnlySpan<byte> greyAlpha, Span<byte> alpha)
    {
        for (var i = 0; i < alpha.Length; i++) alpha[i] = greyAlpha[2 * i + 1];
    }

    /// <summary>White grey-alpha pixels over the alpha bytes, the atlas as raylib made it.</summary>
    internal static void WhiteWithAlpha(ReadOnlySpan<byte> alpha, Span<byte> greyAlpha)
    {
        for (var i = 0; i < alpha.Length; i++)
        {
            greyAlpha[2 * i] = 255;
            greyAlpha[2 * i + 1] = alpha[i];
        }
    }

    /// <summary>
    /// The atlas on the GPU: one channel sampled as alpha under white where the GL allows it (half the memory of
    /// the grey-alpha texture, drawn the same), else grey-alpha again.
    /// </summary>
    private Texture2D UploadAtlas()
    {
        if (_packedAlpha is null) return Raylib.LoadTextureFromImage(_atlas);
        var alpha = ReadAlpha();
        if (TextureSwizzle.Available)
        {
            fixed (byte* p = alpha)
            {
                var image = _atlas;
                image.Data = p;
                var texture = Raylib.LoadTextureFromImage(image);
                if (texture.Id != 0) TextureSwizzle.AlphaFromRed(texture);
                return texture;
            }
        }
        var both = new byte[alpha.Length * 2];
        WhiteWithAlpha(alpha, both);
        fixed (byte* p = both)
        {
            var image = _atlas;
            image.Data = p;
            image.Format = PixelFormat.UncompressedGrayAlpha;
            return Raylib.LoadTextureFromImage(image);
        }
    }

    /// <summary>
    /// The glyph advances, read from the rasterised glyphs without uploading the atlas: best fit measures a text at
    /// sizes it never draws, and each upload costs its frame tens of milliseconds.
    /// </summary>
    public GlyphMetrics? Metrics() =>
        _glyphs == null ? null : GlyphMetrics.FromFont(new Font { BaseSize = _size, GlyphCount = _count, Glyphs = _glyphs, Recs = _recs });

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
            Texture = UploadAtlas(),
        };
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        _packedAlpha = null;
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
        _packedAlpha = null;
    }
}
