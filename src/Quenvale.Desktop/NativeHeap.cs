using System.Runtime.InteropServices;

namespace Quenvale.Desktop;

/// <summary>
/// Hands freed native memory back to the system on Linux (glibc). The font atlases and images rasterised at start-up
/// are freed once uploaded, and workers free what they used, but the C library keeps those pages in its heaps (about
/// 18 MB after start-up, 10 MB more by the home screen). <see cref="NativeTrimSchedule"/> says when. Elsewhere, and on
/// a C library without malloc_trim, nothing happens.
/// </summary>
/// <remarks>
/// A low fixed mapping threshold (glibc's 128 KB) gave the memory back too, but mapped every large block of the
/// software rasteriser's frame alone, so each frame faulted its pages in afresh: 5 ms a frame on the largest Match3d
/// level. The 32 MB one of <see cref="KeepHeapEndsTrimmed"/> keeps those blocks in the heaps, as glibc's own raised
/// threshold did (Match3d 271: the same 16.7 ms median frame).
/// </remarks>
internal static unsafe class NativeHeap
{
    // mallopt's parameter numbers (malloc.h).
    private const int TrimThresholdParam = -1;
    private const int TopPadParam = -2;
    private const int MmapThresholdParam = -3;

    /// <summary>Free space at the end of a heap beyond this goes back to the system when memory is freed.</summary>
    internal const int TrimThreshold = 1 << 20;

    /// <summary>Blocks at least this large are mapped on their own; smaller ones come from the heaps.</summary>
    internal const int MmapThreshold = 32 << 20;

    private static readonly delegate* unmanaged<nuint, int> MallocTrim = (delegate* unmanaged<nuint, int>)Find("malloc_trim");
    private static readonly delegate* unmanaged<int, int, int> Mallopt = (delegate* unmanaged<int, int, int>)Find("mallopt");

    private static void* Find(string name)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, name, out var address) ? (void*)address : null;
    }

    /// <summary>Whether <see cref="Trim"/> can give memory back here.</summary>
    public static bool CanTrim => MallocTrim != null;

    /// <summary>Returns the free pages of every heap to the system (a few milliseconds).</summary>
    public static void Trim()
    {
        if (MallocTrim != null) MallocTrim(0);
    }

    /// <summary>
    /// How much free space each heap keeps at its end when memory is freed there (0, the default, keeps none past the
    /// trim threshold). <see cref="Trim"/> still gives all of it back. True when the C library took it.
    /// </summary>
    public static bool KeepFreeAtEnd(int bytes) => Mallopt != null && Mallopt(TopPadParam, Math.Max(0, bytes)) == 1;

    /// <summary>
    /// Fixes the C library's two thresholds (call once, first thing). Left to itself glibc raises both each time a
    /// large mapped block is freed: after the font atlases, each worker thread's heap kept up to 16 MB of free space
    /// at its end, which <see cref="Trim"/> does not reach, about 35 MB in all at the home screen. With the end
    /// trimmed past 1 MB and blocks under 32 MB taken from the heaps (as the raised threshold had them), the
    /// rasteriser's large blocks are still reused frame to frame. True when both were set.
    /// </summary>
    public static bool KeepHeapEndsTrimmed()
    {
        if (Mallopt == null) return false;
        return Mallopt(MmapThresholdParam, MmapThreshold) == 1 & Mallopt(TrimThresholdParam, TrimThreshold) == 1;
    }
}
