/*
 * Tests loading the configuration under awkward conditions: two loads started back to back, and
 * event settings whose lists do not fit. The first test wraps the local service in SlowService,
 * which notes the thread behind each read, and then checks the order of those threads. The second
 * writes overrides and loads them through the fixture's FetchAndLoad.
 */
using System.Collections.Concurrent;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Remote;
using GameConfig = Quenvale.Game.Data.Config.Config;

namespace Quenvale.Game.Tests.Configuration;

public sealed class ConcurrentLoadTests : ConfigFixture
{
    [Fact]
    public void AFetchLoadAndARealTimeLoadNeverInterleave()
    {
        var inner = UseLocalService();
        var fetched = LastFetchStatus.None;
        inner.FetchAsync(10000, s => fetched = s);
        PumpUntil(() => fetched != LastFetchStatus.None);
        inner.ActivateAsync(_ => { });
        Settle(30);
        var slow = new SlowService(inner);
        RemoteConfig.Instance = slow;
        GameConfig.IsRemoteConfigInitialized = () => true;

        var first = false;
        var second = false;
        // The second load is requested while the first may still be reading, which gives them the
        // chance to mix.
        GameConfig.Deserialize(() => first = true);
        GameConfig.UpdateValues(() => second = true);
        PumpUntil(() => first && second);

        var threads = slow.Readers.ToArray();
        // Counts neighbouring reads made by different threads. Reads by threads 7, 7, 9, 9 give
        // one switch, the handover between the loads; 7, 9, 7, 9 would give three.
        var switches = threads.Zip(threads.Skip(1)).Count(p => p.First != p.Second);
        Assert.Equal(1, switches);
        Assert.True(GameConfig.IsRemoteConfig);
    }

    /// <summary>
    /// Both overrides say isActive true, so a false afterwards comes from loading. The race has two
    /// streak counts but one group size, and the calendar has a play count for month 1 only.
    /// </summary>
    [Fact]
    public void BrokenEventListsSwitchTheEventOff()
    {
        var service = UseLocalService();
        WriteOverride(new Dictionary<string, object>
        {
            ["RaceEvent"] = "{\"isActive\":true,\"maxStreakCounts\":[5,7],\"groupMemberCount\":[5]}",
            ["PuzzleCalendarEvent"] = "{\"isActive\":true,\"monthlyPlayCounts\":{\"1\":3}}",
        });

        var config = FetchAndLoad(service);

        Assert.False(config.RaceEvent!.isActive);
        Assert.False(config.PuzzleCalendar!.isActive);
        Assert.True(config.Bullseye!.isActive);
        Assert.True(Logged("Config: RaceEvent is invalid"));
    }

    /// <summary>
    /// Passes calls on to the inner service but drops event subscriptions, so no update event can
    /// start a further load.
    /// </summary>
    private sealed class SlowService(IRemoteConfigService inner) : IRemoteConfigService
    {
        public ConcurrentQueue<int> Readers { get; } = new();
        public LastFetchStatus LastFetchStatus => inner.LastFetchStatus;
        public int ActivationCount => inner.ActivationCount;
        public IReadOnlyCollection<string> Keys => inner.Keys;
        public void FetchAsync(int timeoutMilliseconds, Action<LastFetchStatus> onCompleted) => inner.FetchAsync(timeoutMilliseconds, onCompleted);
        public void ActivateAsync(Action<bool> onCompleted) => inner.ActivateAsync(onCompleted);
        public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener { add { } remove { } }

        public IRemoteConfigValue GetValue(string key)
        {
            if (key != "ForceTestVersion")
            {
                Readers.Enqueue(Environment.CurrentManagedThreadId);
                // Stretches each load so that an overlap would show up in the recorded order.
                Thread.Sleep(1);
            }
            return inner.GetValue(key);
        }
    }
}
