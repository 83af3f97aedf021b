using System.Globalization;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The bullseye or star champion groups on the cloud's side (one job per family). A group still short of the
/// configured size takes simulated members at the configured pace (a player document naming the group, scored at its
/// own pace over the window, never lowered), so every board fills on one machine; a group whose window has ended is
/// closed: <c>isFinished</c> true and its members, best first, written to <c>history</c>.
/// </summary>
public sealed class RankGroupsJob : ICloudJob
{
    public const int MaxGroupSize = RankGroupEventConfig.MaxGroupSize;

    /// <summary>When the job first saw a group, and when its last simulated member joined (group fields of the server's).</summary>
    public const string SeenField = "jobSeenTime";
    public const string JoinedField = "jobJoinTime";

    private const int Hour = 3_600;

    private readonly RankGroupFamily _family;
    private readonly Func<RankGroupEventConfig?> _section;
    private readonly Func<GroupJobConfig> _pace;
    private readonly Func<string[]> _nicknames;

    public RankGroupsJob(RankGroupFamily family, Func<RankGroupEventConfig?> section, Func<GroupJobConfig> pace, Func<string[]> nicknames)
    {
        _family = family;
        _section = section;
        _pace = pace;
        _nicknames = nicknames;
    }

    public RankGroupFamily Family => _family;

    public string Name => _family.Name;

    public TimeSpan Period { get; init; } = TimeSpan.FromSeconds(30);

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;

    /// <summary>The configured group size, at least 1 and at most <see cref="MaxGroupSize"/>.</summary>
    public static int GroupSize(RankGroupEventConfig? section) => section?.GroupSize ?? MaxGroupSize;

    /// <summary>The end of the window a group of <paramref name="period"/> (its start, epoch seconds) belongs to.</summary>
    public static long WindowEnd(BaseEventConfig? section, long period) => section switch
    {
        { controlType: ControlType.Custom, endTime: > 0 } s => s.endTime,
        { pDuration: > 0 } s => period + (long)s.pDuration * Hour,
        _ => period + 72L * Hour,
    };

