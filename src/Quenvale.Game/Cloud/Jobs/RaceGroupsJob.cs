using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The race side of the cloud: an open race group that has waited long enough for real racers gets simulated ones
/// in its free slots (named from the configuration's nicknames, up to the stage's group size and never more than five),
/// every simulated racer books its wins at its own pace, and a group in which some racer reached the stage's wins
/// needed is closed (`isFinished`). Each group is changed in a transaction, so a racer's claim or win that lands
/// meanwhile is never overwritten.
/// </summary>
public sealed class RaceGroupsJob : ICloudJob
{
    public const int MaxRacers = 5;
    public const string OpenedField = "jobSeenTime";

    public static readonly string[] Slots = { "firstRaceUser", "secondRaceUser", "thirdRaceUser", "fourthRaceUser", "fifthRaceUser" };

    private readonly Func<RaceEventConfig?> _race;
    private readonly Func<RaceJobConfig> _settings;
    private readonly Func<string[]> _nicknames;

    public RaceGroupsJob(Func<RaceEventConfig?> race, Func<RaceJobConfig> settings, Func<string[]> nicknames)
    {
        _race = race;
        _settings = settings;
        _nicknames = nicknames;
    }

    public string Name => "RaceGroups";

    public TimeSpan Period { get; init; } = TimeSpan.FromSeconds(30);

    private static string Groups => FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME;

