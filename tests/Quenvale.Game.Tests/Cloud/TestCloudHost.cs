/*
 * Answers the cloud backend's calls to its host from public fields, which a test can preset before
 * a call and inspect after it. Loads take their data at once but post the callback to the
 * GameLoop, so the caller hears back only when frames are run. Saves and cache writes take effect
 * immediately, and counters and lists record the calls that a test may want to check. SaveUser
 * also leads back into the manager, which closes the circle between a local save and the sync.
 */
using Newtonsoft.Json;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// The game around the cloud backend, in memory: a local database holding one player (as JSON, like a file), a
/// connectivity switch, a device id, and saves that ask the manager for the sync as the player record does.
/// </summary>
public sealed class TestCloudHost : LocalCloudHost
{
    public bool Online = true;
    public string DeviceId = "device-1";
    /// <summary>
    /// Null means that there is no local player. Keeping text and not the object means that a
    /// loaded user is a new instance, which later changes to the saved one do not reach.
    /// </summary>
    public string? LocalUserJson;
    /// <summary>
    /// Held apart from the stored JSON: wiping the database leaves it as it is.
    /// </summary>
    public User? Current;
    public int Wipes;
    public int PreferenceErases;
    public int LocalSaves;
    public List<StorePurchaseLog> PurchaseRows = new();
    public List<OfferActivity> OfferRows = new();
    /// <summary>
    /// Asked anew at each save that syncs, so a test can swap it; when it returns null the sync is
    /// skipped.
    /// </summary>
    public Func<FirestoreManager?> Manager = FirestoreManager.GetInstance;

    public override bool IsOnline => Online;
    public override string GetDeviceIdentifier() => DeviceId;
    public override User? CurrentUser => Current;
    public override void SetCurrentUser(User user) => Current = user;

    public override void LoadLocalUser(Action<User?> onLoaded)
    {
        // Read before posting, so a save or wipe made after this call does not change what the
        // callback gets.
        var user = LocalUserJson is null ? null : JsonConvert.DeserializeObject<User>(LocalUserJson);
        Quenvale.Engine.GameLoop.Post(() => onLoaded(user));
    }

    /// <summary>
    /// Stores the record first and syncs second, so the local copy is already up to date when the
    /// manager is called. A user created offline is saved and counted but not handed on, even when
    /// sync is true.
    /// </summary>
    public override void SaveUser(User user, bool sync)
    {
        LocalSaves++;
        LocalUserJson = JsonConvert.SerializeObject(user);
        if (sync && !user.isOfflineCreatedUser) Manager()?.SyncCurrentUserIfNeeded(user, false);
    }

    /// <summary>
    /// Clears the player, purchases and offers before onDone is posted. Friends and cached
    /// leaderboards are kept.
    /// </summary>
    public override void WipeLocalDatabase(Action onDone)
    {
        Wipes++;
        LocalUserJson = null;
        PurchaseRows.Clear();
        OfferRows.Clear();
        Quenvale.Engine.GameLoop.Post(onDone);
    }

    public override void DeleteAllPreferences() => PreferenceErases++;

    public override void LoadCachedPurchaseLogs(Action<List<StorePurchaseLog>> onLoaded)
    {
        // A copy, so rows added or wiped before the callback runs do not alter the list it
        // receives.
        var copy = PurchaseRows.ToList();
        Quenvale.Engine.GameLoop.Post(() => onLoaded(copy));
    }

    public override void CachePurchaseLogs(IReadOnlyList<StorePurchaseLog> logs) => PurchaseRows = logs.ToList();
    public override void AddPurchaseLogRow(StorePurchaseLog log) => PurchaseRows.Add(log);

    public override void LoadCachedOfferActivities(Action<List<OfferActivity>> onLoaded)
    {
        var copy = OfferRows.ToList();
        Quenvale.Engine.GameLoop.Post(() => onLoaded(copy));
    }

    public override void CacheOfferActivities(IReadOnlyList<OfferActivity> activities) => OfferRows = activities.ToList();
    public override void AddOfferActivityRow(OfferActivity activity) => OfferRows.Add(activity);

    public Dictionary<Quenvale.Game.Data.Database.LeaderboardType, List<Quenvale.Game.Data.Database.LeaderboardItem>> CachedBoards = new();

    /// <summary>
    /// Null is passed on to LoadFriends callers as null, which is different from an empty list.
    /// </summary>
    public List<Quenvale.Game.Data.Database.Friend>? LocalFriends = new();
    public List<string?> Announced = new();
    public List<List<Quenvale.Game.Data.Database.Friend>?> FriendUpdates = new();
    public int Arrivals;

    public override void LoadFriends(Action<List<Quenvale.Game.Data.Database.Friend>?> onLoaded)
    {
        var copy = LocalFriends?.ToList();
        Quenvale.Engine.GameLoop.Post(() => onLoaded(copy));
    }

    public override void FriendsChanged(List<Quenvale.Game.Data.Database.Friend>? friends) => FriendUpdates.Add(friends);
    public override void AnnounceNewFriend(string? username) => Announced.Add(username);
    public override void InvitedFriendArrived() => Arrivals++;

    /// <summary>
    /// Keeps the latest rows for each type. The Friends board also replaces the local friends,
    /// skipping rows without a user: three rows with one such row give two friends, while the
    /// cached board keeps all three.
    /// </summary>
    public override void CacheLeaderboard(Quenvale.Game.Data.Database.LeaderboardType type, IReadOnlyList<Quenvale.Game.Data.Database.LeaderboardItem> rows)
    {
        CachedBoards[type] = rows.ToList();
        if (type == Quenvale.Game.Data.Database.LeaderboardType.Friends)
            LocalFriends = rows.Where(r => r.user != null).Select(r => new Quenvale.Game.Data.Database.Friend
            {
                id = r.user!.id, username = r.user.username, score = r.user.score, teamId = r.user.teamId, teamName = r.user.teamName,
            }).ToList();
    }
}
