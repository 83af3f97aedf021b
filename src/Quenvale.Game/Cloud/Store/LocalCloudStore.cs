using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// The cloud document database's server side: every document of every collection, kept in memory and in a storage
/// (<see cref="ICloudStoreStorage"/>: a LiteDB file of its own, "cloud-store.db" in the data folder, or the cloud
/// server's database), shared by all clients of one process (the game, bots, tests, the cloud server's sessions)
/// and across restarts. Checks the access rules on every client write, feeds the snapshot listeners in commit
/// order, and can be made unreachable or made to fail for tests.
/// </summary>
public sealed class LocalCloudStore : IDisposable
{
    public const string DefaultFileName = "cloud-store.db";

    /// <summary>How long the server remembers the id of a queued write it applied.</summary>
    public static readonly TimeSpan AppliedWriteMemory = TimeSpan.FromDays(30);

    private static readonly object RegistryGate = new();
    private static readonly Dictionary<string, LocalCloudStore> OpenStores = new(StringComparer.Ordinal);

    // Replaced whole by a write, never changed: a reader holding one holds one version of the document.
    private sealed class Stored
    {
        public required JObject Data { get; init; }
        public required long Version { get; init; }
    }

    private sealed class InjectedFailure
    {
        public required CloudErrorCode Code;
        public required int Remaining;
        public required StoreOperationKind Kinds;
        public required string? Collection;
    }

    internal readonly object Gate = new();
    // Sign-ins wait for their credential's database round trip on this one, not on the documents' gate.
    private readonly object _credentialGate = new();
    private readonly object _failureGate = new();
    private readonly string? _path;
    private ICloudStoreStorage? _storage;
    // Ids of queued writes already applied, so one sent again is not applied twice.
    private readonly HashSet<string> _appliedWrites = new(StringComparer.Ordinal);
    // Player id to the SHA-256 of its credential; the credentials themselves are never kept here.
    private readonly ConcurrentDictionary<string, byte[]> _credentialHashes = new(StringComparer.Ordinal);
    // Written under the gate only; a read of one document takes no lock (the read rules of every snapshot ask them).
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, Stored>> _collections = new(StringComparer.Ordinal);
    private readonly FieldIndexes _indexes = new();
    private readonly ConcurrentQueue<GateWork> _gateWork = new();
    // Per collection, odd while a write is being put in, moved on by each: a query that read the same even number
    // before and after its scan saw the collection as it stood at one moment, as one run under the gate would.
    private readonly ConcurrentDictionary<string, StrongBox<long>> _writeCounts = new(StringComparer.Ordinal);
    private readonly List<InjectedFailure> _failures = new();
    private volatile int _armedFailures;
    // Every listener in the order it started, and the same listeners by collection (a write asks only its own).
    private readonly List<StoreListener> _listeners = new();
    private readonly Dictionary<string, ListenerTable> _listenersByCollection = new(StringComparer.Ordinal);
    private long _listenersStarted;
    private long _version;
    private volatile bool _reachable = true;
    private bool _disposed;

    /// <summary>Tests: runs where a write's document is stored and its applied-write id not yet (a crash there).</summary>
    /// <summary>Runs between a document and its applied write id being stored (tests stop the writer there, as a kill would).</summary>
    internal Action? CrashPointForTests
    {
        get => (_storage as LiteCloudStoreStorage)?.CrashPointForTests;
        set { if (_storage is LiteCloudStoreStorage lite) lite.CrashPointForTests = value; }
    }

    /// <summary>The server's clock (the rules' time of a write); tests move it.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>The rules checked on every client write.</summary>
    public CloudAccessRules Rules { get; set; } = new();

    /// <summary>
    /// Where clients' callbacks and listener snapshots are handed (the game's main thread by default; the cloud
    /// server hands them to its own loop). Set before the first client is made.
    /// </summary>
    public Action<Action> Dispatch { get; set; } = GameLoop.Post;

    /// <summary>Raised (on the thread that changed it) when the server becomes reachable or unreachable.</summary>
    public event Action<bool>? ReachabilityChanged;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public LocalCloudStore() { }

