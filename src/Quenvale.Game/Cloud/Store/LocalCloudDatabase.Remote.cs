using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// The calls of a cloud server's session for one remote game: the same sign-in, privacy, rules and commits as an
/// in-process client, answered at once on the caller's thread. The remote game keeps its own cache and queue, so
/// these never queue: a session is always online. Transactions arrive as a read at a version and a commit expecting it.
/// </summary>
public sealed partial class LocalCloudDatabase
{
    /// <summary>The shortest credential a device may propose (32 random bytes in Base64 are 44 characters).</summary>
    public const int MinProposedCredentialLength = 43;

    /// <summary>
    /// Signs the session in with what the remote device presented; answers the bound player and any credential issued
    /// now. A device that kept a credential of its own making before asking (<paramref name="proposed"/>) gets that one
    /// when the store issues one, so an answer lost on the way costs it nothing: it presents the same one next time.
    /// </summary>
    public (string? PlayerId, string? IssuedCredential) SignInRemote(string? playerId, IReadOnlyDictionary<string, string> presented, string? deviceId,
        string? proposed = null)
    {
        var outcome = Store.Authenticate(string.IsNullOrEmpty(playerId) ? null : playerId, presented, deviceId,
            proposed is { Length: >= MinProposedCredentialLength } ? proposed : null);
        _playerId = outcome.PlayerId;
        _held = outcome.Held;
        _presentedDeviceId = deviceId;
        _signedIn = true;
        _signIns++;
        return (outcome.PlayerId, outcome.IssuedCredential);
    }

    /// <summary>One document as this session may see it, with its version (0: none).</summary>
    public (JObject? Data, long Version, CloudException? Error) GetRemote(string collection, string id)
    {
        if (Precheck(StoreOperationKind.Read, collection) is { } error) return (null, 0, error);
        var (data, version) = Store.Read(collection, id);
        return data is null ? (null, 0, null) : (ForMe(collection, id, data), version, null);
    }

    /// <summary>A query's rows as this session may see them, with their versions.</summary>
    public (List<(string Id, JObject Data, long Version)> Rows, CloudException? Error) QueryRemote(CloudQuery query)
    {
        if ((Precheck(StoreOperationKind.Query, query.Collection) ?? RefuseQuery(query)) is { } error) return (new(), error);
        return (ServerRows(query).Select(r => (r.Id, ForMe(query.Collection, r.Id, r.Data), r.Version)).ToList(), null);
    }

    /// <summary>
    /// One write as the remote game sent it, its write id kept (a write sent again is applied once); with
    /// <paramref name="expectedVersion"/>, a transaction's commit that is Aborted when the document moved on.
    /// </summary>
    public CloudException? CommitRemote(RemoteWriteKind kind, string collection, string id, JObject? data, IReadOnlyList<FieldUpdate>? updates,
        string? writeId, long? expectedVersion)
    {
        var storeKind = expectedVersion is null ? StoreOperationKind.Write : StoreOperationKind.Transaction;
        if (Precheck(storeKind, collection) is { } error) return error;
        var op = new WriteOp((WriteKind)(int)kind, collection, id, data, updates, writeId);
        return Store.Commit(op, SignedInPlayerId, _isServer, expectedVersion, out _);
    }

    /// <summary>Whether the session's player may see the whole of a player document (its hidden fields too).</summary>
    public bool SeesWhole(string id, JObject data) => _isServer || MaySeeWhole(id, data);
}

/// <summary>How a remote write treats its document (the same numbers as the store's own kinds).</summary>
public enum RemoteWriteKind
{
    Set = 0,
    Merge = 1,
    Update = 2,
    Create = 3,
}
