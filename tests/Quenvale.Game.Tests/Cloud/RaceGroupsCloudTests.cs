/*
 * Exercises race groups in a real store from two sides: signed-in clients write to a group and the
 * access rules accept or refuse, and RaceGroupsJob fills and advances groups. Racer and NewGroup
 * build the documents, and Write sends an update and waits for its result. The job gets its clock,
 * race config, settings and names through delegates, so a test changes _now or _race and then
 * calls RunJob to see the effect. The job tests run it once before moving the clock past
 * fillAfterSeconds, and read the outcome straight from the store.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>Race groups in the store: two real racers, the access rules between them, and the race job on a test clock.</summary>
public class RaceGroupsCloudTests : CloudFixture
{
    private DateTime _now = new(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Both lists are indexed by stage: stage 0 has five racers and is won with 3 wins, stage 1 has
    /// three racers and needs 4.
    /// </summary>
    private readonly RaceEventConfig _race = new() { groupMemberCount = new List<int> { 5, 3 }, maxStreakCounts = new List<int> { 3, 4 } };
    private readonly RaceJobConfig _settings = new() { fillAfterSeconds = 120, minWinSeconds = 600, maxWinSeconds = 900 };
    /// <summary>
    /// Six names for at most four simulated racers beside the creator, so names within a group can
    /// all differ.
    /// </summary>
    private readonly string[] _names = { "Mila", "Jonas", "Aria", "Deniz", "Lotte", "Ines" };
    private readonly CloudJobRunner _runner;

    private static string Groups => FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME;

    public RaceGroupsCloudTests()
    {
        // The lambdas are read again at each call. Passing _now by value would freeze the job's
        // time at construction.
        _runner = new CloudJobRunner(Store.CreateServerClient("jobs"), () => _now).Add(new RaceGroupsJob(() => _race, () => _settings, () => _names));
    }

    private void RunJob()
    {
        // Tick only starts the work, so the pump runs until the runner is idle; otherwise the
        // assertions could read a half-finished run.
        _runner.Tick();
        PumpUntil(() => !_runner.IsBusy);
    }

    /// <summary>
    /// Each score also fixes its time: Racer("pb", 1, 2) has wins 1 at 1001 and 2 at 1002. The same
    /// score thus gives an identical entry, which makes (1, 2, 3) a pure addition to (1, 2), while
    /// (5, 2, 3) rewrites the first win. Without scores RaceStreaks is an empty array.
    /// </summary>
    private static JObject Racer(string id, params int[] scores) => new()
    {
        ["id"] = id, ["username"] = id.ToUpperInvariant(), ["teamAvatar"] = 0,
        ["RaceStreaks"] = new JArray(scores.Select(s => (object)new JObject { ["raceScore"] = s, ["lastRaceScoreTime"] = 1_000 + s })),
    };

    /// <summary>
    /// Only the first slot is taken, in agreement with memberCount 1; the free slots are written as
    /// explicit nulls.
    /// </summary>
    private static JObject NewGroup(string id, string creator, int stage = 0) => new()
    {
        ["id"] = id, ["memberCount"] = 1, ["stage"] = stage, ["isFinished"] = false, ["firstRaceUser"] = Racer(creator),
        ["secondRaceUser"] = null, ["thirdRaceUser"] = null, ["fourthRaceUser"] = null, ["fifthRaceUser"] = null,
    };

    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    /// <summary>
    /// Returns a refusal as a result instead of failing, so callers can check the error code; wrap
    /// the call in Ok where the write has to succeed.
    /// </summary>
    private static CloudResult<Unit> Write(LocalCloudDatabase client, string group, params FieldUpdate[] updates)
    {
        CloudResult<Unit>? result = null;
        client.Update(Groups, group, updates, r => result = r);
        PumpUntil(() => result.HasValue);
        return result!.Value;
    }

    /// <summary>
    /// The text selects the write in the test's switch. A new case needs its own arm there, because
    /// unmatched text runs the last write, c's claim with wins.
    /// </summary>
    public static TheoryData<string, bool> RuleCases => new()
    {
        { "b adds a win to its own slot", true },
        { "b sets the group finished", true },
        { "b writes a's slot with its own id", false },
        { "b writes wins into a's racer", false },
        { "b lowers its own wins", false },
        { "b rewrites an earlier win", false },
        { "b claims a second slot", false },
        { "b marks itself simulated", false },
        { "b reopens a finished group", false },
        { "c raises memberCount without a slot", false },
        { "c claims the free third slot", true },
        { "c claims a free slot with wins already", false },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void A_racer_writes_only_its_own_entry_and_only_adds_wins(string write, bool allowed)
    {
        var a = SignedIn(Store.CreateClient("a"), "pa");
        var b = SignedIn(Store.CreateClient("b"), "pb");
        var c = SignedIn(Store.CreateClient("c"), "pc");
        Ok(Await<Unit>(d => a.Set(Groups, "g", NewGroup("g", "pa"), d)));
        // The claim comes first with no wins and the wins follow in a second write, since claiming
        // a slot with wins is itself refused. Each case then starts with pa at 0 wins, pb at 2,
        // memberCount 2 and three free slots.
        Ok(Write(b, "g", FieldUpdate.Set("secondRaceUser", Racer("pb")), FieldUpdate.Increment("memberCount", 1)));
        Ok(Write(b, "g", FieldUpdate.Set("secondRaceUser", Racer("pb", 1, 2))));
        // The one case that needs a finished group; the flag is put into the store directly, not
        // through a client's write.
        if (write == "b reopens a finished group") Store.ServerSet(Groups, "g", Store.ServerGet(Groups, "g")!.Also(g => g["isFinished"] = true));

        // Slot and count are judged apart: c may claim the third slot without touching
        // memberCount, but may not raise memberCount without a slot.
        var result = write switch
        {
            "b adds a win to its own slot" => Write(b, "g", FieldUpdate.Set("secondRaceUser", Racer("pb", 1, 2, 3))),
            "b sets the group finished" => Write(b, "g", FieldUpdate.Set("isFinished", true)),
            "b writes a's slot with its own id" => Write(b, "g", FieldUpdate.Set("firstRaceUser", Racer("pb", 1))),
            "b writes wins into a's racer" => Write(b, "g", FieldUpdate.Set("firstRaceUser", Racer("pa", 1, 2, 3, 4))),
            "b lowers its own wins" => Write(b, "g", FieldUpdate.Set("secondRaceUser", Racer("pb", 1))),
            "b rewrites an earlier win" => Write(b, "g", FieldUpdate.Set("secondRaceUser", Racer("pb", 5, 2, 3))),
            "b claims a second slot" => Write(b, "g", FieldUpdate.Set("thirdRaceUser", Racer("pb"))),
            "b marks itself simulated" => Write(b, "g", FieldUpdate.Set("secondRaceUser", Racer("pb", 1, 2).Also(r => r[SimulatedPlayersJob.SimulatedField] = true))),
            "b reopens a finished group" => Write(b, "g", FieldUpdate.Set("isFinished", false)),
            "c raises memberCount without a slot" => Write(c, "g", FieldUpdate.Increment("memberCount", 1)),
            "c claims the free third slot" => Write(c, "g", FieldUpdate.Set("thirdRaceUser", Racer("pc"))),
            _ => Write(c, "g", FieldUpdate.Set("thirdRaceUser", Racer("pc", 1, 2, 3))),
        };

        Assert.Equal(allowed, result.IsSuccess);
        if (!allowed)
        {
            // A refused write must also leave the document as it was: pa still without wins, pb
            // still with two.
            Assert.Equal(CloudErrorCode.PermissionDenied, result.Error!.Code);
            var stored = Store.ServerGet(Groups, "g")!;
            Assert.Empty((JArray)stored["firstRaceUser"]!["RaceStreaks"]!);
            Assert.Equal(2, ((JArray)stored["secondRaceUser"]!["RaceStreaks"]!).Count);
        }
    }

    [Fact]
    public void A_new_group_holds_its_creator_alone_without_wins()
    {
        var a = SignedIn(Store.CreateClient("a"), "pa");
        // Each refused group breaks one rule: a second racer, a creator other than the writer, a
        // count of 5 with one racer. The last group breaks none and is accepted, so the refusals
        // don't come from the document's general shape.
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => a.Set(Groups, "g1", NewGroup("g1", "pa").Also(g => g["secondRaceUser"] = Racer("pb")), d)).Error!.Code);
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => a.Set(Groups, "g2", NewGroup("g2", "pb"), d)).Error!.Code);
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => a.Set(Groups, "g3", NewGroup("g3", "pa").Also(g => g["memberCount"] = 5), d)).Error!.Code);
        Ok(Await<Unit>(d => a.Set(Groups, "g4", NewGroup("g4", "pa"), d)));
    }

    [Fact]
    public void The_job_fills_a_short_group_with_simulated_racers_who_win_at_their_pace_and_close_it()
    {
        var a = SignedIn(Store.CreateClient("a"), "pa");
        var b = SignedIn(Store.CreateClient("b"), "pb");
        Ok(Await<Unit>(d => a.Set(Groups, "g", NewGroup("g", "pa"), d)));

        RunJob();
        _now = _now.AddSeconds(60);
        RunJob();
        var waiting = Store.ServerGet(Groups, "g")!;
        // A free slot may be absent or hold a JSON null, and both count as empty.
        Assert.True(waiting["secondRaceUser"] is null or { Type: JTokenType.Null }, "a group waits for real racers first");

        // A real racer who claims a slot meanwhile keeps it; the simulated ones take the slots after it.
        Ok(Write(b, "g", FieldUpdate.Set("secondRaceUser", Racer("pb")), FieldUpdate.Increment("memberCount", 1)));
        // Now 180 seconds after the first run, past the 120 of fillAfterSeconds.
        _now = _now.AddSeconds(_settings.fillAfterSeconds);
        RunJob();
        var full = Store.ServerGet(Groups, "g")!;
        Assert.Equal("pb", (string?)full["secondRaceUser"]!["id"]);
        // Slots three to five, as pa and pb hold the first two; with three simulated racers
        // memberCount comes to 5.
        var sims = RaceGroupsJob.Slots.Skip(2).Select(s => (JObject)full[s]!).ToList();
        Assert.All(sims, s => Assert.True((bool)s[SimulatedPlayersJob.SimulatedField]!));
        Assert.Equal(3, sims.Select(s => (string?)s["username"]).Distinct().Count());
        Assert.All(sims, s => Assert.Contains((string)s["username"]!, _names));
        Assert.Equal(5, (int)full["memberCount"]!);
        Assert.False((bool)full["isFinished"]!);

        // The real racer's win lands between runs and stays.
        Ok(Write(b, "g", FieldUpdate.Set("secondRaceUser", Racer("pb", 1))));
        // Only the shortest time for a single win has passed and stage 0 needs three, so the group
        // must still be open, with pb's own win untouched by the job.
        _now = _now.AddSeconds(_settings.minWinSeconds);
        RunJob();
        var running = Store.ServerGet(Groups, "g")!;
        Assert.Single((JArray)running["secondRaceUser"]!["RaceStreaks"]!);
        Assert.False((bool)running["isFinished"]!);

        // Three hours are 10,800 seconds, while three wins at the slowest pace of 900 take 2,700,
        // so one late run must catch up and find a winner.
        _now = _now.AddHours(3);
        RunJob();
        var done = Store.ServerGet(Groups, "g")!;
        Assert.True((bool)done["isFinished"]!);
        var counts = RaceGroupsJob.Slots.Skip(2).Select(s => ((JArray)done[s]!["RaceStreaks"]!).Count).ToList();
        Assert.All(counts, c => Assert.InRange(c, 0, 3));
        Assert.Contains(3, counts);
        // Index 2 is a racer's third win; the earliest of those marks the moment the stage was
        // won.
        var winner = RaceGroupsJob.Slots.Skip(2).Select(s => (JArray)done[s]!["RaceStreaks"]!).Where(w => w.Count == 3)
            .Min(w => (long)w[2]["lastRaceScoreTime"]!);
        // Nobody books a win after the stage was won.
        Assert.All(RaceGroupsJob.Slots.Skip(2).SelectMany(s => (JArray)done[s]!["RaceStreaks"]!), e => Assert.True((long)e["lastRaceScoreTime"]! <= winner));

        // A closed group is left alone.
        _now = _now.AddHours(3);
        RunJob();
        Assert.True(JToken.DeepEquals(done, Store.ServerGet(Groups, "g")));
    }

    [Theory]
    [InlineData(1, 3, 3)]
    [InlineData(0, 8, 5)]
    public void The_job_fills_up_to_the_stages_group_size_and_never_past_five_slots(int stage, int configured, int racers)
    {
        // Replaces the list after the job was built, which works because the job reads _race
        // through its delegate. With stage 1 and size 3 the group ends at 3 racers; with stage 0
        // and size 8 it stops at 5, the number of slots.
        _race.groupMemberCount = stage == 0 ? new List<int> { configured, 3 } : new List<int> { 5, configured };
        Store.ServerSet(Groups, "g", NewGroup("g", "pa", stage));
        RunJob();
        _now = _now.AddSeconds(_settings.fillAfterSeconds);
        RunJob();
        var group = Store.ServerGet(Groups, "g")!;
        // A null slot is not a JObject, so only taken slots are counted, and memberCount must
        // agree with them.
        Assert.Equal(racers, RaceGroupsJob.Slots.Count(s => group[s] is JObject));
        Assert.Equal(racers, (int)group["memberCount"]!);
    }
}

internal static class JObjectTestExtensions
{
    /// <summary>
    /// Changes the given object itself and returns it, not a copy, so an edit can sit inside an
    /// expression.
    /// </summary>
    public static JObject Also(this JObject o, Action<JObject> change)
    {
        change(o);
        return o;
    }
}
