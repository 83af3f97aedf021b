namespace Quenvale.Desktop.Tests;

/// <summary>The one collection after start-up: not while the splash may still be loading, then once, and for real.</summary>
public sealed class StartUpGarbageTests
{
    [Fact]
    public void Collects_once_and_not_before_start_up_had_time_to_settle()
    {
        var garbage = new StartUpGarbage();
        Assert.False(garbage.CollectOnce(StartUpGarbage.NotBefore - TimeSpan.FromMilliseconds(1)));
        Assert.False(garbage.Collected);

        var fullCollections = GC.CollectionCount(GC.MaxGeneration);
        Assert.True(garbage.CollectOnce(StartUpGarbage.NotBefore));
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullCollections);

        Assert.False(garbage.CollectOnce(StartUpGarbage.NotBefore + TimeSpan.FromMinutes(5)));
        Assert.True(garbage.Collected);
    }
}
