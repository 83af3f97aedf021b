using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Cloud;

// What the player record asks of the cloud backend (banked lives, friends and invites), so the real client can
// take the stand-in's place behind IFirestoreManager. The listeners and caches of these features come with them.
public partial class FirestoreManager : IFirestoreManager
{
    public readonly List<string> newAcceptedIds = new();

    private string? MyId => host.CurrentUser?.id ?? _boundPlayerId;

    /// <summary>Adds a life to the player's bank (once per id) and writes its document.</summary>
    public void AddLiveBank(LiveBank liveBank)
    {
        bool added;
        lock (LiveBankLock)
        {
            added = liveBanks.All(b => b.id != liveBank.id);
            if (added) liveBanks.Add(liveBank);
        }
        if (added) RestartLiveBankCacheWait();
        UpdateLiveBank(liveBank);
    }

    /// <summary>Takes a life out of the bank and marks its document used (it stays in the collection).</summary>
    public void RemoveLiveBank(LiveBank liveBank)
    {
        int at;
        lock (LiveBankLock)
        {
            at = liveBanks.FindIndex(b => b.id == liveBank.id);
            if (at >= 0) liveBanks.RemoveAt(at);
        }
        if (at >= 0) RestartLiveBankCacheWait();
        liveBank.isDeleted = true;
        UpdateLiveBank(liveBank);
    }

    /// <summary>Writes a banked life's whole document (also a life sent to a team-mate).</summary>
    public void UpdateLiveBank(LiveBank liveBank) => UpdateLiveBank(liveBank, 0);

    private void UpdateLiveBank(LiveBank liveBank, int permissionRepeats)
    {
        if (string.IsNullOrEmpty(liveBank.id)) return;
        db.Set(LIVE_BANK_COLLECTION_NAME, liveBank.id, Doc(liveBank), result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "UpdateLiveBank: {0}", permissionRepeats, n => UpdateLiveBank(liveBank, n));
        });
    }

    /// <summary>Whether <paramref name="userId"/> is in the player's friends list (server read; false without a list).</summary>
    public void ContainsFriend(string userId, Action<bool> onComplete) => GetFriends(ids =>
    {
        if (ids is null)
        {
            onComplete(false);
            return;
        }
        var answer = ids.Contains(userId);
        Foundation.Utils.L.E(string.Format("ContainsFriendResult : {0}", answer));
        onComplete(answer);
    }, 0);

    private void GetFriends(Action<List<string>?> onComplete, int permissionRepeats)
    {
        var me = MyId;
        if (string.IsNullOrEmpty(me))
        {
            onComplete(null);
            return;
        }
        db.Get(USER_FRIENDS_COLLECTION_NAME, me, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetFriendsError: {0}", permissionRepeats, n => GetFriends(onComplete, n));
                return;
            }
            var data = result.Value!.Data;
            onComplete(data?["friendsIds"] is JArray a ? a.Select(t => t.ToString()).ToList() : null);
        });
    }

    /// <summary>Puts each of the two players into the other's friends list (creating the player's own list when missing).</summary>
    public void AcceptFriendRequest(string userId, Action onComplete) => AcceptFriendRequest(userId, onComplete, 0);

    private void AcceptFriendRequest(string userId, Action onComplete, int permissionRepeats)
    {
        var me = MyId;
        if (string.IsNullOrEmpty(me)) return;
        AddFriend(false, userId, onComplete, permissionRepeats);
        db.Get(USER_FRIENDS_COLLECTION_NAME, me, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "HasFriendListError: {0}", permissionRepeats, n => AcceptFriendRequest(userId, onComplete, n));
                return;
            }
            if (result.Value!.Exists) AddFriend(true, userId, onComplete, permissionRepeats);
            else CreateUserFriendsList(me, userId, onComplete, permissionRepeats);
        });
        newAcceptedIds.Add(userId);
    }

    private void AddFriend(bool isMyList, string userId, Action onComplete, int permissionRepeats)
    {
        var me = MyId!;
        var (doc, element) = isMyList ? (me, userId) : (userId, me);
        db.Update(USER_FRIENDS_COLLECTION_NAME, doc, new[] { FieldUpdate.ArrayUnion("friendsIds", element) }, result =>
        {
            if (result.Error is not { } error)
            {
                onComplete();
                return;
            }
            HandleFailure(error, "AcceptFriendRequestError: {0}", permissionRepeats, n => AcceptFriendRequest(userId, onComplete, n));
        });
    }

    private void CreateUserFriendsList(string me, string? firstFriend, Action onComplete, int permissionRepeats)
    {
        var data = new JObject { ["userId"] = me, ["friendsIds"] = firstFriend is null ? JValue.CreateNull() : new JArray(firstFriend) };
        db.Set(USER_FRIENDS_COLLECTION_NAME, me, data, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "CreateUserFriendsListError: {0}", permissionRepeats, n => CreateUserFriendsList(me, firstFriend, onComplete, n));
                return;
            }
            onComplete();
        });
    }

    /// <summary>Removes a friend from one list: the player's own (<paramref name="isMyList"/>) or the friend's.</summary>
    public void DeleteFriend(bool isMyList, string userId, Action onComplete) => DeleteFriend(isMyList, userId, onComplete, 0);

    private void DeleteFriend(bool isMyList, string userId, Action? onComplete, int permissionRepeats)
    {
        var me = MyId;
        if (string.IsNullOrEmpty(me)) return;
        var (doc, element) = isMyList ? (me, userId) : (userId, me);
        db.Update(USER_FRIENDS_COLLECTION_NAME, doc, new[] { FieldUpdate.ArrayRemove("friendsIds", element) }, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "DeleteFriendError: {0}", permissionRepeats, n => DeleteFriend(isMyList, userId, onComplete, n));
                return;
            }
            onComplete?.Invoke();
        });
    }

    /// <summary>Records the player as invited by <paramref name="referenceUser"/> (its invite reference, both flags false).</summary>
    public void AcceptInvite(string referenceUser, Action onComplete) => AcceptInvite(referenceUser, onComplete, 0);

    private void AcceptInvite(string referenceUser, Action onComplete, int permissionRepeats)
    {
        var me = MyId;
        if (string.IsNullOrEmpty(me)) return;
        var data = new JObject { ["referenceUserId"] = referenceUser, ["invitedUserId"] = me, ["canClaimReward"] = false, ["isDeleted"] = false };
        db.Set(INVITED_USERS_COLLECTION_NAME, me, data, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "AcceptInviteError: {0}", permissionRepeats, n => AcceptInvite(referenceUser, onComplete, n));
                return;
            }
            onComplete();
        });
    }
}
