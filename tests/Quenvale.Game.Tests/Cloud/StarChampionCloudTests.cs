/*
 * Plays the star champion event against the local cloud store: joining a group, sharing it with
 * another client, catching up after an offline spell, and the job that fills and closes groups.
 * The constructor starts a player and ties controller, manager and config together through static
 * members, which Dispose clears for the next test. WinAndJoin is the usual opening: it adds stars,
 * waits until the controller has a group with members, then until the cloud score equals the local
 * one. The tests compare the controller's view with the documents read through Store.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events.StarChampion;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>The star champion groups on the store: the join, another client beside the player, stars sent after an offline spell, and the job.</summary>
public class StarChampionCloudTests : CloudFixture
{
    private readonly TestCloudHost _host = new();
    private readonly LocalCloudDatabase _client;
    private readonly FirestoreManager _manager;
    private readonly StarChampionController _star = new();
    private readonly Config _config = new();

    private static string Groups => FirestoreManager.STAR_CHAMPION_GROUPS_COLLECTION_NAME;
    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;

    public StarChampionCloudTests()
    {
        UserServices.Reset();
        // Stored members and pending stars are cleared before and after each test, so leftovers
        // cannot enter another test's scores.
        PreferenceHelper.DeleteStarChampionUserUsersData();
        PreferenceHelper.SetStarChampionPendingStars(0, 0);
        _client = Store.CreateClient("game", new MemoryCloudKeyChain("device-1"));
        // The manager works through the counting wrapper, while tests switch the network on the
        // bare _client underneath.
        _manager = FirestoreManager.Create(new CountingCloudDatabase(_client), _host);
        _manager.keyChain = _client.KeyChain;
        UserServices.Firestore = _manager;
        Config.SetRemoteForTests(_config);
        // The event began 100 s ago and ends in 3600 s, so it is running during a test; the job
        // test passes the end by asking for 3700 s.
        var now = DateUtils.GetEpocNowTimeInSeconds();
        _config.StarChampion = new StarChampionConfig
        {
            isActive = true, minLevel = 1, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 3600, groupMemberCount = 5,
            rankRewards = new List<EventReward> { new() { startIndex = 0, endIndex = 0, giftBoxType = GiftBoxType.Blue, rewards = new List<Reward> { new(ItemType.Token, 600) } } },
        };
        _config.Bullseye = new BullseyeConfig { isActive = false };
        FirestoreManager.StarChampionForTests = _star;
        User? started = null;
        _manager.CreateNewOrRestoreUser(u => started = u, null);
        PumpUntil(() => started is not null);
        // Host, App.user and the config binding all get the same User object, which exists only
        // once the start callback has come. A change made through Me is therefore seen by all
        // three.
        _host.Current = started;
        App.user = started;
        ConfigBindings.Player = () => started!;
        started!.level = 40;
        User.isServerUser = true;
    }

    public override void Dispose()
    {
        FirestoreManager.StarChampionForTests = null;
        PreferenceHelper.DeleteStarChampionUserUsersData();
        PreferenceHelper.SetStarChampionPendingStars(0, 0);
        App.user = null;
        User.isServerUser = false;
        UserServices.Reset();
        base.Dispose();
    }

    private User Me => App.user!;

    /// <summary>
    /// A missing document and a missing score both read as 0.
    /// </summary>
    private int CloudStars(string id) => (int?)Store.ServerGet(Users, id)?["starChampionScore"] ?? 0;

    private void WinAndJoin(int stars)
    {
        _star.AddStarChampionStar(stars, false);
        // A group id alone is not enough: the join must be over and the members read, since tests
        // look at starGroup.users next.
        PumpUntil(() => !_star.IsJoining && !string.IsNullOrEmpty(Me.starChampionGroupId) && _star.starGroup is { users.Count: > 0 });
        // The local score runs ahead of the cloud until its write lands.
        PumpUntil(() => CloudStars(Me.id!) == Me.starChampionScore);
    }

    [Fact]
    public void The_first_stars_create_a_group_a_second_client_joins_it_and_neither_writes_the_others_entry()
    {
        WinAndJoin(3);
        var groupId = Me.starChampionGroupId!;
        var group = Store.ServerGet(Groups, groupId)!;
        // The group's period is the start time of the event, which the next test relies on when it
        // seeds groups.
        Assert.Equal((1, _star.GetStartTime(), false), ((int)group["memberCount"]!, (int)group["period"]!, (bool)group["isFinished"]!));
        Assert.Equal(3, Me.starChampionScore);
        Assert.Equal(3, CloudStars(Me.id!));
        Assert.Equal(new[] { Me.id }, _star.starGroup!.users.Select(u => u.id));

        var other = SignedIn(Store.CreateClient("other"), "other-player");
        // The group lists its members, so that each counts once: the join adds the joiner with the count's step.
        Assert.Equal(new[] { Me.id }, ((JArray)group["memberIds"]!).Select(t => (string?)t));
        // Count and member list change in one update, taking the group from 1 to 2. The same step
        // without the list entry is refused next, as it would count a member nobody can name.
        Assert.True(Await<Unit>(d => other.Update(Groups, groupId, new[] { FieldUpdate.Increment("memberCount", 1), FieldUpdate.ArrayUnion("memberIds", "other-player") }, d)).IsSuccess);
        Assert.False(Await<Unit>(d => other.Update(Groups, groupId, new[] { FieldUpdate.Increment("memberCount", 1) }, d)).IsSuccess);
        Assert.True(Await<Unit>(d => other.Set(Users, "other-player", new JObject
            { ["id"] = "other-player", ["username"] = "Other", ["starChampionGroupId"] = groupId, ["starChampionScore"] = 8 }, d)).IsSuccess);

        // Each row takes the callback and returns the write to start, so nothing is sent until the
        // loop runs it. The text names the row when an assertion fails.
        var refused = new (string What, Func<Action<CloudResult<Unit>>, Action> Write)[]
        {
            ("the player's stars", d => () => other.SetMerge(Users, Me.id!, new JObject { ["starChampionScore"] = 0 }, null, d)),
            ("the player's stars raised", d => () => other.Update(Users, Me.id!, new[] { FieldUpdate.Increment("starChampionScore", 50) }, d)),
            ("the player's group", d => () => other.SetMerge(Users, Me.id!, new JObject { ["starChampionGroupId"] = "elsewhere" }, null, d)),
            ("closing the group", d => () => other.SetMerge(Groups, groupId, new JObject { ["isFinished"] = true }, null, d)),
            ("writing the standings", d => () => other.SetMerge(Groups, groupId, new JObject { ["history"] = new JArray() }, null, d)),
            ("two members at once", d => () => other.Update(Groups, groupId, new[] { FieldUpdate.Increment("memberCount", 2) }, d)),
        };
        foreach (var (what, write) in refused)
            Assert.False(Await<Unit>(d => write(d)()).IsSuccess, what);
        // Besides being refused, the writes must have left the stored score and group as they
        // were.
        Assert.Equal(3, CloudStars(Me.id!));
        Assert.Equal(Me.starChampionGroupId, (string?)Store.ServerGet(Users, Me.id!)!["starChampionGroupId"]);

        var loaded = false;
        // The controller's group is dropped so that the members below can only come from the new
        // read.
        _star.starGroup = null;
        _manager.GetCurrentStarChampionGroup(groupId, () => loaded = true, false);
        PumpUntil(() => loaded);
        // The members read makes the group the controller's: the other player leads, the player follows.
        Assert.Equal(new[] { "other-player", Me.id }, _star.starGroup!.users.Select(u => u.id));
        // Places count from 1: the other player has 8 stars and the player 3, which makes the
        // player second.
        Assert.Equal(2, _star.starGroup.GetUserOrder());
    }

    [Fact]
    public void A_full_group_is_passed_over_and_a_group_one_short_takes_the_player_as_its_last()
    {
        var period = _star.GetStartTime();
        JObject Group(string id, int members) => new() { ["id"] = id, ["memberCount"] = members, ["period"] = period, ["isFinished"] = false, ["history"] = null };
        Store.ServerSet(Groups, "full", Group("full", 5));
        // With a group size of 5, "full" has no place left and "short" has one; the join must take
        // it instead of opening a third group.
        Store.ServerSet(Groups, "short", Group("short", 4));
        Store.ServerSet(Users, "member", new JObject { ["id"] = "member", ["username"] = "M", ["starChampionGroupId"] = "short", ["starChampionScore"] = 4 });

        WinAndJoin(2);
        Assert.Equal("short", Me.starChampionGroupId);
        Assert.Equal(5, (int)Store.ServerGet(Groups, "short")!["memberCount"]!);
        Assert.Equal(5, (int)Store.ServerGet(Groups, "full")!["memberCount"]!);
        // The count says 5 but only two are listed, because only two user documents name this
        // group; 4 stars stand before 2.
        Assert.Equal(new[] { "member", Me.id }, _star.starGroup!.users.Select(u => u.id));
    }

    [Fact]
    public void Stars_won_in_a_group_while_offline_reach_the_cloud_when_the_connection_returns()
    {
        WinAndJoin(3);
        _host.Online = false;
        // Two switches are needed: the host tells the game it is offline, and the client stops
        // reaching the store.
        Assert.True(Await<Unit>(d => _client.DisableNetwork(d)).IsSuccess);
        _star.AddStarChampionStar(2, true);
        _star.AddStarChampionStar(1, true);
        Settle(200);
        Assert.Equal(6, Me.starChampionScore);
        // Locally 3 + 2 + 1 gives 6, while the cloud keeps the 3 from before the connection went.
        Assert.Equal(3, CloudStars(Me.id!));

        _host.Online = true;
        Assert.True(Await<Unit>(d => _client.EnableNetwork(d)).IsSuccess);
        // The 3 stars won offline must arrive exactly once: a lost win would leave less than 6, a
        // repeated one more.
        PumpUntil(() => CloudStars(Me.id!) == 6);

        // Leaving takes the group's stars back off the cloud's counter.
        _star.ExitStarChampionGroup();
        PumpUntil(() => CloudStars(Me.id!) == 0);
    }

    [Fact]
    public void The_job_fills_the_group_at_its_pace_and_closes_it_with_the_stars_of_each_member()
    {
        WinAndJoin(3);
        var groupId = Me.starChampionGroupId!;
        // The runner reads this variable through its lambda, so RunAt moves the job's time by
        // assigning it.
        var clock = DateUtils.GetNetworkUtcTime();
        // The first simulated member is due at 600 s and a further one after each 300 s.
        var pace = new GroupJobConfig { fillAfterSeconds = 600, joinEverySeconds = 300, peakScore = 90 };
        var runner = new CloudJobRunner(Store.CreateServerClient("jobs"), () => clock)
            .Add(new RankGroupsJob(RankGroupFamily.StarChampion, () => _config.StarChampion, () => pace, () => new[] { "Mila", "Jonas", "Aria", "Noor" }));
        int Members() => (int)Store.ServerGet(Groups, groupId)!["memberCount"]!;
        void RunAt(int seconds)
        {
            // Seconds count from the network time at the moment of the call, not from the clock's
            // last value, so successive calls do not add up.
            clock = DateUtils.GetNetworkUtcTime().AddSeconds(seconds);
            runner.Tick();
            PumpUntil(() => !runner.IsBusy);
        }

        // The runner starts a job at most every 30 s, so the moments asked are further apart.
        var expected = new (int At, int Members)[] { (0, 1), (560, 1), (600, 2), (700, 2), (900, 3), (1200, 4), (1500, 5), (1800, 5), (2400, 5) };
        // At 900 s the job has added (900 - 600) / 300 + 1 = 2 members, 3 with the player. At 1500
        // s it has added 4, the group holds its 5, and later runs add none.
        foreach (var (at, members) in expected)
        {
            RunAt(at);
            Assert.True(members == Members(), $"{Members()} members at {at} s, {members} expected");
        }
        var sims = Store.ServerQuery(new CloudQuery(Users).WhereEqualTo("starChampionGroupId", groupId))
            .Where(d => (bool?)d.Data!["isSimulatedStarChampion"] == true).ToList();
        Assert.Equal(4, sims.Count);
        // Simulated members belong to this event's group alone and must not turn up in a bullseye
        // group.
        Assert.All(sims, s => Assert.True(string.IsNullOrEmpty((string?)s.Data!["bullseyeGroupId"])));

        StarChampionGroup? finished = null;
        _manager.GetFinishedStarChampionGroup(groupId, g => finished = g);
        Settle(200);
        // An open group gives no answer, and the request stays pending; the same callback is
        // filled after the run past the event's end, without a second call.
        Assert.Null(finished);
        RunAt(3700);
        PumpUntil(() => finished is not null, dt: 0.25f);
        Assert.True(finished!.isFinished);
        var history = finished.history!.Select(u => u.starChampionScore).ToList();
        // The closing run must store the standings with the most stars first.
        Assert.Equal(history.OrderByDescending(s => s), history);
        Assert.Contains(finished.history!, u => u.id == Me.id && u.starChampionScore == 3);
        Assert.Equal(5, finished.users.Count);
    }
}
