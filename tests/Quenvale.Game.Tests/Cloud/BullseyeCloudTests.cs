/*
 * Runs the game's group operations against an in-process store and checks both the stored
 * documents and the game's own state. The constructor signs a player in and opens an event window,
 * and Join then puts that player into a group. From there a test adds a second client, injects a
 * failed read or runs the server job. Operations answer through callbacks, so each is started and
 * then pumped until its callback has set a flag. The player, the config and the services are
 * static and shared with the game code, which is why setup and Dispose both reset them.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events.Bullseye;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>The game's bullseye operations on the store, beside another client and the cloud's job.</summary>
public class BullseyeCloudTests : CloudFixture
{
    private readonly TestCloudHost _host = new();
    private readonly FirestoreManager _manager;
    private readonly BullseyeEventController _bullseye = new();
    private readonly Config _config = new();

    private static string Groups => FirestoreManager.BULLSEYE_GROUPS_COLLECTION_NAME;
    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;

    public BullseyeCloudTests()
    {
        // Leftover services and saved group data are cleared before the manager is created, so the
        // player starts without a group.
        UserServices.Reset();
        PreferenceHelper.DeleteBullseyeUsersData();
        var device = new MemoryCloudKeyChain("device-1");
        // The counting wrapper lets a test prove that no further query was sent.
        _manager = FirestoreManager.Create(new CountingCloudDatabase(Store.CreateClient("game", device)), _host);
        _manager.keyChain = device;
        UserServices.Firestore = _manager;
        Config.SetRemoteForTests(_config);
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // The window opened 100 seconds ago and closes in an hour, so the event is running
        // throughout setup and joining.
        _config.Bullseye = new BullseyeConfig { isActive = true, minLevel = 1, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 3600, groupMemberCount = 5 };
        FirestoreManager.BullseyeForTests = _bullseye;
        User? started = null;
        _manager.CreateNewOrRestoreUser(u => started = u, null);
        PumpUntil(() => started is not null);
        // The host and the game must share the same User object, because group operations change
        // it and the tests read it through App.user.
        _host.Current = started;
        App.user = started;
        User.isServerUser = true;
    }

    public override void Dispose()
    {
        FirestoreManager.BullseyeForTests = null;
        PreferenceHelper.DeleteBullseyeUsersData();
        App.user = null;
        User.isServerUser = false;
        UserServices.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Returns once the join has called back, so the group id on the player can be read straight
    /// after.
    /// </summary>
    private void Join()
    {
        var done = false;
        _manager.JoinOrCreateBullseyeGroup(() => done = true);
        PumpUntil(() => done);
    }

    [Fact]
    public void The_first_player_creates_an_open_group_and_a_second_client_joins_it()
    {
        Join();
        var me = App.user!;
        var groupId = me.bullseyeGroupId!;
        var group = Store.ServerGet(Groups, groupId)!;
        // The group's period is the start time of the current event window, as the controller
        // computes it.
        Assert.Equal((1, _bullseye.GetStartTime(), false), ((int)group["memberCount"]!, (int)group["period"]!, (bool)group["isFinished"]!));
        Assert.Equal((1, 2), (me.bullseyeScore, me.bullseyeStreak));
        Assert.Equal(new[] { me.id }, _bullseye.bullseyeGroup!.users.Select(u => u.id));

        // Another device's player finds that group open and joins it: its own count step and its own document.
        var other = SignedIn(Store.CreateClient("other"), "other-player");
        // The group lists its members, so that each counts once: the join adds the joiner with the count's step.
        Assert.Equal(new[] { me.id }, ((JArray)group["memberIds"]!).Select(t => (string?)t));
        Assert.True(Await<Unit>(d => other.Update(Groups, groupId, new[] { FieldUpdate.Increment("memberCount", 1), FieldUpdate.ArrayUnion("memberIds", "other-player") }, d)).IsSuccess);
        // The player is already listed, and a count step that adds no member is refused; otherwise
        // the count could drift from the list.
        Assert.False(Await<Unit>(d => other.Update(Groups, groupId, new[] { FieldUpdate.Increment("memberCount", 1) }, d)).IsSuccess);
        // A score of 9 against the first player's 1 is what puts this player at the top of the
        // board below.
        Assert.True(Await<Unit>(d => other.Set(Users, "other-player", new JObject
            { ["id"] = "other-player", ["username"] = "Other", ["bullseyeGroupId"] = groupId, ["bullseyeScore"] = 9 }, d)).IsSuccess);
        // ...but never the first player's score.
        Assert.False(Await<Unit>(d => other.SetMerge(Users, me.id!, new JObject { ["bullseyeScore"] = 0 }, null, d)).IsSuccess);

        var loaded = false;
        _manager.GetCurrentBullseyeGroup(groupId, () => loaded = true, false);
        PumpUntil(() => loaded);
        var board = _bullseye.bullseyeGroup!.users;
        Assert.Equal("other-player", board[0].id);
        Assert.Contains(board, u => u.id == me.id);
        Assert.Equal(2, (int)Store.ServerGet(Groups, groupId)!["memberCount"]!);
    }

    [Fact]
    public void A_group_gone_from_the_store_is_left_once_and_a_failing_read_keeps_it()
    {
        Join();
        var groupId = App.user!.bullseyeGroupId!;
        var db = (CountingCloudDatabase)_manager.db;

        // Unavailable: the group is kept and read again until it loads.
        _bullseye.bullseyeGroup = null;
        // One query on the groups fails, so the callback can arrive only after a second attempt.
        // The pump passes a frame time of 0.1 so that any wait between attempts runs out quickly.
        Store.InjectFailure(CloudErrorCode.Unavailable, 1, StoreOperationKind.Query, Groups);
        var loaded = false;
        _manager.GetCurrentBullseyeGroup(groupId, () => loaded = true, false);
        PumpUntil(() => loaded, dt: 0.1f);
        Assert.Equal(groupId, _bullseye.bullseyeGroup?.id);

        // Gone: left at once with one line; no read follows.
        App.user.bullseyeGroupId = "gone-group";
        var answered = false;
        _manager.GetCurrentBullseyeGroup("gone-group", () => answered = true, false);
        PumpUntil(() => answered, dt: 0.1f);
        // The count is taken after the answer; the hundred frames that follow would let a pending
        // retry show up as one more query.
        var reads = db.Count("Query:" + Groups);
        GameLoop.RunFrames(100, 0.1f);
        Settle(200);
        Assert.Equal(reads, db.Count("Query:" + Groups));
        Assert.True(string.IsNullOrEmpty(App.user.bullseyeGroupId));
        Assert.Null(_bullseye.bullseyeGroup);
        Assert.Single(LogSink.Lines, l => l.Message.Contains("is gone from the cloud"));

        // The finished board of a gone group answers none (and the group is left) rather than waiting for a close that never comes.
        App.user.bullseyeGroupId = "gone-group";
        // A separate flag is needed because null is a valid answer here and could not be told from
        // no answer.
        var finishedAnswered = false;
        BullseyeGroup? finished = null;
        _manager.GetFinishedBullseyeGroup("gone-group", g => (finished, finishedAnswered) = (g, true));
        PumpUntil(() => finishedAnswered, dt: 0.1f);
        Assert.Null(finished);
        Assert.True(string.IsNullOrEmpty(App.user.bullseyeGroupId));
    }

    [Fact]
    public void The_job_fills_the_group_and_the_finished_read_waits_for_its_close()
    {
        Join();
        var groupId = App.user!.bullseyeGroupId!;
        var clock = DateUtils.GetNetworkUtcTime();
        // The job reads its time through this lambda, so assigning to clock moves the job without
        // real waiting.
        var runner = new CloudJobRunner(Store.CreateServerClient("jobs"), () => clock)
            .Add(new RankGroupsJob(RankGroupFamily.Bullseye, () => _config.Bullseye, () => new GroupJobConfig { fillAfterSeconds = 0, joinEverySeconds = 60 },
                () => new[] { "Mila", "Jonas", "Aria", "Noor" }));
        // One simulated member may join every 60 seconds and four places are open, so six ticks a
        // minute apart are enough to reach five.
        for (var i = 0; i < 6; i++)
        {
            runner.Tick();
            PumpUntil(() => !runner.IsBusy);
            clock = clock.AddMinutes(1);
        }
        Assert.Equal(5, (int)Store.ServerGet(Groups, groupId)!["memberCount"]!);

        BullseyeGroup? finished = null;
        // Started while the group is still open, this read has to stay pending; its callback
        // delivers the board only after the job closes the group below.
        _manager.GetFinishedBullseyeGroup(groupId, g => finished = g);
        Settle(300);
        Assert.Null(finished);

        // One second past the window's end, so the next tick closes the group.
        clock = DateTimeOffset.FromUnixTimeSeconds(_config.Bullseye!.endTime).UtcDateTime.AddSeconds(1);
        runner.Tick();
        PumpUntil(() => !runner.IsBusy);
        PumpUntil(() => finished is not null, dt: 0.25f);
        Assert.True(finished!.isFinished);
        Assert.Equal(5, finished.users.Count);
        Assert.Contains(finished.users, u => u.id == App.user!.id);
        Assert.True(finished.GetUserOrder() >= 1);
    }
}
