/*
 * Links a player to a social account, brings that player to a second device and unlinks again. Run
 * plays one start of the game: it destroys the previous manager, builds a client and manager over
 * the given device's key-chain, and leaves them in _db and _manager. Login, Logout and LetSyncLand
 * work on those two fields, so they act on the device that was run last. Each device keeps its
 * key-chain and host between runs, while both share the account service and the store.
 */
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>Two devices on one cloud store, each with its own key-chain and local data, and one local account service.</summary>
public sealed class SocialAccountsTests : CloudFixture
{
    private sealed class MemoryKeyChainStore : IKeyChainStore
    {
        private readonly Dictionary<string, string> _entries = new();
        public string? Get(string entryName) => _entries.GetValueOrDefault(entryName);
        public void Set(string entryName, string value) => _entries[entryName] = value;
    }

    /// <summary>
    /// One id names both the key-chain's device and the host's DeviceId, so the two cannot
    /// disagree.
    /// </summary>
    private sealed class Device(string id)
    {
        public readonly MemoryCloudKeyChain KeyChain = new(id);
        public readonly TestCloudHost Host = new() { DeviceId = id };
    }

    private readonly LocalAccountProvider _accounts = new(new MemoryKeyChainStore());
    private readonly Device _first = new("device-1");
    private readonly Device _second = new("device-2");
    private FirestoreManager _manager = null!;
    private LocalCloudDatabase _db = null!;

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;

    public SocialAccountsTests() => UserServices.Reset();

    public override void Dispose()
    {
        UserServices.Reset();
        MainGameController.Reset();
        base.Dispose();
    }

    /// <summary>A run of the game on <paramref name="device"/>: a fresh manager over that device's key-chain, started up.</summary>
    private User Run(Device device)
    {
        if (FirestoreManager.GetInstance() is { } old)
        {
            EngineObject.Destroy(old.gameObject);
            GameLoop.RunFrames(1);
        }
        _db = Store.CreateClient(device.Host.DeviceId, device.KeyChain);
        _manager = FirestoreManager.Create(_db, device.Host);
        // The manager gets the same key-chain as its client, and the shared account service,
        // before a user is created or restored.
        _manager.keyChain = device.KeyChain;
        _manager.socialAccounts = () => _accounts;
        UserServices.Firestore = _manager;
        User? started = null;
        _manager.CreateNewOrRestoreUser(u => started = u, null);
        PumpUntil(() => started is not null);
        device.Host.Current = started;
        // Having a user and being signed in to the store are waited for separately; tests read
        // credentials and documents straight after Run.
        PumpUntil(() => _db.SignedInPlayerId == started!.id);
        LetSyncLand();
        return started!;
    }

    /// <summary>
    /// Also passes when there is no cached user, since the pattern fails only on a user with unsent
    /// changes.
    /// </summary>
    private void LetSyncLand() => PumpUntil(() => _manager.cacheUser is not { isDataChanged: true }, dt: 0.1f);

    /// <summary>
    /// Answers true when the game must restart, false when the link needs no restart, and null when
    /// the login was refused.
    /// </summary>
    private bool? Login(string accountId, Action? refused = null)
    {
        bool? restart = null;
        var wasRefused = false;
        _manager.LoginFromFacebookId(accountId, r => restart = r, () => { wasRefused = true; refused?.Invoke(); });
        // Either callback ends the wait; waiting for the restart answer alone would time out on a
        // refusal.
        PumpUntil(() => restart.HasValue || wasRefused);
        return restart;
    }

    private bool Logout()
    {
        bool? restart = null;
        _manager.LogoutFromSocialAccount(r => restart = r);
        PumpUntil(() => restart.HasValue);
        return restart!.Value;
    }

    /// <summary>The first device's player linked to a new account "Anna"; answers the account id.</summary>
    private (User Player, string Account) LinkOnFirstDevice()
    {
        var player = Run(_first);
        var anna = _accounts.Create("Anna")!;
        // Signing in comes first, because a login with an id the account service does not report
        // is refused.
        _accounts.SignIn(anna.Id);
        Assert.False(Login(anna.Id));
        LetSyncLand();
        return (player, anna.Id);
    }

