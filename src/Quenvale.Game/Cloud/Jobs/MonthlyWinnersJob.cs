using System.Globalization;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The month's end on the cloud's side: when the runner's clock has left the month it last saw, the best players
/// and teams of that month are written as its winners ("MasterUsers", "MasterTeams", one document per month,
/// keyed "yyyy-MM"), and then every player's and team's score of the month goes back to 0. A store without
/// winners yet gets the simulated players' last three months, so the winners boards are not empty on day one.
/// </summary>
public sealed class MonthlyWinnersJob : ICloudJob
{
    public const string StateCollection = "CloudJobs";
    public const string StateId = "monthlyWinners";

    private readonly Func<SimulatedPlayersConfig> _settings;
    private readonly Func<string[]> _nicknames;

    public MonthlyWinnersJob(Func<SimulatedPlayersConfig> settings, Func<string[]> nicknames)
    {
        _settings = settings;
        _nicknames = nicknames;
    }

    public string Name => "MonthlyWinners";

    public TimeSpan Period { get; init; } = TimeSpan.FromSeconds(20);

    public static string MonthKey(int year, int month) => year.ToString("D4", CultureInfo.InvariantCulture) + "-" + month.ToString("D2", CultureInfo.InvariantCulture);

    public void Run(ICloudDatabase server, DateTime utcNow, Action done)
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
                SeedHistory(server, utcNow, () => SaveState(server, utcNow.Year, utcNow.Month, done));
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

    // Three past months of simulated winners (only when no month has been written yet).
    private void SeedHistory(ICloudDatabase server, DateTime now, Action done)
    {
        server.Query(new CloudQuery(FirestoreManager.MASTER_USERS_COLLECTION_NAME).Limit(1), ReadSource.Server, r =>
        {
            if (r.Error != null || r.Value!.Count > 0)
            {
                done();
                return;
            }
            var cfg = _settings();
            var names = _nicknames();
            var batch = new JobBatch("MonthlyWinners seed", done);
            for (var back = 1; back <= 3; back++)
            {
                var at = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(-back);
                var endOfMonth = at.AddMonths(1).AddSeconds(-1);
                var rows = Enumerable.Range(back * 17, 40).Select(n =>
                    {
                        var seed = SimulatedPlayersJob.Seed(n);
                        var name = names.Length == 0 ? "Player" : names[n % names.Length];
                        return new JObject
                        {
                            ["id"] = SimulatedPlayersJob.SimulatedId(seed), ["username"] = name, ["teamAvatar"] = 0, ["orderNumber"] = 0,
                            ["teamId"] = "", ["teamName"] = "", ["score"] = SimulatedPlayersJob.ScoreAt(seed, endOfMonth, cfg),
                        };
                    })
                    .OrderByDescending(o => (int)o["score"]!).Take(Math.Max(3, cfg.winnersPerMonth));
                server.Set(FirestoreManager.MASTER_USERS_COLLECTION_NAME, MonthKey(at.Year, at.Month),
                    Month("users", new JArray(rows), at.Year, at.Month), batch.Track<Unit>());
            }
            batch.Release();
        });
    }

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
