using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Network;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Social;

namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>
/// Two players on two devices meet through one cloud server. Game A runs the game's own cloud code (start-up, team
/// creation, chat, giving a life); game B is a second client using the game's join transaction, then relaunches
/// with the game's start-up and finds A's life in its lives list.
/// </summary>
public sealed class TwoGamesOneServerTests : ContractFixture
{
    protected override BackendKind Kind => BackendKind.EmbeddedServer;

    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    public TwoGamesOneServerTests() => UserServices.Reset();

    private FirestoreManager Launch(TestCloudHost host, MemoryCloudKeyChain keys, out User player)
    {
        if (FirestoreManager.GetInstance() is { } old)
        {
            EngineObject.Destroy(old.gameObject);
            GameLoop.RunFrames(1);
        }
        var manager = FirestoreManager.Create(NewClient("game-" + host.DeviceId, keys), host);
        UserServices.Firestore = manager;
        User? started = null;
        manager.CreateNewOrRestoreUser(u => started = u, null);
        PumpUntil(() => started is not null, 10000);
        host.Current = started;
        player = started!;
        return manager;
    }

    [SkippableFact]
    public void A_team_made_by_one_game_is_joined_by_another_and_a_life_sent_across_is_in_the_lives_list_after_a_relaunch()
    {
        var hostA = new TestCloudHost { DeviceId = "device-a" };
        var a = Launch(hostA, new MemoryCloudKeyChain("device-a"), out var playerA);
        playerA.username = "Ada";
        var team = Team.CreateNew("Night Owls", 1, "", 1)!;
        PumpUntil(() => Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, team.id!) is not null, 10000);
        hostA.SaveUser(playerA, true);

        // B finds the team by its name, as the search does, and joins through the game's transaction.
        var keysB = new MemoryCloudKeyChain("device-b");
        var b = SignedIn(NewClient("game-b", keysB), "player-b");
        Ok(Await<Unit>(d => b.Set(FirestoreManager.USERS_COLLECTION_NAME, "player-b",
            new JObject { ["id"] = "player-b", ["deviceId"] = "device-b", ["username"] = "Bo", ["level"] = 12 }, d)));
        var found = Await<QuerySnapshot>(d => b.Query(new CloudQuery(FirestoreManager.TEAM_COLLECTION_NAME)
            .WhereEqualTo("isDeleted", false).OrderBy("nameLowerCase").StartAt(Team.Fold("night")).Limit(10), ReadSource.Server, d));
        Ok(found);
        Assert.Contains(found.Value!.Documents, t => t.Id == team.id);
        Assert.Equal(TeamJoinResult.Joined, Await<TeamJoinResult>(d => b.RunTransaction(FirestoreManager.TEAM_COLLECTION_NAME, team.id!,
            t => TeamMembership.JoinPlan(t, "player-b", 12), d)).Value);
        Ok(Await<Unit>(d => b.SetMerge(FirestoreManager.USERS_COLLECTION_NAME, "player-b", new JObject { ["teamId"] = team.id }, null, d)));

        // A's chat line reaches B's listener.
        var heard = new List<QuerySnapshot>();
        using var chat = b.ListenQuery(new CloudQuery(FirestoreManager.TEAM_CHAT_COLLECTION_NAME).WhereEqualTo("teamId", team.id), heard.Add, e => throw e);
        PumpUntil(() => heard.Count > 0);
        a.AddTeamChatMessage(TeamMessage.Build(playerA, TeamMessageType.MESSAGE, "hello Bo", null, null, false, null));
        PumpUntil(() => heard[^1].Documents.Any(m => (string?)m.Data!["message"] == "hello Bo"), 10000);

        // B asks for lives; A's game hears the request and sends one.
        var request = new JObject
        {
            ["id"] = "help-b", ["teamId"] = team.id, ["userId"] = "player-b", ["username"] = "Bo",
            ["messageType"] = (int)TeamMessageType.HELP, ["messageDate"] = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds(), ["liveGiveUsers"] = new JArray(), ["isDeleted"] = false,
        };
        Ok(Await<Unit>(d => b.Set(FirestoreManager.TEAM_CHAT_COLLECTION_NAME, "help-b", request, d)));
        PumpUntil(() => a.TeamMessagesCopy().Any(m => m.id == "help-b"), 10000);
        bool? given = null;
        a.GiveLife(a.TeamMessagesCopy().First(m => m.id == "help-b"), r => given = r);
        PumpUntil(() => given.HasValue, 10000);
        Assert.True(given);
        PumpUntil(() => Store.ServerQuery(new CloudQuery(FirestoreManager.LIVE_BANK_COLLECTION_NAME).WhereEqualTo("userId", "player-b")).Count == 1, 10000);

        // B relaunches with the game's start-up on its own device: the life from A is in its list.
        ((NetworkCloudDatabase)b).Dispose();
        var hostB = new TestCloudHost { DeviceId = "device-b" };
        var relaunched = Launch(hostB, keysB, out var playerB);
        Assert.Equal("player-b", playerB.id);
        relaunched.ListenLiveBank();
        PumpUntil(() => relaunched.liveBanks.Count == 1, 10000);
        Assert.Equal("Ada", relaunched.liveBanks[0].username);
    }

    public override void Dispose()
    {
        if (FirestoreManager.GetInstance() is { } m)
        {
            EngineObject.Destroy(m.gameObject);
            GameLoop.RunFrames(1);
        }
        UserServices.Reset();
        base.Dispose();
    }
}
