/*
 * Serves reads, writes, listeners and transactions over one SignalR connection, with an in-memory
 * cache and a queue of pending writes for the time it is down. Requests are chained one after
 * another by Run, while the server's pushes arrive outside that chain. ConnectAsync opens the
 * connection, checks the protocol version and queues Resume, which signs in, sends waiting writes
 * and restarts listeners in that order. The lock _gate guards the cache, the queue, the listener
 * table and the end of the chain; connection and sign-in state sit in volatile flags. Reads,
 * writes and listeners are refused until a sign-in has succeeded.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud.Network;

/// <summary>
/// The game's client of the cloud server (the setting CLOUD_SERVER_URL): one SignalR connection for requests and
/// listener snapshots. It behaves as the in-process client does: a cache of what it has seen answers reads while
/// offline, writes made offline wait in order (in the pending-writes file, each with an id the server remembers)
/// and go out after the next sign-in of the player who made them, listeners catch up when the server is back. A
/// server that goes away is the network going: the client reconnects by itself and signs in again as before.
/// A server of another protocol version is refused, and the cloud stays offline. Calls run one after another on a
/// worker; callbacks are handed to the main thread.
/// </summary>
public sealed class NetworkCloudDatabase : ICloudDatabase, IDisposable
{
    /// <summary>
    /// Shared with the in-process client, so a conflicting transaction gives up after the same
    /// number of tries in both.
    /// </summary>
    public const int MaxTransactionAttempts = LocalCloudDatabase.MaxTransactionAttempts;
    /// <summary>
    /// Limits each request made through Call; running out is treated as a lost connection.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Covers opening the connection and the Hello exchange together.
    /// </summary>
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Indexed by attempt number less one, with the last entry repeating: attempts 1 to 4 wait 200
    /// ms, 1 s, 2 s and 5 s, and later ones 5 s each.
    /// </summary>
    private static readonly TimeSpan[] RetryDelays = { TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5) };

    /// <summary>
    /// A write waiting for the server's answer. Op and Writer go to the pending-writes file; Done
    /// cannot, so after a restart RestoredDone takes its place.
    /// </summary>
    private sealed class PendingWrite
    {
        public required WriteOp Op;
        public required Action<CloudException?> Done;
        public required string? Writer;
    }

    /// <summary>
    /// Held for short memory and file work, never across an await; network calls are made after it
    /// is released.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// An entry with null Data means the document is known not to exist; a missing entry means it
    /// was never seen.
    /// </summary>
    private readonly Dictionary<string, (string Collection, string Id, JObject? Data)> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// List order is sending order. A change made here is followed by SavePending under the same
    /// lock, which keeps the file in step.
    /// </summary>
    private readonly List<PendingWrite> _pending = new();
    /// <summary>
    /// Keyed by the id the client made up, which the server repeats in its pushes.
    /// </summary>
    private readonly Dictionary<int, NetworkListener> _listeners = new();
    private readonly HubConnection _hub;
    private readonly ICloudKeyChain _keyChain;

    /// <summary>The device's key-chain: the credentials and new players' id claims this client presents.</summary>
    public ICloudKeyChain KeyChain => _keyChain;
    /// <summary>
    /// Null when no path was given; the queue then lives in memory only and ends with the process.
    /// </summary>
    private readonly string? _pendingPath;
    private readonly Action<Action> _dispatch;
    /// <summary>
    /// Cancelled by Dispose; it ends retry delays, connection attempts and calls under way.
    /// </summary>
    private readonly CancellationTokenSource _closing = new();
    // Calls made while the first connection is being made wait for it (a while) rather than find the cloud offline at start.
    private readonly TaskCompletionSource _firstAttempt = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// The longest a piece of work waits for the first connection attempt before it runs as
    /// offline.
    /// </summary>
    private static readonly TimeSpan FirstAttemptWait = TimeSpan.FromSeconds(5);
    /// <summary>
    /// The last piece of work in the chain. Run replaces it under the lock.
    /// </summary>
    private Task _tail = Task.CompletedTask;
    private int _nextListenerId;
    /// <summary>
    /// The caller's own switch, independent of whether the socket is up.
    /// </summary>
    private volatile bool _networkEnabled = true;
    private volatile bool _connected;
    /// <summary>
    /// Set when the server speaks another version and not cleared again, so this instance makes no
    /// further attempts.
    /// </summary>
    private volatile bool _refused;
    /// <summary>
    /// Stays true when the connection drops: that is what lets cached reads and queued writes go on
    /// while offline.
    /// </summary>
    private volatile bool _signedIn;
    /// <summary>
    /// Set once a requested sign-in has succeeded; it tells Resume to repeat that sign-in on a new
    /// connection.
    /// </summary>
    private volatile bool _wantsSignIn;
    /// <summary>
    /// The id the caller asked for, possibly null, whereas _playerId is the one the server answered
    /// with.
    /// </summary>
    private volatile string? _askedPlayerId;
    private volatile string? _playerId;

    public string Name { get; }
    public string ServerUrl { get; }

    /// <summary>Why the server was refused (another protocol version), or null.</summary>
    public string? RefusedBecause { get; private set; }

    public NetworkCloudDatabase(string serverUrl, ICloudKeyChain keyChain, string? pendingWritesPath = null, string name = "game", Action<Action>? dispatch = null)
    {
        // HubPath begins with a slash, so one at the end here would be doubled.
        ServerUrl = serverUrl.TrimEnd('/');
        Name = name;
        _keyChain = keyChain;
        _dispatch = dispatch ?? GameLoop.Post;
        if (!string.IsNullOrEmpty(pendingWritesPath))
        {
            _pendingPath = Path.GetFullPath(pendingWritesPath);
            // Loaded before the connection is started, so earlier writes stand ahead of those made
            // in this run.
            _pending.AddRange(PendingWritesFile.Load(_pendingPath, "Cloud client " + name)
                .Select(w => new PendingWrite { Op = w.Op, Writer = w.Writer, Done = RestoredDone(w.Op) }));
            if (_pending.Count > 0) Log.Info("Cloud client " + name + ": " + _pending.Count + " writes of an earlier run wait for their player's sign-in");
        }
        _hub = new HubConnectionBuilder().WithUrl(ServerUrl + CloudProtocol.HubPath).AddNewtonsoftJsonProtocol().Build();
        // The handlers are attached before the connection starts, so no push can arrive without
        // one.
        _hub.On<int, List<WireDocument>>(CloudProtocol.Snapshot, OnSnapshot);
        _hub.On<int, List<string>, List<WireDocument>>(CloudProtocol.QueryChanges, OnQueryChanges);
        _hub.On<int, int, string>(CloudProtocol.ListenFailed, OnListenFailed);
        _hub.Closed += OnClosed;
        // Not awaited: the constructor returns at once, and work queued meanwhile waits on
        // _firstAttempt.
        _ = ConnectAsync(0);
    }

    /// <summary>
    /// The original caller's callback is gone after a restart, so a refusal is logged and a success
    /// passes silently.
    /// </summary>
    private Action<CloudException?> RestoredDone(WriteOp op) => error =>
    {
        if (error is not null) Log.Error("Cloud client " + Name + ": a write of an earlier run to " + op.Collection + "/" + op.Id + " was refused: " + error.Message);
    };

    /// <summary>
    /// Still answers the player while offline, since a lost connection does not end the sign-in.
    /// </summary>
    public string? SignedInPlayerId => _signedIn ? _playerId : null;
    public bool IsNetworkEnabled => _networkEnabled;

    /// <summary>Connected to a server of this protocol version (the network switch aside).</summary>
    public bool IsConnected => _connected;

    private bool IsOnline => _networkEnabled && _connected;

    public int PendingWriteCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    // ---- the connection ----

    private async Task ConnectAsync(int attempt)
    {
        // Ends the chain of retries after Dispose or a version refusal.
        if (_refused || _closing.IsCancellationRequested) return;
        if (attempt > 0)
        {
            // For example, attempt 1 uses entry 0 (200 ms), while attempt 7 would give 6 and is
            // held at entry 3 (5 s).
            try { await Task.Delay(RetryDelays[Math.Min(attempt - 1, RetryDelays.Length - 1)], _closing.Token); }
            catch (OperationCanceledException) { return; }
        }
        try
        {
            // A server that accepts the socket but never finishes the handshake counts as unreachable, not as a hang.
            using var connecting = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
            connecting.CancelAfter(ConnectTimeout);
            await _hub.StartAsync(connecting.Token);
            var hello = await _hub.InvokeAsync<WireReply>(CloudProtocol.Hello, CloudProtocol.Version, connecting.Token);
            if (hello.Protocol != CloudProtocol.Version || hello.Code != CloudErrorCode.Ok)
            {
                RefusedBecause = "the cloud server at " + ServerUrl + " speaks protocol " + hello.Protocol + ", this game speaks " + CloudProtocol.Version;
                Log.Error("Cloud client " + Name + ": " + RefusedBecause + "; the cloud stays offline until the game is updated");
                // Set before the hub is stopped, because stopping raises Closed and OnClosed would
                // otherwise start to reconnect.
                _refused = true;
                // Lets waiting work go on at once and find the cloud offline, instead of sitting
                // out the full wait.
                _firstAttempt.TrySetResult();
                await _hub.StopAsync();
                return;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !_closing.IsCancellationRequested)
        {
            // Logged for attempt 0 only, so a server that stays away does not fill the log with
            // each retry.
            if (attempt == 0) Log.Warning("Cloud client " + Name + ": the cloud server at " + ServerUrl + " cannot be reached (" + e.Message + "); trying again");
            _firstAttempt.TrySetResult();
            // The hub may have started and then failed at Hello. It can be started again only from
            // the disconnected state.
            if (_hub.State != HubConnectionState.Disconnected)
            {
                try { await _hub.StopAsync(); }
                catch (Exception) { }
            }
            _ = ConnectAsync(attempt + 1);
            return;
        }
        catch (OperationCanceledException)
        {
            // Reached only when Dispose cancelled the attempt; a cancellation by ConnectTimeout
            // goes to the catch above and is retried.
            return;
        }
        Log.Info("Cloud client " + Name + ": connected to " + ServerUrl);
        // Must be true before Resume runs, which returns at once when the client is not online.
        _connected = true;
        Run(Resume);
        // Comes after Resume has joined the chain. Work queued earlier still runs ahead of Resume,
        // and work queued later runs behind it.
        _firstAttempt.TrySetResult();
    }

    private Task OnClosed(Exception? error)
    {
        // Closed is also raised when the client itself stops the hub; neither of these cases may
        // lead to a new connection.
        if (_closing.IsCancellationRequested || _refused) return Task.CompletedTask;
        if (_connected) Log.Warning("Cloud client " + Name + ": the cloud server went away (" + (error?.Message ?? "closed") + "); working offline until it is back");
        _connected = false;
        // Starting at 1 gives the 200 ms delay before the first try and skips the warning for an
        // unreachable server, as the loss was just logged.
        _ = ConnectAsync(1);
        return Task.CompletedTask;
    }

    /// <summary>On a new connection the server knows nothing of this client: sign in again as before, send what waits, listen again.</summary>
    private async Task Resume()
    {
        // With the network switched off nothing is resumed here; EnableNetwork calls Resume when
        // it is switched on again.
        if (!IsOnline) return;
        // Without a sign-in on this connection, neither the queued writes nor the listeners are
        // sent.
        if (_wantsSignIn && !await SignInNow(_askedPlayerId)) return;
        // Queued writes go before the listeners, so the server has had them by the time it is
        // asked for fresh snapshots.
        await CatchUp();
        await ListenAgain();
    }

    /// <summary>
    /// One request. The server's refusal of a request (a framework error while connected) is answered as a reply;
    /// anything else (the connection closing under the call, a timeout) is thrown as an <see cref="IOException"/>.
    /// </summary>
    private async Task<T> Call<T>(string method, params object?[] args)
    {
        // Ends the call on whichever comes first, the timeout or Dispose.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        timeout.CancelAfter(CallTimeout);
        try
        {
            return await _hub.InvokeCoreAsync<T>(method, args, timeout.Token);
        }
        catch (HubException e) when (_hub.State == HubConnectionState.Connected && typeof(T) == typeof(WireReply)
                                     && !e.Message.Contains("closed the connection", StringComparison.Ordinal))
        {
            // The filter has made sure that T is WireReply; the cast through object is there
            // because the compiler cannot know it.
            return (T)(object)WireReply.Fail(CloudErrorCode.InvalidArgument, "The server refused the request: " + e.Message);
        }
        catch (Exception e) when (e is not IOException)
        {
            // Wrapping gives callers one exception type to test for. A timeout's
            // OperationCanceledException ends up here too, and an IOException passes through
            // unchanged.
            throw new IOException(method + ": " + e.Message, e);
        }
    }

    /// <summary>Whether an exception of a call means the server could not be had (every exception <see cref="Call"/> lets out).</summary>
    private static bool IsConnectionLoss(Exception e) => e is IOException;

    private void ConnectionLost(Exception e)
    {
        // The flag falls only if the hub itself is no longer connected; a call that merely timed
        // out leaves the client online.
        if (_connected && _hub.State != HubConnectionState.Connected) _connected = false;
        Log.Warning("Cloud client " + Name + ": a call to the cloud server failed (" + e.GetType().Name + ": " + e.Message + ")");
        // A call that timed out on a connection still up: what waits in the queue is sent again shortly, not at the
        // next reconnection (which may never come).
        if (_connected)
            _ = Task.Delay(RetryDelays[1], _closing.Token).ContinueWith(t =>
            {
                // Goes through Run rather than straight to CatchUp, so the queue is not sent
                // beside another request. The delay before it is 1 s, entry 1 of RetryDelays.
                if (!t.IsCanceled) Run(CatchUp);
            }, TaskScheduler.Default);
    }

    private static CloudException Offline() => new(CloudErrorCode.Unavailable, "The server cannot be reached.");

    private static CloudException ErrorOf(WireReply reply) => new(reply.Code, reply.Message ?? reply.Code.ToString());

    // ---- plumbing ----

    private void Run(Func<Task> work)
    {
        // Reading the old tail and storing the new one must be one step; two threads continuing
        // the same tail would have their work run side by side.
        lock (_gate)
            _tail = _tail.ContinueWith(async _ =>
            {
                // An exception ends this piece of work alone: it is logged, and the next one in
                // the chain still runs.
                try
                {
                    // Waits for the first attempt to end or for 5 s to pass, whichever is sooner;
                    // the work then looks at IsOnline for itself.
                    if (!_firstAttempt.Task.IsCompleted) await Task.WhenAny(_firstAttempt.Task, Task.Delay(FirstAttemptWait));
                    await work();
                }
                catch (Exception e) { Log.Exception(e, "Cloud client " + Name + " failed"); }
                // The pool's shared queue, as the in-process client's calls: never left in a busy caller's own queue.
            }, CancellationToken.None, TaskContinuationOptions.PreferFairness, TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Callbacks run through the dispatcher, so a slow one does not hold up the chain.
    /// </summary>
    private void Post<T>(Action<CloudResult<T>> onDone, CloudResult<T> result) => _dispatch(() => onDone(result));

    /// <summary>
    /// The control character between the parts keeps pairs such as "ab" with "c" and "a" with "bc"
    /// from sharing a key.
    /// </summary>
    private static string Key(string collection, string id) => collection + "\u001f" + id;

    /// <summary>
    /// Answers null when the request may go on, otherwise the error to hand to the caller.
    /// </summary>
    private CloudException? NotSignedIn() => _signedIn ? null
        : new CloudException(CloudErrorCode.PermissionDenied, "Missing or insufficient permissions: not signed in.");

    private void RememberInCache(string collection, string id, JObject? data)
    {
        // Stores a copy, so later changes to the caller's object do not reach the cache. Null data
        // is stored as well and records that the document does not exist.
        lock (_gate) _cache[Key(collection, id)] = (collection, id, data is null ? null : (JObject)data.DeepClone());
    }

    /// <summary>
    /// Tells three cases apart: never seen (false, null), known to be absent (true, null) and known
    /// with a copy of its data.
    /// </summary>
    internal (bool Known, JObject? Data) CachedDocument(string collection, string id)
    {
        lock (_gate)
            return _cache.TryGetValue(Key(collection, id), out var c) ? (true, c.Data is null ? null : (JObject)c.Data.DeepClone()) : (false, null);
    }

    /// <summary>
    /// Runs the query over the documents of the collection seen so far, so the answer may hold
    /// fewer than the server has.
    /// </summary>
    internal List<(string Id, JObject Data)> CachedQuery(CloudQuery query)
    {
        List<(string Id, JObject Data)> docs;
        lock (_gate)
            docs = _cache.Values.Where(c => c.Collection == query.Collection && c.Data is not null).Select(c => (c.Id, (JObject)c.Data!.DeepClone())).ToList();
        // Works on the copies taken above, so the lock is already free while the query runs.
        return QueryEngine.Run(query, docs).ToList();
    }

    /// <summary>
    /// The caller must hold _gate, since the list is read here and the file must match it.
    /// </summary>
    private void SavePending()
    {
        if (_pendingPath is null) return;
        PendingWritesFile.Save(_pendingPath, _pending.Select(p => (p.Op, p.Writer)).ToList(), "Cloud client " + Name);
    }

    /// <summary>
    /// Takes effect at once instead of joining the chain. The cache keeps the local results of the
    /// dropped writes.
    /// </summary>
    public void DropPendingWrites(string reason)
    {
        int dropped;
        lock (_gate)
        {
            dropped = _pending.Count;
            _pending.Clear();
            SavePending();
        }
        if (dropped > 0) Log.Warning("Cloud client " + Name + ": " + dropped + " queued writes dropped (" + reason + ")");
    }

    // ---- sign-in and network ----

    public void SignInAnonymously(string? playerId, Action<CloudResult<Unit>> onDone)
    {
        Run(async () =>
        {
            // A sign-in is not queued for later: offline it fails, and the caller has to ask
            // again.
            if (!IsOnline)
            {
                Post(onDone, CloudResult<Unit>.Failure(Offline()));
                return;
            }
            if (!await SignInNow(playerId))
            {
                Post(onDone, CloudResult<Unit>.Failure(Offline()));
                return;
            }
            // Remembered only after success, so a new connection repeats the last sign-in that
            // worked.
            _wantsSignIn = true;
            _askedPlayerId = playerId;
            // Writes queued under this player (in this run or an earlier one) go out now, before anything asked after the sign-in.
            await CatchUp();
            Post(onDone, CloudResult<Unit>.Success(Unit.Value));
        });
    }

    private async Task<bool> SignInNow(string? playerId)
    {
        WireReply reply;
        // Copied before a new credential is kept below, so that one travels apart from those
        // already held, as the proposed one.
        var held = _keyChain.Credentials().ToDictionary(p => p.Key, p => p.Value);
        string? proposed = null;
        // A credential is proposed only for a named player this device holds none for.
        if (!string.IsNullOrEmpty(playerId) && !held.ContainsKey(playerId))
        {
            // Kept before asking: should the answer be lost, the next sign-in presents it and is bound all the same.
            proposed = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            try { _keyChain.Keep(playerId, proposed); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Cloud client " + Name + ": the key-chain could not keep a credential for " + playerId + ": " + e.Message);
                // A credential the device failed to store is not offered to the server.
                proposed = null;
            }
        }
        try
        {
            reply = await Call<WireReply>(CloudProtocol.SignIn, new WireSignIn(playerId, held, _keyChain.DeviceId, proposed));
        }
        catch (Exception e) when (IsConnectionLoss(e))
        {
            ConnectionLost(e);
            return false;
        }
        if (reply.Code != CloudErrorCode.Ok)
        {
            Log.Error("Cloud client " + Name + ": sign-in refused: " + reply.Message);
            return false;
        }
        // A credential equal to the proposed one is already in the key-chain, so only a different
        // one is stored here. Failing to store it is logged and the sign-in still stands.
        if (reply.IssuedCredential is { } issued && reply.PlayerId is { } owner && issued != proposed)
        {
            try { _keyChain.Keep(owner, issued); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Cloud client " + Name + ": the key-chain could not keep the credential of " + owner + ": " + e.Message);
            }
        }
        // Set before _signedIn, so another thread that sees the client signed in also sees whose
        // sign-in it is.
        _playerId = reply.PlayerId;
        _signedIn = true;
        return true;
    }

    public void EnableNetwork(Action<CloudResult<Unit>> onDone) => Run(async () =>
    {
        // Resume is needed only on a change from offline to online. If the socket is down,
        // ConnectAsync queues Resume once it is back.
        var was = IsOnline;
        _networkEnabled = true;
        if (IsOnline && !was) await Resume();
        Post(onDone, CloudResult<Unit>.Success(Unit.Value));
    });

    public void DisableNetwork(Action<CloudResult<Unit>> onDone) => Run(async () =>
    {
        if (IsOnline)
        {
            NetworkListener[] all;
            // Copied, because the lock cannot be held across the awaited calls below.
            lock (_gate) all = _listeners.Values.ToArray();
            foreach (var l in all)
            {
                // A failure here is ignored, as the client is going offline anyway. The listeners
                // stay in the table, and Resume starts them again later.
                try { await Call<object?>(CloudProtocol.Unlisten, l.Id); }
                catch (Exception) { }
            }
        }
        _networkEnabled = false;
        Post(onDone, CloudResult<Unit>.Success(Unit.Value));
    });

    // ---- reads ----

    public void Get(string collection, string id, ReadSource source, Action<CloudResult<DocumentSnapshot>> onDone) => Run(async () =>
    {
        // The sign-in is required even for an answer from the cache.
        if (NotSignedIn() is { } denied)
        {
            Post(onDone, CloudResult<DocumentSnapshot>.Failure(denied));
            return;
        }
        // While online the server is asked whatever the source says; source matters only once the
        // server cannot be had.
        if (IsOnline)
        {
            try
            {
                var reply = await Call<WireReply>(CloudProtocol.Get, collection, id);
                if (reply.Code != CloudErrorCode.Ok)
                {
                    // A refusal by the server is passed on and not replaced by cached data.
                    Post(onDone, CloudResult<DocumentSnapshot>.Failure(ErrorOf(reply)));
                    return;
                }
                // A reply without a document is remembered as null, so an offline read can later
                // answer that it does not exist.
                RememberInCache(collection, id, reply.Document?.Data);
                Post(onDone, CloudResult<DocumentSnapshot>.Success(new DocumentSnapshot(collection, id, reply.Document?.Data)));
                return;
            }
            catch (Exception e) when (IsConnectionLoss(e))
            {
                // Falls through to the cache below, as if the client had been offline from the
                // start.
                ConnectionLost(e);
            }
        }
        var (known, data) = CachedDocument(collection, id);
        // A document known to be absent is a success with null data. One never seen, or a read
        // that insists on the server, fails as unavailable.
        Post(onDone, source == ReadSource.Server || !known
            ? CloudResult<DocumentSnapshot>.Failure(Offline())
            : CloudResult<DocumentSnapshot>.Success(new DocumentSnapshot(collection, id, data)));
    });

    public void Query(CloudQuery query, ReadSource source, Action<CloudResult<QuerySnapshot>> onDone) => Run(async () =>
    {
        if (NotSignedIn() is { } denied)
        {
            Post(onDone, CloudResult<QuerySnapshot>.Failure(denied));
            return;
        }
        if (IsOnline)
        {
            try
            {
                var reply = await Call<WireReply>(CloudProtocol.Query, WireQuery.From(query));
                if (reply.Code != CloudErrorCode.Ok)
                {
                    Post(onDone, CloudResult<QuerySnapshot>.Failure(ErrorOf(reply)));
                    return;
                }
                var rows = reply.Documents ?? new();
                // Each row also becomes readable offline by its id and through other queries on
                // the collection.
                foreach (var r in rows) RememberInCache(query.Collection, r.Id, r.Data);
                var docs = rows.Select(r => new DocumentSnapshot(query.Collection, r.Id, r.Data)).ToList();
                Post(onDone, CloudResult<QuerySnapshot>.Success(new QuerySnapshot(docs, Array.Empty<DocumentChange>(), false)));
                return;
            }
            catch (Exception e) when (IsConnectionLoss(e))
            {
                ConnectionLost(e);
            }
        }
        if (source == ReadSource.Server)
        {
            Post(onDone, CloudResult<QuerySnapshot>.Failure(Offline()));
            return;
        }
        // The last argument below is true for an answer from the cache and false for one from the
        // server.
        var cached = CachedQuery(query).Select(r => new DocumentSnapshot(query.Collection, r.Id, r.Data)).ToList();
        Post(onDone, CloudResult<QuerySnapshot>.Success(new QuerySnapshot(cached, Array.Empty<DocumentChange>(), true)));
    });

    // ---- writes ----

    public void Set(string collection, string id, JObject data, Action<CloudResult<Unit>> onDone) =>
        Write(new WriteOp(WriteKind.Set, collection, id, (JObject)data.DeepClone(), null), e => PostUnit(onDone, e));

    /// <summary>
    /// The data and the list of operations are copied at the call, since the work runs later and
    /// the caller may have changed them by then.
    /// </summary>
    public void SetMerge(string collection, string id, JObject data, IReadOnlyList<FieldUpdate>? operations, Action<CloudResult<Unit>> onDone) =>
        Write(new WriteOp(WriteKind.Merge, collection, id, (JObject)data.DeepClone(), operations?.ToArray()), e => PostUnit(onDone, e));

    public void Update(string collection, string id, IReadOnlyList<FieldUpdate> updates, Action<CloudResult<Unit>> onDone) =>
        Write(new WriteOp(WriteKind.Update, collection, id, null, updates.ToArray()), e => PostUnit(onDone, e));

    public void Add(string collection, JObject data, Action<CloudResult<string>> onDone)
    {
        // The id is made here, as the database's own client does, so an offline add keeps its id.
        var id = Guid.NewGuid().ToString("N")[..20];
        // The id is handed to the caller only once the server has accepted the write, which for a
        // queued one can be much later.
        Write(new WriteOp(WriteKind.Create, collection, id, (JObject)data.DeepClone(), null),
            e => Post(onDone, e is null ? CloudResult<string>.Success(id) : CloudResult<string>.Failure(e)));
    }

    private void PostUnit(Action<CloudResult<Unit>> onDone, CloudException? error) =>
        Post(onDone, error is null ? CloudResult<Unit>.Success(Unit.Value) : CloudResult<Unit>.Failure(error));

    /// <summary>
    /// Sends at once if nothing stands in the way, otherwise queues. For a queued write, done is
    /// called from CatchUp when the server has answered, not when the write joins the queue.
    /// </summary>
    private void Write(WriteOp op, Action<CloudException?> done) => Run(async () =>
    {
        if (NotSignedIn() is { } denied)
        {
            done(denied);
            return;
        }
        // Every write carries an id of its own: one sent again after a lost answer is applied once.
        var write = new PendingWrite { Op = op with { WriteId = Guid.NewGuid().ToString("N") }, Done = done, Writer = SignedInPlayerId };
        bool queue;
        // Being online is not enough: with A and B still waiting, a new write C must go behind
        // them or it would overtake them.
        lock (_gate) queue = !IsOnline || _pending.Count > 0;
        if (queue)
        {
            Enqueue(write, atHead: false);
            return;
        }
        var (sent, error) = await Send(write.Op, null);
        if (!sent)
        {
            // No answer came, so the server may or may not have applied it. It goes to the front
            // with the same WriteId, ahead of anything written later.
            Enqueue(write, atHead: true);
            return;
        }
        // The server has answered: error is null for success and the refusal otherwise.
        done(error);
    });

    private void Enqueue(PendingWrite write, bool atHead)
    {
        lock (_gate)
        {
            // On disk first: the write is not seen locally before it would survive a restart.
            if (atHead) _pending.Insert(0, write);
            else _pending.Add(write);
            SavePending();
            var key = Key(write.Op.Collection, write.Op.Id);
            // Null both for a document never seen and for one known to be absent.
            var before = _cache.TryGetValue(key, out var c) ? c.Data : null;
            // Local reads see the write before the server does. Where ApplyTo gives null the cache
            // stays as it was.
            if (write.Op.ApplyTo(before) is { } after) _cache[key] = (write.Op.Collection, write.Op.Id, after);
        }
    }

    /// <summary>Sends one write; answers whether the server answered, and its refusal if any.</summary>
    private async Task<(bool Sent, CloudException? Error)> Send(WriteOp op, long? expectedVersion)
    {
        WireReply reply;
        try
        {
            // The kind is cast by number, so the two enums must keep the same values for the same
            // kinds.
            reply = await Call<WireReply>(CloudProtocol.Write,
                new WireWrite((RemoteWriteKind)(int)op.Kind, op.Collection, op.Id, op.Data, op.Updates?.ToList(), op.WriteId, expectedVersion));
        }
        catch (Exception e) when (IsConnectionLoss(e))
        {
            ConnectionLost(e);
            return (false, null);
        }
        // A refusal still counts as sent, which keeps callers from queueing the write again, and
        // the cache is not touched.
        if (reply.Code != CloudErrorCode.Ok) return (true, ErrorOf(reply));
        lock (_gate)
        {
            var key = Key(op.Collection, op.Id);
            var before = _cache.TryGetValue(key, out var c) ? c.Data : null;
            // A merge or update needs a cached document to build on; without one the cache would
            // hold only the written fields as if they were all. Set and Create bring the full
            // document.
            if ((before is not null || op.Kind is WriteKind.Set or WriteKind.Create) && op.ApplyTo(before) is { } after)
                _cache[key] = (op.Collection, op.Id, after);
        }
        return (true, null);
    }

    /// <summary>Sends the queued writes in order, each only under the player who made it (others are dropped, as in-process).</summary>
    private async Task CatchUp()
    {
        // Checked anew for each write, so switching the network off or losing the connection stops
        // the sending between two of them.
        while (IsOnline && _signedIn)
        {
            PendingWrite? next;
            List<PendingWrite>? foreign = null;
            var me = SignedInPlayerId;
            lock (_gate)
            {
                if (me is not null && _pending.Any(p => p.Writer != me))
                {
                    foreign = _pending.Where(p => p.Writer != me).ToList();
                    _pending.RemoveAll(p => p.Writer != me);
                    SavePending();
                }
                // The write is looked at but not taken out, so it stays in the file until the
                // server has answered.
                next = _pending.Count == 0 || _pending[0].Writer != me ? null : _pending[0];
            }
            if (foreign is not null)
                Log.Warning("Cloud client " + Name + ": " + foreign.Count + " queued writes of player "
                    + string.Join(", ", foreign.Select(f => f.Writer ?? "(none)").Distinct()) + " dropped; signed in as " + me);
            if (next is null) break;
            var (sent, error) = await Send(next.Op, null);
            // The unsent write keeps its place at the head, and the next CatchUp begins with it.
            if (!sent) return;
            lock (_gate)
            {
                // Removed after a refusal too; otherwise one refused write would hold back those
                // behind it.
                _pending.Remove(next);
                SavePending();
            }
            next.Done(error);
        }
    }

    // ---- listeners ----

    public IListenerRegistration ListenDocument(string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<CloudException> onError) =>
        StartListener(new NetworkListener(this, Interlocked.Increment(ref _nextListenerId), collection, id, null, onSnapshot, null, onError));

    /// <summary>
    /// A query listener has no document id and a document listener has no query; ListenOnServer
    /// tells them apart by that.
    /// </summary>
    public IListenerRegistration ListenQuery(CloudQuery query, Action<QuerySnapshot> onSnapshot, Action<CloudException> onError) =>
        StartListener(new NetworkListener(this, Interlocked.Increment(ref _nextListenerId), query.Collection, null, query, null, onSnapshot, onError));

    private NetworkListener StartListener(NetworkListener listener)
    {
        // Entered in the table before the server is asked, so that the first push finds its
        // listener.
        lock (_gate) _listeners[listener.Id] = listener;
        Run(async () =>
        {
            if (NotSignedIn() is { } denied)
            {
                listener.Fail(denied);
                return;
            }
            // Offline, the listener starts from the cache and stays in the table, where
            // ListenAgain finds it after the next connection.
            if (!IsOnline || !await ListenOnServer(listener)) listener.DeliverFromCache();
        });
        return listener;
    }

    private async Task<bool> ListenOnServer(NetworkListener listener)
    {
        // A listener already stopped counts as handled: nothing is sent, and the caller does not
        // deliver from the cache.
        if (!listener.IsActive) return true;
        WireReply reply;
        try
        {
            // The collection is given only for a document listener, since a query brings its own.
            reply = await Call<WireReply>(CloudProtocol.Listen, listener.Id,
                new WireListen(listener.Query is null ? listener.Collection : null, listener.DocumentId, listener.Query is { } q ? WireQuery.From(q) : null));
        }
        catch (Exception e) when (IsConnectionLoss(e))
        {
            ConnectionLost(e);
            return false;
        }
        // The result says whether the server answered, not whether it agreed. A refused listener
        // is told through Fail and gets no cached data.
        if (reply.Code != CloudErrorCode.Ok) listener.Fail(ErrorOf(reply));
        return true;
    }

    private async Task ListenAgain()
    {
        NetworkListener[] all;
        lock (_gate) all = _listeners.Values.ToArray();
        // Stops at the first lost call; the next Resume goes through the whole table again.
        foreach (var l in all)
            if (IsOnline && !await ListenOnServer(l)) return;
    }

    internal void Forget(NetworkListener listener)
    {
        // Removed at once, so pushes that arrive before the server has handled Unlisten are
        // ignored.
        lock (_gate) _listeners.Remove(listener.Id);
        Run(async () =>
        {
            if (!IsOnline) return;
            try { await Call<object?>(CloudProtocol.Unlisten, listener.Id); }
            catch (Exception) { }
        });
    }

    /// <summary>
    /// Called by the hub outside the chain of Run, so it can come while a request is under way; the
    /// table and the cache are used under the lock.
    /// </summary>
    private void OnSnapshot(int listenerId, List<WireDocument> docs)
    {
        NetworkListener? listener;
        lock (_gate) _listeners.TryGetValue(listenerId, out listener);
        // The socket can be up while the switch is off, so late pushes are dropped here.
        if (listener is null || !_networkEnabled) return;
        foreach (var d in docs) RememberInCache(listener.Collection, d.Id, d.Data);
        listener.Deliver(docs.Select(d => (d.Id, d.Data)).ToList(), fromCache: false);
    }

    private void OnQueryChanges(int listenerId, List<string> ids, List<WireDocument> docs)
    {
        NetworkListener? listener;
        lock (_gate) _listeners.TryGetValue(listenerId, out listener);
        if (listener is null || !_networkEnabled) return;
        // Only the documents sent along are cached; ids names the whole result in order, including
        // those the server left out because the game holds them.
        foreach (var d in docs) RememberInCache(listener.Collection, d.Id, d.Data);
        listener.DeliverChanges(ids, docs);
    }

    private void OnListenFailed(int listenerId, int code, string message)
    {
        NetworkListener? listener;
        lock (_gate) _listeners.TryGetValue(listenerId, out listener);
        // The code travels as a number and is cast back. A failure for a listener already gone is
        // ignored.
        listener?.Fail(new CloudException((CloudErrorCode)code, message));
    }

    /// <summary>
    /// Gives listeners the same dispatcher that the request callbacks use.
    /// </summary>
    internal void Dispatch(Action action) => _dispatch(action);

    // ---- transactions ----

    public void RunTransaction<T>(string collection, string id, Func<DocumentSnapshot, TransactionPlan<T>> attempt, Action<CloudResult<T>> onDone) => Run(async () =>
    {
        if (NotSignedIn() is { } denied)
        {
            Post(onDone, CloudResult<T>.Failure(denied));
            return;
        }
        // Each round reads the document with its version, lets attempt plan the change and writes
        // on condition that the version still holds. If another client wrote in between, the write
        // is aborted and the next round starts from a new read.
        for (var i = 0; i < MaxTransactionAttempts; i++)
        {
            // A transaction is neither queued nor answered from the cache, because it needs the
            // server's current version.
            if (!IsOnline)
            {
                Post(onDone, CloudResult<T>.Failure(Offline()));
                return;
            }
            WireReply read;
            try { read = await Call<WireReply>(CloudProtocol.Get, collection, id); }
            catch (Exception e) when (IsConnectionLoss(e))
            {
                ConnectionLost(e);
                Post(onDone, CloudResult<T>.Failure(Offline()));
                return;
            }
            if (read.Code != CloudErrorCode.Ok)
            {
                Post(onDone, CloudResult<T>.Failure(ErrorOf(read)));
                return;
            }
            var data = read.Document?.Data;
            // Version 0 stands for a document that does not exist, so the write then expects it to
            // be still absent.
            var version = data is null ? 0 : read.Document!.Version;
            TransactionPlan<T> plan;
            // Runs on the worker and once per round, so the function may be called several times.
            // It gets a copy, which leaves data as read for the cache below.
            try { plan = attempt(new DocumentSnapshot(collection, id, data is null ? null : (JObject)data.DeepClone())); }
            catch (Exception e)
            {
                Post(onDone, CloudResult<T>.Failure(new CloudException(CloudErrorCode.Unknown, "Transaction function failed: " + e.Message)));
                return;
            }
            // A plan without a write ends the transaction with its result and sends nothing.
            if (plan.SetDocument is null && plan.Updates is null)
            {
                Post(onDone, CloudResult<T>.Success(plan.Result!));
                return;
            }
            // A full document wins over updates. Updates to an absent document go as a merge,
            // those to an existing one as an update.
            var op = plan.SetDocument is not null
                ? new WriteOp(WriteKind.Set, collection, id, plan.SetDocument, null)
                : new WriteOp(data is null ? WriteKind.Merge : WriteKind.Update, collection, id, null, plan.Updates);
            // Puts the version just read into the cache, so that Send applies the change to what
            // the transaction saw.
            if (data is not null) RememberInCache(collection, id, data);
            var (sent, error) = await Send(op, version);
            if (!sent)
            {
                Post(onDone, CloudResult<T>.Failure(Offline()));
                return;
            }
            // Aborted means that the version no longer matched; any other error ends the
            // transaction at once.
            if (error is { Code: CloudErrorCode.Aborted }) continue;
            Post(onDone, error is null ? CloudResult<T>.Success(plan.Result!) : CloudResult<T>.Failure(error));
            return;
        }
        // Reached only when each allowed round ended in a version conflict.
        Post(onDone, CloudResult<T>.Failure(new CloudException(CloudErrorCode.Aborted, "The transaction kept conflicting and gave up.")));
    });

    public void Dispose()
    {
        // Makes a second call do nothing.
        if (_closing.IsCancellationRequested) return;
        // Cancelled before the hub is disposed, so OnClosed sees the closing and does not
        // reconnect. The hub's own shutdown is not waited for.
        _closing.Cancel();
        _ = _hub.DisposeAsync().AsTask();
    }
}