    /// <summary>A store persisted in the LiteDB file at <paramref name="path"/>; prefer <see cref="ForFile"/>.</summary>
    public LocalCloudStore(string path) : this(new LiteCloudStoreStorage(path))
    {
        _path = Path.GetFullPath(path);
    }

    /// <summary>A store kept in <paramref name="storage"/> (loaded now); the store disposes it.</summary>
    public LocalCloudStore(ICloudStoreStorage storage)
    {
        _storage = storage;
        var contents = storage.Load(DateTime.UtcNow.Subtract(AppliedWriteMemory));
        foreach (var (collection, id, data, version) in contents.Documents)
        {
            _version = Math.Max(_version, version);
            Table(collection)[id] = new Stored { Data = data, Version = version };
        }
        foreach (var (id, hash) in contents.CredentialHashes) _credentialHashes[id] = hash;
        foreach (var id in contents.AppliedWriteIds) _appliedWrites.Add(id);
    }

    /// <summary>The one store of the data folder's "cloud-store.db", shared by every caller of the process.</summary>
    public static LocalCloudStore InDataFolder() => ForFile(DataPaths.GetFile(DefaultFileName));

    /// <summary>The one open store of a file: every caller of the process shares it.</summary>
    public static LocalCloudStore ForFile(string path)
    {
        var full = Path.GetFullPath(path);
        lock (RegistryGate)
        {
            if (OpenStores.TryGetValue(full, out var open) && !open._disposed) return open;
            LocalCloudStore store;
            try { store = new LocalCloudStore(full); }
            catch (Exception e)
            {
                // A file that cannot be had at all (no permission, a folder in its place, no such device) must not
                // stop the start-up: the run keeps its cloud data in memory.
                Log.Error("Cloud store: " + full + " cannot be opened (" + e.GetType().Name + ": " + e.Message + "); an in-memory store is used for this run");
                store = new LocalCloudStore();
            }
            OpenStores[full] = store;
            return store;
        }
    }

    private ConcurrentDictionary<string, Stored> Table(string collection) =>
        _collections.GetOrAdd(collection, static _ => new ConcurrentDictionary<string, Stored>(StringComparer.Ordinal));

    /// <summary>
    /// A new client of this store (one player's database client); <paramref name="name"/> appears in logs. Clients
    /// given the same <paramref name="keyChain"/> are one device; without one the client has a key-chain of its own.
    /// With <paramref name="pendingWritesPath"/> its offline writes are kept in that file until the server has them.
    /// </summary>
    public LocalCloudDatabase CreateClient(string name = "client", ICloudKeyChain? keyChain = null, string? pendingWritesPath = null) =>
        new(this, name, isServer: false, keyChain ?? new MemoryCloudKeyChain(), pendingWritesPath);

    /// <summary>
    /// A remote game's session at the cloud server: a client whose snapshots go to <paramref name="dispatch"/> (the
    /// session's own queue, so sessions build theirs side by side) and which keeps no cache, the game keeping its own.
    /// </summary>
    public LocalCloudDatabase CreateSessionClient(string name, Action<Action> dispatch) =>
        new(this, name, isServer: false, new MemoryCloudKeyChain(), null, dispatch, keepsCache: false);

    /// <summary>A client that writes as the server's own jobs do, without access rules.</summary>
    public LocalCloudDatabase CreateServerClient(string name = "server", Action<Action>? dispatch = null) =>
        new(this, name, isServer: true, new MemoryCloudKeyChain(), dispatch: dispatch);

    /// <summary>Whether clients can reach the server; when false they read from their caches and queue writes.</summary>
    public bool IsReachable
    {
        get => _reachable;
        set
        {
            if (_reachable == value) return;
            _reachable = value;
            ReachabilityChanged?.Invoke(value);
        }
    }

    /// <summary>Makes the next <paramref name="count"/> calls of the given kinds (on one collection, or any) fail with <paramref name="code"/>.</summary>
    public void InjectFailure(CloudErrorCode code, int count = 1, StoreOperationKind kinds = StoreOperationKind.All, string? collection = null)
    {
        lock (_failureGate)
        {
            _failures.Add(new InjectedFailure { Code = code, Remaining = count, Kinds = kinds, Collection = collection });
            _armedFailures = _failures.Count;
        }
    }

