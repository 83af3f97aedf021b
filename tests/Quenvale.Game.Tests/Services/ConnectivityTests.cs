/*
 * Drives an InternetReachabilityManager against a local HTTP server, with the operating system's
 * network state and the game services replaced by fields of the test. Each test sets the server's
 * status or delay, calls Initialize for the start ping, then steps frames until the manager
 * reports the expected state. Requests finish in real time while the manager runs on game frames,
 * so RunUntil advances both. Listener events and the counters in FakeServices show which
 * consequences of a change have run.
 */
using Quenvale.Engine;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Services;

public sealed class ConnectivityTests : FoundationFixture
{
    private readonly LocalHttpServer _server = new();
    private readonly InternetReachabilityManager _manager;
    private readonly FakeServices _services = new();
    /// <summary>
    /// Read through a lambda at each query, so assigning it in the middle of a test changes what
    /// the manager sees next.
    /// </summary>
    private NetworkReachability _os = NetworkReachability.ReachableViaLocalAreaNetwork;

    public ConnectivityTests()
    {
        _manager = InternetReachabilityManager.Create();
        _manager.CheckUrl = _server.Url;
        _manager.Reachability = () => _os;
        _manager.Services = _services;
        _manager.RetryTimeout = 0.5f;
    }

    /// <summary>Steps frames (real requests finish in real time) until the condition holds.</summary>
    private static bool RunUntil(Func<bool> done, int maxFrames = 600)
    {
        // With a sleep of 5 ms per frame, 600 frames give a request at least 3 s of real time. The
        // condition is checked once more after the loop, so a change made by the last frame still
        // counts.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            GameLoop.RunFrames(1);
            Thread.Sleep(5);
        }
        return done();
    }

    [Fact]
    public void Start_ping_reports_online_silently_when_the_page_answers()
    {
        var finished = false;
        var events = new List<bool>();
        _manager.AddListener(events.Add);
        _manager.Initialize(() => finished = true);
        Assert.True(RunUntil(() => finished));
        Assert.True(_manager.IsOnline);
        // The listener was added before the start ping, so an empty list shows that the first
        // result is delivered through the Initialize callback and not as an event.
        Assert.Empty(events);
    }

    [Fact]
    public void Without_a_network_the_start_ping_makes_no_request_and_is_offline()
    {
        _os = NetworkReachability.NotReachable;
        var finished = false;
        _manager.Initialize(() => finished = true);
        // No frame has been stepped yet, so the callback must have run inside Initialize.
        Assert.True(finished);
        Assert.False(_manager.IsOnline);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_slow_page_is_offline_for_the_start_ping_and_online_at_the_next_check()
    {
        _server.DelayMs = 400;
        var finished = false;
        var events = new List<bool>();
        _manager.AddListener(events.Add);
        _manager.AddListener(events.Add);                       // twice: still called once per change
        _manager.Initialize(() => finished = true);
        // 3 s of frame time pass quickly on the manual clock, long before the page answers.
        for (var i = 0; i < 200 && !finished; i++) GameLoop.RunFrames(1, 0.05f);
        Assert.True(finished);
        Assert.False(_manager.IsOnline);
        // Affects only requests that have not yet read the delay; one already sleeping on the
        // server still takes its 400 ms.
        _server.DelayMs = 0;
        Assert.True(RunUntil(() => _manager.IsOnline));
        // Online with no player yet: the cloud switch and the clock refresh happen, the event waits for a player.
        Assert.Empty(events);
        Assert.Equal(1, _services.CloudSwitches);
        Assert.Equal(1, _services.ClockRefreshes);
    }

    [Fact]
    public void Losing_the_network_mid_request_ends_the_wait_at_once_and_goes_offline()
    {
        var finished = false;
        _manager.Initialize(() => finished = true);
        Assert.True(RunUntil(() => finished));
        _server.DelayMs = 5000;
        var events = new List<bool>();
        _manager.AddListener(events.Add);
        GameLoop.RunFrames(2);
        _os = NetworkReachability.NotReachable;
        // At 5 ms a frame, 50 frames last far less than the 5 s the server holds its answer, so
        // going offline cannot be the result of a finished request.
        Assert.True(RunUntil(() => !_manager.IsOnline, 50));
        Assert.Equal([false], events);
    }

    [Fact]
    public void A_server_error_reads_as_offline()
    {
        _server.Status = 503;
        var finished = false;
        _manager.Initialize(() => finished = true);
        Assert.True(RunUntil(() => finished));
        Assert.False(_manager.IsOnline);
    }

    [Fact]
    public void A_change_during_the_splash_is_handled_once_the_splash_is_done()
    {
        // Starting offline makes the later 200 a real change of state, which is what the splash
        // has to hold back.
        _server.Status = 503;
        var finished = false;
        _manager.Initialize(() => finished = true);
        Assert.True(RunUntil(() => finished));
        _services.SplashDone = false;
        var events = new List<bool>();
        _manager.AddListener(events.Add);
        _server.Status = 200;
        Assert.True(RunUntil(() => _manager.IsOnline));
        GameLoop.RunFrames(5);
        // IsOnline has already flipped, but the work that follows a change is still waiting after
        // five frames.
        Assert.Equal(0, _services.ClockRefreshes);
        _services.SplashDone = true;
        GameLoop.RunFrames(1);
        Assert.Equal(1, _services.ClockRefreshes);
        GameLoop.RunFrames(3);
        // Further frames must not handle the same change again.
        Assert.Equal(1, _services.ClockRefreshes);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Counts the calls the manager makes after a change. The cloud switch completes synchronously,
    /// so the steps after it are not delayed by the fake.
    /// </summary>
    private sealed class FakeServices : LocalReachabilityServices
    {
        public bool SplashDone = true;
        public int CloudSwitches;
        public int ClockRefreshes;
        public override bool HasCloudBackend => true;
        public override void UpdateCloudOnlineState(bool isOnline, Action completion)
        {
            CloudSwitches++;
            completion();
        }
        public override bool IsSplashFinished => SplashDone;
        public override void RefreshNetworkTime() => ClockRefreshes++;
        public override bool NeedsRemoteConfigFetch => false;
    }
}
