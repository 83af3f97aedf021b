using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Social;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// Keeps the cloud's own teams talking on the runner's clock: in each <see cref="SlotSeconds"/> of a team's day a
/// member may say a line or ask for lives, fixed by the team and the slot so a repeated run writes nothing twice;
/// only the last <see cref="LookbackSeconds"/> are written, so a clock moved a month on fills one day, not thirty.
/// Open life requests in these teams (a simulated member's or a real player's) get lives from the simulated members
/// at each request's own pace; a real asker finds each life in the lives bank, as from a team-mate.
/// </summary>
internal static class SimulatedTeamChat
{
    public const int SlotSeconds = 2 * 3600;
    public const int LookbackSeconds = 86_400;
    public const double SlotChance = 0.65;
    public const double HelpChance = 0.25;

    /// <summary>One simulated team: its id and its simulated members (who speak and give lives).</summary>
    public sealed record TeamView(string Id, IReadOnlyList<(string Id, string Name)> Bots);

    private static string Chat => FirestoreManager.TEAM_CHAT_COLLECTION_NAME;

    public static void Keep(ICloudDatabase server, IReadOnlyList<TeamView> teams, DateTime utcNow, string[] lines, JobBatch batch)
    {
        var live = teams.Where(t => t.Bots.Count > 0).ToList();
        if (live.Count == 0) return;
        var now = new DateTimeOffset(utcNow).ToUnixTimeSeconds();
        var recent = new CloudQuery(Chat).WhereGreaterThan("messageDate", now - LookbackSeconds - SlotSeconds);
        var open = new CloudQuery(Chat).WhereEqualTo("messageType", (int)TeamMessageType.HELP).WhereEqualTo("isDeleted", false)
            .WhereGreaterThan("messageDate", now - FirestoreManager.ChatWindowSeconds);
        var reading = batch.Track<Unit>();
        server.Query(recent, ReadSource.Server, r => server.Query(open, ReadSource.Server, h =>
        {
            if (r.Error is null)
            {
                var written = r.Value!.Documents.Select(d => d.Id).ToHashSet(StringComparer.Ordinal);
                foreach (var team in live) Speak(server, team, now, lines, written, batch);
            }
            if (h.Error is null)
            {
                var byId = live.ToDictionary(t => t.Id, StringComparer.Ordinal);
                foreach (var request in h.Value!.Documents)
                    if (request.Data is { } doc && (string?)doc["teamId"] is { } teamId && byId.TryGetValue(teamId, out var team))
                        Answer(server, team, request.Id, doc, now, batch);
            }
            reading(r.Error is { } e ? CloudResult<Unit>.Failure(e) : h.Error is { } f ? CloudResult<Unit>.Failure(f) : CloudResult<Unit>.Success(Unit.Value));
        }));
    }

    /// <summary>What a team says in slot <paramref name="slot"/>: null when it is quiet then.</summary>
    public static (long At, int Speaker, bool Help, int Line)? SlotEvent(string teamId, long slot, int speakers, int lines)
    {
        var rng = new Random(SimulatedTeams.StableSeed(teamId + ":" + slot));
        var chance = rng.NextDouble();
        var at = slot * SlotSeconds + rng.Next(SlotSeconds);
        var speaker = rng.Next(Math.Max(1, speakers));
        var help = rng.NextDouble() < HelpChance || lines == 0;
        var line = rng.Next(Math.Max(1, lines));
        return chance < SlotChance ? (at, speaker, help, line) : null;
    }

    /// <summary>Lives a request dated <paramref name="date"/> has had from simulated members by <paramref name="now"/> (its own pace).</summary>
    public static int GiversDue(string requestId, long date, long now)
    {
        var pace = (20 + SimulatedTeams.StableSeed("pace:" + requestId) % 70) * 60L;
        return (int)Math.Clamp((now - date) / pace, 0, TeamMessage.LivesPerRequest);
    }

