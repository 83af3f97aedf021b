/*
 * Follows whole team stories across two players: Ann acts through the game's manager and Team
 * objects, while Ben writes with a bare client, so what he does reaches Ann through the store
 * alone. The constructor signs both in, stores their user documents and binds Ann. Tests then move
 * between three views of the same facts: Ann's user object, the manager's cached teams and
 * messages, and the documents read with server access. Operations finish over later frames, so
 * they are started with a callback and awaited with PumpUntil. The event tests also set static
 * configuration and the app's user, which they clear in a finally block.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Cloud;

namespace Quenvale.Game.Tests.Social;

/// <summary>
/// Two players on one store: Ann plays through the game's cloud backend and team operations, Ben through a second
/// client of the same store, as his own device would.
/// </summary>
public class TeamFlowTests : CloudFixture
{
    private readonly TestCloudHost _host = new();
    private readonly FirestoreManager _manager;
    private readonly LocalCloudDatabase _ben;
    /// <summary>
    /// Ann's state on the device. It is a separate object from her stored document, and several
    /// tests change one of the two and wait for the other to follow.
    /// </summary>
    private readonly User _ann = new() { id = "pa", username = "Ann", level = 30, score = 12, country = "DE" };

    public TeamFlowTests()
    {
        UserServices.Reset();
        // Sign-in first: it issues each player's credential before the player's document exists.
        var annClient = SignedIn(Store.CreateClient("ann"), "pa");
        _ben = SignedIn(Store.CreateClient("ben"), "pb");
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\",\"level\":30,\"score\":12}"));
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pb", JObject.Parse("{\"id\":\"pb\",\"username\":\"Ben\",\"level\":20,\"score\":7}"));
        _manager = FirestoreManager.Create(annClient, _host);
        UserServices.Firestore = _manager;
        _host.Current = _ann;
        var bound = false;
        _manager.BindPlayer("pa", () => bound = true);
        PumpUntil(() => bound);
    }

    public override void Dispose()
    {
        // The manager is destroyed and given a frame to go while the services are still
        // registered; the fixture is disposed of last.
        EngineObject.Destroy(_manager.gameObject);
        GameLoop.RunFrames(1);
        UserServices.Reset();
        base.Dispose();
    }

    private JObject TeamDoc(string id) => Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, id)!;

    /// <summary>
    /// Uses the document's own id as its key and fails at once if the store refuses the write, so a
    /// rejected message does not surface later as an unexplained timeout.
    /// </summary>
    private void BenWrites(JObject doc)
    {
        var r = Await<Unit>(d => _ben.Set(FirestoreManager.TEAM_CHAT_COLLECTION_NAME, (string)doc["id"]!, doc, d));
        Assert.True(r.IsSuccess, r.ToString());
    }

    /// <summary>
    /// One continuous story in which each part builds on the state left by the one before, so the
    /// steps cannot be reordered.
    /// </summary>
    [Fact]
    public void Create_join_chat_ask_and_send_a_life_kick_and_leave()
    {
        var team = Team.CreateNew("  Night Owls ", 3, "We play every day", 10)!;
        // Waits for the listener as well as the document, because the messages Ben writes next are
        // expected to reach Ann through it.
        PumpUntil(() => Store.ServerGet(FirestoreManager.TEAM_COLLECTION_NAME, team.id!) is not null && _manager.messageListener is not null);
        // The padded name "  Night Owls " is stored trimmed and in lower case, the form in which
        // the search at the end finds teams.
        Assert.Equal("night owls", (string?)TeamDoc(team.id!)["nameLowerCase"]);
        Assert.Equal("pa", _ann.myTeam!.adminUserId);

        // Ben joins through the team's own transaction and says hello.
        var chat = FirestoreManager.TEAM_CHAT_COLLECTION_NAME;
        Assert.Equal(TeamJoinResult.Joined, Await<TeamJoinResult>(d => _ben.RunTransaction(FirestoreManager.TEAM_COLLECTION_NAME, team.id!, t => TeamMembership.JoinPlan(t, "pb", 20), d)).Value);
        Assert.Equal(2, (int)TeamDoc(team.id!)["memberCount"]!);
        // The join transaction covers the team document alone, so Ben records the membership in
        // his own user document with a second write.
        Assert.True(Await<Unit>(d => _ben.SetMerge(FirestoreManager.USERS_COLLECTION_NAME, "pb", new JObject { ["teamId"] = team.id, ["teamName"] = team.name }, null, d)).IsSuccess);
        // The help request is dated one second after the greeting, which gives the two messages a
        // definite order for the comparison below.
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        BenWrites(JObject.Parse($"{{\"id\":\"hello\",\"teamId\":\"{team.id}\",\"userId\":\"pb\",\"username\":\"Ben\",\"message\":\"hi\",\"messageType\":0,\"messageDate\":{now},\"liveGiveUsers\":[],\"isDeleted\":false}}"));
        BenWrites(JObject.Parse($"{{\"id\":\"help\",\"teamId\":\"{team.id}\",\"userId\":\"pb\",\"username\":\"Ben\",\"messageType\":5,\"messageDate\":{now + 1},\"liveGiveUsers\":[],\"isDeleted\":false}}"));
        PumpUntil(() => _manager.TeamMessagesCopy().Count == 2);
        Assert.Equal(new[] { "hello", "help" }, _manager.TeamMessagesCopy().Select(m => m.id));
        // One of the two messages is a help request, so the count is 1. It drops to 0 once Ann has
        // given her life, although the request itself stays open for others.
        Assert.Equal(1, _manager.GetLiveBankMessageCount());

        // Ann answers the request once; a second answer is not accepted and not credited.
        var request = _manager.TeamMessagesCopy().Single(m => m.messageType == TeamMessageType.HELP);
        var answers = new List<bool>();
        _manager.GiveLife(request, answers.Add);
        PumpUntil(() => answers.Count == 1);
        // Started after the first answer is in, so the results come in a known order: true for the
        // life given, false for the repeat.
        _manager.GiveLife(request, answers.Add);
        PumpUntil(() => answers.Count == 2);
        Assert.Equal(new[] { true, false }, answers);
        // One accepted life raises the weekly helps by one; the refused repeat must not make it 2.
        Assert.Equal(1, _ann.weeklyHelps);
        PumpUntil(() => Store.ServerQuery(new CloudQuery(FirestoreManager.LIVE_BANK_COLLECTION_NAME).WhereEqualTo("userId", "pb")).Count == 1);
        PumpUntil(() => _manager.GetLiveBankMessageCount() == 0);

        // Ann kicks Ben: off the list, his team fields cleared, the notice sent by the admin.
        var kicked = (bool?)null;
        Team? loaded = null;
        _manager.GetTeam(team.id!, t => loaded = t);
        PumpUntil(() => loaded is not null);
        // Sorted before comparing, so the test does not depend on the order in which the members
        // were loaded.
        Assert.Equal(new[] { "pa", "pb" }, loaded!.teamUsers.Select(u => u.id!).OrderBy(x => x));
        loaded.EjectTeam(loaded.teamUsers.Single(u => u.id == "pb"), k => kicked = k);
        PumpUntil(() => kicked.HasValue);
        Assert.True(kicked);
        Assert.Equal(new[] { "pa" }, TeamDoc(team.id!)["memberIds"]!.Select(t => (string)t!));
        PumpUntil(() => Store.ServerQuery(new CloudQuery(chat).WhereEqualTo("messageType", 6)).Count == 1);
        // Waits for a teamId that is present and holds a JSON null. A field that is missing
        // altogether would not satisfy this, since the lookup would give no token to take a type
        // from.
        PumpUntil(() => Store.ServerGet(FirestoreManager.USERS_COLLECTION_NAME, "pb")!["teamId"]?.Type == JTokenType.Null);

        // The kick notice names Ben only: Ann's own join check is not blocked by it.
        var verdict = (bool?)null;
        // The callback's second value is the verdict, and null means no answer yet, so a false is
        // told apart from a check still running.
        _manager.CheckJoinTeam(team.id!, (_, ok) => verdict = ok);
        PumpUntil(() => verdict.HasValue);
        Assert.True(verdict);
        // Ann leaves last: the team closes and is no longer found.
        var left = (bool?)null;
        // Ann is the last member since Ben was ejected, so her leaving also has to close the team.
        loaded.ExitTeam(l => left = l);
        PumpUntil(() => left.HasValue);
        Assert.True(left);
        Assert.True((bool)TeamDoc(team.id!)["isDeleted"]!);
        Assert.Null(_ann.teamId);
        var found = (List<Team>?)null;
        // The text is a true prefix of the stored "night owls", so the empty result comes from the
        // closed team being left out and not from a mismatch.
        _manager.SearchTeam("night", r => found = r);
        PumpUntil(() => found is not null);
        Assert.Empty(found!);
    }

    [Fact]
    public void A_kick_notice_from_the_admin_ends_the_membership_on_the_kicked_device_but_an_older_one_does_not()
    {
        var teams = FirestoreManager.TEAM_COLLECTION_NAME;
        Store.ServerSet(teams, "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"nameLowerCase\":\"owls\",\"adminUserId\":\"pb\",\"memberIds\":[\"pb\",\"pa\"],\"memberCount\":2,\"isDeleted\":false}"));
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pb", JObject.Parse("{\"id\":\"pb\",\"username\":\"Ben\",\"level\":20,\"teamId\":\"t\"}"));
        _ann.teamId = "t";
        // Ann joined 100 seconds ago, so the old notice is dated 110 seconds back and the new one
        // 90. Both lie in the past, on either side of her joining.
        _ann.teamJoinedDate = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() - 100;
        var kickedEvents = 0;
        _manager.KickedFromTeam += () => kickedEvents++;
        _manager.ListenTeamMessage();
        Settle();
        // A notice of type 6 sent by pb, the team's leader, about pa; the two uses differ in id
        // and date alone.
        JObject Kick(string id, int date) => JObject.Parse($"{{\"id\":\"{id}\",\"teamId\":\"t\",\"userId\":\"pb\",\"selectedUserId\":\"pa\",\"selectedUsername\":\"Ann\",\"messageType\":6,\"messageDate\":{date},\"isDeleted\":false}}");

        BenWrites(Kick("old", _ann.teamJoinedDate - 10));
        // Waiting until the notice is in the message list makes sure it was received, so the
        // unchanged team id below means it was disregarded and not merely late.
        PumpUntil(() => _manager.TeamMessagesCopy().Count == 1);
        Assert.Equal("t", _ann.teamId);

        BenWrites(Kick("new", _ann.teamJoinedDate + 10));
        // The event marks the end of the membership; by then the team id, the cached messages and
        // the listener must all be gone.
        PumpUntil(() => kickedEvents == 1);
        Assert.Null(_ann.teamId);
        Assert.Empty(_manager.TeamMessagesCopy());
        Assert.Null(_manager.messageListener);

        // Rejoining is refused within the kick's day (the newest kick counts), allowed a day after it.
        bool? may = null;
        _manager.CheckJoinTeam("t", (_, ok) => may = ok);
        PumpUntil(() => may.HasValue);
        Assert.False(may);
        var chat = FirestoreManager.TEAM_CHAT_COLLECTION_NAME;
        // Both notices are moved back beyond the day: 86400 seconds is exactly 24 hours, and the
        // other is 100 seconds older, which keeps their order. Ageing just the old one would leave
        // the new one in force.
        foreach (var (id, age) in new[] { ("new", 86400), ("old", 86500) })
        {
            var kick = Store.ServerGet(chat, id)!;
            kick["messageDate"] = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() - age;
            Store.ServerSet(chat, id, kick);
        }
        // Cleared so that the wait below cannot end on the verdict of the first check.
        may = null;
        _manager.CheckJoinTeam("t", (_, ok) => may = ok);
        PumpUntil(() => may.HasValue);
        Assert.True(may);
    }

    [Fact]
    public void Suggestions_take_open_teams_at_the_players_level_busiest_helpers_first_and_search_is_a_literal_prefix()
    {
        var teams = FirestoreManager.TEAM_COLLECTION_NAME;
        // Writes a team with server access, folding the name as the game does. Unless told
        // otherwise it is open at level 1 and not deleted, so a call names just what makes its
        // team special.
        void T(string id, string name, int members, int helps, int level = 1, bool deleted = false) =>
            Store.ServerSet(teams, id, new JObject
            {
                ["id"] = id, ["name"] = name, ["nameLowerCase"] = Team.Fold(name), ["adminUserId"] = "x", ["memberCount"] = members,
                ["weeklyHelps"] = helps, ["requiredLevel"] = level, ["isDeleted"] = deleted,
            });
        T("a", "Ğüzel", 30, 5);
        T("b", "a.b*", 3, 9);
        T("c", "Abc", 50, 99);
        T("d", "Abd", 10, 99, level: 31);
        T("e", "Abe", 10, 99, deleted: true);
        T("f", "Aby", 0, 99);
        T("g", "Abz", 22, 1);

        var done = false;
        _manager.GetDefaultTeams(_ => done = true);
        PumpUntil(() => done);
        // Ann is level 30. Although c, d, e and f have 99 helps, they are left out: c has 50
        // members, d asks for level 31, e is deleted and f has no members. The rest come by helps:
        // b with 9, a with 5, g with 1.
        Assert.Equal(new[] { "b", "a", "g" }, _manager.teams.Select(t => t.id));

        // Null means the answer is still to come, while an empty list is an answer, so a search
        // without hits ends the wait too.
        List<Team> Search(string text)
        {
            List<Team>? r = null;
            _manager.SearchTeam(text, x => r = x);
            PumpUntil(() => r is not null);
            return r!;
        }
        // Search is wider than the suggestions: the full c, the level 31 team d and the empty f
        // are found, and just the deleted e is missing. Team b does not match, since "a.b*" does
        // not begin with "ab".
        Assert.Equal(new[] { "c", "d", "f", "g" }, Search("Ab").Select(t => t.id));
        // GÜZ finds Ğüzel because folding brings both the case and the letter Ğ to a common form.
        Assert.Equal(new[] { "a" }, Search("GÜZ").Select(t => t.id));
        // Read as a pattern this would match several names; taken literally, no name begins with
        // it.
        Assert.Empty(Search("a.*"));
        Assert.Equal(new[] { "b" }, Search("a.b*").Select(t => t.id));
    }

    [Fact]
    public void Both_members_balls_add_up_in_the_teams_event_score_and_balls_won_before_the_team_loads_are_not_lost()
    {
        var teams = FirestoreManager.TEAM_COLLECTION_NAME;
        var now = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        // The event's window runs from 100 seconds ago to a day ahead, so it is open throughout
        // the test, and level 1 lets Ann take part.
        Data.Config.Config.SetRemoteForTests(new Data.Config.Config
        {
            TeamEvent = new Data.Config.TeamEventConfig
            {
                isActive = true, minLevel = 1, controlType = Data.Config.ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
            },
        });
        Data.Config.ConfigBindings.Player = () => _ann;
        Shell.App.user = _ann;
        try
        {
            Store.ServerSet(teams, "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"nameLowerCase\":\"owls\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pb\"],\"memberCount\":2,\"eventScore\":0,\"isDeleted\":false}"));
            _ann.teamId = "t";
            var controller = new Quenvale.Game.Events.TeamEventController();

            // Ann's team is not loaded yet: her balls wait on her device.
            controller.AppendTeamEventScore(3);
            Assert.Equal(3, _ann.teamEventScore);
            // Gives a write sent too early the time to arrive, so the 0 below shows that nothing
            // was sent and not just that it was slow.
            Settle();
            Assert.Equal(0, (int)TeamDoc("t")["eventScore"]!);

            // Ben's device adds his balls meanwhile, as an increment.
            Assert.True(Await<Unit>(d => _ben.Update(teams, "t", new[] { FieldUpdate.Increment("eventScore", 4) }, d)).IsSuccess);

            // The team loads on Ann's device: her waiting balls go in on top of Ben's, and later wins go straight in.
            Team? loaded = null;
            _manager.GetTeam("t", t => loaded = t);
            // Ben's 4 and Ann's waiting 3 make 7. Had her device written a total of its own, one
            // of the two shares would be lost.
            PumpUntil(() => loaded is not null && (int)TeamDoc("t")["eventScore"]! == 7);
            controller.AppendTeamEventScore(2);
            // Two more balls bring the team from 7 to 9, while Ann's own score becomes 3 + 2 = 5,
            // without Ben's share.
            PumpUntil(() => (int)TeamDoc("t")["eventScore"]! == 9);
            Assert.Equal(5, _ann.teamEventScore);
            Assert.Equal(9, loaded!.eventScore);
            // Her own score reaches her cloud document too, where the event's history is taken from.
            PumpUntil(() => Store.ServerGet(FirestoreManager.USERS_COLLECTION_NAME, "pa")!["teamEventScore"]?.Value<int>() == 5);
        }
        finally
        {
            // The app's user is static, so it is cleared here even if an assertion fails, or it
            // would reach into later tests.
            Shell.App.user = null;
        }
    }

    [Fact]
    public void The_joiners_own_join_notice_shows_in_the_joiners_chat()
    {
        var teams = FirestoreManager.TEAM_COLLECTION_NAME;
        Store.ServerSet(teams, "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"nameLowerCase\":\"owls\",\"adminUserId\":\"pb\",\"memberIds\":[\"pb\"],\"memberCount\":1,\"requiredLevel\":1,\"isDeleted\":false}"));
        Store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, "pb", JObject.Parse("{\"id\":\"pb\",\"username\":\"Ben\",\"level\":20,\"teamId\":\"t\"}"));
        Team? fetched = null;
        _manager.GetTeam("t", t => fetched = t);
        PumpUntil(() => fetched is not null);
        bool? joined = null;
        fetched!.JoinTeam(j => joined = j);
        PumpUntil(() => joined.HasValue);
        Assert.True(joined);
        // The notice comes back through the message listener, possibly after the join has been
        // answered, so it is awaited separately. Single below then checks that it is listed once.
        PumpUntil(() => _manager.TeamMessagesCopy().Any(m => m.messageType == TeamMessageType.JOINED_TEAM));
        Assert.Equal("pa", _manager.TeamMessagesCopy().Single(m => m.messageType == TeamMessageType.JOINED_TEAM).userId);
    }

    [Fact]
    public void The_leaders_edit_sends_badge_and_level_as_differences_and_a_plain_members_edit_is_refused_by_the_store()
    {
        var teams = FirestoreManager.TEAM_COLLECTION_NAME;
        Store.ServerSet(teams, "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"nameLowerCase\":\"owls\",\"desc\":\"Old\",\"avatar\":3,\"requiredLevel\":5,\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pb\"],\"memberCount\":2,\"isDeleted\":false}"));
        _ann.teamId = "t";
        // The badge is kept on the user as well as on the team. It starts equal to the team's 3,
        // so the 7 read at the end shows that saving changed both.
        _ann.teamAvatar = 3;
        Team? loaded = null;
        _manager.GetTeam("t", t => loaded = t);
        PumpUntil(() => loaded is not null);

        // Ben is a member, not the leader: the store refuses every edit of his.
        foreach (var edit in new[] { FieldUpdate.Increment("avatar", 1), FieldUpdate.Set("desc", "Ours now"), FieldUpdate.Increment("requiredLevel", 10), FieldUpdate.Set("name", "Ravens") })
        {
            // The edits go out one at a time, so each field is refused on its own and not because
            // of another in the same write.
            var r = Await<Unit>(d => _ben.Update(teams, "t", new[] { edit }, d));
            Assert.Equal(CloudErrorCode.PermissionDenied, r.Error?.Code);
        }

        // Ann's editor: a new badge and level, the description emptied (it stays as it was).
        Screen.SetSize(1080, 1920);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
        try
        {
            UIController.ShowPage<EditTeamPopup>();
            GameLoop.RunFrames(2);
            var editor = UIController.GetPage<EditTeamPopup>()!;
            // Before anything is changed, the editor must show the team's stored badge, level and
            // description.
            Assert.Equal((3, 5, "Old"), (editor.selectedBadge, editor.swTeamLevel!.currentValue, editor.ifTeamDesc!.text));
            editor.OnBadgeSelected(7);
            editor.swTeamLevel.SetCurrentValue(9);
            editor.ifTeamDesc.text = "";
            editor.SaveButton();
            // The badge goes from 3 to 7 and the level from 5 to 9, a step of 4 in both cases.
            // Steps added to the stored values land here only if Ben's refused increments left
            // those values untouched.
            PumpUntil(() => (int)TeamDoc("t")["avatar"]! == 7 && (int)TeamDoc("t")["requiredLevel"]! == 9);
            Assert.Equal("Old", (string?)TeamDoc("t")["desc"]);
            Assert.Equal(7, _ann.teamAvatar);
        }
        finally
        {
            // Destroyed in the finally block so that a failed assertion does not leave this
            // controller alive for other tests.
            EngineObject.Destroy(ui.gameObject);
        }
    }

    [Fact]
    public void The_history_the_cloud_writes_at_the_events_end_gives_each_scorer_the_place_reached()
    {
        var teams = FirestoreManager.TEAM_COLLECTION_NAME;
        var users = FirestoreManager.USERS_COLLECTION_NAME;
        // The event ran until a minute ago; the cloud's clock is the game's.
        var end = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() - 60;
        // Ran for six days and ended a minute ago. The team's 40 points stay below the 100 of the
        // team reward, which leaves the reward for the top place, index 0, as the one within
        // reach.
        var section = new Data.Config.TeamEventConfig
        {
            isActive = true, minLevel = 1, controlType = Data.Config.ControlType.Custom, startTime = end - 6 * 86_400, endTime = end,
            teamRewards = new List<Data.Config.SliderReward> { new() { score = 100, rewardIndex = 0, rewards = new[] { new Data.Config.Reward(Data.Config.ItemType.Token, 5) } } },
            rankRewards = new List<Data.Config.EventReward> { new() { startIndex = 0, endIndex = 0, rewards = new List<Data.Config.Reward> { new(Data.Config.ItemType.Token, 300) } } },
        };
        Data.Config.Config.SetRemoteForTests(new Data.Config.Config { TeamEvent = section });
        Data.Config.ConfigBindings.Player = () => _ann;
        Shell.App.user = _ann;
        try
        {
            Store.ServerSet(teams, "t", JObject.Parse("{\"id\":\"t\",\"name\":\"Owls\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pb\"],\"memberCount\":2,\"eventScore\":40,\"isDeleted\":false}"));
            Store.ServerSet(users, "pa", JObject.Parse("{\"id\":\"pa\",\"username\":\"Ann\",\"level\":30,\"teamId\":\"t\",\"teamEventScore\":25}"));
            Store.ServerSet(users, "pb", JObject.Parse("{\"id\":\"pb\",\"username\":\"Ben\",\"level\":20,\"teamId\":\"t\",\"teamEventScore\":15}"));
            // The job's clock starts one hour before the end. The runner is given a lambda that
            // reads this variable, so moving it forward later changes the time the same runner
            // sees.
            var clock = DateTimeOffset.FromUnixTimeSeconds(end - 3600).UtcDateTime;
            var runner = new Quenvale.Game.Cloud.Jobs.CloudJobRunner(Store.CreateServerClient("jobs"), () => clock)
                .Add(new Quenvale.Game.Cloud.Jobs.TeamsJob(() => new[] { "Mila" }, () => Array.Empty<string>(), () => Array.Empty<string>(), () => section));
            // A tick starts the job and the pump waits until the runner is idle, so the store can
            // be read as soon as this returns.
            void Run()
            {
                runner.Tick();
                PumpUntil(() => !runner.IsBusy);
            }
            Run();
            // Two hours on is one hour past the end: the first run saw the event open, and this
            // one sees it closed and writes the history.
            clock = clock.AddHours(2);
            Run();
            Assert.Equal(2, ((JArray)TeamDoc("t")["eventHistory"]!).Count);
            // The team's total, 25 + 15 = 40, is still in place after the history has been
            // written.
            Assert.Equal(40, (int)TeamDoc("t")["eventScore"]!);

            // Brings Ann's device in line with her stored document, since the rank and reward
            // checks below take the user object.
            _ann.teamId = "t";
            _ann.teamEventScore = 25;
            _ann.canJoinTeamEvent = true;
            Team? loaded = null;
            _manager.GetTeam("t", t => loaded = t);
            PumpUntil(() => loaded is not null);
            var controller = new Quenvale.Game.Events.TeamEventController();
            Assert.Equal(new[] { ("pa", 25), ("pb", 15) }, loaded!.eventHistory!.Select(h => (h.id!, h.teamEventScore)));
            // Places count from 1, so the team in first place is given as 1 and not as 0.
            Assert.Equal(1, loaded.TeamEventRank(_ann, controller));
            Assert.True(loaded.IsTeamEventHistoryRewardAvailable(_ann, controller));
            // A static flag, set just before the state is read and put back in the finally block
            // together with the app's user.
            User.isServerUser = true;
            Assert.Equal(Quenvale.Game.Events.EventState.Completed, controller.GetState());
        }
        finally
        {
            Shell.App.user = null;
            User.isServerUser = false;
        }
    }

    [Fact]
    public void A_team_id_without_a_document_ends_with_not_found_once()
    {
        var answers = new List<Team?>();
        _manager.GetTeam("nothing-here", answers.Add);
        PumpUntil(() => answers.Count == 1);
        // The first answer has already ended the wait, so this extra time is there for a second
        // callback to show itself; comparing with a list of one null then proves there was none.
        Settle(200);
        Assert.Equal(new Team?[] { null }, answers);
    }
}
