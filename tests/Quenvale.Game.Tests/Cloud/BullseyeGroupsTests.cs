/*
 * Checks the store's write rules for groups and players, and the server job that fills a group and
 * closes it. Client writes go through signed-in databases and can be refused, while the Server
 * calls on the store set up and read documents directly. The job runs on _now, which a test moves
 * forward by hand before calling RunJob. Group and Player build the documents both kinds of test
 * start from, tied together by the player's bullseyeGroupId.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>Bullseye groups in the store: what clients may write, and the job that fills and closes them on a test clock.</summary>
public class BullseyeGroupsTests : CloudFixture
{
    private static readonly DateTime Start = new(2026, 12, 27, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The runner reads this field at each tick, so a change takes effect with the next RunJob.
    /// </summary>
    private DateTime _now = Start.AddHours(1);
    /// <summary>
    /// A window lasts 72 hours from Start, and a full group has 5 members.
    /// </summary>
    private readonly BullseyeConfig _section = new() { controlType = ControlType.Period, pDuration = 72, groupMemberCount = 5 };
    private readonly CloudJobRunner _runner;

    // A simulated member joins a short group once a minute, from the job's first look on.
    private static readonly GroupJobConfig Pace = new() { fillAfterSeconds = 0, joinEverySeconds = 60 };

    private static string Groups => FirestoreManager.BULLSEYE_GROUPS_COLLECTION_NAME;
    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;
    /// <summary>
    /// Start in Unix seconds, the form in which a group stores the window it belongs to.
    /// </summary>
    private static long Period => new DateTimeOffset(Start).ToUnixTimeSeconds();

    /// <summary>
    /// The runner is built here because its lambdas read instance fields, which a field initialiser
    /// may not do.
    /// </summary>
    public BullseyeGroupsTests()
    {
        _runner = new CloudJobRunner(Store.CreateServerClient("jobs"), () => _now)
            .Add(new RankGroupsJob(RankGroupFamily.Bullseye, () => _section, () => Pace, () => new[] { "Mila", "Jonas", "Aria" }));
    }

    /// <summary>
    /// Tick only starts the work; pumping until the runner is idle means the job's writes are done
    /// before anything is asserted.
    /// </summary>
    private void RunJob()
    {
        _runner.Tick();
        PumpUntil(() => !_runner.IsBusy);
    }

    /// <summary>
    /// The members argument sets the count alone; memberIds holds just "pa" whatever the count is.
    /// </summary>
    private static JObject Group(string id, int members = 1) =>
        new() { ["id"] = id, ["memberCount"] = members, ["memberIds"] = new JArray("pa"), ["period"] = Period, ["isFinished"] = false, ["history"] = null };

    private static JObject Player(string id, string group, int score) =>
        new() { ["id"] = id, ["username"] = id, ["bullseyeGroupId"] = group, ["bullseyeScore"] = score };

    private static CloudResult<Unit> Write(LocalCloudDatabase client, string collection, string id, JObject data) =>
        Await<Unit>(done => client.Set(collection, id, data, done));

    /// <summary>
    /// Membership is read from the users that point at the group, so it can be compared with the
    /// group's own memberCount.
    /// </summary>
    private List<JObject> MembersOf(string group) =>
        Store.ServerQuery(new CloudQuery(Users).WhereEqualTo("bullseyeGroupId", group)).Select(d => d.Data).ToList();

    [Fact]
    public void Each_client_writes_only_its_own_entry_and_its_score_only_grows()
    {
        var a = SignedIn(Store.CreateClient("a"), "pa");
        var b = SignedIn(Store.CreateClient("b"), "pb");
        Assert.True(Write(a, Groups, "g1", Group("g1")).IsSuccess);
        Assert.True(Write(a, Users, "pa", Player("pa", "g1", 3)).IsSuccess);
        // The count and the member list change in one update, as the join rule needs both
        // together.
        var joinWrite = new[] { FieldUpdate.Increment("memberCount", 1), FieldUpdate.ArrayUnion("memberIds", "pb") };
        var join = Await<Unit>(done => b.Update(Groups, "g1", joinWrite, done));
        Assert.True(join.IsSuccess, join.ToString());
        Assert.True(Write(b, Users, "pb", Player("pb", "g1", 1)).IsSuccess);

        // Each entry breaks one rule and its text names that rule when the assertion fails. For
        // example, pa holds 3 points, so writing 2 in the same group is refused, and g3 would
        // start with 5 of 5 places taken.
        var refused = new (string What, LocalCloudDatabase Client, string Collection, string Id, JObject Data)[]
        {
            ("another player's score", b, Users, "pa", Player("pa", "g1", 99)),
            ("own score lowered in the same group", a, Users, "pa", Player("pa", "g1", 2)),
            ("a client closing the group", b, Groups, "g1", new JObject(Group("g1", 2)) { ["isFinished"] = true }),
            ("a client writing the standings", a, Groups, "g1", new JObject(Group("g1", 2)) { ["history"] = new JArray() }),
            ("a new group made finished", a, Groups, "g2", new JObject(Group("g2")) { ["isFinished"] = true }),
            ("a new group made full", a, Groups, "g3", Group("g3", 5)),
        };
        foreach (var (what, client, collection, id, data) in refused)
            Assert.False(Write(client, collection, id, data).IsSuccess, what);
        // pb is already listed, so the union adds nothing while the count would still go up to 3.
        Assert.False(Await<Unit>(done => b.Update(Groups, "g1", joinWrite, done)).IsSuccess, "joining twice");
        Assert.False(Write(a, Users, "pa", Player("pa", "g9", 1)).IsSuccess, "leaving a running group for another");

        // The refused writes must have left no trace: the score is still 3 and the count still 2.
        Assert.Equal(3, (int)Store.ServerGet(Users, "pa")!["bullseyeScore"]!);
        Assert.Equal(2, (int)Store.ServerGet(Groups, "g1")!["memberCount"]!);
        Assert.True(Write(a, Users, "pa", Player("pa", "g1", 7)).IsSuccess);
        // Once the group is closed, a new group starts the score again.
        Store.ServerSet(Groups, "g1", new JObject(Group("g1", 2)) { ["isFinished"] = true });
        // The same move to g9 was refused above; it passes now because g1 is finished, even though
        // the score falls from 7 to 1.
        Assert.True(Write(a, Users, "pa", Player("pa", "g9", 1)).IsSuccess);
    }

    [Fact]
    public void The_job_fills_a_short_group_with_rising_members_and_closes_it_at_the_window_end()
    {
        Store.ServerSet(Groups, "g1", Group("g1"));
        Store.ServerSet(Users, "pa", Player("pa", "g1", 4));

        // Four members are missing and one may join each minute, so eight runs leave some to spare
        // and also show that filling stops at five.
        for (var i = 0; i < 8; i++)
        {
            RunJob();
            _now = _now.AddMinutes(1);
        }
        var members = MembersOf("g1");
        Assert.Equal(5, members.Count);
        Assert.Equal(5, (int)Store.ServerGet(Groups, "g1")!["memberCount"]!);
        // The real player's document has no such field; the nullable cast gives null for it, so it
        // is left out.
        var sims = members.Where(m => (bool?)m[RankGroupFamily.Bullseye.SimulatedField] == true).ToList();
        Assert.Equal(4, sims.Count);
        // Four simulated members share three names, so a name may repeat and members are told
        // apart by id.
        Assert.All(sims, s => Assert.Contains((string)s["username"]!, new[] { "Mila", "Jonas", "Aria" }));
        // Scores are kept by id so that each member can be compared with itself at hour 60.
        var early = sims.ToDictionary(s => (string)s["id"]!, s => (int)s["bullseyeScore"]!);

        // Twelve hours before the end: scores must have risen in total and dropped for no one,
        // with the group still open.
        _now = Start.AddHours(60);
        RunJob();
        var later = MembersOf("g1").Where(m => (bool?)m[RankGroupFamily.Bullseye.SimulatedField] == true).ToList();
        Assert.Equal(4, later.Count);
        Assert.All(later, s => Assert.True((int)s["bullseyeScore"]! >= early[(string)s["id"]!]));
        Assert.True(later.Sum(s => (int)s["bullseyeScore"]!) > early.Values.Sum());
        Assert.False((bool)Store.ServerGet(Groups, "g1")!["isFinished"]!);

        // Exactly 72 hours after Start already counts as the end of the window.
        _now = Start.AddHours(72);
        RunJob();
        var closed = Store.ServerGet(Groups, "g1")!;
        Assert.True((bool)closed["isFinished"]!);
        var history = ((JArray)closed["history"]!).Select(m => (int)m["bullseyeScore"]!).ToList();
        Assert.Equal(5, history.Count);
        // The standings are stored from the highest score to the lowest, with the real player
        // among the simulated ones.
        Assert.Equal(history.OrderByDescending(s => s), history);
        Assert.Contains(((JArray)closed["history"]!), m => (string?)m["id"] == "pa");

        // A closed group is left alone.
        _now = _now.AddDays(1);
        RunJob();
        Assert.Equal(5, MembersOf("g1").Count);
    }

    /// <summary>
    /// Sizes outside the range move to the nearest bound, 20 to 5 and 0 to 1, while 3 is kept.
    /// </summary>
    [Theory]
    [InlineData(20, 5)]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void A_configured_size_is_kept_within_one_to_five(int configured, int size) =>
        Assert.Equal(size, RankGroupsJob.GroupSize(new BullseyeConfig { groupMemberCount = configured }));
}
