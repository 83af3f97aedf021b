using Newtonsoft.Json.Linq;
using Quenvale.Engine;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// One client of a <see cref="LocalCloudStore"/>: its sign-in, its network switch, a cache of every document it
/// has seen (answering default-source reads while offline) and a queue of writes made while offline (sent in
/// order when it is back, and only under the player who made them). A client given a pending-writes file keeps
/// that queue on disk, so the writes of a run that ended offline go out after the next sign-in of the same player.
/// Calls run one after another on a worker; callbacks are posted to the main thread.
/// </summary>
public sealed partial class LocalCloudDatabase : ICloudDatabase, IDisposable
{
    /// <summary>How often a transaction is tried when other writes keep getting in between.</summary>
    public const int MaxTransactionAttempts = 5;

    /// <summary>The pending-writes file of the game's client in the data folder.</summary>
    public const string PendingWritesFileName = "cloud-pending-writes.json";

    private sealed class PendingWrite
    {
        public required WriteOp Op;
        public required Action<CloudException?, string> Done;
        /// <summary>The player signed in when the write was made: it is sent only under that player.</summary>
        public required string? Writer;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, (string Collection, string Id, JObject? Data, long Version)> _cache = new(StringComparer.Ordinal);
    // The server's version each cache entry was copied at, and under which sign-in: a listener that delivers the same
    // document again does not copy it again. A write made offline takes its entry out.
    private readonly Dictionary<string, (long Version, int SignIn)> _cachedAt = new(StringComparer.Ordinal);
    private volatile int _signIns;
    private readonly bool _keepsCache;
    private readonly Action<Action>? _dispatch;
    private readonly List<PendingWrite> _pending = new();
    private readonly bool _isServer;
    private Task _tail = Task.CompletedTask;
    private volatile bool _networkEnabled = true;
    private volatile bool _signedIn;
    private volatile string? _playerId;
    private volatile IReadOnlySet<string> _held = new HashSet<string>();
    private volatile string? _presentedDeviceId;
    private readonly ICloudKeyChain _keyChain;
    private readonly string? _pendingPath;
    private bool _disposed;

    internal LocalCloudStore Store { get; }
    public string Name { get; }

    internal LocalCloudDatabase(LocalCloudStore store, string name, bool isServer, ICloudKeyChain keyChain, string? pendingWritesPath = null,
        Action<Action>? dispatch = null, bool keepsCache = true)
    {
        Store = store;
        Name = name;
        _isServer = isServer;
        _keyChain = keyChain;
        _dispatch = dispatch;
        _keepsCache = keepsCache;
        if (isServer) _signedIn = true;
        else if (!string.IsNullOrEmpty(pendingWritesPath))
        {
            _pendingPath = Path.GetFullPath(pendingWritesPath);
            _pending.AddRange(PendingWritesFile.Load(_pendingPath, "CloudStore client " + name)
                .Select(w => new PendingWrite { Op = w.Op, Writer = w.Writer, Done = RestoredDone(w.Op) }));
            if (_pending.Count > 0) Log.Info("CloudStore client " + name + ": " + _pending.Count + " writes of an earlier run wait for their player's sign-in");
        }
        store.ReachabilityChanged += OnReachabilityChanged;
    }

    // A write of an earlier run has no caller left to tell: a refusal is logged.
    private Action<CloudException?, string> RestoredDone(WriteOp op) => (error, _) =>
    {
        if (error is not null) Log.Error("CloudStore client " + Name + ": a write of an earlier run to " + op.Collection + "/" + op.Id + " was refused: " + error.Message);
    };

    /// <summary>Keeps the queue on disk (a client with a pending-writes file). Call with the gate held.</summary>
    private void SavePending()
    {
        if (_pendingPath is null) return;
        PendingWritesFile.Save(_pendingPath, _pending.Select(p => (p.Op, p.Writer)).ToList(), "CloudStore client " + Name);
    }

    /// <summary>
    /// Forgets the queued writes (a data wipe): they are never sent, neither to the player who made them nor to the
    /// next one. Their callbacks are not called: a caller that repeats a failed write would send it again.
    /// </summary>
    public void DropPendingWrites(string reason)
    {
        List<PendingWrite> dropped;
        lock (_gate)
        {
            dropped = _pending.ToList();
            _pending.Clear();
            SavePending();
        }
        if (dropped.Count > 0) Log.Warning("CloudStore client " + Name + ": " + dropped.Count + " queued writes dropped (" + reason + ")");
    }

    public string? SignedInPlayerId => _signedIn ? _playerId : null;
    public bool IsSignedIn => _signedIn;
    public bool IsNetworkEnabled => _networkEnabled;

