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
        if (IsRetired)
        {
            Quenvale.Engine.Log.Info("Save of a wiped player " + id + " skipped");
            return;
        }
        if (!syncOnly) lastSaveTime = Now;
        UserServices.Persistence.Save(this, sync, syncOnly);
        onUserDataChanged.Invoke();
    }

    /// <summary>Merges the changed fields into the cloud document, at once when directSync.</summary>
    public void Sync(bool directSync)
    {
        if (!IsRetired) UserServices.Persistence.Sync(this, directSync);
    }

    // Kept beside the record rather than in it, so no stored field changes.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<User, object> RetiredPlayers = new();

    /// <summary>The player's data was wiped (a tester's restart): what still holds the record can no longer save it back.</summary>
    public bool IsRetired => RetiredPlayers.TryGetValue(this, out _);

    public void Retire() => RetiredPlayers.AddOrUpdate(this, RetiredPlayers);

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
