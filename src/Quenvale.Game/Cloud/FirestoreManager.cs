using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Cloud;

/// <summary>
/// The single client of the cloud document database and its anonymous sign-in: every cloud read, write, query,
/// listener and transaction of the game goes through it. One object for the whole run, reached through
/// <see cref="GetInstance"/>; it keeps the lists other subsystems read (purchase records, offer activities,
/// banked lives). Failures are logged and repeated by the common rule (<see cref="HandleFailure"/>), never thrown.
/// </summary>
public partial class FirestoreManager : Behaviour
{
    /// <summary>How often a call refused for permission signs in again and repeats before it gives up.</summary>
    public const int MaxPermissionRepeats = 3;

    /// <summary>The wait before repeating a call that failed for any other reason.</summary>
    public const float RetryDelaySeconds = 1f;

    /// <summary>The longest wait between the repeats of a group read that keeps failing.</summary>
    public const float MaxGroupReadRetrySeconds = 60f;

    /// <summary>The wait before the next repeat of a group read after <paramref name="failures"/> failures: 1 s, doubling, at most a minute.</summary>
    public static float GroupReadRetryDelay(int failures) => MathF.Min(MaxGroupReadRetrySeconds, RetryDelaySeconds * MathF.Pow(2, Math.Clamp(failures, 0, 16)));

    private static FirestoreManager? _instance;

    /// <summary>The database client.</summary>
    public ICloudDatabase db { get; private set; } = null!;

    /// <summary>The rest of the game, as the cloud backend sees it.</summary>
    public ICloudHost host { get; private set; } = null!;

    public readonly List<LiveBank> liveBanks = new();
    public readonly List<StorePurchaseLog> storePurchaseLogs = new();
    public readonly List<OfferActivity> offerActivities = new();

    public bool IsStorePurchaseLogsReady { get; private set; }

    /// <summary>Set by the friends listener; false at start and after a restart.</summary>
    public bool canShowNotification { get; set; }

    private readonly List<PlayerListener> _playerListeners = new();
    private readonly List<Action> _writesAwaitingSignIn = new();
    private bool _listenersStarted;
    private string? _boundPlayerId;
    private App? _subscribedApp;

    private sealed record PlayerListener(string Name, Action Start, Action Stop);

    static FirestoreManager()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    /// <summary>The one instance; null before it is created.</summary>
    public static FirestoreManager? GetInstance() => _instance is { } m && m ? m : null;

    /// <summary>Creates the instance on its own kept object with the given client and host, or returns the one that exists.</summary>
    public static FirestoreManager Create(ICloudDatabase database, ICloudHost cloudHost)
    {
        if (GetInstance() is { } existing) return existing;
        var manager = new GameObject("FirestoreManager").AddComponent<FirestoreManager>();
        manager.db = database;
        manager.host = cloudHost;
        return manager;
    }

    /// <summary>The game's instance: the data folder's store and the game's own services.</summary>
    public static FirestoreManager CreateForGame()
    {
        if (GetInstance() is { } existing) return existing;
        var keys = CloudCredentialKeyChain.ForGame();
        var pendingWrites = Engine.Preferences.DataPaths.GetFile(LocalCloudDatabase.PendingWritesFileName);
        ICloudDatabase client;
        if (Shell.ProjectSettings.CLOUD_SERVER_URL is { Length: > 0 } server)
        {
            // A shared cloud server: its own jobs run there, on its clock.
            Engine.Log.Info("Cloud: the cloud server at " + server);
            client = new Network.NetworkCloudDatabase(server, keys, pendingWrites);
        }
        else
        {
            var store = LocalCloudStore.InDataFolder();
            Jobs.CloudJobs.StartForGame(store);
            client = store.CreateClient("game", keys, pendingWrites);
        }
        var manager = Create(client, new LocalCloudHost());
        manager.keyChain ??= keys;
        return manager;
    }

