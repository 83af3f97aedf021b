using System.Globalization;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The month's end on the cloud's side: when the runner's clock has left the month it last saw, the best players
/// and teams of that month are written as its winners ("MasterUsers", "MasterTeams", one document per month,
/// keyed "yyyy-MM"), and then every player's and team's score of the month goes back to 0. Until that close has
/// run, the other jobs leave the scores alone (<see cref="IsClosePending"/>), so the winners are the month's own. A
/// store without winners yet gets the simulated players' and teams' last three months, so neither winners board
/// is empty on day one.
/// </summary>
public sealed class MonthlyWinnersJob : ICloudJob
{
    public const string StateCollection = "CloudJobs";
    public const string StateId = "monthlyWinners";

    private readonly Func<SimulatedPlayersConfig> _settings;
    private readonly Func<string[]> _nicknames;
    private readonly Func<string[]> _teamNames;
    private bool _historyChecked;

    public MonthlyWinnersJob(Func<SimulatedPlayersConfig> settings, Func<string[]> nicknames, Func<string[]>? teamNames = null)
    {
        _settings = settings;
        _nicknames = nicknames;
        _teamNames = teamNames ?? Array.Empty<string>;
    }

    public string Name => "MonthlyWinners";

    public TimeSpan Period { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Whether the month the cloud is in (<paramref name="state"/>, this job's document) has ended without being
    /// closed yet. Meanwhile scores stand still: a new month's scores written before the close would be taken for
    /// the old month's winners, and ones written after it would undo its reset.
    /// </summary>
    public static bool IsClosePending(JObject? state, DateTime utcNow) =>
        state?["year"]?.Type == JTokenType.Integer && state["month"]?.Type == JTokenType.Integer
        && (int)state["year"]! * 12 + (int)state["month"]! < utcNow.Year * 12 + utcNow.Month;

    /// <summary>Reads this job's document and answers <see cref="IsClosePending"/> (false when it cannot be read).</summary>
    public static void ReadClosePending(ICloudDatabase server, DateTime utcNow, Action<bool> then) =>
        server.Get(StateCollection, StateId, ReadSource.Server, r => then(r.Error is null && IsClosePending(r.Value!.Data, utcNow)));

    public static string MonthKey(int year, int month) => year.ToString("D4", CultureInfo.InvariantCulture) + "-" + month.ToString("D2", CultureInfo.InvariantCulture);

    public void Run(ICloudDatabase server, DateTime utcNow, Action done)
    {
        if (_historyChecked) CloseIfEnded(server, utcNow, done);
        else SeedHistory(server, utcNow, () => CloseIfEnded(server, utcNow, done));
    }

    private void CloseIfEnded(ICloudDatabase server, DateTime utcNow, Action done)
    {
        server.Get(StateCollection, StateId, ReadSource.Server, state =>
        {
            if (state.Error is { } error)
            {
                Foundation.Utils.L.E("MonthlyWinners: " + error, true);
                done();
                return;
            }
            var data = state.Value!.Data;
            if (data is null)
            {
                SaveState(server, utcNow.Year, utcNow.Month, done);
                return;
            }
            int year = (int?)data["year"] ?? utcNow.Year, month = (int?)data["month"] ?? utcNow.Month;
            if (year == utcNow.Year && month == utcNow.Month)
            {
                done();
                return;
            }
            CloseMonth(server, year, month, () => SaveState(server, utcNow.Year, utcNow.Month, done));
        });
    }

    private static void SaveState(ICloudDatabase server, int year, int month, Action done) =>
        server.Set(StateCollection, StateId, new JObject { ["year"] = year, ["month"] = month }, _ => done());

    private void CloseMonth(ICloudDatabase server, int year, int month, Action done)
    {
        var keep = Math.Max(3, _settings().winnersPerMonth);
        var users = new CloudQuery(FirestoreManager.USERS_COLLECTION_NAME).OrderByDescending("score").Limit(keep);
        var teams = new CloudQuery(FirestoreManager.TEAM_COLLECTION_NAME).WhereEqualTo("isDeleted", false).OrderByDescending("score").Limit(keep);
        server.Query(users, ReadSource.Server, u => server.Query(teams, ReadSource.Server, t =>
        {
            var batch = new JobBatch("MonthlyWinners write", () => ResetScores(server, done));
            var key = MonthKey(year, month);
            var userRows = new JArray((u.Value?.Documents ?? Array.Empty<DocumentSnapshot>())
                .Where(d => d.Data != null && ((int?)d.Data["score"] ?? 0) > 0).Select(d => UserRow(d.Data!)));
            var teamRows = new JArray((t.Value?.Documents ?? Array.Empty<DocumentSnapshot>())
                .Where(d => d.Data != null && ((int?)d.Data["score"] ?? 0) > 0).Select(d => TeamRow(d.Data!)));
            if (userRows.Count > 0)
                server.Set(FirestoreManager.MASTER_USERS_COLLECTION_NAME, key, Month("users", userRows, year, month), batch.Track<Unit>());
            if (teamRows.Count > 0)
                server.Set(FirestoreManager.MASTER_TEAMS_COLLECTION_NAME, key, Month("teams", teamRows, year, month), batch.Track<Unit>());
            Foundation.Utils.L.E("MonthlyWinners: closed " + key + " with " + userRows.Count + " players and " + teamRows.Count + " teams");
            batch.Release();
        }));
    }

    private static void ResetScores(ICloudDatabase server, Action done)
    {
        var batch = new JobBatch("MonthlyReset write", done);
        var pending = 2;
        void Collection(string name)
        {
            server.Query(new CloudQuery(name).WhereGreaterThan("score", 0), ReadSource.Server, r =>
            {
                foreach (var d in r.Value?.Documents ?? Array.Empty<DocumentSnapshot>())
                    server.SetMerge(name, d.Id, new JObject { ["score"] = 0 }, null, batch.Track<Unit>());
                if (--pending == 0) batch.Release();
            });
        }
        Collection(FirestoreManager.USERS_COLLECTION_NAME);
        Collection(FirestoreManager.TEAM_COLLECTION_NAME);
    }

    // Three past months of simulated winners, for each kind that has no month yet (checked once a run of the
    // game; the teams once the configuration names them).
    private void SeedHistory(ICloudDatabase server, DateTime now, Action done)
    {
        var anyMonth = new Func<string, CloudQuery>(c => new CloudQuery(c).WhereGreaterThan("month", 0).Limit(1));
        server.Query(anyMonth(FirestoreManager.MASTER_USERS_COLLECTION_NAME), ReadSource.Server, users =>
            server.Query(anyMonth(FirestoreManager.MASTER_TEAMS_COLLECTION_NAME), ReadSource.Server, teams =>
            {
                var cfg = _settings();
                var teamNames = _teamNames();
                var batch = new JobBatch("MonthlyWinners seed", done);
                _historyChecked = users.Error is null && teams.Error is null && teamNames.Length > 0;
                var keep = Math.Max(3, cfg.winnersPerMonth);
                for (var back = 1; back <= 3; back++)
                {
                    var at = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(-back);
                    var endOfMonth = at.AddMonths(1).AddSeconds(-1);
                    var key = MonthKey(at.Year, at.Month);
                    if (users.Error is null && users.Value!.Count == 0)
                        server.Set(FirestoreManager.MASTER_USERS_COLLECTION_NAME, key,
                            Month("users", new JArray(PastPlayers(back, endOfMonth, cfg).Take(keep)), at.Year, at.Month), batch.Track<Unit>());
                    if (teams.Error is null && teams.Value!.Count == 0 && teamNames.Length > 0)
                        server.Set(FirestoreManager.MASTER_TEAMS_COLLECTION_NAME, key,
                            Month("teams", new JArray(PastTeams(teamNames, endOfMonth, cfg).Take(keep)), at.Year, at.Month), batch.Track<Unit>());
                }
                batch.Release();
            }));
    }

    private IEnumerable<JObject> PastPlayers(int back, DateTime endOfMonth, SimulatedPlayersConfig cfg)
    {
        var names = _nicknames();
        return Enumerable.Range(back * 17, 40).Select(n =>
            {
                var seed = SimulatedPlayersJob.Seed(n);
                var name = names.Length == 0 ? "Player" : names[n % names.Length];
                return new JObject
                {
                    ["id"] = SimulatedPlayersJob.SimulatedId(seed), ["username"] = name, ["teamAvatar"] = 0, ["orderNumber"] = 0,
                    ["teamId"] = "", ["teamName"] = "", ["score"] = SimulatedPlayersJob.ScoreAt(seed, endOfMonth, cfg),
                };
            })
            .OrderByDescending(o => (int)o["score"]!);
    }

    // A simulated team's month is its members' months together, as the teams job keeps it.
    private static IEnumerable<JObject> PastTeams(string[] teamNames, DateTime endOfMonth, SimulatedPlayersConfig cfg) =>
        SimulatedTeams.World(teamNames).Select(t => new JObject
            {
                ["id"] = t.Id, ["name"] = t.Name, ["avatar"] = t.Avatar, ["orderNumber"] = 0, ["memberCount"] = t.Size,
                ["score"] = t.MemberSeeds.Sum(seed => SimulatedPlayersJob.ScoreAt(seed, endOfMonth, cfg)),
            })
            .OrderByDescending(o => (int)o["score"]!);

    private static JObject Month(string key, JArray rows, int year, int month) => new() { [key] = rows, ["month"] = month, ["year"] = year };

    private static JObject UserRow(JObject d) => new()
    {
        ["id"] = d["id"], ["username"] = d["username"], ["teamAvatar"] = d["teamAvatar"] ?? 0, ["orderNumber"] = 0,
        ["teamId"] = d["teamId"] ?? "", ["teamName"] = d["teamName"] ?? "", ["score"] = d["score"] ?? 0,
    };

    private static JObject TeamRow(JObject d) => new()
    {
        ["id"] = d["id"], ["name"] = d["name"], ["avatar"] = d["avatar"] ?? 0, ["orderNumber"] = 0,
        ["memberCount"] = d["memberCount"] ?? 0, ["score"] = d["score"] ?? 0,
    };
}
