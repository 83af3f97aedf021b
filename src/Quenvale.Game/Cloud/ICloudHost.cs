using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Cloud;

/// <summary>
/// What the cloud backend asks of the rest of the game: connectivity, the device id, the player of the run, the
/// local database (the player, the cached purchase records and offer activities, the wipe), the preferences and
/// the player record's own conversions. <see cref="LocalCloudHost"/> answers from the game's services; tests
/// give their own.
/// </summary>
public interface ICloudHost
{
    bool IsOnline { get; }

    /// <summary>The device id a player is created and restored under (read once per reconciliation).</summary>
    string GetDeviceIdentifier();

    /// <summary>The player of the run; null before start-up has settled one.</summary>
    User? CurrentUser { get; }

    /// <summary>Makes <paramref name="user"/> the player of the run.</summary>
    void SetCurrentUser(User user);

    /// <summary>The first stored player of the local database, or null, delivered on the main thread.</summary>
    void LoadLocalUser(Action<User?> onLoaded);

    /// <summary>Saves the player locally and, when <paramref name="sync"/>, asks for the cloud merge.</summary>
    void SaveUser(User user, bool sync);

    /// <summary>Empties the local database; <paramref name="onDone"/> runs on the main thread when it has finished.</summary>
    void WipeLocalDatabase(Action onDone);

    void DeleteAllPreferences();

    /// <summary>The player's stored keys as the cloud document holds them (shared counters excluded).</summary>
    JObject GetUserFields(User user);

    /// <summary>A player record from its cloud document; null when the document cannot be read as one.</summary>
    User? UserFromDocument(JObject document);

    /// <summary>Merges a server copy into the running player (login merge).</summary>
    void UpdateDataForLogin(User local, User server);

    /// <summary>Copies every stored field of <paramref name="source"/>, its id included, into <paramref name="target"/>.</summary>
    void SetAllData(User target, User source);

    /// <summary>The analytics event sent at each reconciliation.</summary>
    void LogRestoreUserEvent();

    /// <summary>The application's version text (feedback).</summary>
    string VersionName { get; }

    void LoadCachedPurchaseLogs(Action<List<StorePurchaseLog>> onLoaded);
    void CachePurchaseLogs(IReadOnlyList<StorePurchaseLog> logs);
    void AddPurchaseLogRow(StorePurchaseLog log);

    void LoadCachedOfferActivities(Action<List<OfferActivity>> onLoaded);
    void CacheOfferActivities(IReadOnlyList<OfferActivity> activities);
    void AddOfferActivityRow(OfferActivity activity);

    /// <summary>Replaces the locally cached rows of one leaderboard.</summary>
    void CacheLeaderboard(Data.Database.LeaderboardType type, IReadOnlyList<Data.Database.LeaderboardItem> rows);

    /// <summary>The local copy of the banked lives, delivered on the main thread.</summary>
    void LoadCachedLiveBanks(Action<List<LiveBank>> onLoaded);
    void CacheLiveBanks(IReadOnlyList<LiveBank> liveBanks);

    /// <summary>The locally cached friend list, delivered on the main thread.</summary>
    void LoadFriends(Action<List<Data.Database.Friend>?> onLoaded);

    /// <summary>The cloud's friend list changed (none: it is empty now); the friends board follows.</summary>
    void FriendsChanged(List<Data.Database.Friend>? friends);

    /// <summary>Someone accepted the player's invite on another device: a banner with the name.</summary>
    void AnnounceNewFriend(string? username);

    /// <summary>An invitee the store made claimable is pending: the invite popup opens if it can.</summary>
    void InvitedFriendArrived();
}
