namespace Quenvale.Desktop.Render3D;

/// <summary>
/// While the room is drawn, the C library's heaps keep free space at their ends (<see cref="NativeHeap.KeepFreeAtEnd"/>).
/// The software rasteriser takes about 13 MB of blocks for a large Match3d pile's frame and frees them when the frame is
/// rasterised; when nothing lies above them in the heap, the 1 MB trim threshold hands them back and the next frame
/// faults every page in again (3,200 faults, 10-15 ms of the room's draw, in the frames after a level's loading card).
/// Once the room has not been drawn for a while, the space goes back (<see cref="NativeHeap.Trim"/>), so the home
/// screen does not keep it.
/// </summary>
internal sealed class RoomHeapPad
{
    /// <summary>Free space kept at each heap's end while the room is drawn (more than a 540x960 pile's frame takes).</summary>
    internal const int Pad = 32 << 20;

    /// <summary>Frames without the room after which the space is given back.</summary>
    internal const int ReleaseAfterFrames = 120;

    private readonly Func<int, bool> _keepFreeAtEnd;
    private readonly Action _trim;
    private int _framesWithout;

    public RoomHeapPad() : this(NativeHeap.KeepFreeAtEnd, NativeHeap.Trim) { }

    internal RoomHeapPad(Func<int, bool> keepFreeAtEnd, Action trim)
    {
        _keepFreeAtEnd = keepFreeAtEnd;
        _trim = trim;
    }

    /// <summary>Whether the heaps keep the pad now.</summary>
    public bool Kept { get; private set; }

    /// <summary>Called once a frame: whether the room was drawn in it.</summary>
    public void Tick(bool roomDrawn)
    {
        if (roomDrawn)
        {
            _framesWithout = 0;
            if (!Kept) Kept = _keepFreeAtEnd(Pad);
            return;
        }
        if (!Kept || ++_framesWithout < ReleaseAfterFrames) return;
        _keepFreeAtEnd(0);
        _trim();
        Kept = false;
    }
}
