using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Saving;

/// <summary>
/// Where the player's saves go: a snapshot of the record, taken at the moment of the save, to the serial writer
/// of the local database; a sync request to the cloud merge; and, while no country is known and the game is
/// online, one geolocation lookup whose answer saves and syncs again.
/// </summary>
public sealed class LocalUserPersistence : IUserPersistence
{
    private bool _lookupPending;

    public void Save(User user, bool sync, bool syncOnly)
    {
        ArgumentNullException.ThrowIfNull(user);
        // The record stamps the time of a full save itself; a sync-only save is stamped here.
        if (syncOnly) user.lastSaveTime = UserServices.Now();
        if (!syncOnly) WriteLocal(user);
        if (sync) Sync(user, false);
        CheckLocation(user);
    }

    public void Sync(User user, bool directSync)
    {
        ArgumentNullException.ThrowIfNull(user);
        GameUtils.MainThreadAction(() =>
        {
            if (user.isOfflineCreatedUser) return;
            UserSaving.SyncScheduler.SyncCurrentUserIfNeeded(user, directSync);
        });
    }

    private static void WriteLocal(User user)
    {
        UserScheme snapshot;
        try { snapshot = new UserScheme(user); }
        catch (Exception e)
        {
            DatabaseLog.Error("Save: the player could not be copied for saving: " + e.Message);
            return;
        }
        UserSaving.Writer.Enqueue(snapshot);
    }

    private void CheckLocation(User user)
    {
        if (_lookupPending || !string.IsNullOrEmpty(user.country)) return;
        _lookupPending = true;
        try
        {
            user.CheckUserLocation(forced =>
            {
                _lookupPending = false;
                if (!forced) return;
                user.lastSaveTime = UserServices.Now();
                WriteLocal(user);
                Sync(user, false);
                user.onUserDataChanged.Invoke();
            });
        }
        catch (Exception e)
        {
            _lookupPending = false;
            DatabaseLog.Error("Save: the country lookup failed: " + e.Message);
        }
    }
}
