/*
 * Tests disco group documents at three levels: raw writes by signed-in store clients, joins and
 * scores sent through FirestoreManager, and the server job that adds dancers and closes groups.
 * Documents are built with Member and Group, seeded with Store.ServerSet and read back with
 * Store.ServerGet. Join goes through Player, which destroys the previous manager, makes one for
 * the named player and waits until it is bound, so a manager must not be used after the next
 * Player call. The constructor installs the shared Config, and Dispose destroys the managers
 * before it clears App.user.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>Disco groups in the store: what each client may write, joins through the gateway, and the job that fills and closes groups.</summary>
public class DiscoGroupsTests : CloudFixture
{
    private static string Groups => FirestoreManager.DISCO_GROUPS_COLLECTION_NAME;
    /// <summary>
    /// Kept in a field because a test changes groupMemberCount after the constructor has installed
    /// this object, and the manager then has to see the new value.
    /// </summary>
    private readonly Config _config = new() { Disco = new DiscoConfig { groupMemberCount = 5 } };
    private readonly List<FirestoreManager> _managers = new();

    public DiscoGroupsTests()
    {
        UserServices.Reset();
        Config.SetRemoteForTests(_config);
    }

    /// <summary>
    /// Read afresh on each use, so two reads in one test can differ; assertions on times need some
    /// slack.
    /// </summary>
    private long Now => DateUtils.GetEpocNowTimeInSeconds();

    private static JObject Member(string id, int score = 0) =>
        new() { ["id"] = id, ["username"] = id.ToUpperInvariant(), ["teamAvatar"] = 0, ["teamName"] = "", ["discoScore"] = score };

    /// <summary>
    /// memberCount follows from the rows passed in, so the document starts consistent, and a test
    /// that wants a mismatch changes it afterwards. The cast to object makes each row its own
    /// element of the array.
    /// </summary>
    private JObject Group(string id, params JObject[] members) =>
        new() { ["id"] = id, ["memberCount"] = members.Length, ["endTime"] = Now + 3000, ["users"] = new JArray(members.Cast<object>().ToArray()) };

    /// <summary>
    /// A refused write comes back as a result with IsSuccess false, so refusals are checked without
    /// catching exceptions.
    /// </summary>
    private static CloudResult<Unit> Write(LocalCloudDatabase client, string id, JObject data) => Await<Unit>(done => client.Set(Groups, id, data, done));

    [Fact]
    public void Each_client_writes_only_its_own_entry_of_a_group()
    {
        var a = SignedIn(Store.CreateClient("a"), "pa");
        var b = SignedIn(Store.CreateClient("b"), "pb");
        Assert.True(Write(a, "g", Group("g", Member("pa"))).IsSuccess);
        var joined = Group("g", Member("pa"), Member("pb"));
        Assert.True(Write(b, "g", joined).IsSuccess, "b joins at 0 with memberCount + 1");
        Assert.True(Write(a, "g", Group("g", Member("pa", 12), Member("pb"))).IsSuccess, "a raises its own score");

        // Each call rebuilds the state accepted last (pa at 12, pb at 0) and applies one change,
        // so a refusal can be put down to that change.
        JObject With(Action<JObject> change)
        {
            var doc = Group("g", Member("pa", 12), Member("pb"));
            change(doc);
            return doc;
        }
        var refused = new (string What, LocalCloudDatabase Client, string Id, JObject Data)[]
        {
            ("b raises a's score", b, "g", With(d => d["users"]![0]!["discoScore"] = 99)),
            ("b takes a out of the group", b, "g", With(d => ((JArray)d["users"]!).RemoveAt(0))),
            ("a lowers its own score", a, "g", With(d => d["users"]![0]!["discoScore"] = 3)),
            ("b closes the group", b, "g", With(d => d["isFinished"] = true)),
            ("b moves the group's end", b, "g", With(d => d["endTime"] = Now + 99_999)),
            ("b raises memberCount without joining", b, "g", With(d => d["memberCount"] = 3)),
            ("a new group naming two members", a, "g2", Group("g2", Member("pa"), Member("pb"))),
            ("a new group naming someone else", a, "g3", Group("g3", Member("pb"))),
            ("a new group starting with points", a, "g4", Group("g4", Member("pa", 40))),
        };
        foreach (var (what, client, id, data) in refused)
            Assert.False(Write(client, id, data).IsSuccess, what);

        // The refused writes must leave no trace: the stored scores are still 12 and 0, and the
        // count is still 2.
        var doc = Store.ServerGet(Groups, "g")!;
        Assert.Equal(new[] { 12, 0 }, ((JArray)doc["users"]!).Select(u => (int)u["discoScore"]!).ToArray());
        Assert.Equal(2, (int)doc["memberCount"]!);
    }

    [Fact]
    public void A_joiner_cannot_take_a_sixth_place()
    {
        var f = SignedIn(Store.CreateClient("f"), "pf");
        Store.ServerSet(Groups, "g", Group("g", Member("p1"), Member("p2"), Member("p3"), Member("p4"), Member("p5")));
        // Apart from its size this has the shape of an accepted join: the earlier rows unchanged,
        // the writer's own row at 0 and memberCount raised by one, here from 5 to 6.
        Assert.False(Write(f, "g", Group("g", Member("p1"), Member("p2"), Member("p3"), Member("p4"), Member("p5"), Member("pf"))).IsSuccess);
    }

    /// <summary>
    /// Stands for a new run of the game by one player. The frame after Destroy lets the old manager
    /// go before the next is created, and the new User carries no discoGroupId, so a repeated call
    /// for the same id starts without its group.
    /// </summary>
    private (FirestoreManager Manager, TestCloudHost Host) Player(string id)
    {
        foreach (var old in _managers) EngineObject.Destroy(old.gameObject);
        _managers.Clear();
        GameLoop.RunFrames(1);
        var user = new User { id = id, username = id.ToUpperInvariant(), level = 40 };
        App.user = user;
        var host = new TestCloudHost { Current = user };
        var manager = FirestoreManager.Create(Store.CreateClient(id, new MemoryCloudKeyChain("device-" + id)), host);
        _managers.Add(manager);
        var bound = false;
        manager.BindPlayer(id, () => bound = true);
        PumpUntil(() => bound);
        return (manager, host);
    }

    /// <summary>
    /// Returns the group id that the join left on the host's current user. The nullable flag tells
    /// "no answer yet" from a refused join, which fails the assertion.
    /// </summary>
    private string Join(string id)
    {
        var p = Player(id);
        bool? ok = null;
        p.Manager.JoinOrCreateDiscoGroup(r => ok = r);
        PumpUntil(() => ok.HasValue, dt: 0.1f);
        Assert.True(ok);
        return p.Host.Current!.discoGroupId!;
    }

    [Fact]
    public void Players_fill_a_group_of_five_and_the_sixth_opens_a_new_one()
    {
        // The setting asks for 9, yet five joins must fill the group: the manager caps the size at
        // 5 and logs that it did.
        _config.Disco!.groupMemberCount = 9;
        var first = Join("p1");
        foreach (var id in new[] { "p2", "p3", "p4", "p5" }) Assert.Equal(first, Join(id));
        var doc = Store.ServerGet(Groups, first)!;
        Assert.Equal(new[] { "p1", "p2", "p3", "p4", "p5" }, ((JArray)doc["users"]!).Select(u => (string)u["id"]!).ToArray());
        Assert.Equal(5, (int)doc["memberCount"]!);
        Assert.Contains(LogSink.Errors.Concat(LogSink.Infos), l => l.Contains("Disco group size 9 is above 5"));

        var sixth = Join("p6");
        Assert.NotEqual(first, sixth);
        var created = Store.ServerGet(Groups, sixth)!;
        Assert.Equal("p6", (string)((JArray)created["users"]!).Single()["id"]!);
        // The end is set 3600 seconds after creation and Now is read later, so up to two seconds
        // may pass in between.
        Assert.InRange((long)created["endTime"]!, Now + 3598, Now + 3600);
    }

    [Fact]
    public void A_player_already_listed_rejoins_its_group_without_a_second_entry()
    {
        var first = Join("p1");
        Join("p2");
        // A new run of p1 that lost its group id finds the group that lists it.
        Assert.Equal(first, Join("p1"));
        var doc = Store.ServerGet(Groups, first)!;
        Assert.Equal(new[] { "p1", "p2" }, ((JArray)doc["users"]!).Select(u => (string)u["id"]!).ToArray());
        Assert.Equal(2, (int)doc["memberCount"]!);
    }

    [Fact]
    public void A_group_near_its_end_is_not_offered()
    {
        // Both groups have one member and free places, so only the time left decides: 899 seconds
        // is passed over and 900 is offered.
        var g = Group("late", Member("p1"));
        g["endTime"] = Now + 899;
        Store.ServerSet(Groups, "late", g);
        var offered = Group("ok", Member("p2"));
        offered["endTime"] = Now + 900;
        Store.ServerSet(Groups, "ok", offered);
        Assert.Equal("ok", Join("p3"));
    }

    [Fact]
    public void A_score_for_a_group_without_the_player_adds_the_player_with_that_score()
    {
        Store.ServerSet(Groups, "g", Group("g", Member("other", 7)));
        var p = Player("pa");
        p.Host.Current!.discoGroupId = "g";
        p.Manager.AppendDiscoScore("g", 25);
        PumpUntil(() => ((JArray)Store.ServerGet(Groups, "g")!["users"]!).Count == 2, dt: 0.1f);
        // ToDictionary throws on a repeated key, so a second row for the same player would fail
        // here too.
        var rows = ((JArray)Store.ServerGet(Groups, "g")!["users"]!).ToDictionary(u => (string)u["id"]!, u => (int)u["discoScore"]!);
        Assert.Equal(new Dictionary<string, int> { ["other"] = 7, ["pa"] = 25 }, rows);
    }

    [Fact]
    public void The_job_fills_a_short_group_with_rising_dancers_keeps_real_scores_and_closes_it_at_its_end()
    {
        var start = new DateTime(2026, 12, 27, 20, 0, 0, DateTimeKind.Utc);
        var now = start;
        var settings = new DiscoJobConfig { fillAfterSeconds = 60, minWinSeconds = 100, maxWinSeconds = 200 };
        var runner = new CloudJobRunner(Store.CreateServerClient("jobs"), () => now)
            .Add(new DiscoGroupsJob(() => new DiscoConfig { groupMemberCount = 4 }, () => settings, () => new[] { "Mila", "Jonas", "Aria", "Noor" }));
        // Tick only starts the work; the store must not be read before the runner is idle again.
        void Run()
        {
            runner.Tick();
            PumpUntil(() => !runner.IsBusy);
        }
        // The Utc kind of start gives the offset zero, so this end lies exactly one hour after the
        // job's clock, whatever the machine's time zone.
        var end = new DateTimeOffset(start).ToUnixTimeSeconds() + 3600;
        Store.ServerSet(Groups, "g", new JObject { ["id"] = "g", ["memberCount"] = 1, ["endTime"] = end, ["users"] = new JArray(Member("pa", 5)) });
        JArray Users() => (JArray)Store.ServerGet(Groups, "g")!["users"]!;

        Run();
        Assert.Single(Users());
        now = start.AddSeconds(130);
        Run();
        // With fillAfterSeconds at 60, 130 seconds hold two full intervals: one player plus two
        // dancers makes 3. By 30 minutes the group size of 4 is the limit.
        Assert.Equal(3, Users().Count);
        Assert.Equal(3, (int)Store.ServerGet(Groups, "g")!["memberCount"]!);

        // The player's score written meanwhile stays as the player wrote it.
        var withScore = (JObject)Store.ServerGet(Groups, "g")!.DeepClone();
        withScore["users"]![0]!["discoScore"] = 45;
        Store.ServerSet(Groups, "g", withScore);
        now = start.AddMinutes(30);
        Run();
        var half = Users().Skip(1).Select(u => (int)u["discoScore"]!).ToArray();
        Assert.Equal(4, Users().Count);
        Assert.Equal(45, (int)Users()[0]["discoScore"]!);
        Assert.All(half, s => Assert.InRange(s, 1, 5000));
        Assert.Equal(4, Users().Select(u => (string)u["username"]!).Distinct().Count());

        now = start.AddMinutes(59);
        Run();
        var late = Users().Skip(1).Select(u => (int)u["discoScore"]!).ToArray();
        // Zip pairs the rows by position, so this also relies on the job keeping their order. No
        // dancer may drop below its score at half time.
        Assert.All(late.Zip(half), p => Assert.True(p.First >= p.Second));
        Assert.False(Store.ServerGet(Groups, "g")!["isFinished"]?.Value<bool>() ?? false);

        now = start.AddHours(2);
        Run();
        Assert.True((bool)Store.ServerGet(Groups, "g")!["isFinished"]!);
        var final = Users().Select(u => (int)u["discoScore"]!).ToArray();
        now = start.AddHours(3);
        // One more run after closing must leave the scores as they were.
        Run();
        Assert.Equal(final, Users().Select(u => (int)u["discoScore"]!).ToArray());
    }

    [Fact]
    public void The_job_never_makes_a_group_larger_than_five()
    {
        var settings = new DiscoJobConfig { fillAfterSeconds = 1 };
        var snap = new DocumentSnapshot(Groups, "g", new JObject { ["id"] = "g", ["memberCount"] = 1, ["endTime"] = 10_000, ["users"] = new JArray(Member("pa")) });
        // Plan is called directly and only returns updates, so no runner or store is needed. One
        // member and seven names could make 8 rows, and the 50 allows them, so the 5 can only come
        // from the cap.
        var plan = DiscoGroupsJob.Plan(snap, 50, settings, new[] { "A", "B", "C", "D", "E", "F", "G" }, 9_000);
        var users = (JArray)plan.Updates!.Single(u => u.Path == "users").Value;
        Assert.Equal(5, users.Count);
    }

    public override void Dispose()
    {
        // The managers go first, while App.user and UserServices are still set; the base class
        // comes last because the frame is run before it disposes.
        foreach (var m in _managers) EngineObject.Destroy(m.gameObject);
        GameLoop.RunFrames(1);
        App.user = null;
        UserServices.Reset();
        base.Dispose();
    }
}
