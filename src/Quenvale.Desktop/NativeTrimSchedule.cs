namespace Quenvale.Desktop;

/// <summary>
/// When the host hands freed native memory back (<see cref="NativeHeap.Trim"/>): once a run of font atlas uploads has
/// settled, and then every 15 seconds. Workers (the offers, the cloud jobs, the saves) free what they used after the
/// first trim, and glibc keeps those pages in each thread's heap, about 10 MB by the home screen; a trim takes about a
/// millisecond and gives back only free pages, so one every 15 seconds costs a frame nothing it would notice.
/// </summary>
internal sealed class NativeTrimSchedule
{
    /// <summary>Frames after the last font atlas upload before the freed memory is handed back (uploads come in runs).</summary>
    internal const int TrimAfterFrames = 60;

    internal static readonly TimeSpan Interval = TimeSpan.FromSeconds(15);

    private int _uploadsSeen;
    private int _framesToTrim;
    private TimeSpan? _lastTrim;

    private bool _owed;

    /// <summary>
    /// Called once a frame with the uploads so far and the time since start; true when to trim now. While
    /// <paramref name="held"/> (the room keeps the heaps' free ends for its rasteriser) a trim that falls due is put
    /// off until the hold ends: it would hand those pages back and the next frame would fault them all in again.
    /// </summary>
    public bool Tick(int uploads, TimeSpan now, bool held = false)
    {
        if (uploads != _uploadsSeen)
        {
            _uploadsSeen = uploads;
            _framesToTrim = TrimAfterFrames;
            return false;
        }
        var due = (_framesToTrim > 0 && --_framesToTrim == 0) || (_lastTrim is { } last && now - last >= Interval) || _owed;
        if (due && held)
        {
            _owed = true;
            return false;
        }
        if (due)
        {
            _lastTrim = now;
            _owed = false;
        }
        return due;
    }
}
