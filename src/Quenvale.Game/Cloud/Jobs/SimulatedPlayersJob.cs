using System.Globalization;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// Keeps a world of simulated players in "Users" so the world board and every country's board have rivals: at
/// least the configured number in the world and per country (the configured countries and every country a real
/// player plays from, when it is a two-letter code), named from the configuration's nicknames. A simulated player's score of the month grows
/// with the month along its own pace, from nothing at the month's start towards its own peak at the month's end,
/// so the monthly reset and the winners see a plausible race.
/// </summary>
public sealed class SimulatedPlayersJob : ICloudJob
{
    public const string SimulatedField = "isSimulated";

    private readonly Func<SimulatedPlayersConfig> _settings;
    private readonly Func<string[]> _nicknames;

    public SimulatedPlayersJob(Func<SimulatedPlayersConfig> settings, Func<string[]> nicknames)
    {
        _settings = settings;
        _nicknames = nicknames;
    }

    public string Name => "SimulatedPlayers";

    public TimeSpan Period { get; init; } = TimeSpan.FromMinutes(1);

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;

    public void Run(ICloudDatabase server, DateTime utcNow, Action done) =>
        MonthlyWinnersJob.ReadClosePending(server, utcNow, closePending => server.Query(new CloudQuery(Users), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                Foundation.Utils.L.E("SimulatedPlayers: " + error, true);
                done();
                return;
            }
            var cfg = _settings();
            var docs = result.Value!.Documents.Where(d => d.Data != null).ToList();
            var sims = docs.Where(d => d.Data![SimulatedField]?.Type == JTokenType.Boolean && (bool)d.Data[SimulatedField]!).ToList();
            var countries = (cfg.countries ?? Array.Empty<string>())
                .Concat(docs.Except(sims).Select(d => (string?)d.Data!["country"]))
                .Where(SimulatedTeams.IsCountryCode).Select(c => c!).Distinct(StringComparer.Ordinal).ToList();
            var batch = new JobBatch("SimulatedPlayers write", done);

            var next = sims.Count;
            var perCountry = sims.GroupBy(s => (string?)s.Data!["country"] ?? "").ToDictionary(g => g.Key, g => g.Count());
            foreach (var country in countries)
                for (var have = perCountry.GetValueOrDefault(country); have < cfg.perCountry; have++)
                    Create(server, next++, country, utcNow, cfg, batch);
            for (var i = 0; next < cfg.worldCount && countries.Count > 0; i++)
                Create(server, next++, countries[i % countries.Count], utcNow, cfg, batch);

            // A month that ended waits for its winners with the scores it had.
            foreach (var sim in closePending ? new List<DocumentSnapshot>() : sims)
            {
                var seed = (int?)sim.Data!["simSeed"] ?? 0;
                var score = ScoreAt(seed, utcNow, cfg);
                if ((int?)sim.Data["score"] != score)
                    server.SetMerge(Users, sim.Id, new JObject { ["score"] = score }, null, batch.Track<Unit>());
            }
            batch.Release();
        }));

    private void Create(ICloudDatabase server, int number, string country, DateTime now, SimulatedPlayersConfig cfg, JobBatch batch)
    {
        var seed = Seed(number);
        var rng = new Random(seed);
        var names = _nicknames();
        var name = names.Length == 0 ? "Player" : names[number % names.Length];
        if (number >= names.Length && names.Length > 0) name += " " + (number / names.Length + 1).ToString(CultureInfo.InvariantCulture);
        var id = SimulatedId(seed);
        var doc = new JObject
        {
            ["id"] = id,
            ["username"] = name,
            ["country"] = country,
            ["level"] = rng.Next(Math.Max(1, cfg.minLevel), Math.Max(cfg.minLevel + 1, cfg.maxLevel)),
            ["score"] = ScoreAt(seed, now, cfg),
            ["teamId"] = "",
            ["teamName"] = "",
            ["teamAvatar"] = 0,
            ["simSeed"] = seed,
            [SimulatedField] = true,
        };
        server.Set(Users, id, doc, batch.Track<Unit>());
    }

    /// <summary>A simulated player's seed from its number: fixed, so a wiped store grows the same world again.</summary>
    public static int Seed(int number) => unchecked(number * 7919 + 104729) & 0x7FFFFFFF;

    /// <summary>An id of the players' own form (a GUID), made from the seed.</summary>
    public static string SimulatedId(int seed)
    {
        var bytes = new byte[16];
        new Random(seed).NextBytes(bytes);
        return new Guid(bytes).ToString("D");
    }

    /// <summary>The score a simulated player holds at <paramref name="utcNow"/>: 0 at the month's start, its peak at the end.</summary>
    public static int ScoreAt(int seed, DateTime utcNow, SimulatedPlayersConfig cfg)
    {
        var rng = new Random(seed ^ 0x5bd1e995);
        var low = Math.Max(0, cfg.minMonthScore);
        var peak = low + rng.NextDouble() * Math.Max(0, cfg.maxMonthScore - low);
        var pace = 0.6 + rng.NextDouble() * 0.9;
        var start = new DateTime(utcNow.Year, utcNow.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        var fraction = Math.Clamp((utcNow - start).TotalSeconds / (start.AddMonths(1) - start).TotalSeconds, 0, 1);
        return (int)Math.Round(peak * Math.Pow(fraction, pace));
    }
}
