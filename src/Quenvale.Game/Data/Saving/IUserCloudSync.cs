namespace Quenvale.Game.Data.Saving;

/// <summary>
/// The cloud side of saving the player, filled by the cloud backend: a set-with-merge of the given fields into
/// the player's document. Shared counters do not come here; they go as increments and unions through the cloud
/// backend's own door.
/// </summary>
public interface IUserCloudSync
{
    /// <summary>
    /// Merges <paramref name="fields"/> into the document of <paramref name="userId"/>; fields not given keep
    /// their cloud values. <paramref name="onComplete"/> runs once, on any thread, with true on success, or false and the error's
    /// text. The fields are a copy the caller no longer touches.
    /// </summary>
    void MergeUserFields(string userId, IReadOnlyDictionary<string, object?> fields, Action<bool, string?> onComplete);
}
