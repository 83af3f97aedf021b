/*
 * Passes what the cloud backend asks of the game on to the helpers that own it: GameUtils for
 * cached rows and the local database, the User object for saves and merges, and UI classes for
 * friends and notices. Its own state is the last user set, which backs CurrentUser when the UI has
 * none. Cached lists come back through callbacks, and most loaders move those to the main thread
 * first. Wiping local data drops queued cloud writes before the database goes.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Cloud;

/// <summary>
/// The cloud backend's view of the game as it stands: connectivity from the reachability service, the device id
/// from the game's device facts, the player of the run from the UI's door, saves and conversions through the player
/// record, and the local database through its gateway. Members are virtual so tests and tools can replace one.
/// </summary>
public class LocalCloudHost : ICloudHost
{
    /// <summary>
    /// Written by SetCurrentUser and read only as the fallback of CurrentUser.
    /// </summary>
    private User? _current;

    /// <summary>
    /// A missing manager instance counts as offline.
    /// </summary>
    public virtual bool IsOnline => InternetReachabilityManager.GetInstance()?.IsOnline ?? false;

    public virtual string GetDeviceIdentifier() => GameUtils.GetDeviceIdentifier(false);

    /// <summary>
    /// The UI's user wins, so after SetCurrentUser this can still answer another user while the UI
    /// reports one.
    /// </summary>
    public virtual User? CurrentUser => UiServices.CurrentUser() ?? _current;

    public virtual void SetCurrentUser(User user)
    {
        // Both places are set: the field serves the getter above, App.user the code that reads the
        // user there.
        _current = user;
        App.user = user;
    }

    public virtual void LoadLocalUser(Action<User?> onLoaded) => GameUtils.GetLocalUserAsync(onLoaded);

    public virtual void SaveUser(User user, bool sync) => user.Save(sync, false);

    public virtual void WipeLocalDatabase(Action onDone)
    {
        // The device's player is replaced from the cloud: what the old local data still had queued is dropped with it.
        FirestoreManager.GetInstance()?.db.DropPendingWrites("local data replaced from the cloud");
        // Comes after the queue is dropped, so no queued write of the replaced player is left by
        // the time onDone runs.
        GameUtils.DeleteRealm(onDone);
    }

    public virtual void DeleteAllPreferences() => PreferenceHelper.DeleteAll();

    public virtual JObject GetUserFields(User user) => JObject.FromObject(user.GetUserFields());

    /// <summary>
    /// Answers null when the document does not fit the user data: JSON and argument errors are
    /// logged and swallowed, other exceptions reach the caller.
    /// </summary>
    public virtual User? UserFromDocument(JObject document)
    {
        try
        {
            if (document.ToObject<UserFirestoreData>() is not { } data) return null;
            var user = new User(data);
            // Runs before the user is handed out, so callers get the object as the check left it.
            StoredValueCheck.Clamp(user, "UserFromDocument");
            return user;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            L.E("UserFromDocument: " + e.Message, true);
            return null;
        }
    }

    /// <summary>
    /// The local user is the one changed; the server's is the source.
    /// </summary>
    public virtual void UpdateDataForLogin(User local, User server) => local.UpdateDataForLogin(server);

    public virtual void SetAllData(User target, User source) => target.SetAllData(source);

    public virtual void LogRestoreUserEvent() => EventLogManager.Send(new EventLog(EventLogType.RestoreUser));

    public virtual string VersionName => ProjectSettings.VERSION_NAME;

    /// <summary>
    /// The list is copied inside the main-thread action, so the receiver gets a list of its own
    /// there.
    /// </summary>
    public virtual void LoadCachedPurchaseLogs(Action<List<StorePurchaseLog>> onLoaded) =>
        GameUtils.GetCachedStorePurchaseLogsAsync(logs => GameUtils.MainThreadAction(() => onLoaded(logs.ToList())));

    public virtual void CachePurchaseLogs(IReadOnlyList<StorePurchaseLog> logs) => GameUtils.CacheStorePurchaseLogsAsync(logs);

    public virtual void AddPurchaseLogRow(StorePurchaseLog log) => GameUtils.AddStorePurchaseLog(log);

    public virtual void LoadCachedOfferActivities(Action<List<OfferActivity>> onLoaded) =>
        GameUtils.GetCachedOfferActivitiesAsync(items => GameUtils.MainThreadAction(() => onLoaded(items.ToList())));

    public virtual void CacheOfferActivities(IReadOnlyList<OfferActivity> activities) => GameUtils.CacheOfferActivitiesAsync(activities);

    public virtual void AddOfferActivityRow(OfferActivity activity) => GameUtils.AddOfferActivity(activity);

    public virtual void CacheLeaderboard(Data.Database.LeaderboardType type, IReadOnlyList<Data.Database.LeaderboardItem> rows) =>
        GameUtils.SetLeaderboardList(type, rows);

    public virtual void LoadCachedLiveBanks(Action<List<LiveBank>> onLoaded) =>
        GameUtils.GetLiveBankList(items => GameUtils.MainThreadAction(() => onLoaded(items)));

    public virtual void CacheLiveBanks(IReadOnlyList<LiveBank> liveBanks) => GameUtils.SetLiveBankList(liveBanks);

    /// <summary>
    /// The list may be null and is passed on as such, without the hop to the main thread that the
    /// cached lists above make.
    /// </summary>
    public virtual void LoadFriends(Action<List<Data.Database.Friend>?> onLoaded) => GameUtils.GetFriendList(list => onLoaded(list));

    /// <summary>
    /// Does nothing while no leaderboard panel exists.
    /// </summary>
    public virtual void FriendsChanged(List<Data.Database.Friend>? friends) => Social.LeaderboardPanel.instance?.UpdateFriendsData(friends);

    public virtual void AnnounceNewFriend(string? username) =>
        Shell.Notifications.NotificationManager.AddNotificationToQueue(Shell.Notifications.Notification.CreateNewRequestAcceptedNotification(username));

    public virtual void InvitedFriendArrived() => Social.InviteFriendsPopup.OpenIfNeededRunAction(null, true);
}
