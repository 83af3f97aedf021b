using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>The player's listeners over a real store: a soft restart, the restart's start-up, and a new player.</summary>
public class PlayerListenersTests : CloudFixture
{
    private readonly TestCloudHost _host = new();
    private readonly FirestoreManager _manager;
    private readonly User _ann = new() { id = "pa", username = "Ann", level = 30, teamId = "t" };

    public PlayerListenersTests()
    {
        UserServices.Reset();
        var client = SignedIn(Store.CreateClient("ann"), "pa");
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\",\"level\":30,\"teamId\":\"t\"}"));
        Store.ServerSet(FirestoreManager.TEAM_COLLECTION_NAME, "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1,\"isDeleted\":false}"));
        _manager = FirestoreManager.Create(client, _host);
        _host.Current = _ann;
        var bound = false;
        _manager.BindPlayer("pa", () => bound = true);
        PumpUntil(() => bound);
        _manager.RegisterSocialListeners();
    }

    public override void Dispose()
    {
        EngineObject.Destroy(_manager.gameObject);
        GameLoop.RunFrames(1);
        UserServices.Reset();
        base.Dispose();
    }

    private bool Listening => _manager.liveBankListener is not null && _manager.messageListener is not null;

    [Fact]
    public void A_restart_stops_the_listeners_the_next_fetch_starts_them_again_and_a_new_player_starts_without_the_old_ones_lives()
    {
        // (The device's local copy of banked lives is the process's database, shared by the tests, so only the
        // cloud's entry is looked at.)
        Store.ServerSet(FirestoreManager.LIVE_BANK_COLLECTION_NAME, "l1", JObject.Parse("{\"id\":\"l1\",\"userId\":\"pa\",\"username\":\"Ben\",\"isDeleted\":false}"));
        Assert.False(Listening);
        _manager.FetchCollectionsData();
        Assert.True(Listening);
        PumpUntil(() => _manager.LiveBanksCopy().Any(b => b.id == "l1"));

        // The restart stops all of them and keeps the list; its start-up fetch starts them again without doubling it.
        _manager.OnRestart();
        Assert.Null(_manager.liveBankListener);
        Assert.Null(_manager.messageListener);
        Assert.Single(_manager.LiveBanksCopy(), b => b.id == "l1");
        _manager.FetchCollectionsData();
        Assert.True(Listening);
        Settle();
        Assert.Single(_manager.LiveBanksCopy(), b => b.id == "l1");

        // A wipe's new player: another player's banked lives are not shown, and no team chat runs for a player without one.
        var cara = new User { id = "pc", username = "Cara", level = 5 };
        _host.Current = cara;
        var rebound = false;
        _manager.BindPlayer("pc", () => rebound = true);
        PumpUntil(() => rebound);
        Settle();
        Assert.DoesNotContain(_manager.LiveBanksCopy(), b => b.id == "l1");
        Assert.NotNull(_manager.liveBankListener);
        Assert.Null(_manager.messageListener);
    }
}
