/*
 * Keeps the player's friends document, the local friend list and the friends board in agreement.
 * CreateUserFriendsList checks for the document through HasFriendList, writes it if missing and
 * then starts the listener. Each snapshot goes to HandleAcceptedFriendRequests, which compares its
 * ids with the local list, loads the friends' rows through GetFriendUserList and hands them to the
 * host. GetFriendsListForLeaderboard uses the same loading step but starts from the local list.
 * Failed reads and writes go to HandleFailure with a delegate that runs the operation again.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// The player's friends list in "UserFriends": its creation before an invite link is shared, the friends' current
// rows for the friends board, and the listener that keeps the local copy in step and announces new friends.
public partial class FirestoreManager
{
    /// <summary>
    /// Null while not listening. It holds one registration at a time, because
    /// ListenAcceptedFriendRequests disposes the old one before storing the next.
    /// </summary>
    private IListenerRegistration? friendRequestAcceptedListener;

    /// <summary>Makes sure the player's friends document exists (created with the first friend, or none), then calls back.</summary>
    public void CreateUserFriendsList(string? firstFriend, Action completion) => CreateUserFriendsList(firstFriend, completion, 0);

    /// <summary>
    /// The retry delegate passes the repeat count back in, so it survives a re-run. A retry starts
    /// again from the existence check, so a document that exists by then is left alone.
    /// </summary>
    private void CreateUserFriendsList(string? firstFriend, Action completion, int permissionRepeats)
    {
        var me = MyId;
        // Without a player id nothing is read or written, and completion does not run.
        if (string.IsNullOrEmpty(me)) return;
        HasFriendList(exists =>
        {
            // An existing list is not changed: firstFriend matters only for a new document.
            if (exists)
            {
                completion();
                return;
            }
            // Without a first friend the field is JSON null, which HandleAcceptedFriendRequests
            // ignores because it is not an array; a friend "a1" gives ["a1"].
            var data = new JObject { ["userId"] = me, ["friendsIds"] = firstFriend is null ? JValue.CreateNull() : new JArray(firstFriend) };
            db.Set(USER_FRIENDS_COLLECTION_NAME, me, data, result =>
            {
                if (result.Error is { } error)
                {
                    HandleFailure(error, "CreateUserFriendsListError: {0}", permissionRepeats, n => CreateUserFriendsList(firstFriend, completion, n));
                    return;
                }
                // Started only after the write has succeeded and before the caller continues, so
                // the listener is attached to a document that exists.
                ListenAcceptedFriendRequests();
                completion();
            });
        }, 0);
    }

    /// <summary>Whether the player's friends document exists (server read).</summary>
    public void HasFriendList(Action<bool> completion) => HasFriendList(completion, 0);

    private void HasFriendList(Action<bool> completion, int permissionRepeats)
    {
        var me = MyId;
        if (string.IsNullOrEmpty(me)) return;
        db.Get(USER_FRIENDS_COLLECTION_NAME, me, ReadSource.Server, result =>
        {
            // A failed read must not answer false: CreateUserFriendsList would take that as a
            // missing document and write a new list over the existing one.
            if (result.Error is { } error)
            {
                HandleFailure(error, "HasFriendListError: {0}", permissionRepeats, n => HasFriendList(completion, n));
                return;
            }
            completion(result.Value!.Exists);
        });
    }

    /// <summary>The friends' current player rows, with the player's own entry last when any came back.</summary>
    public void GetFriendUserList(IReadOnlyList<string> ids, Action<List<Friend>> completion) => GetFriendUserList(ids, completion, 0);

    private void GetFriendUserList(IReadOnlyList<string> ids, Action<List<Friend>> completion, int permissionRepeats)
    {
        // Offline gives an empty list and leaves the cached board alone, unlike the empty id list
        // below, which clears it.
        if (!host.IsOnline)
        {
            completion(new List<Friend>());
            return;
        }
        if (ids.Count == 0)
        {
            host.CacheLeaderboard(LeaderboardType.Friends, Array.Empty<LeaderboardItem>());
            completion(new List<Friend>());
            return;
        }
        db.Query(new CloudQuery(USERS_COLLECTION_NAME).WhereIn("id", ids.ToArray()), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetFriendUserListError: {0}", permissionRepeats, n => GetFriendUserList(ids, completion, n));
                return;
            }
            // Ids without a player document have no row, so the result can be shorter than ids.
            var friends = result.Value!.Documents.Where(d => d.Data != null).Select(d => FriendOf(d.Data!)).ToList();
            // The player is added only next to at least one friend: three friends give four rows,
            // none give zero. Callers rely on this when they read a count of 0 as nothing fetched.
            if (friends.Count > 0 && host.CurrentUser is { } me)
                friends.Add(new Friend { id = me.id, username = me.username, teamAvatar = me.teamAvatar, teamId = me.teamId, score = me.score, teamName = me.teamName, country = me.country });
            completion(friends);
        });
    }

    /// <summary>A friend entry from a player document (its place on the board is not stored).</summary>
    public static Friend FriendOf(JObject doc) => new()
    {
        id = (string?)doc["id"], username = (string?)doc["username"], teamAvatar = (int?)doc["teamAvatar"] ?? 0,
        teamId = (string?)doc["teamId"], score = (int?)doc["score"] ?? 0, teamName = (string?)doc["teamName"], country = (string?)doc["country"],
    };

    private static LeaderboardItem BoardRowOf(Friend f) => new(new LeaderboardUser
    {
        id = f.id, username = f.username, teamAvatar = f.teamAvatar, teamId = f.teamId, score = f.score, teamName = f.teamName, country = f.country,
    });

    /// <summary>The friends board: the local friend list refreshed from the cloud.</summary>
    public void GetFriendsListForLeaderboard(Action<bool, List<LeaderboardItem>> completion)
    {
        host.LoadFriends(local =>
        {
            // A null local list reports failure, while an empty one below is a valid board with no
            // rows.
            if (local is null)
            {
                completion(false, new List<LeaderboardItem>());
                return;
            }
            if (local.Count == 0)
            {
                completion(true, new List<LeaderboardItem>());
                return;
            }
            var me = MyId;
            // The player's own id is removed because GetFriendUserList appends that entry itself;
            // keeping it would list the player twice. For player "p", the ids a, p, a, null become
            // just a.
            var ids = local.Select(f => f.id).Where(id => !string.IsNullOrEmpty(id) && id != me).Select(id => id!).Distinct().ToList();
            GetFriendUserList(ids, fetched =>
            {
                // Zero rows can mean offline, no usable ids or no matching documents; all are
                // reported as false.
                if (fetched.Count == 0)
                {
                    completion(false, new List<LeaderboardItem>());
                    return;
                }
                var rows = fetched.Select(BoardRowOf).ToList();
                host.CacheLeaderboard(LeaderboardType.Friends, rows);
                completion(true, rows);
            });
        });
    }

    /// <summary>(Re)starts the listener on the player's own friends document.</summary>
    public void ListenAcceptedFriendRequests()
    {
        // Stopping comes before the id check, so a call without a player id still ends the
        // previous listener.
        StopFriendsListener();
        var me = MyId;
        if (string.IsNullOrEmpty(me)) return;
        friendRequestAcceptedListener = db.ListenDocument(USER_FRIENDS_COLLECTION_NAME, me, HandleAcceptedFriendRequests, error => RestartListenerAfterFailure(error, "ListenAcceptedFriendRequestsError: {0}", ListenAcceptedFriendRequests));
    }

    private void StopFriendsListener()
    {
        friendRequestAcceptedListener?.Dispose();
        friendRequestAcceptedListener = null;
    }

    /// <summary>A snapshot of the player's friends document: the local copy follows it; friends added by others are announced.</summary>
    public void HandleAcceptedFriendRequests(DocumentSnapshot snapshot)
    {
        // A missing document or a field that is not an array changes nothing locally; only a real
        // array, even an empty one, is followed.
        if (snapshot.Data?["friendsIds"] is not JArray array) return;
        // Entries that are not strings are dropped and repeated ids count once.
        var ids = array.Where(t => t.Type == JTokenType.String).Select(t => (string)t!).Distinct().ToList();
        if (ids.Count == 0)
        {
            host.CacheLeaderboard(LeaderboardType.Friends, Array.Empty<LeaderboardItem>());
            host.FriendsChanged(null);
            return;
        }
        host.LoadFriends(local =>
        {
            // Taken before FriendsChanged passes on the new list, since new friends are found by
            // comparing with the old one. A null local list counts as empty, which makes all ids
            // new.
            var known = (local ?? new List<Friend>()).Select(f => f.id).ToHashSet();
            GetFriendUserList(ids, fetched =>
            {
                // Only the cached board is emptied here; FriendsChanged is not called, so an
                // offline fetch does not replace the friend list.
                if (fetched.Count == 0)
                {
                    host.CacheLeaderboard(LeaderboardType.Friends, Array.Empty<LeaderboardItem>());
                    return;
                }
                // While the flag is false, the first snapshot that yields rows only sets it, so
                // friends already on the list are not announced as new. Afterwards, with a known
                // and ids a and b, only b is announced, unless newAcceptedIds contains it.
                if (canShowNotification)
                {
                    var added = ids.Where(id => !known.Contains(id)).ToHashSet();
                    foreach (var f in fetched)
                        if (f.id is { } id && added.Contains(id) && !newAcceptedIds.Contains(id)) host.AnnounceNewFriend(f.username);
                }
                canShowNotification = true;
                host.FriendsChanged(fetched);
                host.CacheLeaderboard(LeaderboardType.Friends, fetched.Select(BoardRowOf).ToList());
            });
        });
    }
}
