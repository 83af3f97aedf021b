using System.Runtime.InteropServices;
using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>
/// Whether the window draws with 4× multisampling. A graphics card smooths the room's edges that way at no cost worth
/// counting; a software rasteriser (Mesa's llvmpipe under Xvfb, say) pays about 4 ms a frame on the largest Match3d
/// level and 15 MB of sample buffers, and then holds about 40 fps instead of 60. So the window asks for samples only
/// where a graphics device may draw it, and a software renderer found once it is open draws without them.
/// </summary>
public static unsafe class Multisampling
{
    public const string SoftwareLine = "Software renderer ({0}): drawing without multisampling";

    private const uint GlMultisample = 0x809D;
    private const uint GlRenderer = 0x1F01;

    /// <summary>
    /// True where no graphics device can draw the window, so samples would only cost: on Linux, Mesa told to draw in
    /// software, or no GPU device node (DRM or NVIDIA) at all. Elsewhere a graphics driver is assumed.
    /// </summary>
    public static bool SoftwareOnly(bool linux, Func<string, string?> environment, Func<string, bool> deviceExists, Func<IEnumerable<string>> driNodes)
    {
        if (!linux) return false;
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (always is "1" or "true" or "yes") return true;
        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        if (deviceExists("/dev/nvidia0")) return false;
        return !driNodes().Any(n => n.StartsWith("renderD", StringComparison.Ordinal) || n.StartsWith("card", StringComparison.Ordinal));
    }

    /// <summary><see cref="SoftwareOnly"/> for this machine.</summary>
    public static bool SoftwareOnlyHere() => SoftwareOnly(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, File.Exists, DriNodes);

    private static IEnumerable<string> DriNodes()
    {
        try
        {
            return Directory.Exists("/dev/dri") ? Directory.EnumerateFileSystemEntries("/dev/dri").Select(Path.GetFileName).OfType<string>().ToArray() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Whether a GL renderer name is a software rasteriser's.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null &&
        (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// With the window's context current: turns multisampling off when a software rasteriser draws after all (a
    /// machine with a GPU running Xvfb, say). Returns the renderer's name, or null where it cannot be read.
    /// </summary>
    public static string? TurnOffForSoftware()
    {
        if (!TryLoadGl(out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glGetString", out var getString) ||
            !NativeLibrary.TryGetExport(gl, "glDisable", out var disable)) return null;
        var name = Marshal.PtrToStringAnsi((nint)((delegate* unmanaged<uint, byte*>)getString)(GlRenderer));
        if (IsSoftwareRenderer(name))
        {
            ((delegate* unmanaged<uint, void>)disable)(GlMultisample);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, SoftwareLine, name));
        }
        return name;
    }

    // glGetString and glDisable are OpenGL 1.1: the system's GL library exports them on every desktop.
    private static bool TryLoadGl(out nint handle)
    {
        handle = 0;
        if (OperatingSystem.IsWindows()) return NativeLibrary.TryLoad("opengl32.dll", out handle);
        if (OperatingSystem.IsMacOS()) return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out handle);
        return NativeLibrary.TryLoad("libGL.so.1", out handle) || NativeLibrary.TryLoad("libGL.so", out handle);
    }
}
