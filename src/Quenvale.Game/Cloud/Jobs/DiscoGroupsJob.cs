using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The disco groups on the cloud's side. A group still short of its size takes simulated dancers one after another
/// (named from the configuration's nicknames, never more than five members), each winning levels at its own pace
/// with a streak's multiplier, up to the group's end; at its end the group is closed (<c>isFinished</c>). Each group
/// is changed in a transaction, so a member's join or score that lands meanwhile is never overwritten.
/// </summary>
public sealed class DiscoGroupsJob : ICloudJob
{
    /// <summary>The mark of a simulated dancer in a group's <c>users</c>.</summary>
    public const string SimulatedField = "isSimulatedDisco";
    public const string JoinedField = "simJoined";
    public const int MaxMembers = 5;
    private const int Hour = 3_600;

    private readonly Func<DiscoConfig?> _section;
    private readonly Func<DiscoJobConfig> _settings;
    private readonly Func<string[]> _nicknames;

    public DiscoGroupsJob(Func<DiscoConfig?> section, Func<DiscoJobConfig> settings, Func<string[]> nicknames)
    {
        _section = section;
        _settings = settings;
        _nicknames = nicknames;
    }

    public string Name => "DiscoGroups";

    public TimeSpan Period { get; init; } = TimeSpan.FromSeconds(20);

    private static string Groups => FirestoreManager.DISCO_GROUPS_COLLECTION_NAME;

    /// <summary>The configured group size, at least 1 and at most <see cref="MaxMembers"/>.</summary>
    public static int GroupSize(DiscoConfig? section) => Math.Clamp(section?.groupMemberCount ?? MaxMembers, 1, MaxMembers);

    public void Run(ICloudDatabase server, DateTime utcNow, Action done)
    {
        var now = new DateTimeOffset(utcNow).ToUnixTimeSeconds();
        // Groups that ended long ago were closed by an earlier run.
        var recent = new CloudQuery(Groups).WhereGreaterThanOrEqualTo("endTime", now - 24 * Hour);
        server.Query(recent, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                Foundation.Utils.L.E("DiscoGroups: " + error, true);
                done();
                return;
            }
            var size = GroupSize(_section());
            var settings = _settings();
            var names = _nicknames();
            var batch = new JobBatch("DiscoGroups write", done);
            foreach (var doc in result.Value!.Documents.Where(d => d.Data != null))
                server.RunTransaction<bool>(Groups, doc.Id, current => Plan(current, size, settings, names, now), batch.Track<bool>());
            batch.Release();
        });
    }

    /// <summary>What one run changes in one group as the server holds it now.</summary>
    public static TransactionPlan<bool> Plan(DocumentSnapshot current, int size, DiscoJobConfig settings, string[] names, long now)
    {
        if (current.Data is not { } group || group["isFinished"]?.Type == JTokenType.Boolean && (bool)group["isFinished"]!)
            return TransactionPlan<bool>.NoWrite(false);
        var end = Number(group, "endTime");
        var created = end - Hour;
        var until = Math.Min(now, end);
        var users = (group["users"] as JArray)?.DeepClone() as JArray ?? new JArray();
        var changed = false;
        var added = 0;

        // Simulated dancers take the free places one by one, each a while after the last.
        var taken = users.OfType<JObject>().Select(u => (string?)u["username"]).ToHashSet(StringComparer.Ordinal);
        var sims = users.OfType<JObject>().Count(IsSimulated);
        while (users.Count < Math.Clamp(size, 1, MaxMembers) && names.Length > 0)
        {
            var joinAt = created + (long)Math.Max(1, settings.fillAfterSeconds) * (sims + 1);
            if (joinAt > until) break;
            var seed = SimulatedPlayersJob.Seed(RaceGroupsJob.StableHash(current.Id) % 100_000 * 10 + sims);
            var name = Enumerable.Range(0, names.Length).Select(k => names[(seed + k) % names.Length]).FirstOrDefault(n => !taken.Contains(n))
                ?? names[seed % names.Length];
            taken.Add(name);
            users.Add(new JObject
            {
                ["id"] = SimulatedPlayersJob.SimulatedId(seed), ["username"] = name, ["teamAvatar"] = seed % 5 == 0 ? seed % 12 + 1 : 0,
                ["teamName"] = "", ["discoScore"] = 0, [SimulatedField] = true, [JoinedField] = joinAt,
            });
            sims++;
            added++;
            changed = true;
        }

        // Each simulated dancer's score is what its wins since its join add up to (never lowered).
        foreach (var sim in users.OfType<JObject>().Where(IsSimulated))
        {
            var score = ScoreAt((string?)sim["id"] ?? "", until - Number(sim, JoinedField), settings);
            if (score <= Number(sim, "discoScore")) continue;
            sim["discoScore"] = score;
            changed = true;
        }

        var updates = new List<FieldUpdate>();
        if (changed) updates.Add(FieldUpdate.Set("users", users));
        if (added > 0) updates.Add(FieldUpdate.Increment("memberCount", added));
        if (now >= end)
        {
            updates.Add(FieldUpdate.Set("isFinished", true));
            Foundation.Utils.L.E("DiscoGroups: closed " + current.Id + " with " + users.Count + " members");
        }
        return updates.Count == 0 ? TransactionPlan<bool>.NoWrite(false) : TransactionPlan<bool>.Update(updates, true);
    }

    /// <summary>
    /// The score of a simulated dancer <paramref name="elapsed"/> seconds after its join: one won level every few
    /// minutes (its own pace), each worth its targets times the multiplier of its streak (1, 5, then 10), the
    /// streak broken now and then by a lost level.
    /// </summary>
    public static int ScoreAt(string dancerId, long elapsed, DiscoJobConfig settings)
    {
        if (elapsed <= 0) return 0;
        var hash = RaceGroupsJob.StableHash(dancerId);
        var low = Math.Max(1, settings.minWinSeconds);
        var high = Math.Max(low, settings.maxWinSeconds);
        var pace = low + hash % (high - low + 1);
        var wins = (int)Math.Min(elapsed / pace, 1000);
        var rng = new Random(hash);
        var minTargets = Math.Max(1, settings.minTargets);
        var maxTargets = Math.Max(minTargets, settings.maxTargets);
        var score = 0L;
        var streak = 0;
        for (var i = 0; i < wins; i++)
        {
            if (rng.Next(4) == 0) streak = 0;
            score += rng.Next(minTargets, maxTargets + 1) * (streak switch { 0 => 1, 1 => 5, _ => 10 });
            streak = Math.Min(streak + 1, 2);
        }
        return (int)Math.Min(score, int.MaxValue);
    }

    private static bool IsSimulated(JObject row) => row[SimulatedField]?.Type == JTokenType.Boolean && (bool)row[SimulatedField]!;

    private static long Number(JToken? doc, string key) => doc is JObject o && o[key]?.Type is JTokenType.Integer or JTokenType.Float ? o[key]!.Value<long>() : 0;
}
