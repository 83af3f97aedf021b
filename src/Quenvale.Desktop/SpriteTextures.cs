using Quenvale.Engine;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// GPU copies of sprites, uploaded once per sprite and again only when its version changes; textures
/// of sprites not drawn for a while are released.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastFrame;
    }

    // Keyed by sprite id and whether the copy is the grey one.
    private readonly Dictionary<(int Id, bool Grey), Entry> _entries = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The sprite's texture; <paramref name="grayscale"/> gives a grey copy (each pixel's luminance, alpha kept).</summary>
    public Texture2D Get(Sprite sprite, bool grayscale = false)
    {
        var key = (sprite.InstanceId, grayscale);
        if (_entries.TryGetValue(key, out var e))
        {
            if (e.Version != sprite.Version)
            {
                Upload(PixelsOf(sprite, grayscale), e.Texture);
                e.Version = sprite.Version;
            }
            e.LastFrame = _frame;
            return e.Texture;
        }

        var tex = Create(PixelsOf(sprite, grayscale), sprite.Width, sprite.Height);
        _entries[key] = new Entry { Texture = tex, Version = sprite.Version, LastFrame = _frame };
        return tex;
    }

    /// <summary>Perceived brightness of a colour (Rec. 601 weights), 0 to 1.</summary>
    internal static float Luminance(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The sprite's RGBA pixels, or a grey copy of them.</summary>
    internal static byte[] PixelsOf(Sprite sprite, bool grayscale)
    {
        if (!grayscale) return sprite.Pixels;
        var src = sprite.Pixels;
        var grey = new byte[src.Length];
        for (var i = 0; i + 3 < src.Length; i += 4)
        {
            var l = (byte)Math.Clamp((int)MathF.Round(Luminance(src[i], src[i + 1], src[i + 2])), 0, 255);
            grey[i] = grey[i + 1] = grey[i + 2] = l;
            grey[i + 3] = src[i + 3];
        }
        return grey;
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
    }
}
