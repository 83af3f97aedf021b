/*
 * Runs the simulated players, monthly winners and teams jobs on a clock that the test sets, then
 * reads the boards through FirestoreManager as two different players. The long test moves _now
 * through March, April and May 2025, calling RunJobs after each move and Scores to copy the
 * boards. A copy has to be taken before the clock moves on, because the jobs change the same
 * documents it is later compared with. A shorter test checks that the shipped chat lines can be
 * translated.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// The cloud's jobs over a fresh store and two month ends, read as the game reads its boards: every board a
/// player can open is full and its scores move, whichever country the player plays from.
/// </summary>
public class LivingBoardsTests : CloudFixture
{
    /// <summary>
    /// The runner reads the time through a delegate over this field, so assigning it moves the
    /// jobs' clock without waiting.
    /// </summary>
    private DateTime _now = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    private readonly SimulatedPlayersConfig _settings = new();
    private readonly CloudJobRunner _runner;
    private readonly TestCloudHost _host = new();
    private readonly FirestoreManager _manager;
    private readonly string[] _chatLines;

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;
    private static string Teams => FirestoreManager.TEAM_COLLECTION_NAME;
    private static string Chat => FirestoreManager.TEAM_CHAT_COLLECTION_NAME;

    public LivingBoardsTests()
    {
        // The names the game ships.
        ContentPaths.SetRoot(null);
        // The null-forgiving reads mean a missing section or list of names stops the constructor,
        // so no test runs on an empty set of names.
        var shipped = JObject.Parse(File.ReadAllText(Path.Combine(ContentPaths.Root!, "RemoteConfig", "values.json")))["NickNames"]!;
        var nicknames = shipped["nicknames"]!.ToObject<string[]>()!;
        var teamNames = shipped["teamNames"]!.ToObject<string[]>()!;
        _chatLines = shipped["chatLines"]!.ToObject<string[]>()!;
        // All three jobs share one server client and one clock, while the boards are read through
        // a separate, signed-in client, as a game would.
        _runner = new CloudJobRunner(Store.CreateServerClient("jobs"), () => _now)
            .Add(new SimulatedPlayersJob(() => _settings, () => nicknames))
            .Add(new MonthlyWinnersJob(() => _settings, () => nicknames, () => teamNames))
            .Add(new TeamsJob(() => nicknames, () => teamNames, () => _chatLines, null, () => _settings));
        // The manager is a single instance per process, so one left by an earlier test is
        // destroyed, with a frame run, before a new one is made.
        if (FirestoreManager.GetInstance() is { } old)
        {
            EngineObject.Destroy(old.gameObject);
            GameLoop.RunFrames(1);
        }
        _manager = FirestoreManager.Create(SignedIn(Store.CreateClient("game"), "me"), _host);
    }

    public override void Dispose()
    {
        // The location test replaces static hooks on UserSaving; resetting them keeps those
        // replacements out of other tests.
        UserSaving.Reset();
        base.Dispose();
    }

    private void RunJobs()
    {
        // A second tick a minute on lets the jobs see what the first one made.
        for (var i = 0; i < 2; i++)
        {
            _runner.Tick();
            // The next tick must wait until the jobs are idle, or it would not see their finished
            // writes.
            PumpUntil(() => !_runner.IsBusy, 20_000);
            // The clock also moves after the second tick, so a call leaves _now two minutes later:
            // 12:00 becomes 12:02, and 00:00:20 on the first of a month becomes 00:02:20.
            _now = _now.AddMinutes(1);
        }
    }

    private List<LeaderboardItem> Board(LeaderboardType type, User player)
    {
        // The local boards take their country from the host's current player, so it is set before
        // the fetch starts.
        _host.Current = player;
        (bool, List<LeaderboardItem>)? answer = null;
        // TeamsMasters has no arm of its own and falls to the last one, as would any other type
        // passed in.
        Action<Action<bool, List<LeaderboardItem>>> fetch = type switch
        {
            LeaderboardType.PlayersWorld => _manager.FetchGlobalLeaderboardIfNeeded,
            LeaderboardType.PlayersLocal => _manager.FetchLocalLeaderboardIfNeeded,
            LeaderboardType.TeamsWorld => _manager.FetchGlobalTeamBoardIfNeeded,
            LeaderboardType.TeamsLocal => _manager.FetchLocalTeamBoardIfNeeded,
            LeaderboardType.PlayersMasters => _manager.FetchMasterUsers,
            _ => _manager.FetchMasterTeams,
        };
        fetch((ok, rows) => answer = (ok, rows));
        PumpUntil(() => answer.HasValue);
        // The success flag is dropped: a failed fetch shows up as too few rows in the checks that
        // follow.
        return answer!.Value.Item2;
    }

    // The score of every row of the score boards, by board and row id.
    private Dictionary<string, int> Scores(params User[] players)
    {
        // The country is part of the key, as in "TeamsLocal/JP/" followed by the row's id, so the
        // two players' local boards stay apart. World rows are stored once per player for the same
        // reason.
        var scores = new Dictionary<string, int>();
        foreach (var player in players)
            foreach (var type in new[] { LeaderboardType.PlayersWorld, LeaderboardType.PlayersLocal, LeaderboardType.TeamsWorld, LeaderboardType.TeamsLocal })
                foreach (var row in Board(type, player))
                    scores[type + "/" + player.country + "/" + (row.user?.id ?? row.team!.id)] = row.user?.score ?? row.team!.score;
        return scores;
    }

    private void AssertEveryBoardIsFull(string when, params User[] players)
    {
        foreach (var player in players)
        {
            // The number beside each type is the fewest rows accepted. With 100 for PlayersWorld,
            // at least 50 scores must be above 0 and more than 50 must differ, so a board filled
            // with identical or zero rows fails.
            foreach (var (type, least) in new[] { (LeaderboardType.PlayersWorld, 100), (LeaderboardType.PlayersLocal, 12), (LeaderboardType.TeamsWorld, 14), (LeaderboardType.TeamsLocal, SimulatedTeams.TeamsPerCountry) })
            {
                var rows = Board(type, player);
                var scores = rows.Select(r => r.user?.score ?? r.team!.score).ToList();
                Assert.True(rows.Count >= least, $"{when}: {type} of {player.country} holds {rows.Count} rows");
                Assert.True(scores.Count(s => s > 0) >= least / 2, $"{when}: {type} of {player.country} has {scores.Count(s => s > 0)} scores above 0");
                Assert.True(scores.Distinct().Count() > least / 2, $"{when}: {type} of {player.country} has only {scores.Distinct().Count()} different scores");
                // A local board must hold only the player's country. Team rows have no user to
                // ask, so their country is read from the team's document in the store.
                if (type is LeaderboardType.PlayersLocal or LeaderboardType.TeamsLocal)
                    Assert.All(rows, r => Assert.Equal(player.country, r.user?.country ?? (string?)Store.ServerGet(Teams, r.team!.id!)!["country"]));
            }
            foreach (var type in new[] { LeaderboardType.PlayersMasters, LeaderboardType.TeamsMasters })
            {
                var months = Board(type, player);
                Assert.True(months.Count >= 3, $"{when}: {type} has {months.Count} months");
                Assert.All(months, m =>
                {
                    // A month carries users or teams depending on the board, so the scores are
                    // taken from the matching list.
                    var scores = type == LeaderboardType.PlayersMasters ? m.masters!.users!.Select(u => u.score) : m.masters!.teams!.Select(t => t.score);
                    Assert.True(scores.Count(s => s > 0) >= 3, $"{when}: {type} {m.masters.year}-{m.masters.month} has fewer than three winners");
                });
            }
        }
    }

    private static void AssertScoresMoved(string when, Dictionary<string, int> before, Dictionary<string, int> after)
    {
        foreach (var board in new[] { "PlayersWorld", "PlayersLocal", "TeamsWorld", "TeamsLocal" })
        {
            // Only rows in both copies are compared, since a row that came or left has no earlier
            // or later score. The slash in the prefix ties the match to the whole board name.
            var common = before.Keys.Where(k => k.StartsWith(board + "/", StringComparison.Ordinal) && after.ContainsKey(k)).ToList();
            var moved = common.Count(k => after[k] != before[k]);
            // More than half must have moved: of 100 shared rows, 50 is too few and 51 is enough.
            // With no shared rows the test is 0 > 0 and fails too, so two unrelated boards cannot
            // pass.
            Assert.True(moved * 2 > common.Count, $"{when}: only {moved} of {common.Count} rows of {board} changed their score");
        }
    }

    [Fact]
    public void Every_shipped_chat_line_is_a_term_in_all_eight_languages()
    {
        // An empty list would let the loop below pass without checking a line.
        Assert.NotEmpty(_chatLines);
        foreach (var line in _chatLines)
        {
            var key = SimulatedChatLines.KeyOf(line);
            // A line without a key gives null, and the failure then shows the line itself.
            Assert.True(key is not null, line);
            foreach (var language in LanguageExtensions.All)
                Assert.True(LocalizationManager.TryGetTranslation(key!, language.GetLanguageCode(), out _), key + " in " + language);
        }
    }

    [Fact]
    public void Over_two_month_ends_every_board_is_full_and_its_scores_move_for_any_country()
    {
        // One player the geolocation service cannot place, on a device set to Poland; one from Japan. Neither
        // country had simulated teams before.
        UserSaving.IsOnline = () => true;
        // The lookup answers with no location, which leaves the device's region as the source of
        // the country.
        UserSaving.LookUpLocation = done => done(null);
        UserSaving.DeviceRegion = () => "PL";
        var unplaced = new User { id = "me", username = "Me" };
        bool? placed = null;
        unplaced.CheckUserLocation(ok => placed = ok);
        // Nothing is pumped in between, so the callback has to run before CheckUserLocation
        // returns; a null would fail here.
        Assert.True(placed);
        Assert.Equal("PL", unplaced.country);
        var japanese = new User { id = "jp", username = "Aoi", country = "JP" };
        // Both players are stored with a score of 3 and no team, so the jobs meet them as
        // documents beside the simulated ones.
        foreach (var p in new[] { unplaced, japanese })
            Store.ServerSet(Users, p.id!, new JObject { ["id"] = p.id, ["username"] = p.username, ["country"] = p.country, ["score"] = 3, ["teamId"] = "" });

        RunJobs();
        AssertEveryBoardIsFull("day one", unplaced, japanese);
        var dayOne = Scores(unplaced, japanese);
        // The starting number of winner months, to which the end of the test adds one for each
        // month that closes.
        var marchMonths = Store.Count(FirestoreManager.MASTER_TEAMS_COLLECTION_NAME);

        // Aoi joins a Japanese team (the join's own writes are the store's business).
        var joined = Board(LeaderboardType.TeamsLocal, japanese)[0].team!.id!;
        var team = Store.ServerGet(Teams, joined)!;
        // Membership is recorded on both sides, in the team's memberIds here and in the player's
        // teamId below, and the two must agree.
        team["memberIds"] = new JArray(team["memberIds"]!.Append("jp"));
        Store.ServerSet(Teams, joined, team);
        Store.ServerSet(Users, "jp", new JObject { ["id"] = "jp", ["username"] = "Aoi", ["country"] = "JP", ["score"] = 3, ["teamId"] = joined });

        // Still in March, so scores should move without a new month having started.
        _now = new DateTime(2025, 3, 28, 9, 0, 0, DateTimeKind.Utc);
        RunJobs();
        AssertScoresMoved("late March", dayOne, Scores(unplaced, japanese));

        // Each row holds a moment 20 seconds into a new month in UTC, a later day of that month,
        // and the id of the month just closed: 1 April closes "2025-03".
        foreach (var (monthEnd, later, closed) in new[]
                 {
                     (new DateTime(2025, 4, 1, 0, 0, 20, DateTimeKind.Utc), new DateTime(2025, 4, 22, 18, 0, 0, DateTimeKind.Utc), "2025-03"),
                     (new DateTime(2025, 5, 1, 0, 0, 20, DateTimeKind.Utc), new DateTime(2025, 5, 19, 7, 0, 0, DateTimeKind.Utc), "2025-04"),
                 })
        {
            _now = monthEnd;
            RunJobs();
            // The month's winners are the month's own scores, simulated teams among them.
            var teamsMonth = Store.ServerGet(FirestoreManager.MASTER_TEAMS_COLLECTION_NAME, closed)!;
            // Winners need more than 100 points, while the running team boards must be below 100 a
            // moment later. Together they show that the final scores were saved before the teams
            // were reset.
            Assert.True(((JArray)teamsMonth["teams"]!).Count(t => (int)t["score"]! > 100) >= 3, closed + " teams: " + teamsMonth);
            var usersMonth = Store.ServerGet(FirestoreManager.MASTER_USERS_COLLECTION_NAME, closed)!;
            Assert.True(((JArray)usersMonth["users"]!).All(u => (int)u["score"]! > 100), closed + " players: " + usersMonth);
            // Copied right after the reset, so the later comparison measures what the new month
            // alone brought.
            var fresh = Scores(unplaced, japanese);
            // Only keys starting with "Teams" are held to this limit; the player boards are left
            // out of it.
            Assert.True(fresh.Where(k => k.Key.StartsWith("Teams", StringComparison.Ordinal)).All(k => k.Value < 100), closed + ": the teams did not start the month again");

            _now = later;
            RunJobs();
            AssertEveryBoardIsFull(later.ToString("MMMM", System.Globalization.CultureInfo.InvariantCulture), unplaced, japanese);
            AssertScoresMoved("after " + closed, fresh, Scores(unplaced, japanese));
        }
        // Two month ends add exactly two documents, so repeated ticks must not close a month twice
        // or add further old ones.
        Assert.Equal(marchMonths + 2, Store.Count(FirestoreManager.MASTER_TEAMS_COLLECTION_NAME));

        // Two months after the teams were made, the chat of the one a player joined in March still talks, in the
        // client's own window, and asks for lives.
        var now = new DateTimeOffset(_now).ToUnixTimeSeconds();
        // Uses the client's own window length, so only records a player could still see are
        // counted.
        var lines = Store.ServerQuery(new CloudQuery(Chat).WhereEqualTo("teamId", joined).WhereGreaterThan("messageDate", now - FirestoreManager.ChatWindowSeconds))
            .Select(d => d.Data).ToList();
        Assert.True(lines.Count >= 3, joined + " has " + lines.Count + " chat records this month");
        // This query has no team filter, so it takes in the recent chat of all teams; the next
        // check expects all of it to belong to the team Aoi joined.
        var recent = Store.ServerQuery(new CloudQuery(Chat).WhereGreaterThan("messageDate", now - SimulatedTeamChat.LookbackSeconds)).Select(d => d.Data).ToList();
        Assert.All(recent, d => Assert.Equal(joined, (string?)d["teamId"]));
        // At least one request for lives must have been answered, as an empty liveGiveUsers does
        // not count.
        Assert.Contains(lines, d => (int)d["messageType"]! == (int)Quenvale.Game.Social.TeamMessageType.HELP && ((JArray)d["liveGiveUsers"]!).Count > 0);
        // Plain messages must carry a translation key with the known prefix, the same kind of key
        // that the language test looks up.
        Assert.All(recent.Where(d => (int)d["messageType"]! == (int)Quenvale.Game.Social.TeamMessageType.MESSAGE),
            d => Assert.StartsWith(SimulatedChatLines.KeyPrefix, (string?)d["messageKey"]));
    }
}
