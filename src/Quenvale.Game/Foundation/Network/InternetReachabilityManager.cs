using System.Collections;
using System.Net.NetworkInformation;
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Network;

/// <summary>
/// Decides whether the game is online: the operating system's report plus a real GET of a check page, repeated
/// every few seconds for the whole run. On a change it switches the cloud database's network use, refreshes the
/// clock, the configuration and the player, and raises <see cref="OnConnectionStateChanged"/>.
/// </summary>
public sealed class InternetReachabilityManager : Behaviour
{
    public const float StartPingTimeout = 3f;

    private Coroutine? _startPing;
    private Coroutine? _checkLoop;
    private bool _pendingAfterSplash;

    public static InternetReachabilityManager? sInstance { get; private set; }

    public float TimeoutDuration { get; set; } = 10f;
    public float RetryTimeout { get; set; } = 3f;
    public bool IsHostReachable { get; private set; } = true;
    public bool IsInternetActive { get; private set; } = true;
    public bool IsOnline { get; private set; }

    /// <summary>The check page: an address answering a plain GET with a success status (a build setting).</summary>
    public string CheckUrl { get; set; } = ProjectSettings.CONNECTIVITY_CHECK_URL;

    /// <summary>The operating system's reachability report.</summary>
    public Func<NetworkReachability> Reachability { get; set; } = SystemReachability;

    public IReachabilityServices Services { get; set; } = new LocalReachabilityServices();

    public event Action<bool>? OnConnectionStateChanged;

    static InternetReachabilityManager()
    {
        GameLoop.Resetting += () => sInstance = null;
    }

    public static InternetReachabilityManager? GetInstance() => sInstance is { } m && m ? m : null;

    /// <summary>Makes the manager on its own kept object, or returns the one that exists.</summary>
    public static InternetReachabilityManager Create()
    {
        if (GetInstance() is { } existing) return existing;
        return new GameObject("InternetReachabilityManager").AddComponent<InternetReachabilityManager>();
    }

    protected override void Awake()
    {
        if (GetInstance() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    private bool NoNetwork => Reachability() == NetworkReachability.NotReachable;

    public void Initialize(Action? onInitilized)
    {
        StopCoroutine(_startPing);
        _startPing = StartCoroutine(SendStartPing(StartPingTimeout, onInitilized));
    }

    public void AddListener(Action<bool> listener)
    {
        OnConnectionStateChanged -= listener;
        OnConnectionStateChanged += listener;
    }

    public void RemoveListener(Action<bool> listener) => OnConnectionStateChanged -= listener;

    private IEnumerator SendStartPing(float timeOutPeriod, Action? onCompleted)
    {
        L.E("SendStartPing");
        if (NoNetwork)
        {
            SetAll(false);
        }
        else
        {
            var request = WebRequest.Get(CheckUrl, TimeSpan.FromSeconds(Math.Floor(TimeoutDuration)));
            var elapsed = 0f;
            while (!request.isDone && elapsed < timeOutPeriod)
            {
                yield return null;
                elapsed += Time.unscaledDeltaTime;
                if (NoNetwork)
                {
                    elapsed = TimeoutDuration;
                    break;
                }
            }
            L.E("SendStartPingCompleted");
            var ok = request.isDone && request.isSuccess && elapsed < timeOutPeriod;
            SetAll(ok);
            if (!ok && request.isDone && !request.isSuccess) L.E("network error: " + request.error);
            if (!request.isDone) request.Abort();
        }
        L.E("Internet Connection is " + (IsOnline ? "Online" : "Offline"));
        StopCoroutine(_checkLoop);
        _checkLoop = StartCoroutine(CheckInternetConnection());
        _startPing = null;
        onCompleted?.Invoke();
    }

    private void SetAll(bool value)
    {
        IsHostReachable = value;
        IsInternetActive = value;
        IsOnline = value;
    }

    private IEnumerator CheckInternetConnection()
    {
        while (true)
        {
            if (NoNetwork)
            {
                IsHostReachable = false;
                IsInternetActive = false;
            }
            else
            {
                var request = WebRequest.Get(CheckUrl, TimeSpan.FromSeconds(TimeoutDuration));
                var elapsed = 0f;
                while (!request.isDone && elapsed < TimeoutDuration)
                {
                    yield return null;
                    elapsed += Time.unscaledDeltaTime;
                    if (NoNetwork)
                    {
                        elapsed = TimeoutDuration;
                        break;
                    }
                }
                if (request.isDone && !request.isSuccess) L.E("network error: " + request.error);
                var ok = request.isDone && request.isSuccess && elapsed < TimeoutDuration;
                IsHostReachable = ok;
                IsInternetActive = ok;
                if (!request.isDone) request.Abort();
            }
            UpdateOnlineState();
            yield return new WaitForSecondsRealtime(RetryTimeout);
        }
    }

    public void UpdateOnlineState()
    {
        var online = !NoNetwork && IsInternetActive && IsHostReachable;
        if (online == IsOnline) return;
        IsOnline = online;
        var services = Services;
        if (services.HasCloudBackend) services.UpdateCloudOnlineState(IsOnline, UpdateConnectionState);
        else UpdateConnectionState();
    }

    public void UpdateConnectionState()
    {
        L.E("Internet Connection is " + (IsOnline ? "Online" : "Offline"));
        var services = Services;
        if (!services.IsSplashFinished)
        {
            // Handled once the splash is done (Update watches for it), so the game starts from the true state.
            _pendingAfterSplash = true;
            return;
        }
        _pendingAfterSplash = false;
        if (!IsOnline)
        {
            Raise(false);
            return;
        }
        services.RefreshNetworkTime();
        if (services.NeedsRemoteConfigFetch) services.FetchRemoteConfig();
        var user = services.CurrentUser;
        if (user is null) return;
        L.E(string.Format("IsOfflineCreatedUser: {0}", user.isOfflineCreatedUser));
        if (user.isOfflineCreatedUser)
        {
            services.CreateNewOrRestoreUser((restored, isRestart) =>
            {
                L.E(string.Format("isRestart: {0}", isRestart));
                if (isRestart)
                {
                    services.Restart();
                    return;
                }
                if (restored is not null) services.SetCurrentUser(restored);
                Raise(IsOnline);
            });
            return;
        }
        user.Save(true, true);
        if (!string.IsNullOrEmpty(user.teamId) && user.IsEmptyTeam()) services.FetchTeam(user.teamId);
        Raise(IsOnline);
    }

    protected override void Update()
    {
        if (_pendingAfterSplash && Services.IsSplashFinished) UpdateConnectionState();
    }

    private void Raise(bool online)
    {
        var handlers = OnConnectionStateChanged;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(online); }
            catch (Exception e) { Log.Exception(e, "Connectivity listener failed"); }
        }
    }

    private static NetworkReachability SystemReachability()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
