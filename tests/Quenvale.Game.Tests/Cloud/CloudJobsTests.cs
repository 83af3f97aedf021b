/*
 * Runs the cloud's background jobs against a temporary store and checks the documents they leave.
 * The constructor puts three jobs on one runner whose clock is _now; a test seeds documents, moves
 * _now and calls RunJobs, which ticks once and waits until the runner is idle. The store has a
 * separate clock, Store.Clock, so moving one does not move the other. The last test uses the
 * game's own start of the jobs instead, to show that they need no frames and stop when the game
 * loop is reset.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>The cloud's own jobs on a clock of the test's: a month passes in one tick.</summary>
public class CloudJobsTests : CloudFixture
{
    /// <summary>
    /// The runner reads this through a lambda, so a new value counts from the next tick. Starting
    /// in the middle of March leaves room to move ten days without leaving the month.
    /// </summary>
    private DateTime _now = new(2025, 3, 15, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The jobs and the asserts share this object, so the expected counts and score range follow
    /// the configured defaults.
    /// </summary>
    private readonly SimulatedPlayersConfig _settings = new();
    private readonly CloudJobRunner _runner;

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;
    private static string Teams => FirestoreManager.TEAM_COLLECTION_NAME;
    private static string Invites => FirestoreManager.INVITED_USERS_COLLECTION_NAME;

    /// <summary>
    /// The 20 given to InviteRewardJob is the level the invite test raises its player to; change
    /// both together.
    /// </summary>
    public CloudJobsTests()
    {
        string[] names = { "Mila", "Jonas", "Aria" };
        _runner = new CloudJobRunner(Store.CreateServerClient("jobs"), () => _now)
            .Add(new SimulatedPlayersJob(() => _settings, () => names))
            .Add(new MonthlyWinnersJob(() => _settings, () => names))
            .Add(new InviteRewardJob(() => 20));
    }

    /// <summary>
    /// Tick only starts the work. Reading the store before the runner is idle could show a
    /// half-finished run, and PumpUntil throws if it never becomes idle.
    /// </summary>
    private void RunJobs()
    {
        _runner.Tick();
        PumpUntil(() => !_runner.IsBusy);
    }

    private List<JObject> Docs(string collection) => Store.ServerQuery(new CloudQuery(collection)).Select(d => d.Data).ToList();

    [Fact]
    public void Simulated_players_fill_the_world_and_every_country_a_player_plays_from()
    {
        // This one real player is why BR is added to the countries checked below.
        Store.ServerSet(Users, "real", new JObject { ["id"] = "real", ["country"] = "BR", ["score"] = 3 });
        RunJobs();

        // The cast to bool? gives null for a document without the field, so the real player is
        // left out of the count.
        var sims = Docs(Users).Where(d => (bool?)d[SimulatedPlayersJob.SimulatedField] == true).ToList();
        Assert.True(sims.Count >= _settings.worldCount);
        foreach (var country in _settings.countries!.Append("BR"))
            Assert.True(sims.Count(s => (string?)s["country"] == country) >= _settings.perCountry, country);
        Assert.All(sims, s =>
        {
            Assert.True(Guid.TryParse((string?)s["id"], out _));
            Assert.InRange((int)s["score"]!, 0, _settings.maxMonthScore);
            Assert.False(string.IsNullOrEmpty((string?)s["username"]));
        });

        // A second run adds nobody and the scores grow with the month.
        var before = sims.Sum(s => (int)s["score"]!);
        // 25 March is still in the same month, so scores should grow here; crossing into April
        // would reset them.
        _now = _now.AddDays(10);
        RunJobs();
        var again = Docs(Users).Where(d => (bool?)d[SimulatedPlayersJob.SimulatedField] == true).ToList();
        Assert.Equal(sims.Count, again.Count);
        Assert.True(again.Sum(s => (int)s["score"]!) > before);
    }

    [Fact]
    public void The_month_end_writes_the_winners_and_resets_the_scores()
    {
        RunJobs();
        // A store without winners gets three past months.
        Assert.Equal(new[] { "2024-12", "2025-01", "2025-02" }, Store.ServerQuery(new CloudQuery(FirestoreManager.MASTER_USERS_COLLECTION_NAME)).Select(d => d.Id).OrderBy(i => i));

        Store.ServerSet(Users, "champ", new JObject { ["id"] = "champ", ["username"] = "Champ", ["country"] = "DE", ["score"] = 99_999 });
        Store.ServerSet(Teams, "owls", new JObject { ["id"] = "owls", ["name"] = "Owls", ["isDeleted"] = false, ["score"] = 500, ["memberCount"] = 4 });
        // Its 900 beats the 500 of the other team, so its absence from the winners can only come
        // from isDeleted and not from its rank.
        Store.ServerSet(Teams, "gone", new JObject { ["id"] = "gone", ["name"] = "Gone", ["isDeleted"] = true, ["score"] = 900 });

        // Five seconds into April, the month to close is the one before, so the winners are stored
        // under 2025-03.
        _now = new DateTime(2025, 4, 1, 0, 0, 5, DateTimeKind.Utc);
        RunJobs();

        var users = Store.ServerGet(FirestoreManager.MASTER_USERS_COLLECTION_NAME, "2025-03")!;
        Assert.Equal((3, 2025), ((int)users["month"]!, (int)users["year"]!));
        var winners = ((JArray)users["users"]!).Select(u => (int)u["score"]!).ToList();
        Assert.Equal("champ", (string?)users["users"]![0]!["id"]);
        // Comparing the list with its own sorted copy checks the stored order without knowing the
        // simulated players' scores.
        Assert.Equal(winners.OrderByDescending(s => s), winners);
        var teams = Store.ServerGet(FirestoreManager.MASTER_TEAMS_COLLECTION_NAME, "2025-03")!;
        Assert.Equal(new[] { "owls" }, ((JArray)teams["teams"]!).Select(t => (string?)t["id"]));

        Assert.Equal(0, (int)Store.ServerGet(Users, "champ")!["score"]!);
        Assert.Equal(0, (int)Store.ServerGet(Teams, "owls")!["score"]!);

        // The same month again closes nothing twice.
        RunJobs();
        // The three past months written by the first run plus 2025-03.
        Assert.Equal(4, Store.Count(FirestoreManager.MASTER_USERS_COLLECTION_NAME));
    }

    [Fact]
    public void An_invite_becomes_claimable_only_when_the_store_holds_the_invitee_at_the_level()
    {
        var invitee = SignedIn(Store.CreateClient("invitee"), "inv");
        Assert.True(Await<Unit>(d => invitee.Set(Users, "inv", JObject.Parse("{\"id\":\"inv\",\"level\":5}"), d)).IsSuccess);
        JObject Reference(bool claim) => new() { ["referenceUserId"] = "host", ["invitedUserId"] = "inv", ["canClaimReward"] = claim, ["isDeleted"] = false };

        // The invitee's own word is not enough.
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => invitee.Set(Invites, "inv", Reference(true), d)).Error?.Code);
        Assert.True(Await<Unit>(d => invitee.Set(Invites, "inv", Reference(false), d)).IsSuccess);
        // Setting the whole document and updating one field are separate ways to write the flag,
        // and both must be refused.
        Assert.Equal(CloudErrorCode.PermissionDenied,
            Await<Unit>(d => invitee.Update(Invites, "inv", new[] { FieldUpdate.Set("canClaimReward", true) }, d)).Error?.Code);

        RunJobs();
        // The invitee is stored at level 5, below the 20 required, so the job must leave the flag
        // alone.
        Assert.False((bool)Store.ServerGet(Invites, "inv")!["canClaimReward"]!);

        // Fifteen levels won take their time.
        Store.Clock = () => DateTime.UtcNow.AddMinutes(5);
        Assert.True(Await<Unit>(d => invitee.Update(Users, "inv", new[] { FieldUpdate.Set("level", 20) }, d)).IsSuccess);
        // Moves the runner's clock; the change to Store.Clock above only affected how the store
        // judges the level write.
        _now = _now.AddMinutes(1);
        RunJobs();
        Assert.True((bool)Store.ServerGet(Invites, "inv")!["canClaimReward"]!);
    }

    [Fact]
    public void The_game_s_jobs_run_on_their_own_thread_without_a_frame_and_a_new_scene_stops_them()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        CloudJobs.StartForGame(Store);
        // No frame is run: the jobs' reads, writes and callbacks happen on their own thread.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Polls the store with a plain sleep because PumpUntil would run frames, and the test is
        // about the jobs working without them.
        while (Docs(Users).Count(d => (bool?)d[SimulatedPlayersJob.SimulatedField] == true) < new SimulatedPlayersConfig().worldCount)
        {
            Assert.True(watch.ElapsedMilliseconds < 20000, "the jobs never filled the world without frames");
            Thread.Sleep(20);
        }
        // Managed thread ids are positive, so -1 means that the callback has not come back yet.
        var ranOn = -1;
        // Taken before the reset, since CloudJobs.Current is null afterwards and the test still
        // needs the old client.
        var probe = CloudJobs.Current!.Server;
        probe.Get(Users, "nobody", ReadSource.Default, _ => ranOn = Environment.CurrentManagedThreadId);
        watch.Restart();
        while (ranOn < 0 && watch.ElapsedMilliseconds < 20000) Thread.Sleep(5);
        Assert.True(ranOn > 0 && ranOn != mainThread, "the jobs' callbacks came back on the game's main thread");

        // A new scene stops their thread: what the old jobs' client still hands back is never run.
        GameLoop.Reset();
        Assert.Null(CloudJobs.Current);
        var late = false;
        probe.Get(Users, "nobody", ReadSource.Default, _ => late = true);
        // Nothing signals that a callback will not come, so the test gives a late one half a
        // second to show itself.
        Thread.Sleep(500);
        Assert.False(late);
    }
}
