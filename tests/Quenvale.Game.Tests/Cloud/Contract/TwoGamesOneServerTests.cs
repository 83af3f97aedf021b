using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Network;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Cloud;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>
/// Two players on two devices meet through one cloud server. The games take turns in this process (the game's
/// cloud client is one per run), each launched with the game's start-up on its own device keys: a team, its chat
/// and a life sent across; an invite link that makes the two friends on each other's friends board; and one race
/// group that both fill, each game's race strip showing the other's wins.
/// </summary>
public sealed class TwoGamesOneServerTests : ContractFixture
{
    protected override BackendKind Kind => BackendKind.EmbeddedServer;

    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    public TwoGamesOneServerTests() => UserServices.Reset();

    // A launch as the game's start-up makes it: the cloud client with its player listeners, the player created or
    // restored, then the listeners started and an invite link that came before the player accepted.
    private FirestoreManager Launch(TestCloudHost host, MemoryCloudKeyChain keys, out User player)
    {
        Quit();
        var manager = FirestoreManager.Create(NewClient("game-" + host.DeviceId, keys), host);
        UserServices.Firestore = manager;
        manager.RegisterSocialListeners();
        User? started = null;
        manager.CreateNewOrRestoreUser(u => started = u, null);
        PumpUntil(() => started is not null, 10000);
        host.Current = started;
        App.user = started;
        player = started!;
        manager.FetchCollectionsData();
        DynamicLinkManager.instance.AcceptPendingReference(player);
        return manager;
    }

    // The player plays a while before closing the game: the save's debounced merge reaches the server.
    private void Played(TestCloudHost host, User player)
    {
        player.isDataChanged = true;
        host.SaveUser(player, true);
        PumpUntil(() => Store.ServerGet(FirestoreManager.USERS_COLLECTION_NAME, player.id!) is { } doc
            && (string?)doc["username"] == player.username && (string?)doc["raceEventGroupId"] == player.raceEventGroupId, 20000);
    }

    // The game closes: its cloud client goes, and nothing of its player stays in the process.
    private static void Quit()
    {
        if (FirestoreManager.GetInstance() is { } old)
        {
            EngineObject.Destroy(old.gameObject);
            GameLoop.RunFrames(1);
        }
        App.user = null;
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
        PumpUntil(() => relaunched.liveBanks.Count == 1, 10000);
        Assert.Equal("Ada", relaunched.liveBanks[0].username);
    }

    [SkippableFact]
    public void A_invite_link_opened_by_another_game_puts_each_player_on_the_others_friends_board()
    {
        Config.SetRemoteForTests(new Config { Friends = new FriendsConfig { rewardReachLevel = 10 } });
        var hostA = new TestCloudHost { DeviceId = "device-a" };
        var keysA = new MemoryCloudKeyChain("device-a");
        var a = Launch(hostA, keysA, out var playerA);
        playerA.username = "Ada";
        Played(hostA, playerA);

        // A's invite button: the friends list exists before the link is shared.
        var listed = false;
        a.CreateUserFriendsList(null, () => listed = true);
        PumpUntil(() => listed, 10000);
        var link = DynamicLinkManager.instance.CreateInviteLink(playerA.id!, "come play");
        Assert.NotNull(link);

        // B is a new player on another device, started by A's link: the link comes before B's player exists.
        Quit();
        DynamicLinkManager.Receive(link!);
        DynamicLinkManager.instance.RegisterDynamicLinkListener();
        var hostB = new TestCloudHost { DeviceId = "device-b" };
        var b = Launch(hostB, new MemoryCloudKeyChain("device-b"), out var playerB);
        playerB.username = "Bo";
        Played(hostB, playerB);
        Assert.NotEqual(playerA.id, playerB.id);
        PumpUntil(() => FriendIds(playerA.id!).Contains(playerB.id!) && FriendIds(playerB.id!).Contains(playerA.id!), 10000);
        Assert.Equal(playerA.id, playerB.referenceUserId);
        Assert.Equal(playerA.id, (string?)Store.ServerGet(FirestoreManager.INVITED_USERS_COLLECTION_NAME, playerB.id!)?["referenceUserId"]);

        // B's friends board lists A by name, the player's own row with it.
        PumpUntil(() => hostB.FriendUpdates.Any(f => f?.Any(x => x.id == playerA.id) == true), 10000);
        Assert.Equal(new[] { "Ada", "Bo" }, Board(b).OrderBy(n => n));

        // A, back in its game, hears the acceptance and lists B.
        var againA = Launch(hostA, keysA, out var relaunchedA);
        Assert.Equal(playerA.id, relaunchedA.id);
        PumpUntil(() => hostA.FriendUpdates.Any(f => f?.Any(x => x.id == playerB.id) == true), 10000);
        Assert.Equal(new[] { "Ada", "Bo" }, Board(againA).OrderBy(n => n));
    }