    private static void Speak(ICloudDatabase server, TeamView team, long now, string[] lines, HashSet<string> written, JobBatch batch)
    {
        for (var slot = (now - LookbackSeconds) / SlotSeconds; slot <= now / SlotSeconds; slot++)
        {
            if (SlotEvent(team.Id, slot, team.Bots.Count, lines.Length) is not { } e || e.At > now || e.At <= now - LookbackSeconds) continue;
            var id = SimulatedTeams.IdFrom("chat:" + team.Id + ":" + slot);
            if (written.Contains(id)) continue;
            var speaker = team.Bots[e.Speaker];
            var doc = new JObject
            {
                ["id"] = id, ["teamId"] = team.Id, ["userId"] = speaker.Id, ["username"] = speaker.Name, ["selectedUsername"] = null,
                ["selectedUserId"] = null, ["messageDate"] = e.At, ["isDeleted"] = false,
            };
            if (e.Help)
            {
                // Written with the lives it has had by now, closed once full (as a client closes it).
                var givers = Candidates(team, id, speaker.Id).Take(GiversDue(id, e.At, now)).ToList();
                doc["message"] = null;
                doc["messageType"] = (int)TeamMessageType.HELP;
                doc["liveGiveUsers"] = new JArray(givers);
                doc["isDeleted"] = givers.Count >= TeamMessage.LivesPerRequest;
            }
            else
            {
                var line = lines[e.Line];
                doc["message"] = line;
                doc["messageKey"] = SimulatedChatLines.KeyOf(line);
                doc["messageType"] = (int)TeamMessageType.MESSAGE;
                doc["liveGiveUsers"] = new JArray();
            }
            server.Set(Chat, id, doc, batch.Track<Unit>());
        }
    }

    // An open request in a simulated team: its simulated members give the lives due by now, in one transaction
    // beside any real player's; a real asker gets each one banked.
    private static void Answer(ICloudDatabase server, TeamView team, string requestId, JObject request, long now, JobBatch batch)
    {
        var asker = (string?)request["userId"];
        var date = request["messageDate"]?.Type is JTokenType.Integer ? (long)request["messageDate"]! : now;
        var due = GiversDue(requestId, date, now);
        var given = request["liveGiveUsers"] is JArray a ? a.Count : 0;
        if (due <= given || string.IsNullOrEmpty(asker)) return;
        var candidates = Candidates(team, requestId, asker).ToList();
        var done = batch.Track<List<string>>();
        server.RunTransaction<List<string>>(Chat, requestId, snapshot => GivePlan(snapshot, candidates, due), result =>
        {
            if (result.IsSuccess && team.Bots.All(b => b.Id != asker))
                foreach (var giver in result.Value!)
                {
                    var life = SimulatedTeams.IdFrom("life:" + requestId + ":" + giver);
                    var name = team.Bots.First(b => b.Id == giver).Name;
                    server.Set(FirestoreManager.LIVE_BANK_COLLECTION_NAME, life,
                        new JObject { ["id"] = life, ["userId"] = asker, ["username"] = name, ["isDeleted"] = false }, batch.Track<Unit>());
                }
            if (result.IsSuccess)
                foreach (var giver in result.Value!)
                    server.Update(FirestoreManager.USERS_COLLECTION_NAME, giver, new[] { FieldUpdate.Increment("weeklyHelps", 1) }, batch.Track<Unit>());
            done(result);
        });
    }

    /// <summary>Adds simulated givers up to <paramref name="due"/> to a request that is still open; answers who was added.</summary>
    public static TransactionPlan<List<string>> GivePlan(DocumentSnapshot request, IReadOnlyList<string> candidates, int due)
    {
        var none = new List<string>();
        if (request.Data is not { } doc || doc["messageType"]?.Type != JTokenType.Integer || (int)doc["messageType"]! != (int)TeamMessageType.HELP)
            return TransactionPlan<List<string>>.NoWrite(none);
        if (doc["isDeleted"]?.Type == JTokenType.Boolean && (bool)doc["isDeleted"]!) return TransactionPlan<List<string>>.NoWrite(none);
        var givers = doc["liveGiveUsers"] is JArray a ? a.Where(t => t.Type == JTokenType.String).Select(t => (string)t!).ToList() : new List<string>();
        var added = candidates.Where(c => !givers.Contains(c)).Take(Math.Min(due, TeamMessage.LivesPerRequest) - givers.Count).ToList();
        if (added.Count == 0) return TransactionPlan<List<string>>.NoWrite(none);
        givers.AddRange(added);
        var updates = new List<FieldUpdate> { FieldUpdate.Set("liveGiveUsers", new JArray(givers)) };
        if (givers.Count >= TeamMessage.LivesPerRequest) updates.Add(FieldUpdate.Set("isDeleted", true));
        return TransactionPlan<List<string>>.Update(updates, added);
    }

    // The members who may give to a request, in the request's own order (never the asker).
    private static IEnumerable<string> Candidates(TeamView team, string requestId, string asker) =>
        team.Bots.Where(b => b.Id != asker).OrderBy(b => SimulatedTeams.StableSeed(requestId + ":" + b.Id)).Select(b => b.Id);
}