    public void ClearFailures()
    {
        lock (_failureGate)
        {
            _failures.Clear();
            _armedFailures = 0;
        }
    }

    internal CloudException? TakeFailure(StoreOperationKind kind, string? collection)
    {
        // Asked before every call: with nothing injected (always, outside tests) it takes no lock.
        if (_armedFailures == 0) return null;
        lock (_failureGate)
        {
            foreach (var f in _failures)
            {
                if (f.Remaining <= 0 || (f.Kinds & kind) == 0) continue;
                if (f.Collection is not null && collection is not null && f.Collection != collection) continue;
                f.Remaining--;
                return new CloudException(f.Code, "Injected " + f.Code + " on " + kind + (collection is null ? "" : " of " + collection));
            }
            _failures.RemoveAll(f => f.Remaining <= 0);
            _armedFailures = _failures.Count;
            return null;
        }
    }

    // ---- server-side access (jobs, tests): no rules, synchronous ----

    /// <summary>The document as the server holds it (a copy), or null.</summary>
    public JObject? ServerGet(string collection, string id)
    {
        return Table(collection).TryGetValue(id, out var s) ? (JObject)s.Data.DeepClone() : null;
    }

    /// <summary>Replaces a document as the server's own jobs do; listeners hear of it.</summary>
    public void ServerSet(string collection, string id, JObject data)
    {
        if (Commit(new WriteOp(WriteKind.Set, collection, id, (JObject)data.DeepClone(), null), null, bypassRules: true, expectedVersion: null, out _) is { } error)
            Log.Error("CloudStore: server write to " + collection + "/" + id + " refused: " + error.Message);
    }

    /// <summary>A query as the server sees it (copies).</summary>
    public List<(string Id, JObject Data)> ServerQuery(CloudQuery query)
    {
        lock (Gate) return QueryEngine.Run(query, Candidates(query)).Select(d => (d.Id, (JObject)d.Data.DeepClone())).ToList();
    }

    /// <summary>Number of documents of a collection.</summary>
    public int Count(string collection)
    {
        lock (Gate) return Table(collection).Count;
    }

    // ---- sign-in ----

