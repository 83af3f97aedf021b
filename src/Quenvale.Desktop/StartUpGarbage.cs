using System.Diagnostics;
using System.Runtime;
using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>
/// One full, compacting collection once start-up has settled. Start-up's parsing leaves about half the managed heap
/// dead in the older generations and the large-object heap, which the quiet home screen never allocates enough to
/// collect: 30 MB stayed committed for 18 MB alive. Compacted and its free regions given back, the heap keeps what
/// is alive. The collection takes 15-25 ms once, so it waits for a quiet frame (the home's take about 2 ms of logic
/// and drawing; a level's falling pile 10-40): that one frame shows late, none goes over its budget twice. Later
/// collections are the runtime's own.
/// </summary>
internal sealed class StartUpGarbage
{
    /// <summary>Not before this long after start: the first trim can come while the splash is still loading the home.</summary>
    internal static readonly TimeSpan NotBefore = TimeSpan.FromSeconds(2);

    /// <summary>A frame whose logic and drawing took less than this is quiet enough to add the collection to.</summary>
    internal static readonly TimeSpan QuietFrame = TimeSpan.FromMilliseconds(5);

    private bool _due;

    public bool Collected { get; private set; }

    /// <summary>
    /// Called once a frame: <paramref name="trimmed"/> says the host trimmed native memory this frame (start-up has
    /// settled when that first happens from <see cref="NotBefore"/> on), <paramref name="frameWork"/> what the frame's
    /// logic and drawing took. Collects on the first quiet frame from then on; true when it did.
    /// </summary>
    public bool Tick(TimeSpan sinceStart, bool trimmed, TimeSpan frameWork)
    {
        if (Collected) return false;
        if (trimmed && sinceStart >= NotBefore) _due = true;
        if (!_due || frameWork >= QuietFrame) return false;
        Collect();
        return true;
    }

    private void Collect()
    {
        Collected = true;
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Start-up garbage collected in {0:0.0} ms, managed heap {1:0} MB committed (was {2:0} MB)",
            Stopwatch.GetElapsedTime(start).TotalMilliseconds, after / 1048576.0, before / 1048576.0));
    }
}
