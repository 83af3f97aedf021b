using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// Where a <see cref="LocalCloudStore"/> keeps its documents, credential hashes and applied write ids between runs:
/// the game's LiteDB file (<see cref="LiteCloudStoreStorage"/>) or the cloud server's database. The store holds
/// everything in memory and calls these under its lock, in commit order; a storage that
/// <see cref="KeepsConcurrently"/> is called outside that lock, several calls at once, credentials too.
/// </summary>
public interface ICloudStoreStorage : IDisposable
{
    /// <summary>
    /// Whether <see cref="SaveDocument"/> may run outside the store's lock, several at once and in any order (a
    /// database whose rows only move to newer versions): the store then applies a write at once and answers it once kept.
    /// </summary>
    bool KeepsConcurrently => false;

    /// <summary>Everything kept; applied write ids older than <paramref name="forgetAppliedBefore"/> may be dropped.</summary>
    StoredCloudContents Load(DateTime forgetAppliedBefore);

    /// <summary>
    /// Keeps one document at its new version, with the id of the queued write that made it (null: none), as one
    /// change. Throws <see cref="CloudStorageException"/> when the write did not happen: the store then reports the
    /// write as failed and keeps the document as it was.
    /// </summary>
    void SaveDocument(string collection, string id, JObject data, long version, string? appliedWriteId, DateTime appliedAt);

    /// <summary>Keeps the SHA-256 of a player's credential.</summary>
    void SaveCredential(string playerId, byte[] hash);
}

/// <summary>What a storage held at load: every document with its version, the credential hashes, the applied write ids.</summary>
public sealed class StoredCloudContents
{
    public List<(string Collection, string Id, JObject Data, long Version)> Documents { get; } = new();
    public Dictionary<string, byte[]> CredentialHashes { get; } = new(StringComparer.Ordinal);
    public List<string> AppliedWriteIds { get; } = new();
}

/// <summary>A storage could not keep a change; the change did not happen.</summary>
public sealed class CloudStorageException(string message, Exception? inner = null) : Exception(message, inner);
