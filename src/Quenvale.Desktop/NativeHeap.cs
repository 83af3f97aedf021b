using System.Runtime.InteropServices;

namespace Quenvale.Desktop;

/// <summary>
/// Hands freed native memory back to the system on Linux (glibc). The font atlases and images rasterised at start-up
/// are freed once uploaded, and workers free what they used, but the C library keeps those pages in its heaps (about
/// 18 MB after start-up, 10 MB more by the home screen). <see cref="NativeTrimSchedule"/> says when. Elsewhere, and on
/// a C library without malloc_trim, nothing happens.
/// </summary>
/// <remarks>
/// A fixed mapping threshold gave the memory back too, but mapped every large block of the software rasteriser's
/// frame alone, so each frame faulted its pages in afresh: 5 ms a frame on the largest Match3d level.
/// </remarks>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> MallocTrim = Find();

    private static delegate* unmanaged<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "malloc_trim", out var address) ? (delegate* unmanaged<nuint, int>)address : null;
    }

    /// <summary>Whether <see cref="Trim"/> can give memory back here.</summary>
    public static bool CanTrim => MallocTrim != null;

    /// <summary>Returns the free pages of every heap to the system (a few milliseconds).</summary>
    public static void Trim()
    {
        if (MallocTrim != null) MallocTrim(0);
    }
}
