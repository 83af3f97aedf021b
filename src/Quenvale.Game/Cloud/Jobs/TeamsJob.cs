using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Social;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// The teams side of the cloud: keeps other teams with simulated members (<see cref="SimulatedTeams"/>: the world's
/// teams and a few local ones in every country a real player plays from, named from the configuration's nicknames) so
/// the Teams tab has teams to suggest and find and every teams board has rivals. A simulated team's score of the
/// month is its members' scores together; its helps and event score grow with the week, and once a player is in
/// it its members talk and ask for and give lives (<see cref="SimulatedTeamChat"/>). At each week's start (Monday
/// 00:00 UTC, when the weekly team event ends) it writes every team's event history from its members' event scores,
/// sets the team's event score and weekly helps back to 0 and the players' weekly helps too.
/// </summary>
public sealed class TeamsJob : ICloudJob
{
    public const string StateId = "teamsJob";

    /// <summary>The sizes of the simulated teams, spread over both suggestion bands.</summary>
    public static readonly int[] TeamSizes = { 38, 31, 27, 24, 22, 19, 15, 12, 9, 7, 5, 3, 26, 14 };

    private readonly Func<string[]> _nicknames;
    private readonly Func<string[]> _teamNames;
    private readonly Func<string[]> _chatLines;
    private readonly Func<Data.Config.TeamEventConfig?> _teamEvent;
    private readonly Func<Data.Config.SimulatedPlayersConfig> _settings;
    private bool _warned;

    public TeamsJob(Func<string[]> nicknames, Func<string[]> teamNames, Func<string[]> chatLines, Func<Data.Config.TeamEventConfig?>? teamEvent = null,
        Func<Data.Config.SimulatedPlayersConfig>? settings = null)
    {
        _nicknames = nicknames;
        _teamNames = teamNames;
        _chatLines = chatLines;
        _teamEvent = teamEvent ?? (() => null);
        _settings = settings ?? (() => new Data.Config.SimulatedPlayersConfig());
    }

    /// <summary>The team event's window holding <paramref name="utcNow"/> or the next one; without a section, the week.</summary>
    public (long start, long end)? EventWindow(DateTime utcNow)
    {
        if (_teamEvent() is { isActive: true } section)
            return section.WindowAt(utcNow) is { } w && w.end > w.start ? (w.start, w.end) : null;
        var week = new DateTimeOffset(WeekStart(utcNow)).ToUnixTimeSeconds();
        return (week, week + 7 * 86_400L);
    }

    /// <summary>What this run does to the team event's fields, and the state it leaves for the next run.</summary>
    private (bool writeHistory, bool resetScore, bool clearHistory, JObject state) EventStep(JObject? state, DateTime utcNow)
    {
        var next = new JObject();
        var now = new DateTimeOffset(utcNow).ToUnixTimeSeconds();
        var window = EventWindow(utcNow);
        long? trackedStart = state?["eventStart"]?.Type == JTokenType.Integer ? (long)state["eventStart"]! : null;
        long trackedEnd = state?["eventEnd"]?.Type == JTokenType.Integer ? (long)state["eventEnd"]! : 0;
        var written = state?["historyWritten"]?.Type == JTokenType.Boolean && (bool)state["historyWritten"]!;
        var writeHistory = trackedStart is not null && now >= trackedEnd && !written;
        var open = window is { } w && w.start <= now && now < w.end;
        var newWindow = open && window!.Value.start != trackedStart;
        var resetScore = newWindow && trackedStart is not null;
        var clearHistory = resetScore && !writeHistory;
        if (newWindow)
        {
            next["eventStart"] = window!.Value.start;
            next["eventEnd"] = window.Value.end;
            next["historyWritten"] = false;
        }
        else if (trackedStart is not null)
        {
            next["eventStart"] = trackedStart;
            next["eventEnd"] = trackedEnd;
            next["historyWritten"] = written || writeHistory;
        }
        return (writeHistory, resetScore, clearHistory, next);
    }