    public void Run(ICloudDatabase server, DateTime utcNow, Action done)
    {
        var race = _race();
        if (race?.maxStreakCounts is not { Count: > 0 })
        {
            done();
            return;
        }
        var query = new CloudQuery(Groups).WhereEqualTo("isFinished", false);
        server.Query(query, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                Foundation.Utils.L.E("RaceGroups: " + error, true);
                done();
                return;
            }
            var batch = new JobBatch("RaceGroups write", done);
            var now = new DateTimeOffset(utcNow).ToUnixTimeSeconds();
            var settings = _settings();
            var names = _nicknames();
            foreach (var doc in result.Value!.Documents.Where(d => d.Data != null))
                server.RunTransaction<bool>(Groups, doc.Id, current => Plan(current, race, settings, names, now), batch.Track<bool>());
            batch.Release();
        });
    }

    /// <summary>What one run changes in one group as the server holds it now.</summary>
    public static TransactionPlan<bool> Plan(DocumentSnapshot current, RaceEventConfig race, RaceJobConfig settings, string[] names, long now)
    {
        if (current.Data is not { } group || group["isFinished"]?.Type == JTokenType.Boolean && (bool)group["isFinished"]!)
            return TransactionPlan<bool>.NoWrite(false);
        var stage = (int)Number(group, "stage");
        var stages = race.maxStreakCounts!;
        if (stage < 0 || stage >= stages.Count) return TransactionPlan<bool>.NoWrite(false);
        var winsNeeded = Math.Max(1, stages[stage]);
        var size = Math.Clamp(race.groupMemberCount is { } sizes && stage < sizes.Count ? sizes[stage] : MaxRacers, 1, MaxRacers);

        var updates = new List<FieldUpdate>();
        if (group[OpenedField] is not { Type: JTokenType.Integer })
        {
            updates.Add(FieldUpdate.Set(OpenedField, now));
            return TransactionPlan<bool>.Update(updates, true);
        }
        var opened = (long)group[OpenedField]!;
        var racers = Slots.Select(s => (group[s] as JObject)?.DeepClone() as JObject).ToList();
        var filled = racers.TakeWhile(r => r != null).Count();

        // Simulated racers join a group left short, from its first free slot on, each starting from the join.
        if (filled < size && now - opened >= settings.fillAfterSeconds && names.Length > 0)
        {
            var taken = racers.Where(r => r != null).Select(r => (string?)r!["username"]).ToHashSet(StringComparer.Ordinal);
            var added = 0;
            for (var i = filled; i < size; i++)
            {
                var seed = SimulatedPlayersJob.Seed(Math.Abs(StableHash(current.Id)) % 100_000 * 10 + i);
                var name = names.Select((n, k) => names[(seed + k) % names.Length]).FirstOrDefault(n => !taken.Contains(n)) ?? names[seed % names.Length];
                taken.Add(name);
                var racer = new JObject
                {
                    ["id"] = SimulatedPlayersJob.SimulatedId(seed), ["username"] = name, ["teamAvatar"] = seed % 7 == 0 ? seed % 12 + 1 : 0,
                    ["RaceStreaks"] = new JArray(), [SimulatedPlayersJob.SimulatedField] = true, ["simJoined"] = now,
                };
                racers[i] = racer;
                updates.Add(FieldUpdate.Set(Slots[i], racer));
                added++;
            }
            if (added > 0) updates.Add(FieldUpdate.Increment("memberCount", added));
        }

        // Each simulated racer wins at its own pace; the first to reach the wins needed ends the stage, and
        // nobody books a win after that moment.
        long? firstFinish = null;
        var paces = new Dictionary<int, (int Pace, long Last)>();
        for (var i = 0; i < Slots.Length; i++)
        {
            if (racers[i] is not { } racer) continue;
            var streaks = racer["RaceStreaks"] as JArray ?? new JArray();
            long? finish = null;
            if (IsSimulated(racer))
            {
                var pace = WinSeconds((string?)racer["id"] ?? "", settings);
                var last = streaks.Count > 0 ? Number(streaks[^1], "lastRaceScoreTime") : racer["simJoined"]?.Type == JTokenType.Integer ? (long)racer["simJoined"]! : opened;
                paces[i] = (pace, last);
                finish = streaks.Count >= winsNeeded ? Number(streaks[winsNeeded - 1], "lastRaceScoreTime") : last + (long)(winsNeeded - streaks.Count) * pace;
            }
            else if (streaks.Count >= winsNeeded)
            {
                finish = Number(streaks[winsNeeded - 1], "lastRaceScoreTime");
            }
            if (finish is { } f && f <= now) firstFinish = firstFinish is { } best ? Math.Min(best, f) : f;
        }
        foreach (var (i, (pace, start)) in paces)
        {
            var racer = racers[i]!;
            var streaks = racer["RaceStreaks"] as JArray ?? new JArray();
            var last = start;
            var grown = false;
            while (streaks.Count < winsNeeded && last + pace <= Math.Min(now, firstFinish ?? now))
            {
                last += pace;
                streaks.Add(new JObject { ["raceScore"] = streaks.Count + 1, ["lastRaceScoreTime"] = last });
                grown = true;
            }
            if (!grown) continue;
            racer["RaceStreaks"] = streaks;
            updates.RemoveAll(u => u.Path == Slots[i]);
            updates.Add(FieldUpdate.Set(Slots[i], racer));
        }
        if (firstFinish is not null) updates.Add(FieldUpdate.Set("isFinished", true));
        return updates.Count == 0 ? TransactionPlan<bool>.NoWrite(false) : TransactionPlan<bool>.Update(updates, true);
    }

    private static bool IsSimulated(JObject racer) =>
        racer[SimulatedPlayersJob.SimulatedField]?.Type == JTokenType.Boolean && (bool)racer[SimulatedPlayersJob.SimulatedField]!;

    /// <summary>The seconds a simulated racer needs for one win: fixed per racer, within the configured range.</summary>
    public static int WinSeconds(string racerId, RaceJobConfig settings)
    {
        var low = Math.Max(1, settings.minWinSeconds);
        var high = Math.Max(low, settings.maxWinSeconds);
        return low + (int)((uint)StableHash(racerId) % (uint)(high - low + 1));
    }

    /// <summary>A hash of a text that is the same in every run (string hashes of .NET are not).</summary>
    internal static int StableHash(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in text) h = (h ^ c) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }

    private static long Number(JToken? doc, string key) => doc is JObject o && o[key]?.Type is JTokenType.Integer or JTokenType.Float ? o[key]!.Value<long>() : 0;
}