    protected override void Awake()
    {
        if (GetInstance() is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
    }

    protected override void Start() => AttachTo(App.instance);

    /// <summary>Subscribes the restart hook to the application's restart event.</summary>
    public void AttachTo(App? app)
    {
        if (app is null || ReferenceEquals(app, _subscribedApp)) return;
        if (_subscribedApp is not null) _subscribedApp.onRestart -= OnRestart;
        _subscribedApp = app;
        app.onRestart += OnRestart;
    }

    protected override void OnDestroy()
    {
        // The store outlives this client: listeners left registered would keep handing snapshots to a dead one.
        StopPlayerListeners();
        if (_subscribedApp is not null) _subscribedApp.onRestart -= OnRestart;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // ---- sign-in and the failure rules ----

    /// <summary>The player id the sign-in is bound to (the player of the run once it is known).</summary>
    public string? BoundPlayerId => _boundPlayerId;

    /// <summary>Online and signed in as the player of the run: the player's own cloud calls can be made.</summary>
    public bool IsSignedInAsPlayer => host.IsOnline && _boundPlayerId is not null && db.SignedInPlayerId == _boundPlayerId;

    /// <summary>
    /// Signs in anonymously afresh, bound to the player of the run, then calls <paramref name="onCompleted"/> on
    /// the main thread. Offline it calls back at once without a sign-in; failures repeat after 1 s without limit.
    /// </summary>
    public void SignIn(Action onCompleted)
    {
        L.E("SignIn FirebaseAuth");
        if (!host.IsOnline)
        {
            GameUtils.MainThreadAction(onCompleted);
            L.E("SignIn FirebaseAuth Offline");
            return;
        }
        db.SignInAnonymously(_boundPlayerId, result =>
        {
            if (result.Error is { } error)
            {
                Log.Error(error.Code == CloudErrorCode.Cancelled
                    ? "SignInAnonymouslyAsync was canceled."
                    : "SignInAnonymouslyAsync encountered an error: " + error);
                After(RetryDelaySeconds, () => SignIn(onCompleted));
                return;
            }
            L.E("SignIn FirebaseAuth Success");
            if (_boundPlayerId is not null && db.SignedInPlayerId != _boundPlayerId)
                Log.Error("SignIn: the cloud does not know this device as player " + _boundPlayerId
                    + " (its credential is missing); the player's cloud writes will be refused");
            GameUtils.MainThreadAction(() =>
            {
                SendWritesAwaitingSignIn();
                onCompleted();
            });
        });
    }

    /// <summary>Whether the error is the database's permission error (code 7); if so a sign-in starts and then runs <paramref name="onCompleted"/>.</summary>
    public bool IsPermissionError(CloudException? error, Action onCompleted)
    {
        if (error is not { Code: CloudErrorCode.PermissionDenied }) return false;
        SignIn(onCompleted);
        return true;
    }

    /// <summary>
    /// The common failure rule. A permission error signs in again and repeats, at most
    /// <see cref="MaxPermissionRepeats"/> times with a growing delay (none, 1 s, 2 s), then logs and gives up.
    /// Any other error is logged with <paramref name="label"/> ("...: {0}") and, when
    /// <paramref name="repeatOtherErrors"/>, repeats after 1 s (or <paramref name="retryDelay"/>). <paramref name="repeat"/> gets
    /// the count of permission repeats so far.
    /// </summary>
    public void HandleFailure(CloudException error, string label, int permissionRepeats, Action<int> repeat,
        bool repeatOtherErrors = true, Action? onGiveUp = null, float? retryDelay = null)
    {
        if (error.Code == CloudErrorCode.PermissionDenied)
        {
            if (permissionRepeats >= MaxPermissionRepeats)
            {
                L.E(string.Format(label, error) + " (permission denied; gave up after " + permissionRepeats + " sign-ins)", true);
                onGiveUp?.Invoke();
                return;
            }
            var delay = permissionRepeats == 0 ? 0f : MathF.Pow(2, permissionRepeats - 1);
            SignIn(() =>
            {
                if (delay <= 0f) repeat(permissionRepeats + 1);
                else After(delay, () => repeat(permissionRepeats + 1));
            });
            return;
        }
        // A write refused for what it holds (malformed or over-long text) would be refused again: said once, not repeated.
        if (error.Code == CloudErrorCode.InvalidArgument)
        {
            L.E(string.Format(label, error) + " (not repeated)", true);
            onGiveUp?.Invoke();
            return;
        }
        L.E(string.Format(label, error));
        if (repeatOtherErrors) After(retryDelay ?? RetryDelaySeconds, () => repeat(permissionRepeats));
        else onGiveUp?.Invoke();
    }

    /// <summary>Writes refused offline for want of a sign-in, waiting for the next one.</summary>
    public int WritesAwaitingSignIn => _writesAwaitingSignIn.Count;

    /// <summary>
    /// Whether a refused write is one made offline before any sign-in (none can be had offline); if so it waits
    /// for the sign-in that follows the way back online, as a signed-in client's writes wait in the store's queue.
    /// </summary>
    private bool AwaitSignInIfOffline(CloudException error, string label, Action write)
    {
        if (error.Code != CloudErrorCode.PermissionDenied || host.IsOnline) return false;
        L.E(label + ": offline and not signed in; sent after the next sign-in");
        _writesAwaitingSignIn.Add(write);
        return true;
    }

    private void SendWritesAwaitingSignIn()
    {
        if (_writesAwaitingSignIn.Count == 0) return;
        var writes = _writesAwaitingSignIn.ToArray();
        _writesAwaitingSignIn.Clear();
        foreach (var write in writes) write();
    }

    /// <summary>
    /// A wait in game time owned by this object, which lives for the whole run: a soft restart (which stops the
    /// application's waits) never drops a pending repeat.
    /// </summary>
    private ScheduledStep After(float seconds, Action action) => Scheduler.After(seconds, action, this);

    // ---- the player of the client ----

    /// <summary>
    /// Binds the sign-in to <paramref name="playerId"/>. When the player changes (restored with another id,
    /// account switch) the old player's listeners stop, the client signs in again for the new one, and the
    /// listeners that were running start again for it.
    /// </summary>
    public void BindPlayer(string? playerId, Action? onBound = null)
    {
        if (playerId == _boundPlayerId)
        {
            if (onBound is not null) GameUtils.MainThreadAction(onBound);
            return;
        }
        var restart = _listenersStarted && _boundPlayerId is not null;
        if (restart) StopPlayerListeners();
        if (_boundPlayerId is not null) ForgetPlayerLists();
        _boundPlayerId = playerId;
        SignIn(() =>
        {
            if (restart) StartPlayerListeners();
            onBound?.Invoke();
        });
    }

    // ---- listeners ----

    /// <summary>
    /// Adds a listener of the signed-in player (team chat, lives bank, invites, friends) to those
    /// <see cref="FetchCollectionsData"/> starts, in the order added; it is stopped and started again when the
    /// player changes.
    /// </summary>
    public void RegisterPlayerListener(string name, Action start, Action stop)
    {
        _playerListeners.RemoveAll(l => l.Name == name);
        _playerListeners.Add(new PlayerListener(name, start, stop));
        if (_listenersStarted) start();
    }

    /// <summary>Starts the snapshot listeners of the signed-in player (after start-up and after every soft restart).</summary>
    public void FetchCollectionsData()
    {
        _listenersStarted = true;
        StartPlayerListeners();
    }

    private void StartPlayerListeners()
    {
        foreach (var l in _playerListeners.ToArray())
        {
            try { l.Start(); }
            catch (Exception e) { Log.Exception(e, "Listener start failed: " + l.Name); }
        }
    }

    /// <summary>
    /// The failure rule of a player listener: a permission error signs in again and restarts it, another error is
    /// logged and it restarts after 1 s. Offline no sign-in can be had, so it only waits the second: a refused
    /// listener must not spin through sign-ins every frame until the connection returns.
    /// </summary>
    private void RestartListenerAfterFailure(CloudException error, string label, Action restart)
    {
        if (!host.IsOnline)
        {
            After(RetryDelaySeconds, restart);
            return;
        }
        if (IsPermissionError(error, restart)) return;
        L.E(string.Format(label, error));
        After(RetryDelaySeconds, restart);
    }

    /// <summary>The old player's banked lives are not the new one's: dropped, with a copy still waiting to be written.</summary>
    private void ForgetPlayerLists()
    {
        _pendingLiveBankCache?.Cancel();
        _pendingLiveBankCache = null;
        lock (LiveBankLock) liveBanks.Clear();
        _localLiveBanksLoaded = false;
        LiveBanksChanged?.Invoke();
    }

    private void StopPlayerListeners()
    {
        foreach (var l in _playerListeners.ToArray())
        {
            try { l.Stop(); }
            catch (Exception e) { Log.Exception(e, "Listener stop failed: " + l.Name); }
        }
    }

    // ---- network switch and restart ----

    /// <summary>Turns the client's network access on or off, then calls <paramref name="completion"/> (also after a failed switch).</summary>
    public void UpdateOnlineState(bool isOnline, Action? completion)
    {
        void Done(CloudResult<Unit> result)
        {
            if (result.Error is { } error)
                L.E(string.Format(isOnline ? "Error: EnableNetworkAsync : {0}" : "Error: DisableNetworkAsync : {0}", error), true);
            else
                L.E(isOnline ? "Enabled Firebase Network" : "Disabled Firebase Network");
            // Back online: the sign-in that offline writes wait for.
            if (isOnline && _writesAwaitingSignIn.Count > 0) SignIn(() => { });
            completion?.Invoke();
        }

        if (isOnline) db.EnableNetwork(Done);
        else db.DisableNetwork(Done);
    }

    /// <summary>
    /// The restart hook: per-run flags go back and the player's listeners stop (the restart's splash starts them
    /// again); lists, pending repeats and the pending merge stay.
    /// </summary>
    public void OnRestart()
    {
        if (_listenersStarted)
        {
            _listenersStarted = false;
            StopPlayerListeners();
        }
        canShowNotification = false;
        IsStorePurchaseLogsReady = false;
        invitedUserReference = null;
        Social.DynamicLinkManager.instance.referenceUserId = null;
    }

    private static JObject Doc(object record) => DocumentJson.ToDocument(record);
}
