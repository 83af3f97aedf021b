using System.Runtime.InteropServices;

namespace Quenvale.Desktop;

/// <summary>
/// Tunes the C library's allocator on Linux (glibc). Left alone, it keeps the font atlases and images freed after
/// start-up in its heaps (one per worker thread that rasterised), about 45 MB never given back. Elsewhere, and on a C
/// library without these settings, nothing changes.
/// </summary>
internal static unsafe class NativeHeap
{
    // glibc's mallopt parameters.
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>Blocks from this size up are mapped alone and returned to the system when freed.</summary>
    internal const int MappedFrom = 1 << 20;

    /// <summary>Heaps shared by all threads; the workers allocate natively only at start-up.</summary>
    internal const int Heaps = 2;

    /// <summary>Applies the settings before the first worker allocates; true when the C library took them.</summary>
    public static bool Tune()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var address)) return false;
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        // A fixed threshold also stops glibc from raising it after each large free, which is what kept the memory.
        var mapped = mallopt(MmapThreshold, MappedFrom) == 1;
        var heaps = mallopt(ArenaMax, Heaps) == 1;
        return mapped && heaps;
    }
}
