/*
 * Drives the teams job through a cloud job runner and checks the documents it leaves in the test
 * store. Each test seeds or reads documents on the store's server side, moves `_now`, then calls
 * `RunJobs`, which ticks the runner and waits until it is idle. The clock and the team event
 * config reach the runner and job through lambdas over fields, so a test changes the time or the
 * event by assigning a field between runs. The tests of a week's or event's end first run once
 * before the end and then again just after it.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Cloud;

namespace Quenvale.Game.Tests.Social;

/// <summary>The teams job on the test's clock: teams to find on the first run, the week's end a tick later.</summary>
public class TeamsJobTests : CloudFixture
{
    private DateTime _now = new(2025, 3, 12, 12, 0, 0, DateTimeKind.Utc); // a Wednesday
    private readonly CloudJobRunner _runner;

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;
    private static string Teams => FirestoreManager.TEAM_COLLECTION_NAME;
    private static string Chat => FirestoreManager.TEAM_CHAT_COLLECTION_NAME;

    /// <summary>
    /// Null means no team event is configured, and then the event history follows the calendar
    /// week. The job is given a lambda over this field, so a test may set it after the constructor
    /// has run.
    /// </summary>
    private Data.Config.TeamEventConfig? _teamEvent;

    public TeamsJobTests()
    {
        string[] names = { "Mila", "Jonas", "Aria", "Teo" };
        string[] teamNames = Enumerable.Range(1, 20).Select(i => "Club " + i).ToArray();
        _runner = new CloudJobRunner(Store.CreateServerClient("jobs"), () => _now)
            .Add(new TeamsJob(() => names, () => teamNames, () => new[] { "hi", "go team" }, () => _teamEvent));
    }

    /// <summary>
    /// The tick only starts the work, so the store must not be read until the runner stops being
    /// busy; every check below relies on that wait.
    /// </summary>
    private void RunJobs()
    {
        _runner.Tick();
        PumpUntil(() => !_runner.IsBusy, 30_000);
    }

    private List<JObject> Docs(string collection) => Store.ServerQuery(new CloudQuery(collection)).Select(d => d.Data).ToList();

    [Fact]
    public void Other_teams_come_with_their_members_in_both_suggestion_bands_and_are_made_once()
    {
        RunJobs();
        // The second run shows that teams are made once: if it made them again, the count below
        // would be twice `TeamSizes.Length`.
        _now = _now.AddMinutes(5);
        RunJobs();

        var teams = Docs(Teams);
        Assert.Equal(TeamsJob.TeamSizes.Length, teams.Count);
        Assert.Contains(teams, t => (int)t["memberCount"]! >= 22);
        Assert.Contains(teams, t => (int)t["memberCount"]! <= 21);
        var users = Docs(Users);
        foreach (var team in teams)
        {
            var ids = team["memberIds"]!.Select(t => (string)t!).ToList();
            Assert.Equal((int)team["memberCount"]!, ids.Count);
            // Membership is stored on both sides, in the team's `memberIds` and in each user's
            // `teamId`, and the two must agree. `Single` also fails if a member has no user
            // document or two.
            Assert.All(ids, id => Assert.Equal((string?)team["id"], (string?)users.Single(u => (string?)u["id"] == id)["teamId"]));
            Assert.Contains((string)team["adminUserId"]!, ids);
            // A team's score is the sum of its members' own scores, so a job that changes one has
            // to keep the other in step.
            Assert.Equal(users.Where(u => ids.Contains((string)u["id"]!)).Sum(u => (int)u["score"]!), (int)team["score"]!);
        }
        // A team talks once a player is in it.
        Assert.Empty(Docs(FirestoreManager.TEAM_CHAT_COLLECTION_NAME));
    }

    [Fact]
    public void A_real_player_in_a_simulated_team_gets_lives_from_its_members_at_the_requests_pace_each_once()
    {
        RunJobs();
        var teamDoc = Docs(Teams).First(t => (int)t["memberCount"]! < 20);
        var teamId = (string)teamDoc["id"]!;
        // Taken before Ann is added to the document, so the later check of givers against this
        // list also shows that she never answers her own request.
        var members = teamDoc["memberIds"]!.Select(m => (string)m!).ToList();
        var ann = SignedIn(Store.CreateClient("ann"), "pa");
        Assert.True(Await<Unit>(d => ann.Set(Users, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\"}"), d)).IsSuccess);
        // Ann is in the team (the join's own writes are the store's business).
        Store.ServerSet(Users, "pa", JObject.Parse($"{{\"id\":\"pa\",\"username\":\"Ann\",\"teamId\":\"{teamId}\"}}"));
        // `memberIds` and `memberCount` are changed together because the count has to match the
        // list.
        teamDoc["memberIds"] = new JArray(members.Append("pa"));
        teamDoc["memberCount"] = members.Count + 1;
        Store.ServerSet(Teams, teamId, teamDoc);

        // Ann asks as the game does, through the store's rules.
        var asked = new DateTimeOffset(_now).ToUnixTimeSeconds();
        var written = Await<Unit>(d => ann.Set(Chat, "ask", new JObject
        {
            ["id"] = "ask", ["teamId"] = teamId, ["userId"] = "pa", ["username"] = "Ann", ["message"] = null, ["messageType"] = (int)TeamMessageType.HELP,
            ["messageDate"] = asked, ["liveGiveUsers"] = new JArray(), ["isDeleted"] = false,
        }, d));
        Assert.True(written.IsSuccess, written.ToString());

        // Queries the bank afresh on each call and does not filter on `isDeleted`, so the check
        // after the loop would see a life already marked as used.
        List<JObject> Lives() => Store.ServerQuery(new CloudQuery(FirestoreManager.LIVE_BANK_COLLECTION_NAME).WhereEqualTo("userId", "pa")).Select(d => d.Data).ToList();
        var seen = new List<int>();
        // Ten runs, each one minute past a full hour since the request. The time is worked out
        // from `asked` and not added up, so it runs from 12:01 to 21:01 on the same Wednesday and
        // no week's end resets the help counters in between.
        for (var hours = 0; hours <= 9; hours++)
        {
            _now = DateTimeOffset.FromUnixTimeSeconds(asked).UtcDateTime.AddHours(hours).AddMinutes(1);
            RunJobs();
            var request = Store.ServerGet(Chat, "ask")!;
            var givers = request["liveGiveUsers"]!.Select(g => (string)g!).ToList();
            // The expected count comes from the job's own pace function, capped at the lives one
            // request may get. The checks on `seen` after the loop pin the shape: none at the
            // first minute, part of them at some hour, all by the last.
            Assert.Equal(Math.Min(TeamMessage.LivesPerRequest, SimulatedTeamChatPace(asked)), givers.Count);
            Assert.All(givers, g => Assert.Contains(g, members));
            Assert.Equal(givers.Count, givers.Distinct().Count());
            // One banked life a giver, named by the giver.
            var giverNames = givers.Select(g => (string)Store.ServerGet(Users, g)!["username"]!).OrderBy(n => n);
            // Both name lists are sorted because the order of the banked lives is not part of the
            // rule.
            Assert.Equal(giverNames, Lives().Select(l => (string)l["username"]!).OrderBy(n => n));
            // The request is marked deleted exactly when it is full, not earlier, so members can
            // go on giving until then.
            Assert.Equal(givers.Count == TeamMessage.LivesPerRequest, (bool)request["isDeleted"]!);
            seen.Add(givers.Count);
        }
        Assert.Equal(0, seen[0]);
        Assert.Equal(TeamMessage.LivesPerRequest, seen[^1]);
        Assert.Contains(seen, n => n is > 0 and < TeamMessage.LivesPerRequest);
        Assert.All(Lives(), l => Assert.False((bool)l["isDeleted"]!));
        // A member without the `weeklyHelps` field counts as zero. Only a lower bound is checked.
        Assert.True(Docs(Users).Where(u => members.Contains((string)u["id"]!)).Sum(u => (int?)u["weeklyHelps"] ?? 0) >= TeamMessage.LivesPerRequest);

        int SimulatedTeamChatPace(long date) => Quenvale.Game.Cloud.Jobs.SimulatedTeamChat.GiversDue("ask", date, new DateTimeOffset(_now).ToUnixTimeSeconds());
    }

    [Fact]
    public void At_the_weeks_end_each_team_keeps_its_event_history_and_its_weekly_counters_start_again()
    {
        // The seeded numbers add up: helps 4 + 1 = 5 and event scores 30 + 55 = 85 are the team's
        // totals below.
        Store.ServerSet(Users, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\",\"teamId\":\"t\",\"weeklyHelps\":4,\"teamEventScore\":30}"));
        Store.ServerSet(Users, "pb", JObject.Parse("{\"id\":\"pb\",\"username\":\"Ben\",\"teamId\":\"t\",\"weeklyHelps\":1,\"teamEventScore\":55}"));
        Store.ServerSet(Teams, "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pb\"],\"memberCount\":2,\"weeklyHelps\":5,\"eventScore\":85,\"isDeleted\":false}"));
        RunJobs();
        Assert.Equal(85, (int)Store.ServerGet(Teams, "t")!["eventScore"]!);

        _now = new DateTime(2025, 3, 17, 0, 0, 30, DateTimeKind.Utc); // the next Monday
        RunJobs();

        var team = Store.ServerGet(Teams, "t")!;
        Assert.Equal(0, (int)team["eventScore"]!);
        Assert.Equal(0, (int)team["weeklyHelps"]!);
        // The history is ordered by score, highest first. The seeded `memberIds` has pa before pb,
        // so the order here cannot come from that list.
        Assert.Equal(new[] { ("pb", 55), ("pa", 30) }, team["eventHistory"]!.Select(h => ((string)h["id"]!, (int)h["teamEventScore"]!)));
        Assert.Equal(0, (int)Store.ServerGet(Users, "pa")!["weeklyHelps"]!);
        // A real player's own event score is the player's device's to settle.
        Assert.Equal(30, (int)Store.ServerGet(Users, "pa")!["teamEventScore"]!);

        // Once per week: a later run that week leaves the history alone.
        _now = _now.AddHours(2);
        RunJobs();
        // Had the later run added both members again, there would be four entries.
        Assert.Equal(2, ((JArray)Store.ServerGet(Teams, "t")!["eventHistory"]!).Count);
    }

    [Fact]
    public void A_team_event_of_six_days_gets_its_history_at_its_end_and_its_score_and_history_go_when_the_next_opens()
    {
        // The period opens on Monday at 0 and lasts 144 hours, which is six days: from Monday 10
        // March to Sunday 16 March at midnight. Its end therefore falls a day before the week's
        // end, and the two can be told apart.
        _teamEvent = new Data.Config.TeamEventConfig
        {
            isActive = true, controlType = Data.Config.ControlType.Period, pStartDays = new List<Quenvale.Game.Foundation.Dates.Day> { Quenvale.Game.Foundation.Dates.Day.Monday },
            pStartTime = 0, pDuration = 144,
        };
        Store.ServerSet(Users, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\",\"teamId\":\"t\",\"weeklyHelps\":4,\"teamEventScore\":30}"));
        Store.ServerSet(Teams, "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1,\"weeklyHelps\":5,\"eventScore\":85,\"isDeleted\":false}"));
        RunJobs();

        // Sunday: the event is over; its score stays for the rewards still to claim.
        _now = new DateTime(2025, 3, 16, 0, 0, 30, DateTimeKind.Utc);
        RunJobs();
        var team = Store.ServerGet(Teams, "t")!;
        Assert.Equal(85, (int)team["eventScore"]!);
        // The weekly helps wait for Monday even though the event has ended.
        Assert.Equal(5, (int)team["weeklyHelps"]!);
        // The entry holds the member's own 30, not the team's 85.
        Assert.Equal(new[] { ("pa", 30) }, team["eventHistory"]!.Select(h => ((string)h["id"]!, (int)h["teamEventScore"]!)));

        // Monday: a new event and a new week.
        _now = new DateTime(2025, 3, 17, 0, 0, 30, DateTimeKind.Utc);
        RunJobs();
        team = Store.ServerGet(Teams, "t")!;
        // On Monday both ends meet: the opening event clears score and history, and the new week
        // clears the helps. Without an event config, as in the test above, the history is written
        // on Monday instead.
        Assert.Equal((0, 0, 0), ((int)team["eventScore"]!, (int)team["weeklyHelps"]!, ((JArray)team["eventHistory"]!).Count));
    }
}