    public void Run(ICloudDatabase server, DateTime utcNow, Action done)
    {
        var open = new CloudQuery(_family.Collection).WhereEqualTo("isFinished", false);
        server.Query(open, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                Foundation.Utils.L.E(Name + ": " + error, true);
                done();
                return;
            }
            var section = _section();
            var pace = _pace();
            var now = new DateTimeOffset(utcNow).ToUnixTimeSeconds();
            var batch = new JobBatch(Name + " write", done);
            foreach (var group in result.Value!.Documents)
                if (group.Data is { } data)
                    Step(server, group.Id, data, section, pace, now, batch);
            batch.Release();
        });
    }

    private void Step(ICloudDatabase server, string groupId, JObject group, RankGroupEventConfig? section, GroupJobConfig pace, long now, JobBatch batch)
    {
        var period = (long?)group["period"] ?? 0;
        var end = WindowEnd(section, period);
        var members = new CloudQuery(Users).WhereEqualTo(_family.GroupField, groupId);
        var step = batch.Track<Unit>();
        server.Query(members, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                step(CloudResult<Unit>.Failure(error));
                return;
            }
            var docs = result.Value!.Documents.Where(d => d.Data != null).ToList();
            if (now >= end)
                Close(server, groupId, docs, batch);
            else
                Fill(server, groupId, group, docs, section, pace, period, end, now, batch);
            step(CloudResult<Unit>.Success(Unit.Value));
        });
    }

    private void Close(ICloudDatabase server, string groupId, List<DocumentSnapshot> members, JobBatch batch)
    {
        var score = _family.ScoreField;
        var history = new JArray(members.Select(d => Member(d.Data!, score)).OrderByDescending(m => (int)m[score]!));
        server.SetMerge(_family.Collection, groupId, new JObject { ["isFinished"] = true, ["history"] = history }, null, batch.Track<Unit>());
        Foundation.Utils.L.E(Name + ": closed " + groupId + " with " + history.Count + " members");
    }

    private void Fill(ICloudDatabase server, string groupId, JObject group, List<DocumentSnapshot> members, RankGroupEventConfig? section,
        GroupJobConfig pace, long period, long end, long now, JobBatch batch)
    {
        var fraction = end > period ? Math.Clamp((double)(now - period) / (end - period), 0, 1) : 1;
        var score = _family.ScoreField;
        foreach (var sim in members.Where(d => IsSimulated(d.Data!)))
        {
            var reached = ScoreAt((int?)sim.Data!["simSeed"] ?? 0, fraction, pace.peakScore);
            if (reached > ((int?)sim.Data[score] ?? 0))
                server.SetMerge(Users, sim.Id, new JObject { [score] = reached }, null, batch.Track<Unit>());
        }

        var count = Math.Max((int?)group["memberCount"] ?? 0, members.Count);
        if (count >= GroupSize(section)) return;
        // A short group first waits for real players, then takes one simulated member per joinEverySeconds.
        if (group[SeenField] is not { Type: JTokenType.Integer } seen)
        {
            server.SetMerge(_family.Collection, groupId, new JObject { [SeenField] = now }, null, batch.Track<Unit>());
            if (pace.fillAfterSeconds > 0) return;
            seen = now;
        }
        if (now - (long)seen < pace.fillAfterSeconds) return;
        if (group[JoinedField] is { Type: JTokenType.Integer } joined && now - (long)joined < Math.Max(1, pace.joinEverySeconds)) return;

        var number = members.Count(d => IsSimulated(d.Data!));
        var seed = Seed(_family.Name + ":" + groupId, number);
        var names = _nicknames();
        var id = SimulatedPlayersJob.SimulatedId(seed);
        var doc = new JObject
        {
            ["id"] = id,
            ["username"] = names.Length == 0 ? "Player" : names[(seed & 0x7FFFFFFF) % names.Length],
            ["teamAvatar"] = 0,
            ["teamId"] = "",
            ["teamName"] = "",
            [_family.GroupField] = groupId,
            [_family.JoinTimeField] = now,
            [score] = Math.Max(1, ScoreAt(seed, fraction, pace.peakScore)),
            ["simSeed"] = seed,
            [_family.SimulatedField] = true,
        };
        server.Set(Users, id, doc, batch.Track<Unit>());
        server.Update(_family.Collection, groupId, new[] { FieldUpdate.Increment("memberCount", 1), FieldUpdate.Set(JoinedField, now) },
            batch.Track<Unit>());
    }

    private bool IsSimulated(JObject doc) => doc[_family.SimulatedField]?.Type == JTokenType.Boolean && (bool)doc[_family.SimulatedField]!;

    /// <summary>A member map of the group's history, from a player document.</summary>
    public static JObject Member(JObject doc, string scoreField) => new()
    {
        ["id"] = doc["id"], ["username"] = doc["username"] ?? "", ["teamAvatar"] = doc["teamAvatar"] ?? 0,
        ["teamId"] = doc["teamId"] ?? "", ["teamName"] = doc["teamName"] ?? "", [scoreField] = doc[scoreField] ?? 0,
    };

    /// <summary>A fixed seed per group and joiner, so a run that is repeated makes the same member.</summary>
    public static int Seed(string groupId, int number)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in groupId + "#" + number.ToString(CultureInfo.InvariantCulture)) h = (h ^ c) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }

    /// <summary>A simulated member's score at <paramref name="fraction"/> of the window: 1 at its start, its own peak at its end.</summary>
    public static int ScoreAt(int seed, double fraction, int peakScore)
    {
        var rng = new Random(seed ^ 0x2545F491);
        var peak = Math.Max(1, peakScore) * (0.2 + 0.8 * rng.NextDouble());
        var pace = 0.7 + rng.NextDouble() * 0.8;
        return Math.Max(1, (int)Math.Round(peak * Math.Pow(Math.Clamp(fraction, 0, 1), pace)));
    }
}
