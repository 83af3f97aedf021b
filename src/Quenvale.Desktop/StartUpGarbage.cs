using System.Diagnostics;
using System.Runtime;
using Quenvale.Engine;

namespace Quenvale.Desktop;

/// <summary>
/// One full, compacting collection once start-up has settled. Start-up's parsing leaves about half the managed heap
/// dead in the older generations and the large-object heap, which the quiet home screen never allocates enough to
/// collect: 30 MB stayed committed for 18 MB alive. Compacted and its free regions given back, the heap keeps what
/// is alive; the collection takes 15-25 ms once, the one frame it falls in shows a frame late. Later collections
/// are the runtime's own.
/// </summary>
internal sealed class StartUpGarbage
{
    /// <summary>Not before this long after start: the first trim can come while the splash is still loading the home.</summary>
    internal static readonly TimeSpan NotBefore = TimeSpan.FromSeconds(2);

    public bool Collected { get; private set; }

    /// <summary>Collects the first time it is called at least <see cref="NotBefore"/> after start; true when it did.</summary>
    public bool CollectOnce(TimeSpan sinceStart)
    {
        if (Collected || sinceStart < NotBefore) return false;
        Collected = true;
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Start-up garbage collected in {0:0.0} ms, managed heap {1:0} MB committed (was {2:0} MB)",
            Stopwatch.GetElapsedTime(start).TotalMilliseconds, after / 1048576.0, before / 1048576.0));
        return true;
    }
}