    /// <summary>The device key-chain this client presents at sign-in and keeps issued credentials in.</summary>
    public ICloudKeyChain KeyChain => _keyChain;

    /// <summary>Network on and server reachable.</summary>
    internal bool IsOnline => _networkEnabled && Store.IsReachable;

    /// <summary>Writes made while offline and not yet sent.</summary>
    public int PendingWriteCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Forgets the sign-in, as when the session expires: the next call fails with PermissionDenied.</summary>
    public void ExpireSession()
    {
        _signedIn = _isServer;
        _signIns++;
    }

    // ---- plumbing ----

    private void Run(Action work)
    {
        // Into the pool's shared queue, never the caller's own: a caller on a pool thread that keeps it (a loop that
        // never returns its thread, as a test runner's main loop does) leaves its own queue to be stolen from, which
        // a pool busy with other work does not do, and the call would wait for as long as the pool stays busy.
        lock (_gate)
            _tail = _tail.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) { Log.Exception(e, "CloudStore client " + Name + " failed"); }
            }, CancellationToken.None, TaskContinuationOptions.PreferFairness, TaskScheduler.Default);
    }

    /// <summary>Where this client's callbacks and snapshots go: its own dispatch, else the store's.</summary>
    internal Action<Action> Dispatch => _dispatch ?? Store.Dispatch;

    private void Post<T>(Action<CloudResult<T>> onDone, CloudResult<T> result) => Dispatch(() => onDone(result));

    private static CloudResult<T> Fail<T>(CloudException e) => CloudResult<T>.Failure(e);

    private static CloudException Offline() => new(CloudErrorCode.Unavailable, "The server cannot be reached.");

    private CloudException? Precheck(StoreOperationKind kind, string collection)
    {
        if (!_signedIn) return new CloudException(CloudErrorCode.PermissionDenied, "Missing or insufficient permissions: not signed in.");
        return Store.TakeFailure(kind, collection);
    }

    private static string Key(string collection, string id) => collection + "\u001f" + id;

    /// <summary>The copy of a document this client may see.</summary>
    internal JObject ForMe(string collection, string id, JObject data) =>
        _isServer ? (JObject)data.DeepClone()
            : CloudPrivacy.ForViewer(CloudAccessRules.BaseName(collection), (JObject)data.DeepClone(), MaySeeWhole(id, data));

    /// <summary>
    /// A player document is whole to the device holding that player's credential, and to the device whose id a
    /// player without a credential yet carries (it is that player's device from before credentials).
    /// </summary>
    private bool MaySeeWhole(string id, JObject data)
    {
        if (!_signedIn) return false;
        if (_held.Contains(id)) return true;
        var device = _presentedDeviceId;
        return !string.IsNullOrEmpty(device) && data["deviceId"]?.Type == JTokenType.String && (string?)data["deviceId"] == device
            && !Store.HasCredential(id);
    }

    /// <summary>Why this client may not run the query, as the server's permission error, or null.</summary>
    internal CloudException? RefuseQuery(CloudQuery query)
    {
        if (_isServer) return null;
        return CloudPrivacy.QueryRefusal(CloudAccessRules.BaseName(query.Collection), query) is { } reason
            ? new CloudException(CloudErrorCode.PermissionDenied, "Missing or insufficient permissions: " + reason)
            : null;
    }

    /// <summary>The query on the server, run on the documents as this client sees them when it touches hidden fields.</summary>
    internal List<(string Id, JObject Data, long Version)> ServerRows(CloudQuery query) =>
        !_isServer && CloudPrivacy.UsesHiddenFields(CloudAccessRules.BaseName(query.Collection), query)
            ? Store.RunQuery(query, (id, data) => ForMe(query.Collection, id, data))
            : Store.RunQuery(query);

    /// <summary>The document as this client's query on it sees it: its view when the query touches hidden fields.</summary>
    internal JObject QueryView(CloudQuery query, string id, JObject data) =>
        !_isServer && CloudPrivacy.UsesHiddenFields(CloudAccessRules.BaseName(query.Collection), query) ? ForMe(query.Collection, id, data) : data;

    /// <summary>Keeps what this client saw (its own copy, never more) for reads while offline.</summary>
    internal void RememberInCache(string collection, string id, JObject? data, long version)
    {
        if (!_keepsCache) return;
        var key = Key(collection, id);
        var signIn = _signIns;
        lock (_gate)
            if (version != 0 && _cachedAt.TryGetValue(key, out var at) && at.Version == version && at.SignIn == signIn && _cache.ContainsKey(key))
                return;
        var copy = data is null ? null : ForMe(collection, id, data);
        lock (_gate)
        {
            _cache[key] = (collection, id, copy, version);
            _cachedAt[key] = (version, signIn);
        }
    }

    internal (JObject? Data, long Version) CachedDocument(string collection, string id)
    {
        lock (_gate)
            return _cache.TryGetValue(Key(collection, id), out var c) ? (c.Data is null ? null : (JObject)c.Data.DeepClone(), c.Version) : (null, 0);
    }

    internal List<(string Id, JObject Data, long Version)> CachedQuery(CloudQuery query)
    {
        List<(string Id, JObject Data, long Version)> docs;
        lock (_gate)
            docs = _cache.Values.Where(c => c.Collection == query.Collection && c.Data is not null)
                .Select(c => (c.Id, (JObject)c.Data!.DeepClone(), c.Version)).ToList();
        var versions = docs.ToDictionary(d => d.Id, d => d.Version, StringComparer.Ordinal);
        return QueryEngine.Run(query, docs.Select(d => (d.Id, d.Data))).Select(r => (r.Id, r.Data, versions[r.Id])).ToList();
    }

    // ---- sign-in and network ----

    public void SignInAnonymously(string? playerId, Action<CloudResult<Unit>> onDone)
    {
        // The key-chain is read where the caller is; the store sees only what it presents.
        var credentials = _isServer ? new Dictionary<string, string>() : _keyChain.Credentials();
        var deviceId = _isServer ? null : _keyChain.DeviceId;
        Run(() =>
        {
            if (!IsOnline)
            {
                Post(onDone, Fail<Unit>(Offline()));
                return;
            }
            if (Store.TakeFailure(StoreOperationKind.SignIn, null) is { } injected)
            {
                Post(onDone, Fail<Unit>(injected));
                return;
            }
            if (_isServer)
            {
                _playerId = string.IsNullOrEmpty(playerId) ? null : playerId;
                _signedIn = true;
                _signIns++;
                Post(onDone, CloudResult<Unit>.Success(Unit.Value));
                return;
            }
            var outcome = Store.Authenticate(playerId, credentials, deviceId);
            if (outcome.IssuedCredential is { } issued)
            {
                try
                {
                    _keyChain.Keep(outcome.PlayerId!, issued);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("CloudStore client " + Name + ": the key-chain could not keep the credential of " + outcome.PlayerId + ": " + e.Message);
                }
            }
            _playerId = outcome.PlayerId;
            _held = outcome.Held;
            _presentedDeviceId = deviceId;
            _signedIn = true;
            _signIns++;
            // Writes queued under this player (in this run or an earlier one) go out now, before anything asked after the sign-in.
            CatchUp();
            Post(onDone, CloudResult<Unit>.Success(Unit.Value));
        });
    }

    public void EnableNetwork(Action<CloudResult<Unit>> onDone) => SwitchNetwork(true, onDone);

    public void DisableNetwork(Action<CloudResult<Unit>> onDone) => SwitchNetwork(false, onDone);

    private void SwitchNetwork(bool enabled, Action<CloudResult<Unit>> onDone)
    {
        Run(() =>
        {
            if (Store.TakeFailure(StoreOperationKind.NetworkSwitch, null) is { } injected)
            {
                Post(onDone, Fail<Unit>(injected));
                return;
            }
            _networkEnabled = enabled;
            if (IsOnline) CatchUp();
            Post(onDone, CloudResult<Unit>.Success(Unit.Value));
        });
    }

    private void OnReachabilityChanged(bool reachable)
    {
        if (reachable && _networkEnabled) Run(CatchUp);
    }

    /// <summary>
    /// Sends the queued writes in order, each under the player who made it, then brings the listeners up to date.
    /// Writes of another player than the one signed in (an account switch, a new player) are dropped, never sent,
    /// and their callbacks not called (a caller repeating a failed write would send it under the new player);
    /// without a sign-in, or signed in as no player, they wait. Runs on the client's worker.
    /// </summary>
    private void CatchUp()
    {
        while (IsOnline && _signedIn)
        {
            PendingWrite next;
            List<PendingWrite>? foreign = null;
            var me = SignedInPlayerId;
            lock (_gate)
            {
                if (!_isServer && me is not null && _pending.Any(p => p.Writer != me))
                {
                    foreign = _pending.Where(p => p.Writer != me).ToList();
                    _pending.RemoveAll(p => p.Writer != me);
                    SavePending();
                }
                if (_pending.Count == 0 || (!_isServer && _pending[0].Writer != me)) next = null!;
                else next = _pending[0];
            }
            if (foreign is not null)
            {
                Log.Warning("CloudStore client " + Name + ": " + foreign.Count + " queued writes of player " + string.Join(", ", foreign.Select(f => f.Writer ?? "(none)").Distinct())
                    + " dropped; signed in as " + me);
            }
            if (next is null) break;
            var error = CommitNow(next.Op, out var id);
            lock (_gate)
            {
                // The server has answered: the write leaves the queue (and the file).
                _pending.Remove(next);
                SavePending();
            }
            next.Done(error, id);
        }
        if (IsOnline) Store.RefreshListeners(this);
    }

    // ---- reads ----

    public void Get(string collection, string id, ReadSource source, Action<CloudResult<DocumentSnapshot>> onDone)
    {
        Run(() =>
        {
            if (Precheck(StoreOperationKind.Read, collection) is { } error)
            {
                Post(onDone, Fail<DocumentSnapshot>(error));
                return;
            }
            if (!IsOnline)
            {
                bool cached;
                lock (_gate) cached = _cache.ContainsKey(Key(collection, id));
                if (source == ReadSource.Server || !cached)
                {
                    Post(onDone, Fail<DocumentSnapshot>(Offline()));
                    return;
                }
                var (c, _) = CachedDocument(collection, id);
                Post(onDone, CloudResult<DocumentSnapshot>.Success(new DocumentSnapshot(collection, id, c is null ? null : ForMe(collection, id, c))));
                return;
            }
            var (data, version) = Store.Read(collection, id);
            RememberInCache(collection, id, data, version);
            Post(onDone, CloudResult<DocumentSnapshot>.Success(new DocumentSnapshot(collection, id, data is null ? null : ForMe(collection, id, data))));
        });
    }

    public void Query(CloudQuery query, ReadSource source, Action<CloudResult<QuerySnapshot>> onDone)
    {
        Run(() =>
        {
            if ((Precheck(StoreOperationKind.Query, query.Collection) ?? RefuseQuery(query)) is { } error)
            {
                Post(onDone, Fail<QuerySnapshot>(error));
                return;
            }
            List<(string Id, JObject Data, long Version)> rows;
            var online = IsOnline;
            if (!online)
            {
                if (source == ReadSource.Server)
                {
                    Post(onDone, Fail<QuerySnapshot>(Offline()));
                    return;
                }
                rows = CachedQuery(query);
            }
            else
            {
                rows = ServerRows(query);
                foreach (var r in rows) RememberInCache(query.Collection, r.Id, r.Data, r.Version);
            }
            var docs = rows.Select(r => new DocumentSnapshot(query.Collection, r.Id, ForMe(query.Collection, r.Id, r.Data))).ToList();
            Post(onDone, CloudResult<QuerySnapshot>.Success(new QuerySnapshot(docs, Array.Empty<DocumentChange>(), !online)));
        });
    }

    // ---- writes ----

    public void Set(string collection, string id, JObject data, Action<CloudResult<Unit>> onDone) =>
        Write(new WriteOp(WriteKind.Set, collection, id, (JObject)data.DeepClone(), null), (e, _) => PostUnit(onDone, e));

    public void SetMerge(string collection, string id, JObject data, IReadOnlyList<FieldUpdate>? operations, Action<CloudResult<Unit>> onDone) =>
        Write(new WriteOp(WriteKind.Merge, collection, id, (JObject)data.DeepClone(), operations?.ToArray()), (e, _) => PostUnit(onDone, e));

    public void Update(string collection, string id, IReadOnlyList<FieldUpdate> updates, Action<CloudResult<Unit>> onDone) =>
        Write(new WriteOp(WriteKind.Update, collection, id, null, updates.ToArray()), (e, _) => PostUnit(onDone, e));

    public void Add(string collection, JObject data, Action<CloudResult<string>> onDone)
    {
        // The id is made on the client, as the database's own client does, so an offline add keeps its id.
        var id = Guid.NewGuid().ToString("N")[..20];
        Write(new WriteOp(WriteKind.Create, collection, id, (JObject)data.DeepClone(), null),
            (e, newId) => Post(onDone, e is null ? CloudResult<string>.Success(newId) : Fail<string>(e)));
    }

    private void PostUnit(Action<CloudResult<Unit>> onDone, CloudException? error) =>
        Post(onDone, error is null ? CloudResult<Unit>.Success(Unit.Value) : Fail<Unit>(error));

    private void Write(WriteOp op, Action<CloudException?, string> done)
    {
        Run(() =>
        {
            if (!_signedIn)
            {
                done(new CloudException(CloudErrorCode.PermissionDenied, "Missing or insufficient permissions: not signed in."), op.Id);
                return;
            }
            bool queue;
            lock (_gate) queue = !IsOnline || _pending.Count > 0;
            if (queue)
            {
                // Offline: the write waits in order; the cache shows it at once. Its callback runs when it is sent.
                lock (_gate)
                {
                    // On disk first: the write is not seen locally before it would survive a restart.
                    _pending.Add(new PendingWrite { Op = op with { WriteId = Guid.NewGuid().ToString("N") }, Done = done, Writer = SignedInPlayerId });
                    SavePending();
                    var (before, version) = _cache.TryGetValue(Key(op.Collection, op.Id), out var c) ? (c.Data, c.Version) : (null, 0);
                    var after = op.ApplyTo(before);
                    if (after is not null)
                    {
                        _cache[Key(op.Collection, op.Id)] = (op.Collection, op.Id, after, version);
                        _cachedAt.Remove(Key(op.Collection, op.Id));
                    }
                }
                return;
            }
            var error = CommitNow(op, out var id);
            done(error, id);
        });
    }

    private CloudException? CommitNow(WriteOp op, out string id)
    {
        id = op.Id;
        if (Store.TakeFailure(StoreOperationKind.Write, op.Collection) is { } injected) return injected;
        var error = Store.Commit(op, SignedInPlayerId, _isServer, null, out id);
        if (error is null)
        {
            var (data, version) = Store.Read(op.Collection, op.Id);
            RememberInCache(op.Collection, op.Id, data, version);
        }
        return error;
    }

    // ---- listeners ----

    public IListenerRegistration ListenDocument(string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<CloudException> onError)
    {
        var listener = new StoreListener(this, collection, id, onSnapshot, onError);
        StartListener(listener, collection);
        return listener;
    }

    public IListenerRegistration ListenQuery(CloudQuery query, Action<QuerySnapshot> onSnapshot, Action<CloudException> onError)
    {
        var listener = new StoreListener(this, query, onSnapshot, onError);
        StartListener(listener, query.Collection);
        return listener;
    }

    private void StartListener(StoreListener listener, string collection)
    {
        Run(() =>
        {
            if ((Precheck(StoreOperationKind.Listen, collection) ?? (listener.Query is { } q ? RefuseQuery(q) : null)) is { } error)
            {
                listener.Fail(error);
                return;
            }
            Store.AddListener(listener);
        });
    }

    // ---- transactions ----

    public void RunTransaction<T>(string collection, string id, Func<DocumentSnapshot, TransactionPlan<T>> attempt, Action<CloudResult<T>> onDone)
    {
        Run(() =>
        {
            if (Precheck(StoreOperationKind.Transaction, collection) is { } error)
            {
                Post(onDone, Fail<T>(error));
                return;
            }
            for (var i = 0; i < MaxTransactionAttempts; i++)
            {
                if (!IsOnline)
                {
                    Post(onDone, Fail<T>(Offline()));
                    return;
                }
                var (data, version) = Store.Read(collection, id);
                TransactionPlan<T> plan;
                try
                {
                    plan = attempt(new DocumentSnapshot(collection, id, data is null ? null : ForMe(collection, id, data)));
                }
                catch (Exception e)
                {
                    Post(onDone, Fail<T>(new CloudException(CloudErrorCode.Unknown, "Transaction function failed: " + e.Message)));
                    return;
                }
                if (plan.SetDocument is null && plan.Updates is null)
                {
                    if (Store.Read(collection, id).Version != version) continue;
                    Post(onDone, CloudResult<T>.Success(plan.Result!));
                    return;
                }
                var op = plan.SetDocument is not null
                    ? new WriteOp(WriteKind.Set, collection, id, plan.SetDocument, null)
                    : new WriteOp(data is null ? WriteKind.Merge : WriteKind.Update, collection, id, null, plan.Updates);
                var commitError = Store.Commit(op, SignedInPlayerId, _isServer, version, out _);
                if (commitError is { Code: CloudErrorCode.Aborted }) continue;
                if (commitError is not null)
                {
                    Post(onDone, Fail<T>(commitError));
                    return;
                }
                var (now, v) = Store.Read(collection, id);
                RememberInCache(collection, id, now, v);
                Post(onDone, CloudResult<T>.Success(plan.Result!));
                return;
            }
            Post(onDone, Fail<T>(new CloudException(CloudErrorCode.Aborted, "The transaction kept conflicting and gave up.")));
        });
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Store.ReachabilityChanged -= OnReachabilityChanged;
    }
}
