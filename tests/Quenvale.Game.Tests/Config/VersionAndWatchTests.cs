/*
 * Checks which version entry applies to a build, when it forces an update, and how the local
 * config service fetches, watches and reports changes. The version tests call
 * ConfigReader.PickVersion directly, while the others go through an override file and the service.
 * Service results arrive through the game loop, so those tests must pump frames before they
 * assert.
 */
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Remote;
using GameConfig = Quenvale.Game.Data.Config.Config;
using Version = Quenvale.Game.Data.Config.Version;

namespace Quenvale.Game.Tests.Configuration;

public sealed class VersionAndWatchTests : ConfigFixture
{
    private static readonly ConfigBuild Build22 = new(true, "1.2.2", 22, DeviceType.ANDROID);

    /// <summary>
    /// Wraps the given codes in a single device entry, so a test varies only the codes and their
    /// force flags.
    /// </summary>
    private static List<VersionConfig> Versions(DeviceType device, params (int Code, bool Force)[] versions) => new()
    {
        new VersionConfig { DeviceType = device, Versions = versions.Select(v => new Version { VersionCode = v.Code, IsForceUpdate = v.Force }).ToList() },
    };

    [Fact]
    public void AnUnlistedBuildMustUpdate()
    {
        // Build 22 is absent from the list of 20 and 21, so the picked entry reports 22 itself
        // with the force flag set, although neither listed version has it.
        var entry = ConfigReader.PickVersion(Versions(DeviceType.ANDROID, (20, false), (21, false)), Build22)!;
        var config = new GameConfig { versions = entry };
        Assert.Equal(22, config.CurrentVersion!.VersionCode);
        Assert.True(config.CurrentVersion.IsForceUpdate);
    }

    [Fact]
    public void AListedBuildUpdatesOnlyWhenMarked()
    {
        Assert.False(new GameConfig { versions = ConfigReader.PickVersion(Versions(DeviceType.ANDROID, (22, false)), Build22) }.CurrentVersion!.IsForceUpdate);
        Assert.True(new GameConfig { versions = ConfigReader.PickVersion(Versions(DeviceType.ANDROID, (22, true)), Build22) }.CurrentVersion!.IsForceUpdate);
    }

    [Fact]
    public void AListWithoutThisDeviceTypeForcesNothing()
    {
        var service = UseLocalService();
        // The only entry is for another device type. That gives no current version at all, unlike
        // a missing build under the right device, which forces an update.
        WriteOverride(new Dictionary<string, object> { ["Versions"] = "[{\"DeviceType\":1,\"Versions\":[{\"VersionCode\":1,\"IsForceUpdate\":true}]}]" });

        var config = FetchAndLoad(service);

        Assert.True(GameConfig.IsRemoteConfig);
        Assert.Null(config.CurrentVersion);
        Assert.True(Logged("Versions has no entry for device type ANDROID"));
    }

    [Fact]
    public void TheWatcherNoticesAChangedOverrideFile()
    {
        var service = UseLocalService();
        FetchAndLoad(service);
        var updates = new List<ConfigUpdateEventArgs>();
        // Subscribed after the first load, so the list holds only what the watcher reports.
        service.OnConfigUpdateListener += (_, a) => updates.Add(a);
        service.StartWatching(0.5f);

        WriteOverride(new Dictionary<string, object> { ["HeartCost"] = 1 });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Each pass advances game time by 6 × 0.1 = 0.6 seconds, more than the 0.5 second watch
        // interval, while the short sleep gives background work real time. The 10 second cap ends
        // the wait if no update comes, and Single then fails.
        while (updates.Count == 0 && watch.ElapsedMilliseconds < 10000)
        {
            GameLoop.RunFrames(6, 0.1f);
            Thread.Sleep(5);
        }
        service.StopWatching();

        Assert.Equal(new[] { "HeartCost" }, updates.Single().UpdatedKeys);
        // The event names the changed key, but the new value may reach Config.Current later, hence
        // the second wait.
        PumpUntil(() => GameConfig.Current!.Costs!.heartCost == 1);
    }

    [Fact]
    public void FetchAlwaysCallsBackOnTheMainThread()
    {
        var service = new LocalRemoteConfigService(Path.Combine(DataFolder, "missing.json"), DataFolder);
        LastFetchStatus? status = null;
        var onMain = false;
        // onMain starts false, so the test passes only if the callback really ran on the main
        // thread, here for a file that does not exist.
        service.FetchAsync(1000, s => { status = s; onMain = GameLoop.IsMainThread; });
        PumpUntil(() => status != null);
        Assert.Equal(LastFetchStatus.Failure, status);
        Assert.True(onMain);
    }
}
