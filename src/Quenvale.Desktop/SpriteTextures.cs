using System.Buffers;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>Where a sprite's pixels are on the GPU: a texture and the top-left corner of the sprite in it.</summary>
public readonly record struct SpriteTexture(Texture2D Texture, int X, int Y);

/// <summary>
/// GPU copies of sprites. Small sprites share a few large page textures (<see cref="SpritePages"/>), so a frame of
/// tiles and icons draws from one texture; larger ones get a texture each. A sprite is uploaded once and again only
/// when its version changes; own textures of sprites not drawn for a while are released.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    private const int EvictAfterFrames = 600;

    // The first page's rows are split: the home with its offer popup fills 520 rows (two shelves of 256 px pictures
    // and small ones), so it keeps a 576-row texture (4.7 MB) rather than a whole 1024-row page (8.4 MB); the other
    // 448 rows come as a second page when a level needs them.
    internal const int FirstPageRows = 576;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastFrame;
    }

    // Keyed by sprite id and whether the copy is the grey one.
    private readonly Dictionary<(int Id, bool Grey), Entry> _entries = new();
    private readonly SpritePages _pages = new(firstPageHeight: FirstPageRows);
    private readonly List<Texture2D> _pageTextures = new();
    private readonly Dictionary<(int Id, bool Grey), int> _pagedVersions = new();
    private int _generation;
    private long _frame;

    public int Count => _entries.Count + _pagedVersions.Count;

    /// <summary>The sprite's texture; <paramref name="grayscale"/> gives a grey copy (each pixel's luminance, alpha kept).</summary>
    public SpriteTexture Get(Sprite sprite, bool grayscale = false)
    {
        if (_pages.Fits(sprite.Width, sprite.Height)) return Paged(sprite, grayscale);
        return new SpriteTexture(Own(sprite, grayscale), 0, 0);
    }

    private SpriteTexture Paged(Sprite sprite, bool grayscale)
    {
        var key = (sprite.InstanceId, grayscale);
        var slot = _pages.Place(sprite.InstanceId, grayscale, sprite.Width, sprite.Height, out var placedNow);
        if (_pages.Generation != _generation)
        {
            // Every page was full and the packing started over: what the old pages held is placed again as it is drawn.
            _generation = _pages.Generation;
            _pagedVersions.Clear();
            _pagedVersions[key] = sprite.Version;
            placedNow = true;
        }
        // Pages are made whole at once: growing one (a bigger texture made and the old one copied over) cost
        // the frame that did it 11 ms for a half page, and the home screen, a level's start or its end each did it.
        while (_pageTextures.Count <= slot.Page) _pageTextures.Add(CreatePage(_pages.PageSize, _pages.HeightOf(_pageTextures.Count)));
        var tex = _pageTextures[slot.Page];
        if (placedNow || !_pagedVersions.TryGetValue(key, out var version) || version != sprite.Version)
        {
            UploadPadded(tex, slot, sprite, grayscale);
            _pagedVersions[key] = sprite.Version;
        }
        return new SpriteTexture(tex, slot.X, slot.Y);
    }

    private Texture2D Own(Sprite sprite, bool grayscale)
    {
        var key = (sprite.InstanceId, grayscale);
        if (_entries.TryGetValue(key, out var e))
        {
            if (e.Version != sprite.Version)
            {
                var again = RentPixels(sprite, grayscale);
                try { Upload(again, e.Texture); }
                finally { ArrayPool<byte>.Shared.Return(again); }
                e.Version = sprite.Version;
            }
            e.LastFrame = _frame;
            return e.Texture;
        }

        var pixels = RentPixels(sprite, grayscale);
        Texture2D tex;
        try { tex = Create(pixels, sprite.Width, sprite.Height); }
        finally { ArrayPool<byte>.Shared.Return(pixels); }
        _entries[key] = new Entry { Texture = tex, Version = sprite.Version, LastFrame = _frame };
        return tex;
    }

    /// <summary>
    /// The sprite's pixels unpacked into a pooled buffer (at least its size; give it back): a level's goal icons are a
    /// megabyte each, and fresh buffers on the large-object heap brought a full collection into its first frames.
    /// </summary>
    private static byte[] RentPixels(Sprite sprite, bool grayscale)
    {
        var length = sprite.Width * sprite.Height * 4;
        var pixels = ArrayPool<byte>.Shared.Rent(length);
        PixelsOf(sprite, grayscale, pixels.AsSpan(0, length));
        return pixels;
    }

    /// <summary>
    /// A page texture with storage only: a sprite is only ever sampled inside its padded slot, which is written before
    /// it is drawn, so the rest need not be uploaded cleared (that cost a 2048-row page's frame 30 ms; making a
    /// 1024-row page, which the driver clears itself, costs about 10 ms, once per page).
    /// </summary>
    private static unsafe Texture2D CreatePage(int size, int height)
    {
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, size, height, format, 1),
            Width = size,
            Height = height,
            Mipmaps = 1,
            Format = format,
        };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static unsafe void UploadPadded(Texture2D page, SpriteSlot slot, Sprite sprite, bool grayscale)
    {
        var g = SpritePages.Gutter;
        int w = sprite.Width + 2 * g, h = sprite.Height + 2 * g;
        var padded = ArrayPool<byte>.Shared.Rent(w * h * 4);
        var pixels = RentPixels(sprite, grayscale);
        try
        {
            SpritePages.Pad(pixels.AsSpan(0, sprite.Width * sprite.Height * 4), sprite.Width, sprite.Height, padded.AsSpan(0, w * h * 4));
            fixed (byte* p = padded) Raylib.UpdateTextureRec(page, new Rectangle(slot.X - g, slot.Y - g, w, h), p);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(pixels);
            ArrayPool<byte>.Shared.Return(padded);
        }
    }

    /// <summary>Perceived brightness of a colour (Rec. 601 weights), 0 to 1.</summary>
    internal static float Luminance(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The sprite's RGBA pixels, or a grey copy of them (each pixel's luminance, alpha kept).</summary>
    internal static byte[] PixelsOf(Sprite sprite, bool grayscale)
    {
        var px = new byte[sprite.Width * sprite.Height * 4];
        PixelsOf(sprite, grayscale, px);
        return px;
    }

    /// <summary>As <see cref="PixelsOf(Sprite, bool)"/>, written into <paramref name="px"/> (exactly the sprite's size).</summary>
    internal static void PixelsOf(Sprite sprite, bool grayscale, Span<byte> px)
    {
        sprite.ReadPixels(px);
        if (!grayscale) return;
        for (var i = 0; i + 3 < px.Length; i += 4)
        {
            var l = (byte)Math.Clamp((int)MathF.Round(Luminance(px[i], px[i + 1], px[i + 2])), 0, 255);
            px[i] = px[i + 1] = px[i + 2] = l;
        }
    }

    /// <summary>Called once a frame; drops textures unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        List<(int, bool)>? stale = null;
        foreach (var (id, e) in _entries)
            if (_frame - e.LastFrame > EvictAfterFrames) (stale ??= new()).Add(id);
        if (stale is null) return;
        foreach (var id in stale)
        {
            Raylib.UnloadTexture(_entries[id].Texture);
            _entries.Remove(id);
        }
    }

    private static unsafe Texture2D Create(byte[] pixels, int width, int height)
    {
        fixed (byte* p = pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    private static unsafe void Upload(byte[] pixels, Texture2D tex)
    {
        fixed (byte* p = pixels) Raylib.UpdateTexture(tex, p);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
        foreach (var t in _pageTextures) Raylib.UnloadTexture(t);
        _pageTextures.Clear();
        _pagedVersions.Clear();
    }
}
