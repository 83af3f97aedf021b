using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// One client of the cloud document database and its sign-in: documents by id in collections, reads, writes,
/// field operations, queries, snapshot listeners, single-document transactions and the network switch.
/// Every call returns at once; its callback runs later on the main thread (never inside the call). Errors reach
/// the callback as a <see cref="CloudException"/> with the database's code; nothing is thrown at the caller.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>The player id this client is bound to by its sign-in; null before sign-in or while unbound.</summary>
    string? SignedInPlayerId { get; }

    /// <summary>Signs in anonymously afresh, bound to <paramref name="playerId"/> (null: not bound to a player yet).</summary>
    void SignInAnonymously(string? playerId, Action<CloudResult<Unit>> onDone);

    /// <summary>Whether this client's network access is on (it may still find the server unreachable).</summary>
    bool IsNetworkEnabled { get; }

    /// <summary>Forgets the writes still queued (a data wipe): they are never sent.</summary>
    void DropPendingWrites(string reason) { }

    /// <summary>Turns network access on; queued writes are sent in order, listeners catch up.</summary>
    void EnableNetwork(Action<CloudResult<Unit>> onDone);

    /// <summary>Turns network access off: reads come from the cache, writes wait in the queue.</summary>
    void DisableNetwork(Action<CloudResult<Unit>> onDone);

    void Get(string collection, string id, ReadSource source, Action<CloudResult<DocumentSnapshot>> onDone);

    void Query(CloudQuery query, ReadSource source, Action<CloudResult<QuerySnapshot>> onDone);

    /// <summary>Replaces the whole document (creating it).</summary>
    void Set(string collection, string id, JObject data, Action<CloudResult<Unit>> onDone);

    /// <summary>Merges the given fields into the document (maps merge deeply), creating it; field operations may be mixed in.</summary>
    void SetMerge(string collection, string id, JObject data, IReadOnlyList<FieldUpdate>? operations, Action<CloudResult<Unit>> onDone);

    /// <summary>Applies field writes to an existing document; NotFound when it does not exist.</summary>
    void Update(string collection, string id, IReadOnlyList<FieldUpdate> updates, Action<CloudResult<Unit>> onDone);

    /// <summary>Writes a new document under a generated id; the id is answered.</summary>
    void Add(string collection, JObject data, Action<CloudResult<string>> onDone);

    /// <summary>Listens to one document; the first snapshot always arrives (not existing, if so).</summary>
    IListenerRegistration ListenDocument(string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<CloudException> onError);

    /// <summary>Listens to a query; the first snapshot always arrives (empty, if so) with every document Added.</summary>
    IListenerRegistration ListenQuery(CloudQuery query, Action<QuerySnapshot> onSnapshot, Action<CloudException> onError);

    /// <summary>
    /// Read-modify-write of one document. <paramref name="attempt"/> runs on a worker thread with the document as
    /// the server holds it, and runs again when another write got in between; the answer of the attempt that
    /// committed is handed to <paramref name="onDone"/>. Needs the server.
    /// </summary>
    void RunTransaction<T>(string collection, string id, Func<DocumentSnapshot, TransactionPlan<T>> attempt, Action<CloudResult<T>> onDone);
}
