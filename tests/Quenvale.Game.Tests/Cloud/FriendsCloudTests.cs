/*
 * Runs FirestoreManager's friend, board and invitation calls against one store shared by three
 * signed-in players. The constructor signs in all three and writes their user documents, so a test
 * starts with profiles that can be looked up. ManagerFor swaps the single manager for one bound to
 * a given player, while Client hands out that player's database client for writes made from the
 * player's own device. Answers come through callbacks, so the tests pump until a count or value
 * appears, then read the store directly or what TestCloudHost recorded.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>Two players on one store: the inviter's friends document, the acceptor's manager, and the listener's banners.</summary>
public class FriendsCloudTests : CloudFixture
{
    // Player ids of the game's form, each made from the claim its device keeps (as a new player's is).
    private static readonly (string Id, string Claim) ClaimA = PlayerIdClaim.NewPlayer(), ClaimB = PlayerIdClaim.NewPlayer(), ClaimC = PlayerIdClaim.NewPlayer();
    private static readonly string A = ClaimA.Id;
    private static readonly string B = ClaimB.Id;
    private static readonly string C = ClaimC.Id;

    private static string Friends => FirestoreManager.USER_FRIENDS_COLLECTION_NAME;
    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;

    private readonly TestCloudHost _host = new();

    private FirestoreManager ManagerFor(string id, string name)
    {
        // Create is preceded by destroying the manager GetInstance still returns, with one frame
        // run so that the destruction can take effect first.
        if (FirestoreManager.GetInstance() is { } old)
        {
            EngineObject.Destroy(old.gameObject);
            GameLoop.RunFrames(1);
        }
        _host.Current = new User { id = id, username = name, score = 5 };
        return FirestoreManager.Create(Client(id), _host);
    }

    /// <summary>
    /// Reads the server's copy, not a client's. A missing document, or a friendsIds that is null or
    /// no array, gives an empty list, so a failed accept shows up as a list mismatch.
    /// </summary>
    private List<string> FriendIds(string owner) =>
        Store.ServerGet(Friends, owner)?["friendsIds"] is JArray a ? a.Select(t => (string)t!).ToList() : new List<string>();

    /// <summary>
    /// Kept per test instance, as xUnit builds a new one for each test, while the ids above are
    /// static and shared.
    /// </summary>
    private readonly Dictionary<string, LocalCloudDatabase> _clients = new();

    // Each player's own device client, signed in first (a sign-in binds only a player the store issued the credential to).
    private LocalCloudDatabase Client(string id)
    {
        // A repeated call returns the same client, so the player is not signed in again and the
        // user document is not written back to score 10.
        if (_clients.TryGetValue(id, out var c)) return c;
        var device = new MemoryCloudKeyChain();
        var claim = new[] { ClaimA, ClaimB, ClaimC }.First(x => x.Id == id).Claim;
        device.Keep(id, claim);
        c = _clients[id] = SignedIn(Store.CreateClient(id, device), id);
        var name = id == A ? "Ann" : id == B ? "Bee" : "Cid";
        Assert.True(Await<Unit>(d => c.Set(Users, id, new JObject { ["id"] = id, ["username"] = name, ["score"] = 10 }, d)).IsSuccess);
        return c;
    }

    public FriendsCloudTests()
    {
        Client(A);
        Client(B);
        Client(C);
    }

    [Fact]
    public void Accepting_puts_each_player_in_the_other_list_once_and_the_board_shows_the_friend()
    {
        var a = Client(A);
        // Ann's friendsIds starts as an explicit null, so accepting has to cope with a field that
        // is present but is not an array.
        Assert.True(Await<Unit>(d => a.Set(Friends, A, new JObject { ["userId"] = A, ["friendsIds"] = JValue.CreateNull() }, d)).IsSuccess);

        var bee = ManagerFor(B, "Bee");
        var done = 0;
        bee.AcceptFriendRequest(A, () => done++);
        // One accept is expected to call back twice, so the waits end at 2 and, after the repeat,
        // at 4. Stopping at the first callback could read the lists too early.
        PumpUntil(() => done >= 2);
        // The same request accepted again must add nothing: both lists below still hold one id
        // each.
        bee.AcceptFriendRequest(A, () => done++);
        PumpUntil(() => done >= 4);

        Assert.Equal(new[] { B }, FriendIds(A));
        Assert.Equal(new[] { A }, FriendIds(B));
        // Bee had no friends document before, so the accept must also create it with its owner's
        // id.
        Assert.Equal(B, (string?)Store.ServerGet(Friends, B)!["userId"]);

        // Only Ann is in the local list, yet two rows are expected: the board adds the player's
        // own row.
        _host.LocalFriends = new List<Friend> { new() { id = A } };
        (bool, List<LeaderboardItem>)? board = null;
        bee.GetFriendsListForLeaderboard((ok, rows) => board = (ok, rows));
        PumpUntil(() => board.HasValue);
        Assert.True(board!.Value.Item1);
        Assert.Equal(new[] { A, B }, board.Value.Item2.Select(r => r.user!.id));
    }

    [Fact]
    public void A_board_holding_only_the_player_reports_nothing()
    {
        var bee = ManagerFor(B, "Bee");
        _host.LocalFriends = new List<Friend> { new() { id = B } };
        (bool, List<LeaderboardItem>)? board = null;
        bee.GetFriendsListForLeaderboard((ok, rows) => board = (ok, rows));
        PumpUntil(() => board.HasValue);
        Assert.False(board!.Value.Item1);
        // The refusal still hands over an empty list, so a caller can read the rows without a null
        // check.
        Assert.Empty(board.Value.Item2);
    }

    [Fact]
    public void The_listener_announces_only_friends_who_accepted_elsewhere_and_never_on_its_first_pass()
    {
        var a = Client(A);
        // Cid is in the list before listening starts, so the first pass has a friend that it must
        // not announce.
        Assert.True(Await<Unit>(d => a.Set(Friends, A, new JObject { ["userId"] = A, ["friendsIds"] = new JArray(C) }, d)).IsSuccess);
        var ann = ManagerFor(A, "Ann");
        ann.ListenAcceptedFriendRequests();
        PumpUntil(() => _host.FriendUpdates.Count == 1);
        Assert.Empty(_host.Announced);

        // Bee accepts Ann's link on Bee's device: Bee adds itself to Ann's list.
        var b = Client(B);
        Assert.True(Await<Unit>(d => b.Update(Friends, A, new[] { FieldUpdate.ArrayUnion("friendsIds", B) }, d)).IsSuccess);
        PumpUntil(() => _host.FriendUpdates.Count == 2);
        Assert.Equal(new string?[] { "Bee" }, _host.Announced);

        // A friend this device accepted itself brings no banner.
        ann.newAcceptedIds.Add(C);
        // Cid is already in the list, where ArrayUnion would add nothing. Taking the id out first
        // makes the later union a real arrival.
        Assert.True(Await<Unit>(d => a.Update(Friends, A, new[] { FieldUpdate.ArrayRemove("friendsIds", C) }, d)).IsSuccess);
        // Waiting here keeps the removal and the return as two separate passes of the listener.
        PumpUntil(() => _host.FriendUpdates.Count == 3);
        Assert.True(Await<Unit>(d => a.Update(Friends, A, new[] { FieldUpdate.ArrayUnion("friendsIds", C) }, d)).IsSuccess);
        PumpUntil(() => _host.FriendUpdates.Count == 4);
        Assert.Equal(new string?[] { "Bee" }, _host.Announced);
    }

    [Fact]
    public void A_claimable_invitee_becomes_the_pending_arrival_and_a_removal_is_ignored()
    {
        var ann = ManagerFor(A, "Ann");
        ann.ListenInvitedUsersForReward();
        Settle();
        Store.ServerSet(FirestoreManager.INVITED_USERS_COLLECTION_NAME, B,
            new JObject { ["referenceUserId"] = A, ["invitedUserId"] = B, ["canClaimReward"] = true, ["isDeleted"] = false });
        PumpUntil(() => _host.Arrivals == 1);
        Assert.Equal(B, ann.invitedUserReference!.invitedUserId);

        // Cleared so that the null check at the end can tell whether the removal set it again.
        ann.invitedUserReference = null;
        ann.UpdateInvitedUserReference(B, "isDeleted", true);
        PumpUntil(() => Store.ServerGet(FirestoreManager.INVITED_USERS_COLLECTION_NAME, B)!["isDeleted"]!.Value<bool>());
        // There is no event to wait for when nothing should happen, so this gives a wrong second
        // arrival time to show.
        Settle();
        Assert.Equal(1, _host.Arrivals);
        Assert.Null(ann.invitedUserReference);
    }
}
