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

    private readonly Dictionary<int, Entry> _entries = new();
    private long _frame;

    public int Count => _entries.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (_entries.TryGetValue(sprite.InstanceId, out var e))
        {
            if (e.Version != sprite.Version)
            {
                Upload(sprite, e.Texture);
                e.Version = sprite.Version;
            }
            e.LastFrame = _frame;
            return e.Texture;
        }

        var tex = Create(sprite);
        _entries[sprite.InstanceId] = new Entry { Texture = tex, Version = sprite.Version, LastFrame = _frame };
        return tex;
    }

    /// <summary>Called once a frame; drops textures unused for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        List<int>? stale = null;
        foreach (var (id, e) in _entries)
            if (_frame - e.LastFrame > EvictAfterFrames) (stale ??= new()).Add(id);
        if (stale is null) return;
        foreach (var id in stale)
        {
            Raylib.UnloadTexture(_entries[id].Texture);
            _entries.Remove(id);
        }
    }

    private static unsafe Texture2D Create(Sprite sprite)
    {
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    private static unsafe void Upload(Sprite sprite, Texture2D tex)
    {
        fixed (byte* p = sprite.Pixels) Raylib.UpdateTexture(tex, p);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
