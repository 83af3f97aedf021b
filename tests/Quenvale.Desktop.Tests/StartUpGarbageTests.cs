namespace Quenvale.Desktop.Tests;

/// <summary>The one collection after start-up: not while the splash may still be loading, not in a busy frame, then once and for real.</summary>
public sealed class StartUpGarbageTests
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(2);
    private static readonly TimeSpan Busy = TimeSpan.FromMilliseconds(30);

    [Fact]
    public void Collects_once_on_the_first_quiet_frame_after_a_trim_from_the_settling_time_on()
    {
        var garbage = new StartUpGarbage();
        var early = StartUpGarbage.NotBefore - TimeSpan.FromMilliseconds(1);
        var later = StartUpGarbage.NotBefore + TimeSpan.FromSeconds(1);
        // Quiet frames alone do nothing, and neither does a trim before the settling time.
        Assert.False(garbage.Tick(later, trimmed: false, Quiet));
        Assert.False(garbage.Tick(early, trimmed: true, Quiet));
        // A trim in time during a level's falling pile: the collection waits for a quiet frame.
        Assert.False(garbage.Tick(later, trimmed: true, Busy));
        Assert.False(garbage.Tick(later, trimmed: false, StartUpGarbage.QuietFrame));
        Assert.False(garbage.Collected);

        var fullCollections = GC.CollectionCount(GC.MaxGeneration);
        Assert.True(garbage.Tick(later, trimmed: false, Quiet));
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullCollections);

        // Once only.
        Assert.False(garbage.Tick(later + TimeSpan.FromMinutes(5), trimmed: true, Quiet));
        Assert.True(garbage.Collected);
    }
}