    public string Name => "Teams";

    public TimeSpan Period { get; init; } = TimeSpan.FromMinutes(1);

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;
    private static string Teams => FirestoreManager.TEAM_COLLECTION_NAME;
    private static string Chat => FirestoreManager.TEAM_CHAT_COLLECTION_NAME;
    private static string Master => FirestoreManager.MASTER_TEAMS_COLLECTION_NAME;

    /// <summary>The start of the week holding <paramref name="utcNow"/> (Monday 00:00 UTC).</summary>
    public static DateTime WeekStart(DateTime utcNow)
    {
        var day = utcNow.Date;
        return DateTime.SpecifyKind(day.AddDays(-(((int)day.DayOfWeek + 6) % 7)), DateTimeKind.Utc);
    }

    public void Run(ICloudDatabase server, DateTime utcNow, Action done) =>
        MonthlyWinnersJob.ReadClosePending(server, utcNow, closePending => Run(server, utcNow, closePending, done));

    private void Run(ICloudDatabase server, DateTime utcNow, bool closePending, Action done)
    {
        var batch = new JobBatch("Teams write", done);
        server.Get(Master, StateId, ReadSource.Server, state =>
        {
            if (state.Error is { } error)
            {
                Foundation.Utils.L.E("Teams: " + error, true);
                batch.Release();
                return;
            }
            var week = WeekStart(utcNow);
            var lastWeek = state.Value!.Data?["week"]?.Type == JTokenType.String ? (string?)state.Value.Data["week"] : null;
            var weekText = week.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            server.Query(new CloudQuery(Teams), ReadSource.Server, teams =>
            {
                server.Query(new CloudQuery(Users), ReadSource.Server, users =>
                {
                    if (teams.Error is null && users.Error is null)
                    {
                        var teamDocs = teams.Value!.Documents.Where(d => d.Data != null).ToList();
                        var userDocs = users.Value!.Documents.Where(d => d.Data != null).ToList();
                        if (lastWeek is not null && lastWeek != weekText) EndWeek(server, teamDocs, userDocs, batch);
                        var (writeHistory, resetScore, clearHistory, eventState) = EventStep(state.Value.Data, utcNow);
                        if (writeHistory || resetScore) EndEvent(server, teamDocs, userDocs, writeHistory, resetScore, clearHistory, batch);
                        FillTeams(server, teamDocs, userDocs, utcNow, closePending, batch);
                        eventState["week"] = weekText;
                        if (!JToken.DeepEquals(eventState, state.Value.Data)) server.Set(Master, StateId, eventState, batch.Track<Unit>());
                    }
                    batch.Release();
                });
            });
        });
    }

    // The team event's window ended (its history), and or a new one opened (its score and old history go).
    private static void EndEvent(ICloudDatabase server, List<DocumentSnapshot> teams, List<DocumentSnapshot> users, bool writeHistory, bool resetScore,
        bool clearHistory, JobBatch batch)
    {
        foreach (var team in teams)
        {
            var updates = new List<FieldUpdate>();
            if (writeHistory)
            {
                var members = TeamAccessRules.MembersOf(team.Data!);
                var history = new JArray(users.Where(u => members.Contains(u.Id))
                    .Select(u => new JObject { ["id"] = u.Id, ["username"] = u.Data!["username"], ["teamEventScore"] = Int(u.Data, "teamEventScore") })
                    .OrderByDescending(o => (int)o["teamEventScore"]!));
                if (Int(team.Data!, "eventScore") > 0 || history.Any(h => (int)h["teamEventScore"]! > 0)) updates.Add(FieldUpdate.Set("eventHistory", history));
                else if (team.Data!["eventHistory"] is JArray { Count: > 0 }) updates.Add(FieldUpdate.Set("eventHistory", new JArray()));
            }
            if (resetScore) updates.Add(FieldUpdate.Set("eventScore", 0));
            if (clearHistory && team.Data!["eventHistory"] is JArray { Count: > 0 }) updates.Add(FieldUpdate.Set("eventHistory", new JArray()));
            if (updates.Count > 0) server.Update(Teams, team.Id, updates, batch.Track<Unit>());
        }
    }

