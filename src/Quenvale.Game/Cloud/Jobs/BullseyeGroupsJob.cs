using System.Globalization;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The bullseye groups on the cloud's side. A group still short of the configured size takes one simulated member
/// per run (a player document naming the group, scored at its own pace over the window, never lowered), so every
/// board fills on one machine; a group whose window has ended is closed: <c>isFinished</c> true and its members,
/// best first, written to <c>history</c>.
/// </summary>
public sealed class BullseyeGroupsJob : ICloudJob
{
    /// <summary>The mark of a simulated group member (kept apart from the world's simulated players).</summary>
    public const string SimulatedField = "isSimulatedBullseye";

    public const int MaxGroupSize = 5;
    private const int Hour = 3_600;

    private readonly Func<BullseyeConfig?> _section;
    private readonly Func<string[]> _nicknames;

    public BullseyeGroupsJob(Func<BullseyeConfig?> section, Func<string[]> nicknames)
    {
        _section = section;
        _nicknames = nicknames;
    }

    public string Name => "BullseyeGroups";

    public TimeSpan Period { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The highest score a simulated member reaches at its window's end (its own peak lies between a fifth of it and all of it).</summary>
    public int SimulatedPeakScore { get; init; } = 60;

    private static string Groups => FirestoreManager.BULLSEYE_GROUPS_COLLECTION_NAME;
    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;

    /// <summary>The configured group size, at least 1 and at most <see cref="MaxGroupSize"/>.</summary>
    public static int GroupSize(BullseyeConfig? section) => Math.Clamp(section?.groupMemberCount ?? MaxGroupSize, 1, MaxGroupSize);

    /// <summary>The end of the window a group of <paramref name="period"/> (its start, epoch seconds) belongs to.</summary>
    public static long WindowEnd(BullseyeConfig? section, long period) => section switch
    {
        { controlType: ControlType.Custom, endTime: > 0 } s => s.endTime,
        { pDuration: > 0 } s => period + (long)s.pDuration * Hour,
        _ => period + 72L * Hour,
    };

    public void Run(ICloudDatabase server, DateTime utcNow, Action done)
    {
        var open = new CloudQuery(Groups).WhereEqualTo("isFinished", false);
        server.Query(open, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                Foundation.Utils.L.E("BullseyeGroups: " + error, true);
                done();
                return;
            }
            var section = _section();
            var now = new DateTimeOffset(utcNow).ToUnixTimeSeconds();
            var batch = new JobBatch("BullseyeGroups write", done);
            foreach (var group in result.Value!.Documents)
                if (group.Data is { } data)
                    Step(server, group.Id, data, section, now, batch);
            batch.Release();
        });
    }

    private void Step(ICloudDatabase server, string groupId, JObject group, BullseyeConfig? section, long now, JobBatch batch)
    {
        var period = (long?)group["period"] ?? 0;
        var end = WindowEnd(section, period);
        var members = new CloudQuery(Users).WhereEqualTo("bullseyeGroupId", groupId);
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
                Fill(server, groupId, group, docs, section, period, end, now, batch);
            step(CloudResult<Unit>.Success(Unit.Value));
        });
    }

    private static void Close(ICloudDatabase server, string groupId, List<DocumentSnapshot> members, JobBatch batch)
    {
        var history = new JArray(members.Select(d => Member(d.Data!)).OrderByDescending(m => (int)m["bullseyeScore"]!));
        server.SetMerge(Groups, groupId, new JObject { ["isFinished"] = true, ["history"] = history }, null, batch.Track<Unit>());
        Foundation.Utils.L.E("BullseyeGroups: closed " + groupId + " with " + history.Count + " members");
    }

    private void Fill(ICloudDatabase server, string groupId, JObject group, List<DocumentSnapshot> members, BullseyeConfig? section,
        long period, long end, long now, JobBatch batch)
    {
        var fraction = end > period ? Math.Clamp((double)(now - period) / (end - period), 0, 1) : 1;
        foreach (var sim in members.Where(d => IsSimulated(d.Data!)))
        {
            var score = ScoreAt((int?)sim.Data!["simSeed"] ?? 0, fraction, SimulatedPeakScore);
            if (score > ((int?)sim.Data["bullseyeScore"] ?? 0))
                server.SetMerge(Users, sim.Id, new JObject { ["bullseyeScore"] = score }, null, batch.Track<Unit>());
        }

        var count = Math.Max((int?)group["memberCount"] ?? 0, members.Count);
        if (count >= GroupSize(section)) return;
        var number = members.Count(d => IsSimulated(d.Data!));
        var seed = Seed(groupId, number);
        var names = _nicknames();
        var id = SimulatedPlayersJob.SimulatedId(seed);
        var doc = new JObject
        {
            ["id"] = id,
            ["username"] = names.Length == 0 ? "Player" : names[(seed & 0x7FFFFFFF) % names.Length],
            ["teamAvatar"] = 0,
            ["teamId"] = "",
            ["teamName"] = "",
            ["bullseyeGroupId"] = groupId,
            ["bullseyeJoinTime"] = now,
            ["bullseyeScore"] = Math.Max(1, ScoreAt(seed, fraction, SimulatedPeakScore)),
            ["simSeed"] = seed,
            [SimulatedField] = true,
        };
        server.Set(Users, id, doc, batch.Track<Unit>());
        server.Update(Groups, groupId, new[] { FieldUpdate.Increment("memberCount", 1) }, batch.Track<Unit>());
    }

    private static bool IsSimulated(JObject doc) => doc[SimulatedField]?.Type == JTokenType.Boolean && (bool)doc[SimulatedField]!;

    /// <summary>A member map of the group's history, from a player document.</summary>
    public static JObject Member(JObject doc) => new()
    {
        ["id"] = doc["id"], ["username"] = doc["username"] ?? "", ["teamAvatar"] = doc["teamAvatar"] ?? 0,
        ["teamId"] = doc["teamId"] ?? "", ["teamName"] = doc["teamName"] ?? "", ["bullseyeScore"] = doc["bullseyeScore"] ?? 0,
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
        var peak = peakScore * (0.2 + 0.8 * rng.NextDouble());
        var pace = 0.7 + rng.NextDouble() * 0.8;
        return Math.Max(1, (int)Math.Round(peak * Math.Pow(Math.Clamp(fraction, 0, 1), pace)));
    }
}
