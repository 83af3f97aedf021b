using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Player;

// The save seam: the record hands itself to the persistence door, which the saving subsystem fills. Server-side
// increments and unions of shared counters go straight to the cloud backend.
public partial class User
{
    /// <summary>
    /// Saves the player: stamps the save time, writes it through <see cref="UserServices.Persistence"/> (unless
    /// syncOnly), syncs when asked, then raises <see cref="onUserDataChanged"/>.
    /// </summary>
    public void Save(bool sync, bool syncOnly)
    {
        if (!syncOnly) lastSaveTime = Now;
        UserServices.Persistence.Save(this, sync, syncOnly);
        onUserDataChanged.Invoke();
    }

    /// <summary>Merges the changed fields into the cloud document, at once when directSync.</summary>
    public void Sync(bool directSync) => UserServices.Persistence.Sync(this, directSync);

    /// <summary>A server-side increment of one field; nothing is sent for a record without a cloud document yet.</summary>
    public void IncrementField(string field, int value)
    {
        if (isOfflineCreatedUser || string.IsNullOrEmpty(id)) return;
        UserServices.Firestore.UpdateUserData(id, field, value);
    }

    /// <summary>A server-side array union of one element.</summary>
    public void IncrementField(string field, object value)
    {
        if (isOfflineCreatedUser || string.IsNullOrEmpty(id)) return;
        UserServices.Firestore.UpdateUserData(id, field, new[] { value });
    }

    /// <summary>Empties one array field of the cloud document.</summary>
    public void RemoveArray(string field)
    {
        if (isOfflineCreatedUser || string.IsNullOrEmpty(id)) return;
        UserServices.Firestore.RemoveArray(id, field);
    }
}