    // The week is over: the weekly counters start at 0.
    private static void EndWeek(ICloudDatabase server, List<DocumentSnapshot> teams, List<DocumentSnapshot> users, JobBatch batch)
    {
        foreach (var team in teams)
            if (Int(team.Data!, "weeklyHelps") != 0) server.Update(Teams, team.Id, new[] { FieldUpdate.Set("weeklyHelps", 0) }, batch.Track<Unit>());
        foreach (var user in users)
        {
            var simulated = user.Data![SimulatedPlayersJob.SimulatedField]?.Type == JTokenType.Boolean && (bool)user.Data[SimulatedPlayersJob.SimulatedField]!;
            var updates = new List<FieldUpdate>();
            if (Int(user.Data, "weeklyHelps") != 0) updates.Add(FieldUpdate.Set("weeklyHelps", 0));
            if (simulated && Int(user.Data, "teamEventScore") != 0) updates.Add(FieldUpdate.Set("teamEventScore", 0));
            if (updates.Count > 0) server.Update(Users, user.Id, updates, batch.Track<Unit>());
        }
    }

    // Creates the simulated teams that are missing; the ones that exist get their score of the month (their
    // members' together, left alone while the month waits for its winners), their week's helps and event score.
    // Then their members talk.
    private void FillTeams(ICloudDatabase server, List<DocumentSnapshot> teams, List<DocumentSnapshot> users, DateTime utcNow, bool closePending,
        JobBatch batch)
    {
        var names = _nicknames();
        var teamNames = _teamNames();
        if (names.Length == 0 || teamNames.Length == 0)
        {
            if (!_warned) Foundation.Utils.L.E("Teams job: the configuration names no nicknames or team names yet; no teams are made", true);
            _warned = true;
            return;
        }
        var cfg = _settings();
        var usersById = users.ToDictionary(u => u.Id, StringComparer.Ordinal);
        // Local teams where a player plays: the local board a player sees is the player's own country's.
        var countries = users.Where(u => !IsSimulated(u.Data!)).Select(u => (string?)u.Data!["country"])
            .Where(SimulatedTeams.IsCountryCode).Select(c => c!).Distinct(StringComparer.Ordinal);
        var plans = SimulatedTeams.World(teamNames).Concat(countries.SelectMany(c => SimulatedTeams.Local(c, teamNames)))
            .ToDictionary(p => p.Id, StringComparer.Ordinal);
        var byId = teams.ToDictionary(t => t.Id, StringComparer.Ordinal);
        var weekFraction = Math.Clamp((utcNow - WeekStart(utcNow)).TotalSeconds / TimeSpan.FromDays(7).TotalSeconds, 0, 1);
        var chat = new List<SimulatedTeamChat.TeamView>();
        (int Helps, int EventScore) Week(SimulatedTeamPlan plan)
        {
            var rng = new Random(plan.Seed);
            return ((int)Math.Round(plan.Size * (0.5 + rng.NextDouble() * 2.5) * weekFraction), (int)Math.Round(plan.Size * (2 + rng.NextDouble() * 8) * weekFraction));
        }
        foreach (var plan in plans.Values.Where(p => !byId.ContainsKey(p.Id)))
        {
            var (helps, eventScore) = Week(plan);
            CreateTeam(server, plan, helps, eventScore, names, utcNow, cfg, batch);
        }
        foreach (var team in teams.Where(t => IsSimulated(t.Data!)))
        {
            var data = team.Data!;
            var updates = new List<FieldUpdate>();
            if (plans.TryGetValue(team.Id, out var plan))
            {
                var (helps, eventScore) = Week(plan);
                if (Int(data, "weeklyHelps") < helps) updates.Add(FieldUpdate.Set("weeklyHelps", helps));
                if (Int(data, "eventScore") < eventScore) updates.Add(FieldUpdate.Set("eventScore", eventScore));
            }
            var members = TeamAccessRules.MembersOf(data).Where(usersById.ContainsKey).Select(id => usersById[id]).ToList();
            var score = members.Sum(m => Int(m.Data!, "score"));
            if (!closePending && members.Count > 0 && score != Int(data, "score")) updates.Add(FieldUpdate.Set("score", score));
            if (updates.Count > 0) server.Update(Teams, team.Id, updates, batch.Track<Unit>());
            // Only members read a chat: a team talks once a player is in it (from the last day on), so the
            // store does not fill with lines nobody reads.
            if (members.Any(m => !IsSimulated(m.Data!)))
                chat.Add(new SimulatedTeamChat.TeamView(team.Id,
                    members.Where(m => IsSimulated(m.Data!)).Select(m => (m.Id, (string?)m.Data!["username"] ?? "")).ToList()));
        }
        SimulatedTeamChat.Keep(server, chat, utcNow, _chatLines(), batch);
    }