    [Fact]
    public void Linking_an_account_no_player_has_keeps_the_player_sets_its_id_empties_the_device_id_and_the_account_holds_its_credential()
    {
        var (player, account) = LinkOnFirstDevice();

        var current = _first.Host.Current!;
        Assert.Equal(player.id, current.id);
        // The empty device id shows that the player is now found through the account and no longer
        // through the device.
        Assert.Equal((account, ""), (current.facebookId, current.deviceId));
        Assert.Equal(0, _first.Host.Wipes);
        var doc = Store.ServerGet(Users, player.id!)!;
        Assert.Equal((account, ""), ((string?)doc["facebookId"], (string?)doc["deviceId"]));
        Assert.True(_accounts.TryGetLinkedPlayer(account, out var linked, out var credential));
        // The account must hold the very credential that the first device's key-chain has for this
        // player.
        Assert.Equal((player.id, _first.KeyChain.Credentials()[player.id!]), (linked, credential));
        // Linking again with the same account changes nothing and asks for no restart.
        Assert.False(Login(account));
        Assert.Equal(0, _first.Host.Wipes);
    }

    [Fact]
    public void Signing_in_with_the_account_on_a_second_device_wipes_that_device_and_restarts_as_the_linked_player()
    {
        var (player, account) = LinkOnFirstDevice();
        var other = Run(_second);
        // The second device has to start with a player of its own, or the switch below would prove
        // nothing.
        Assert.NotEqual(player.id, other.id);

        _accounts.SignIn(account);
        Assert.True(Login(account));

        Assert.Equal((1, 1), (_second.Host.Wipes, _second.Host.PreferenceErases));
        Assert.Equal(player.id, _second.Host.Current!.id);
        // This device never created the linked player, so its credential can only have come with
        // the login.
        Assert.True(_second.KeyChain.Credentials().ContainsKey(player.id!));
        PumpUntil(() => _db.SignedInPlayerId == player.id);
        // The second device's own player is left as it was in the cloud.
        Assert.Null((string?)Store.ServerGet(Users, other.id!)!["facebookId"]);
    }

    [Fact]
    public void An_account_id_the_sign_in_does_not_report_is_refused_and_changes_nothing()
    {
        var (_, account) = LinkOnFirstDevice();
        var other = Run(_second);
        // LinkOnFirstDevice left the account signed in; after signing out, the service no longer
        // vouches for the id.
        _accounts.SignOut();

        Assert.Null(Login(account));
        Assert.Equal(0, _second.Host.Wipes);
        Assert.Equal(other.id, _second.Host.Current!.id);
        Assert.Null(_second.Host.Current.facebookId);
        // The key-chain still holds the device's own player and has gained no entry for the linked
        // one.
        Assert.Equal([other.id!], _second.KeyChain.Credentials().Keys);
    }

    [Fact]
    public void Unlinking_makes_a_new_player_for_the_device_and_signing_in_again_brings_the_linked_player_back()
    {
        var (player, account) = LinkOnFirstDevice();

        Assert.True(Logout());
        var fresh = _first.Host.Current!;
        Assert.NotEqual(player.id, fresh.id);
        // The new player carries the device id, which the linked player had given up.
        Assert.Equal("device-1", fresh.deviceId);
        Assert.Equal(1, _first.Host.Wipes);
        Assert.False(MainGameController.IsStartFirstLevel);
        Assert.Null(_accounts.SignedInAccountId);
        // Unlinking leaves the account id on the old player's document, so the later login can
        // lead back to it.
        Assert.Equal(account, (string?)Store.ServerGet(Users, player.id!)!["facebookId"]);

        // The new player's changes land before the login replaces that player.
        LetSyncLand();
        _accounts.SignIn(account);
        Assert.True(Login(account));
        Assert.Equal(player.id, _first.Host.Current!.id);
        // One wipe came from the logout and one from the login.
        Assert.Equal(2, _first.Host.Wipes);
    }

    [Fact]
    public void Unlinking_where_the_player_still_carries_the_device_id_keeps_that_player()
    {
        var player = Run(_first);
        // A restart is asked for here too, but an unlinked player keeps its device id, so the same
        // player stays and nothing is wiped.
        Assert.True(Logout());
        Assert.Equal(player.id, _first.Host.Current!.id);
        Assert.Equal(0, _first.Host.Wipes);
    }
}
