/*
 * Runs the whole game start against a local page that answers 503, then turns the connection on
 * and checks what follows. The connection has two halves that a test must switch together:
 * _page.Status, which the monitor's check meets, and _online, which gates the remote
 * configuration's fetches. Each test wires the monitor and the configuration wrapper right after
 * StartNow, waits for an offline player in a loaded scene, and only then flips both. Log lines,
 * analytics counts, the kept invite and the cloud store show the result.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.Startup;
using Quenvale.Game.Tests.Database;
using Quenvale.Game.Tests.Services;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>The whole game started offline, then the connection comes back: what the monitor sets going.</summary>
public sealed class ReconnectTests : StartUpFixture
{
    /// <summary>
    /// Starts at 503 so the connectivity check fails although the tests report a reachable network.
    /// </summary>
    private readonly LocalHttpServer _page = new() { Status = 503 };
    private readonly ProjectSettings.Values _settings = ProjectSettings.Current;
    private volatile bool _online;

    public ReconnectTests()
    {
        // Both tests assert on log lines, so logging is switched on in a copy; _settings keeps the
        // earlier value for Dispose, because the current settings are static and would carry over
        // into other tests.
        ProjectSettings.Current = _settings with { IsLogEnabled = true };
    }

    public override void Dispose()
    {
        ProjectSettings.Current = _settings;
        _page.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Coming_online_signs_in_settles_the_offline_player_in_the_cloud_and_fetches_the_configuration_again()
    {
        var splash = GameBootstrap.StartNow();
        // Before the first frame: the remote service, like a real one, cannot fetch while the network is down.
        RemoteConfig.Instance = new NetworkBoundRemoteConfig(RemoteConfig.Instance!, () => _online);
        var analytics = new RecordingSink();
        EventLogManager.sInstance!.ByteBrew = analytics;
        var monitor = InternetReachabilityManager.GetInstance()!;
        // The device claims a network from the start, so only the page's answer decides whether
        // the monitor goes online.
        monitor.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        monitor.CheckUrl = _page.Url;
        // A short retry lets the monitor notice the page's new status within the limit of the wait
        // further down.
        monitor.RetryTimeout = 0.2f;
        splash.PictureOnScreen();

        RunUntil(() => App.user is not null && SplashController.isGameSceneLoadFinished, 20);
        var user = App.user!;
        Assert.False(monitor.IsOnline);
        Assert.True(user.isOfflineCreatedUser);
        Assert.False(Config.IsRemoteConfig);
        Assert.Equal(1, analytics.Count("RestoreUser"));
        var cloud = LocalCloudStore.InDataFolder().CreateServerClient("test");
        // The offline player must be missing from the cloud here, otherwise finding the document
        // at the end would not prove that reconnecting pushed it.
        Assert.False(Document(cloud, user.id!).Exists);

        // Only messages logged from this point count, so a line written during the offline start
        // cannot satisfy the checks below.
        var before = LogSink.Lines.Count;
        _online = true;
        _page.Status = 200;
        // Three results are awaited together because sign-in, settling the player and the
        // configuration fetch may finish in different frames.
        RunUntil(() => monitor.IsOnline && App.user is { isOfflineCreatedUser: false } && Config.IsRemoteConfig, 20);
        var after = LogSink.Lines.Skip(before).Select(l => l.Message).ToList();

        Assert.Contains(after, l => l.Contains("Enabled Firebase Network", StringComparison.Ordinal));
        Assert.Contains(after, l => l.Contains("SignIn FirebaseAuth Success", StringComparison.Ordinal));
        Assert.Contains(after, l => l.Contains("RemoteConfigFetchDataAsync", StringComparison.Ordinal));
        // One restore came from the offline start and the second from settling the player after
        // the reconnect.
        Assert.Equal(2, analytics.Count("RestoreUser"));
        // No cloud player had this device, so the offline one is pushed up under its own id and stays the player.
        Assert.Equal(user.id, App.user!.id);
        // The upload may land after the player is marked as settled, so the document is polled for
        // instead of read once.
        RunUntil(() => Document(cloud, user.id!).Exists, 10);
        Assert.Equal(user.deviceId, (string?)Document(cloud, user.id!).Data!["deviceId"]);
    }

    [Fact]
    public void An_invite_link_opened_at_an_offline_start_waits_and_is_accepted_once_online_and_signed_in()
    {
        const string inviter = "0f8fad5b-d9cb-469f-a165-70867728950e";
        // As the host's --open-link does: the link comes before the scene exists.
        Quenvale.Game.Social.DynamicLinkManager.Receive(Quenvale.Game.Social.InviteLinks.DeepLink(inviter));
        var splash = GameBootstrap.StartNow();
        RemoteConfig.Instance = new NetworkBoundRemoteConfig(RemoteConfig.Instance!, () => _online);
        var monitor = InternetReachabilityManager.GetInstance()!;
        monitor.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        monitor.CheckUrl = _page.Url;
        monitor.RetryTimeout = 0.2f;
        splash.PictureOnScreen();

        RunUntil(() => App.user is not null && SplashController.isGameSceneLoadFinished, 20);
        // Thirty more frames give the offline game time to act on the link; it must still be
        // holding the inviter's id afterwards.
        GameLoop.RunFrames(30);
        Assert.Contains(LogSink.Lines, l => l.Message == "Invite link kept until the game is online and signed in");
        Assert.Equal(inviter, Quenvale.Game.Social.DynamicLinkManager.instance.referenceUserId);

        _online = true;
        _page.Status = 200;
        // The id turning null shows the link was taken up; the accepted request is logged
        // separately, so it has its own wait.
        RunUntil(() => Quenvale.Game.Social.DynamicLinkManager.instance.referenceUserId is null, 20);
        RunUntil(() => LogSink.Lines.Any(l => l.Message.Contains("Friend Req Accepted Successfully", StringComparison.Ordinal)), 20);
        // The && binds tighter than the ||, so a line fails the test if it has GetFriendsError, or
        // if it has both "not signed in" and "PermissionDenied".
        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains("GetFriendsError", StringComparison.Ordinal)
            || l.Message.Contains("not signed in", StringComparison.Ordinal) && l.Message.Contains("PermissionDenied", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns the callback read into a plain return value by running the game until the callback has
    /// set result. A failed read fails the test, while a missing document comes back as a snapshot
    /// whose Exists is false.
    /// </summary>
    private DocumentSnapshot Document(LocalCloudDatabase client, string id)
    {
        CloudResult<DocumentSnapshot>? result = null;
        client.Get(FirestoreManager.USERS_COLLECTION_NAME, id, ReadSource.Server, r => result = r);
        RunUntil(() => result.HasValue);
        Assert.True(result!.Value.IsSuccess, result.Value.ToString());
        return result.Value.Value!;
    }

    private sealed class RecordingSink : IAnalyticsSink
    {
        private readonly List<JObject> _sent = new();
        public string Name => "recording";
        /// <summary>
        /// Send and Count take the same lock, so an event sent from another thread cannot change
        /// the list while it is being counted.
        /// </summary>
        public void Send(string call, JObject fields) { lock (_sent) _sent.Add(fields); }
        public int Count(string eventName) { lock (_sent) return _sent.Count(f => (string?)f["name"] == eventName); }
    }

    /// <summary>Fails every fetch while the network is down; passes everything else to the real service.</summary>
    private sealed class NetworkBoundRemoteConfig(IRemoteConfigService inner, Func<bool> online) : IRemoteConfigService
    {
        /// <summary>
        /// Null means the inner service's own status is reported; a value is set only by a fetch
        /// refused while offline.
        /// </summary>
        private LastFetchStatus? _failed;
        public LastFetchStatus LastFetchStatus => _failed ?? inner.LastFetchStatus;
        public int ActivationCount => inner.ActivationCount;
        public IReadOnlyCollection<string> Keys => inner.Keys;
        public IRemoteConfigValue GetValue(string key) => inner.GetValue(key);
        public void ActivateAsync(Action<bool> onCompleted) => inner.ActivateAsync(onCompleted);

        public void FetchAsync(int timeoutMilliseconds, Action<LastFetchStatus> onCompleted)
        {
            if (!online())
            {
                _failed = LastFetchStatus.Failure;
                // The failure is posted to the game loop instead of being called from inside
                // FetchAsync, so the caller gets its answer as a later callback.
                GameLoop.Post(() => onCompleted(LastFetchStatus.Failure));
                return;
            }
            // Cleared before the inner fetch starts, so an earlier offline failure no longer hides
            // the real service's status.
            _failed = null;
            inner.FetchAsync(timeoutMilliseconds, onCompleted);
        }

        public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener
        {
            // Handlers go straight to the inner service, so there is no list here to keep in step
            // when one is removed.
            add => inner.OnConfigUpdateListener += value;
            remove => inner.OnConfigUpdateListener -= value;
        }
    }
}