    private static void CreateTeam(ICloudDatabase server, SimulatedTeamPlan plan, int helps, int eventScore, string[] names,
        DateTime utcNow, Data.Config.SimulatedPlayersConfig cfg, JobBatch batch)
    {
        var rng = new Random(plan.Seed);
        var nowSeconds = (int)new DateTimeOffset(utcNow).ToUnixTimeSeconds();
        var members = new List<(string Id, string Name, int Score)>();
        for (var m = 0; m < plan.Size; m++)
        {
            var memberSeed = plan.MemberSeeds[m];
            var memberId = plan.MemberId(m);
            var name = plan.MemberName(names, m);
            var score = SimulatedPlayersJob.ScoreAt(memberSeed, utcNow, cfg);
            members.Add((memberId, name, score));
            server.Set(Users, memberId, new JObject
            {
                ["id"] = memberId, ["username"] = name, ["country"] = plan.Country, ["level"] = 5 + rng.Next(0, 120), ["score"] = score,
                ["teamId"] = plan.Id, ["teamName"] = plan.Name, ["teamAvatar"] = plan.Avatar, ["teamJoinedDate"] = nowSeconds - (plan.Size - m) * 3600,
                ["weeklyHelps"] = 0, ["teamEventScore"] = 0, ["simSeed"] = memberSeed, [SimulatedPlayersJob.SimulatedField] = true,
            }, batch.Track<Unit>());
        }
        server.Set(Teams, plan.Id, new JObject
        {
            ["id"] = plan.Id, ["name"] = plan.Name, ["nameLowerCase"] = Team.Fold(plan.Name), ["desc"] = "", ["avatar"] = plan.Avatar,
            ["country"] = plan.Country, ["adminUserId"] = members[0].Id, ["score"] = members.Sum(m => m.Score), ["memberCount"] = plan.Size,
            ["requiredLevel"] = plan.RequiredLevel, ["weeklyHelps"] = helps, ["isDeleted"] = false, ["eventScore"] = eventScore,
            ["eventHistory"] = new JArray(), ["memberIds"] = new JArray(members.Select(m => (object)m.Id).ToArray()), [SimulatedPlayersJob.SimulatedField] = true,
        }, batch.Track<Unit>());
    }

    private static bool IsSimulated(JObject doc) => doc[SimulatedPlayersJob.SimulatedField]?.Type == JTokenType.Boolean && (bool)doc[SimulatedPlayersJob.SimulatedField]!;

    private static int Int(JObject doc, string key) => doc[key]?.Type is JTokenType.Integer or JTokenType.Float ? doc[key]!.Value<int>() : 0;
}