    [SkippableFact]
    public void Two_games_race_in_one_group_filled_through_the_server_and_each_strip_shows_the_others_wins()
    {
        Screen.SetSize(1080, 1920);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        UiServices.Reset();
        UiServices.MainScreen = new FakeMainScreen();
        PopupQueueOpeners.Clear();
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        var now = (int)Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        Config.SetRemoteForTests(new Config
        {
            RaceEvent = new RaceEventConfig
            {
                isActive = true, minLevel = 1, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
                groupMemberCount = [2, 2], maxStreakCounts = [3, 4],
            },
        });
        ConfigBindings.Player = () => App.user;
        RaceEventController? race = null;
        EventProgressLayout.RaceSource = () => race;
        EventProgressLayout.DiscoSource = () => null;
        EventProgressLayout.isOnline = () => true;

        // A joins first: no open group of its stage, so it makes one.
        var hostA = new TestCloudHost { DeviceId = "device-a" };
        var keysA = new MemoryCloudKeyChain("device-a");
        var a = Launch(hostA, keysA, out var playerA);
        playerA.username = "Ada";
        playerA.level = 20;
        race = new RaceEventController();
        Assert.True(Join(a, race));
        var groupId = playerA.raceEventGroupId!;
        Played(hostA, playerA);

        // B, on its own device, finds A's group on the server and takes the second slot, which fills it.
        var hostB = new TestCloudHost { DeviceId = "device-b" };
        var keysB = new MemoryCloudKeyChain("device-b");
        var b = Launch(hostB, keysB, out var playerB);
        playerB.level = 20;
        race = new RaceEventController();
        Assert.True(Join(b, race));
        Assert.Equal(groupId, playerB.raceEventGroupId);
        var doc = Store.ServerGet(FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME, groupId)!;
        Assert.Equal(2, (int)doc["memberCount"]!);
        Assert.Equal(new[] { playerA.id, playerB.id }, new[] { (string?)doc["firstRaceUser"]!["id"], (string?)doc["secondRaceUser"]!["id"] });

        // B names itself only after joining (the Teams tab asks for a name), plays on in a new run and wins a level;
        // A's game, relaunched, reads the group and its strip shows B ahead, by B's new name.
        playerB.username = "Bo";
        Played(hostB, playerB);
        b = Launch(hostB, keysB, out playerB);
        race = LoadedRace();
        race.AppendRaceStreak();
        PumpUntil(() => Wins(groupId, "secondRaceUser") == 1, 10000);
        Played(hostB, playerB);
        a = Launch(hostA, keysA, out playerA);
        Assert.Equal(groupId, playerA.raceEventGroupId);
        race = LoadedRace();
        Assert.Equal(new[] { "Bo 1/3", "Ada 0/3" }, Strip());

        // A wins twice; B's game, relaunched, shows A ahead.
        race.AppendRaceStreak();
        race.AppendRaceStreak();
        PumpUntil(() => Wins(groupId, "firstRaceUser") == 2, 10000);
        UIController.HidePage<LevelPlayPopup>();
        GameLoop.RunFrames(10);
        b = Launch(hostB, keysB, out playerB);
        race = LoadedRace();
        Assert.Equal(new[] { "Ada 2/3", "Bo 1/3" }, Strip());
    }

    private static bool Join(FirestoreManager manager, RaceEventController race)
    {
        bool? joined = null;
        manager.JoinRaceEventGroup(race, r => joined = r);
        PumpUntil(() => joined.HasValue, 10000);
        PumpUntil(() => race.GetRaceEventGroup() is not null, 10000);
        return joined!.Value;
    }

    private int Wins(string groupId, string slot) =>
        Store.ServerGet(FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME, groupId)?[slot]?["RaceStreaks"] is JArray wins ? wins.Count : 0;

    // The race as the game's start-up loads it: the group of the player's record, read from the server.
    private static RaceEventController LoadedRace()
    {
        var race = new RaceEventController();
        race.Initialize(null);
        race.OnServerUserInitialized();
        PumpUntil(() => race.GetRaceEventGroup() is not null, 10000);
        return race;
    }

    // The racers' names and scores on the level-play popup's race strip, top to bottom.
    private static string[] Strip()
    {
        UIController.ShowPage<LevelPlayPopup>();
        GameLoop.RunFrames(40);
        var strip = UIController.GetPage<LevelPlayPopup>()!.eventProgressLayout!;
        Assert.True(strip.goContentLayout!.activeSelf);
        return strip.layouts.Where(l => l.gameObject.activeSelf).Select(l => l.txtUsername?.text + " " + l.txtScore?.text).ToArray();
    }

    private List<string> FriendIds(string owner) =>
        Store.ServerGet(FirestoreManager.USER_FRIENDS_COLLECTION_NAME, owner)?["friendsIds"] is JArray ids ? ids.Select(t => (string)t!).ToList() : new List<string>();

    private static List<string?> Board(FirestoreManager manager)
    {
        List<LeaderboardItem>? rows = null;
        manager.GetFriendsListForLeaderboard((ok, r) => rows = ok ? r : new List<LeaderboardItem>());
        PumpUntil(() => rows is not null, 10000);
        return rows!.Select(r => r.user?.username).ToList();
    }

    public override void Dispose()
    {
        Config.ResetState();
        if (FirestoreManager.GetInstance() is { } m)
        {
            EngineObject.Destroy(m.gameObject);
            GameLoop.RunFrames(1);
        }
        UserServices.Reset();
        App.user = null;
        User.isServerUser = false;
        UiServices.Reset();
        PopupQueueOpeners.Clear();
        base.Dispose();
    }
}
