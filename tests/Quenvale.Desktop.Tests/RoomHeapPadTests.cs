using System.Runtime.InteropServices;
using Quenvale.Desktop.Render3D;

namespace Quenvale.Desktop.Tests;

/// <summary>
/// The heaps keep free space at their ends while the room is drawn, so what the rasteriser frees each frame comes back
/// without faulting its pages in again; the space goes back once the room has been gone a while.
/// </summary>
public sealed class RoomHeapPadTests
{
    [Theory]
    // Frames as d (room drawn) and - (not drawn); what the heaps keep after each frame.
    [InlineData("d", "K")]
    [InlineData("-", "_")]
    [InlineData("dd-d", "KKKK")] // a covered frame or two (a popup over the level) keeps it
    public void The_pad_is_kept_from_the_first_drawn_frame(string frames, string kept)
    {
        var (pad, _, _) = Run(frames);
        Assert.Equal(kept, pad);
    }

    [Fact]
    public void The_pad_goes_back_with_a_trim_once_the_room_has_been_gone_long_enough_and_comes_again_with_it()
    {
        var gone = RoomHeapPad.ReleaseAfterFrames;
        var frames = "d" + new string('-', gone) + new string('-', 10) + "d";
        var (pad, settings, trims) = Run(frames);
        Assert.Equal("K" + new string('K', gone - 1) + "_" + new string('_', 10) + "K", pad);
        Assert.Equal(new[] { RoomHeapPad.Pad, 0, RoomHeapPad.Pad }, settings);
        Assert.Equal(1, trims);
    }

    [Fact]
    public void A_library_that_refuses_the_pad_is_asked_again_on_the_next_drawn_frame_and_never_trimmed()
    {
        var asked = 0;
        var trims = 0;
        var pad = new RoomHeapPad(_ => { asked++; return false; }, () => trims++);
        for (var i = 0; i < RoomHeapPad.ReleaseAfterFrames * 2; i++) pad.Tick(i % 3 == 0);
        Assert.False(pad.Kept);
        Assert.Equal(RoomHeapPad.ReleaseAfterFrames * 2 / 3, asked);
        Assert.Equal(0, trims);
    }

    private static (string Kept, List<int> Settings, int Trims) Run(string frames)
    {
        var settings = new List<int>();
        var trims = 0;
        var pad = new RoomHeapPad(b => { settings.Add(b); return true; }, () => trims++);
        var kept = new System.Text.StringBuilder();
        foreach (var f in frames)
        {
            pad.Tick(f == 'd');
            kept.Append(pad.Kept ? 'K' : '_');
        }
        return (kept.ToString(), settings, trims);
    }

    [Fact]
    public void With_the_pad_memory_freed_at_a_heaps_end_is_used_again_without_page_faults()
    {
        if (!NativeHeap.CanTrim || !NativeHeap.KeepHeapEndsTrimmed()) return; // glibc only
        long without = 0, with = 0;
        // A thread of its own starts an arena of its own, so the block lies at its heap's end.
        var thread = new Thread(() =>
        {
            without = FaultsOfAFreedBlockUsedAgain();
            Assert.True(NativeHeap.KeepFreeAtEnd(RoomHeapPad.Pad));
            try { with = FaultsOfAFreedBlockUsedAgain(); }
            finally { NativeHeap.KeepFreeAtEnd(0); }
        });
        thread.Start();
        thread.Join();
        const int pages = BlockBytes / 4096;
        Assert.True(without > pages / 2, $"without the pad: {without} faults");
        Assert.True(with < pages / 10, $"with the pad: {with} faults");
    }

    private const int BlockBytes = 8 << 20;

    private static unsafe long FaultsOfAFreedBlockUsedAgain()
    {
        var block = (byte*)NativeMemory.Alloc(BlockBytes);
        Touch(block);
        NativeMemory.Free(block);
        var before = ThreadFaults();
        block = (byte*)NativeMemory.Alloc(BlockBytes);
        Touch(block);
        var faults = ThreadFaults() - before;
        NativeMemory.Free(block);
        return faults;
    }

    private static unsafe void Touch(byte* block)
    {
        for (var i = 0; i < BlockBytes; i += 4096) block[i] = 1;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, long[] usage);

    /// <summary>Minor page faults of the calling thread so far (RUSAGE_THREAD; ru_minflt is the ninth long).</summary>
    private static long ThreadFaults()
    {
        var usage = new long[18];
        return GetRusage(1, usage) == 0 ? usage[8] : 0;
    }
}
