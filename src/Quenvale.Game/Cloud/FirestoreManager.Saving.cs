using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// The cloud side of the player's saves, and the wiring that makes this client the one the game uses.
public partial class FirestoreManager : IUserCloudSync
{
    /// <summary>
    /// The merge of a save (the saving scheduler's debounced request): sets the given keys of the player's document,
    /// with the counters the player earned offline when they are still owed. A permission error signs in again and
    /// repeats (a few times); any other error goes back to the caller, who keeps the player marked changed.
    /// </summary>
    public void MergeUserFields(string userId, IReadOnlyDictionary<string, object?> fields, Action<bool, string?> onComplete)
    {
        JObject data;
        try { data = JObject.FromObject(fields); }
        catch (Exception e) when (e is ArgumentException or Newtonsoft.Json.JsonException)
        {
            onComplete(false, "unreadable fields: " + e.Message);
            return;
        }
        _pendingCounterPush.TryGetValue(userId, out var counters);
        Merge(0);

        void Merge(int permissionRepeats) => db.SetMerge(USERS_COLLECTION_NAME, userId, data, counters, result =>
        {
            if (result.Error is not { } error)
            {
                if (counters is not null && _pendingCounterPush.TryGetValue(userId, out var same) && ReferenceEquals(same, counters))
                    _pendingCounterPush.Remove(userId);
                onComplete(true, null);
                return;
            }
            if (error.Code == CloudErrorCode.PermissionDenied && permissionRepeats < MaxPermissionRepeats)
            {
                HandleFailure(error, "UpdateUserDataState: Error - {0}", permissionRepeats, Merge);
                return;
            }
            onComplete(false, error.ToString());
        });
    }

    /// <summary>Makes this client the game's: the player record's cloud door and the saves' merge.</summary>
    public void InstallInGame()
    {
        UserServices.Firestore = this;
        UserSaving.Cloud = this;
        RegisterSocialListeners();
        L.E("FirestoreManager installed");
    }
}