    /// <summary>
    /// Checks one sign-in. Every presented credential that matches its player's is held by the session. The session
    /// is bound to <paramref name="playerId"/> when its credential is among them; when that player has none yet, one
    /// is issued only for a new player (no player document) whose id the device proves with the claim it was made
    /// from (<see cref="PlayerIdClaim"/>), or, for ids of another form than the game's (tools, tests), by naming it.
    /// A device id proves nothing: anyone may know it. Anyone else is a stranger, bound to no player. A credential the
    /// device made and kept before asking (<paramref name="proposed"/>) is the one issued, so an answer lost on the way
    /// leaves the device holding its player's credential all the same.
    /// </summary>
    internal SignInOutcome Authenticate(string? playerId, IReadOnlyDictionary<string, string> presented, string? deviceId, string? proposed = null)
    {
        SignInOutcome outcome;
        byte[] kept;
        lock (_credentialGate)
        {
            var held = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (id, secret) in presented)
                if (_credentialHashes.TryGetValue(id, out var hash) && CryptographicOperations.FixedTimeEquals(hash, HashOf(secret)))
                    held.Add(id);
            if (string.IsNullOrEmpty(playerId)) return new SignInOutcome(null, held, null);
            if (held.Contains(playerId)) return new SignInOutcome(playerId, held, null);
            if (_credentialHashes.ContainsKey(playerId))
            {
                Log.Warning("CloudStore: sign-in as " + playerId + " without its credential; signed in as a stranger");
                return new SignInOutcome(null, held, null);
            }
            bool hasDocument;
            lock (Gate) hasDocument = PlayerDocuments(playerId).Any();
            if (hasDocument)
            {
                Log.Warning("CloudStore: sign-in as " + playerId + ", which has a document and no credential yet; signed in as a stranger");
                return new SignInOutcome(null, held, null);
            }
            string reason;
            if (PlayerIdClaim.Proves(playerId, presented.GetValueOrDefault(playerId))) reason = "new player, proved by its id's claim";
            else if (!Guid.TryParseExact(playerId, "D", out _)) reason = "new player";
            else
            {
                // The form an invite link carries: whoever read the id there must not take it before its device does.
                Log.Warning("CloudStore: sign-in as new player " + playerId + " without the claim its id was made from; signed in as a stranger");
                return new SignInOutcome(null, held, null);
            }
            var issued = proposed ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            _credentialHashes[playerId] = kept = HashOf(issued);
            held.Add(playerId);
            Log.Info("CloudStore: credential issued to " + playerId + " (" + reason + ")");
            outcome = new SignInOutcome(playerId, held, issued);
        }
        // Kept outside the gate: a thousand games signing in at once do not queue behind one database round trip each.
        PersistCredential(playerId, kept);
        return outcome;
    }

    /// <summary>Whether the player has been issued a credential.</summary>
    internal bool HasCredential(string playerId) => _credentialHashes.ContainsKey(playerId);

    /// <summary>Issues a credential to a player as the server's own tools do (tests, tools); the device must keep it.</summary>
    public string ServerIssueCredential(string playerId)
    {
        var issued = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var hash = HashOf(issued);
        lock (_credentialGate) _credentialHashes[playerId] = hash;
        PersistCredential(playerId, hash);
        return issued;
    }

    private static byte[] HashOf(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    private IEnumerable<JObject> PlayerDocuments(string playerId)
    {
        foreach (var name in new[] { "Users", "Users" + CloudAccessRules.TestSuffix })
            if (_collections.TryGetValue(name, out var table) && table.TryGetValue(playerId, out var s))
                yield return s.Data;
    }

    private void PersistCredential(string playerId, byte[] hash)
    {
        try
        {
            // A storage that keeps writes concurrently keeps credentials so too; any other is called under the
            // documents' gate, in commit order, as it expects.
            if (_storage is { KeepsConcurrently: true } concurrent) concurrent.SaveCredential(playerId, hash);
            else
                lock (Gate) _storage?.SaveCredential(playerId, hash);
        }
        catch (CloudStorageException e)
        {
            // The session still holds it for this run; the player is asked for it again after a restart and
            // gets a new one only as a new device would.
            Log.Error("CloudStore: could not persist the credential of " + playerId + ": " + e.Message);
        }
    }

    // ---- client access ----

    internal (JObject? Data, long Version) Read(string collection, string id)
    {
        return Table(collection).TryGetValue(id, out var s) ? ((JObject)s.Data.DeepClone(), s.Version) : (null, 0);
    }

    /// <summary>
    /// Runs a query on the server's documents, or, with <paramref name="view"/>, on each document as a viewer sees
    /// it (a copy), so that what the viewer may not read can neither match nor order. Without a view the rows are
    /// the stored documents themselves: never changed once stored, read by any thread, copied before handed out.
    /// </summary>
    internal List<(string Id, JObject Data, long Version)> RunQuery(CloudQuery query, Func<string, JObject, JObject>? view = null)
    {
        // A listener's delivery runs under the gate already; any other query first tries without it, so the games'
        // board reads do not hold every write back.
        if (!Monitor.IsEntered(Gate) && RunQueryUnlocked(query, view) is { } unlocked) return unlocked;
        List<(string Id, JObject Data, long Version)> rows = null!;
        UnderGate(() =>
        {
            var table = Table(query.Collection);
            var candidates = Candidates(query);
            if (view is not null) candidates = candidates.Select(d => (d.Id, view(d.Id, d.Data)));
            rows = QueryEngine.Run(query, candidates).Select(d => (d.Id, d.Data, table[d.Id].Version)).ToList();
        });
        return rows;
    }

    // The query over the whole collection as it stands, or null when a write came in during the scan.
    private List<(string Id, JObject Data, long Version)>? RunQueryUnlocked(CloudQuery query, Func<string, JObject, JObject>? view)
    {
        var writes = WriteCount(query.Collection);
        var before = Volatile.Read(ref writes.Value);
        if ((before & 1) != 0) return null;
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        var scanned = new List<(string Id, JObject Data)>();
        foreach (var (id, stored) in Table(query.Collection))
        {
            versions[id] = stored.Version;
            scanned.Add((id, stored.Data));
        }
        if (Volatile.Read(ref writes.Value) != before) return null;
        IEnumerable<(string Id, JObject Data)> candidates = scanned;
        if (view is not null) candidates = scanned.Select(d => (d.Id, view(d.Id, d.Data)));
        return QueryEngine.Run(query, candidates).Select(d => (d.Id, d.Data, versions[d.Id])).ToList();
    }

    private StrongBox<long> WriteCount(string collection) => _writeCounts.GetOrAdd(collection, static _ => new StrongBox<long>());

    /// <summary>The stored document and its version, not copied (see <see cref="RunQuery"/>).</summary>
    internal (JObject? Data, long Version) Peek(string collection, string id) =>
        Table(collection).TryGetValue(id, out var s) ? (s.Data, s.Version) : (null, 0);

    // The documents a query can match: those an equality filter's index holds, else the whole collection.
    private IEnumerable<(string Id, JObject Data)> Candidates(CloudQuery query)
    {
        var table = Table(query.Collection);
        if (_indexes.Lookup(query, table, d => d.Data) is { } ids)
            return ids.Select(id => (id, table[id].Data));
        return table.Select(p => (p.Key, p.Value.Data));
    }

    /// <summary>
    /// Applies one write atomically: computes the new document, checks the rules (unless bypassed) and, for a
    /// transaction, that the document is still at <paramref name="expectedVersion"/>; then persists it and feeds the
    /// listeners. Answers the error, or null on success.
    /// </summary>
    internal CloudException? Commit(WriteOp op, string? playerId, bool bypassRules, long? expectedVersion, out string documentId)
    {
        documentId = op.Id;
        CloudException? result = null;
        Action? keep = null;
        UnderGate(() =>
        {
            try
            {
                result = CommitLocked(op, playerId, bypassRules, expectedVersion, out keep);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever went wrong, the writer hears of it: a write never ends without its answer.
                Log.Exception(e, "CloudStore: write to " + op.Collection + "/" + op.Id + " failed");
                result = new CloudException(CloudErrorCode.Unknown, "The write failed: " + e.Message);
            }
        });
        if (result is not null) return result;
        if (keep is null) return null;
        try
        {
            keep();
            return null;
        }
        catch (CloudStorageException e)
        {
            // Seen in memory but not kept: the writer is told it failed; the next write of the document keeps it whole.
            Log.Error("CloudStore: could not keep " + op.Collection + "/" + op.Id + ": " + e.Message);
            return new CloudException(CloudErrorCode.Unavailable, "The write could not be kept: " + op.Collection + "/" + op.Id);
        }
    }

    // Writes (and queries that must hold the gate) do not hand the gate from one caller to the next: on a busy
    // machine each hand-over waits for a thread to be scheduled. Whoever takes it runs all the queued work in order
    // and wakes its callers together. Work from inside the gate (a callback delivered at once) runs at once.
    private void UnderGate(Action work)
    {
        if (Monitor.IsEntered(Gate))
        {
            work();
            return;
        }
        var mine = new GateWork(work);
        _gateWork.Enqueue(mine);
        while (!mine.IsDone)
        {
            if (Monitor.TryEnter(Gate))
            {
                try
                {
                    while (_gateWork.TryDequeue(out var next)) next.Run();
                }
                finally
                {
                    Monitor.Exit(Gate);
                }
                // Work queued after the last look and before the gate opened is taken by its own caller, or here.
                continue;
            }
            mine.Wait();
        }
        if (mine.Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    private sealed class GateWork(Action work)
    {
        private volatile bool _done;
        private readonly ManualResetEventSlim _signal = new(false, spinCount: 20);

        public Exception? Failure { get; private set; }
        public bool IsDone => _done;

        // Under the gate: runs the work and wakes its caller (who rethrows what it threw).
        public void Run()
        {
            try { work(); }
            catch (Exception e) { Failure = e; }
            _done = true;
            _signal.Set();
        }

        // Until done, or a moment: the gate may have been held by something else than queued work, which wakes no one.
        public void Wait() => _signal.Wait(1);
    }

    // Under the gate. A storage that keeps writes concurrently hands back the keeping, to run after the gate.
    private CloudException? CommitLocked(WriteOp op, string? playerId, bool bypassRules, long? expectedVersion, out Action? keep)
    {
        keep = null;
        if (_disposed) return new CloudException(CloudErrorCode.Unavailable, "The store is closed.");
        if (op.WriteId is { } writeId && _appliedWrites.Contains(writeId))
        {
            Log.Info("CloudStore: write " + writeId + " to " + op.Collection + "/" + op.Id + " was applied before; not again");
            return null;
        }
        var table = Table(op.Collection);
        table.TryGetValue(op.Id, out var stored);
        if (expectedVersion is { } expected && (stored?.Version ?? 0) != expected)
            return new CloudException(CloudErrorCode.Aborted, "The document changed during the transaction.");
        var before = stored?.Data;
        JObject after;
        switch (op.Kind)
        {
            case WriteKind.Set:
                after = (JObject)op.Data!.DeepClone();
                break;
            case WriteKind.Create:
                if (before is not null) return new CloudException(CloudErrorCode.AlreadyExists, "Document already exists: " + op.Collection + "/" + op.Id);
                after = (JObject)op.Data!.DeepClone();
                break;
            case WriteKind.Merge:
                after = before is null ? new JObject() : (JObject)before.DeepClone();
                if (op.Data is not null) DocumentJson.Merge(after, op.Data);
                break;
            case WriteKind.Update:
                // A missing document is reported only to a writer the rules let through (as the server does).
                after = before is null ? new JObject() : (JObject)before.DeepClone();
                break;
            default:
                return new CloudException(CloudErrorCode.InvalidArgument, "Unknown write.");
        }
        if (op.Updates is not null)
            foreach (var u in op.Updates) DocumentJson.Apply(after, u);
        // Text that is not well-formed UTF-16 (a lone surrogate) cannot be stored nor shown: refused, never half-kept.
        if (DocumentText.FindMalformed(op.Collection, op.Id, after) is { } malformed)
            return new CloudException(CloudErrorCode.InvalidArgument, "Malformed text in " + op.Collection + "/" + op.Id + " (" + malformed + ")");

        if (!bypassRules)
        {
            var baseName = CloudAccessRules.BaseName(op.Collection);
            CloudAccessRules.KeepStoreFields(baseName, before, after);
            var context = new WriteContext
            {
                PlayerId = playerId,
                Collection = baseName,
                DocumentId = op.Id,
                Before = before,
                After = after,
                Lookup = LookupForRules(op.Collection),
                CountWhere = CountForRules(op.Collection),
                Now = new DateTimeOffset(Clock()).ToUnixTimeSeconds(),
            };
            var decision = Rules.Check(context);
            if (!decision.Allowed)
                return new CloudException(CloudErrorCode.PermissionDenied,
                    "Missing or insufficient permissions: " + op.Collection + "/" + op.Id + " (" + decision.Reason + ")");
            if (CloudAccessRules.TextRefusal(context) is { } textRefusal)
                return new CloudException(CloudErrorCode.InvalidArgument, "Text refused in " + op.Collection + "/" + op.Id + ": " + textRefusal);
            CloudAccessRules.StampStoreFields(context);
            if (decision.IsCrossPlayer) Log.Info("CloudStore: cross-player write " + op.Collection + "/" + op.Id + ": " + decision.Reason);
        }

        if (op.Kind == WriteKind.Update && before is null)
            return new CloudException(CloudErrorCode.NotFound, "No document to update: " + op.Collection + "/" + op.Id);
        var version = _version + 1;
        if (_storage is { KeepsConcurrently: true } concurrent)
        {
            // Applied now, kept after the gate, answered once kept: many writes then share the database's commits.
            Apply(op, table, after, version);
            var keptAfter = after;
            keep = () => concurrent.SaveDocument(op.Collection, op.Id, keptAfter, version, op.WriteId, DateTime.UtcNow);
            return null;
        }
        // Kept first: a write the storage refused is not applied, not seen by listeners, and its writer is told.
        try
        {
            _storage?.SaveDocument(op.Collection, op.Id, after, version, op.WriteId, DateTime.UtcNow);
        }
        catch (CloudStorageException e)
        {
            Log.Error("CloudStore: could not keep " + op.Collection + "/" + op.Id + ": " + e.Message);
            return new CloudException(CloudErrorCode.Unavailable, "The write could not be stored: " + e.Message);
        }
        Apply(op, table, after, version);
        return null;
    }

    private void Apply(WriteOp op, ConcurrentDictionary<string, Stored> table, JObject after, long version)
    {
        _version = version;
        table.TryGetValue(op.Id, out var before);
        var writes = WriteCount(op.Collection);
        Interlocked.Increment(ref writes.Value);
        table[op.Id] = new Stored { Data = after, Version = version };
        Interlocked.Increment(ref writes.Value);
        _indexes.Update(op.Collection, op.Id, before?.Data, after);
        if (op.WriteId is { } applied) _appliedWrites.Add(applied);
        if (!_listenersByCollection.TryGetValue(op.Collection, out var listeners) || listeners.Count == 0) return;
        // A list of its own: a callback run at once (a dispatch that does not queue) may stop a listener.
        foreach (var listener in listeners.ReachedBy(op.Id, before?.Data, after)) listener.OnWrite(this, op.Id, after, version);
    }

    private Func<string, Func<JObject, bool>, int> CountForRules(string collection)
    {
        var suffix = collection.EndsWith(CloudAccessRules.TestSuffix, StringComparison.Ordinal) ? CloudAccessRules.TestSuffix : "";
        return (baseName, match) => Table(baseName + suffix).Count(p => match(p.Value.Data));
    }

    private Func<string, string, JObject?> LookupForRules(string collection)
    {
        // Rules name base collections; the lookup stays inside the writer's build (test or production names).
        var suffix = collection.EndsWith(CloudAccessRules.TestSuffix, StringComparison.Ordinal) ? CloudAccessRules.TestSuffix : "";
        return (baseName, id) => Table(baseName + suffix).TryGetValue(id, out var s) ? s.Data : null;
    }
    internal void AddListener(StoreListener listener)
    {
        lock (Gate)
        {
            _listeners.Add(listener);
            if (!_listenersByCollection.TryGetValue(listener.Collection, out var same))
                _listenersByCollection[listener.Collection] = same = new ListenerTable();
            listener.StartOrder = ++_listenersStarted;
            same.Add(listener);
            listener.Deliver(this);
        }
    }

    internal void RemoveListener(StoreListener listener)
    {
        lock (Gate)
        {
            _listeners.Remove(listener);
            if (_listenersByCollection.TryGetValue(listener.Collection, out var same)) same.Remove(listener);
        }
    }

    /// <summary>Brings a client's listeners up to date after it was offline.</summary>
    internal void RefreshListeners(LocalCloudDatabase client)
    {
        lock (Gate)
            foreach (var listener in _listeners.ToArray())
                if (ReferenceEquals(listener.Client, client)) listener.Deliver(this);
    }

    /// <summary>Ends every listener of the store with an error (a revoked permission, a server fault).</summary>
    public void FailListeners(CloudErrorCode code)
    {
        StoreListener[] all;
        lock (Gate)
        {
            all = _listeners.ToArray();
            _listeners.Clear();
            _listenersByCollection.Clear();
        }
        foreach (var l in all) l.Fail(new CloudException(code, "Listener ended: " + code));
    }

    public void Dispose()
    {
        lock (RegistryGate)
        {
            lock (Gate)
            {
                if (_disposed) return;
                _disposed = true;
                _listeners.Clear();
                _listenersByCollection.Clear();
                _storage?.Dispose();
                _storage = null;
            }
            if (_path is not null && OpenStores.TryGetValue(_path, out var s) && ReferenceEquals(s, this)) OpenStores.Remove(_path);
        }
    }
}
