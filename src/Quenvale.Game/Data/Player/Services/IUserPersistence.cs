using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>
/// Where a save of the player goes: the local write and the cloud merge. The saving subsystem implements it with
/// the encrypted local database and the cloud backend; until then <see cref="InMemoryUserPersistence"/> keeps
/// the player in memory only.
/// </summary>
public interface IUserPersistence
{
    /// <summary>Writes the record locally (unless syncOnly) and, when sync is asked, merges it into the cloud.</summary>
    void Save(User user, bool sync, bool syncOnly);

    /// <summary>Merges the player's changed fields into the cloud document, at once when directSync.</summary>
    void Sync(User user, bool directSync);
}

/// <summary>Keeps the last saved player in memory and counts the saves; nothing reaches a disk or the cloud.</summary>
public sealed class InMemoryUserPersistence : IUserPersistence
{
    public User? LastSaved { get; private set; }
    public int SaveCount { get; private set; }
    public int SyncCount { get; private set; }
    public int DirectSyncCount { get; private set; }

    public void Save(User user, bool sync, bool syncOnly)
    {
        if (!syncOnly)
        {
            LastSaved = user;
            SaveCount++;
        }
        if (sync) Sync(user, false);
    }

    public void Sync(User user, bool directSync)
    {
        SyncCount++;
        if (directSync) DirectSyncCount++;
        UserServices.Firestore.SyncCurrentUserIfNeeded(user, directSync);
    }
}
