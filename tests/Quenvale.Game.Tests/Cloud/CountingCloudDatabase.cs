/*
 * Forwards each call to a wrapped ICloudDatabase with its arguments and callback unchanged, and
 * first adds one to a tally under a text key for sign-in, network switches, reads, writes and
 * transactions. Tests read the tallies through Count or Calls. Listener registrations and the two
 * state properties pass through uncounted.
 */
using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>A database client that counts the calls it passes on.</summary>
public sealed class CountingCloudDatabase : ICloudDatabase
{
    private readonly ICloudDatabase _inner;
    public ConcurrentDictionary<string, int> Calls { get; } = new();

    public CountingCloudDatabase(ICloudDatabase inner) => _inner = inner;

    /// <summary>
    /// A key that was never hit gives 0 instead of throwing, so a misspelled key looks the same as
    /// no calls.
    /// </summary>
    public int Count(string name) => Calls.TryGetValue(name, out var n) ? n : 0;
    /// <summary>
    /// The first hit stores 1 and later ones n + 1; AddOrUpdate retries when threads collide, so no
    /// hit is lost.
    /// </summary>
    private void Hit(string name) => Calls.AddOrUpdate(name, 1, (_, n) => n + 1);

    public string? SignedInPlayerId => _inner.SignedInPlayerId;
    public bool IsNetworkEnabled => _inner.IsNetworkEnabled;

    /// <summary>
    /// Counting comes before forwarding, so a call that fails still counts.
    /// </summary>
    public void SignInAnonymously(string? playerId, Action<CloudResult<Unit>> onDone) { Hit("SignIn"); _inner.SignInAnonymously(playerId, onDone); }
    public void EnableNetwork(Action<CloudResult<Unit>> onDone) { Hit("EnableNetwork"); _inner.EnableNetwork(onDone); }
    public void DisableNetwork(Action<CloudResult<Unit>> onDone) { Hit("DisableNetwork"); _inner.DisableNetwork(onDone); }
    /// <summary>
    /// The key leaves out the collection, so document reads share one tally, while a query on
    /// "users" counts under "Query:users".
    /// </summary>
    public void Get(string collection, string id, ReadSource source, Action<CloudResult<DocumentSnapshot>> onDone) { Hit("Get"); _inner.Get(collection, id, source, onDone); }
    public void Query(CloudQuery query, ReadSource source, Action<CloudResult<QuerySnapshot>> onDone) { Hit("Query:" + query.Collection); _inner.Query(query, source, onDone); }
    public void Set(string collection, string id, JObject data, Action<CloudResult<Unit>> onDone) { Hit("Set:" + collection); _inner.Set(collection, id, data, onDone); }
    public void SetMerge(string collection, string id, JObject data, IReadOnlyList<FieldUpdate>? operations, Action<CloudResult<Unit>> onDone) { Hit("SetMerge:" + collection); _inner.SetMerge(collection, id, data, operations, onDone); }
    public void Update(string collection, string id, IReadOnlyList<FieldUpdate> updates, Action<CloudResult<Unit>> onDone) { Hit("Update:" + collection); _inner.Update(collection, id, updates, onDone); }
    public void Add(string collection, JObject data, Action<CloudResult<string>> onDone) { Hit("Add:" + collection); _inner.Add(collection, data, onDone); }
    public IListenerRegistration ListenDocument(string collection, string id, Action<DocumentSnapshot> onSnapshot, Action<CloudException> onError) => _inner.ListenDocument(collection, id, onSnapshot, onError);
    public IListenerRegistration ListenQuery(CloudQuery query, Action<QuerySnapshot> onSnapshot, Action<CloudException> onError) => _inner.ListenQuery(query, onSnapshot, onError);
    /// <summary>
    /// Adds one per call, however often the wrapped client runs attempt.
    /// </summary>
    public void RunTransaction<T>(string collection, string id, Func<DocumentSnapshot, TransactionPlan<T>> attempt, Action<CloudResult<T>> onDone) { Hit("Transaction"); _inner.RunTransaction(collection, id, attempt, onDone); }
}
