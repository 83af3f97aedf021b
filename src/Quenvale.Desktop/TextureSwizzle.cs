using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// Lets a one-channel texture be sampled as white with the channel for alpha, the way a grey-alpha font atlas is,
/// at half its memory. Needs GL's texture parameter call, which raylib's native library exposes on Linux; where it
/// does not, <see cref="Available"/> is false and atlases keep both channels.
/// </summary>
internal static unsafe class TextureSwizzle
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlSwizzleR = 0x8E42;
    private const int GlOne = 1;
    private const int GlRed = 0x1903;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static bool _looked;

    /// <summary>Whether alpha-only textures can be made (main thread, window open).</summary>
    public static bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _texParameteri = Find();
            }
            return _texParameteri != null;
        }
    }

    private static delegate* unmanaged<int, int, int, void> Find()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
            // raylib's GL loader keeps each GL entry point in an exported pointer, filled when the window opened.
            if (!NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var slot)) return null;
            return *(delegate* unmanaged<int, int, int, void>*)slot;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Samples <paramref name="texture"/>'s one channel as alpha under white.</summary>
    public static void AlphaFromRed(Texture2D texture)
    {
        if (!Available) throw new InvalidOperationException("Texture swizzles are not available.");
        Rlgl.EnableTexture(texture.Id);
        _texParameteri(GlTexture2D, GlSwizzleR, GlOne);
        _texParameteri(GlTexture2D, GlSwizzleR + 1, GlOne);
        _texParameteri(GlTexture2D, GlSwizzleR + 2, GlOne);
        _texParameteri(GlTexture2D, GlSwizzleR + 3, GlRed);
        Rlgl.DisableTexture();
    }
}
