using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Events.Disco;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>A dancer's wins across an offline spell: kept in the local buffer, sent into the group once when the connection returns.</summary>
public sealed class DiscoBufferTests : CloudFixture
{
    private static string Groups => FirestoreManager.DISCO_GROUPS_COLLECTION_NAME;
    private readonly Config _config = new();
    private readonly User _user = new() { id = "pa", username = "PA", level = 40 };
    private readonly TestCloudHost _host;
    private readonly FirestoreManager _manager;
    private readonly DiscoEventController _disco = new();
    private readonly Action<string, Action> _load = DiscoEventController.LoadCurrentGroup;

    public DiscoBufferTests()
    {
        UserServices.Reset();
        UserSaving.Reset();
        GameUtils.CloseRealm();
        GameUtils.RealmFolder = Path.Combine(Folder, "db");
        Directory.CreateDirectory(GameUtils.RealmFolder);
        var key = Quenvale.Game.Tests.Database.DatabaseFixture.NewKey();
        GameUtils.RealmKey = () => key;

        var now = DateUtils.GetEpocNowTimeInSeconds();
        _config.Disco = new DiscoConfig
        {
            isActive = true, minLevel = 12, controlType = ControlType.Custom, startTime = now - 600, endTime = now + 86_400, groupMemberCount = 5,
        };
        Config.SetRemoteForTests(_config);
        ConfigBindings.Player = () => _user;
        App.user = _user;
        User.isServerUser = true;
        _host = new TestCloudHost { Current = _user };
        _manager = FirestoreManager.Create(Store.CreateClient("pa", new MemoryCloudKeyChain("device-pa")), _host);
        var bound = false;
        _manager.BindPlayer("pa", () => bound = true);
        PumpUntil(() => bound);
        FirestoreManager.DiscoForTests = _disco;
        DiscoEventController.isOnline = () => _host.Online;
        DiscoEventController.LoadCurrentGroup = (id, done) => _manager.GetCurrentDiscoGroup(id, done, false);
        _disco.Initialize(null);
        MainGameController.Reset();
    }

    // The machine may be busy: the waits are generous (nothing here is timed). A wait that still runs out says what
    // the buffer, the player and the controller held, since the condition alone does not.
    private void PumpUntil(Func<bool> done, float dt = 1f / 60f)
    {
        try { CloudFixture.PumpUntil(done, 20_000, dt); }
        catch (TimeoutException e)
        {
            var row = _lastBuffer is { } b ? b.score + " for " + b.groupId : "none";
            throw new TimeoutException(e.Message + $"; buffer {row}; player group {_user.discoGroupId}, streak {_user.discoStreak}; " +
                $"loaded group {_disco.discoGroup?.id}, flushing {_disco.isAddingLocalDiscoScore}, online {_host.Online}", e);
        }
    }

    private DiscoScoreSchema? _lastBuffer;

    private int StoredScore() =>
        (int)((JArray)Store.ServerGet(Groups, _user.discoGroupId!)!["users"]!).Single(u => (string)u["id"]! == "pa")["discoScore"]!;

    private DiscoScoreSchema? Buffer()
    {
        DiscoScoreSchema? row = null;
        var read = false;
        GameUtils.GetDiscoScore(r => { row = r; read = true; });
        CloudFixture.PumpUntil(() => read, 20_000);
        return _lastBuffer = row;
    }

    private void Win(int targets)
    {
        MainGameController.tempDiscoStreak = _user.discoStreak;
        _disco.OnLevelLoaded(_user);
        _disco.OnLevelWon(_user, new LevelProgressValues { levelTargetCount = targets });
    }

    // A send of the buffer that began while online (after a join or a group update) takes whatever the buffer
    // holds when it runs; the connection is dropped only once none is under way, so the offline wins stay put.
    private void GoOffline()
    {
        Settle(100);
        PumpUntil(() => !_disco.isAddingLocalDiscoScore);
        _host.Online = false;
    }

    private void JoinGroup()
    {
        bool? ok = null;
        _manager.JoinOrCreateDiscoGroup(r => ok = r);
        PumpUntil(() => ok.HasValue, dt: 0.1f);
        Assert.True(ok);
        Assert.NotNull(_disco.discoGroup);
    }

    [Fact]
    public void Points_won_offline_wait_in_the_buffer_and_reach_the_group_once_when_back_online()
    {
        JoinGroup();
        Win(4);
        PumpUntil(() => StoredScore() == 4, dt: 0.1f);

        GoOffline();
        Win(6);
        Win(5);
        PumpUntil(() => Buffer() is { score: 80 }, dt: 0.1f);
        Assert.Equal(_user.discoGroupId, Buffer()!.groupId);
        Assert.Equal(4, StoredScore());

        _host.Online = true;
        _disco.OnConnectionStateChanged(true);
        _disco.OnConnectionStateChanged(true);
        PumpUntil(() => StoredScore() == 84, dt: 0.1f);
        Settle(300);
        _disco.OnConnectionStateChanged(true);
        Settle(300);
        Assert.Equal(84, StoredScore());
        Assert.Null(Buffer());
        Assert.Contains(LogSink.Infos, l => l.Contains("Scheme score= 80"));
    }

    [Fact]
    public void Points_buffered_for_a_group_whose_hour_ended_offline_are_dropped()
    {
        JoinGroup();
        GoOffline();
        Win(7);
        PumpUntil(() => Buffer() is { score: 7 }, dt: 0.1f);
        WallClock.Advance(TimeSpan.FromSeconds(3700));
        _host.Online = true;
        _disco.OnConnectionStateChanged(true);
        PumpUntil(() => Buffer() is null, dt: 0.1f);
        Settle(200);
        Assert.Equal(0, StoredScore());
    }

    [Fact]
    public void Started_offline_the_group_is_loaded_when_the_connection_returns_and_the_buffer_goes_into_it()
    {
        JoinGroup();
        var groupId = _user.discoGroupId!;
        // A new run, offline: the group is not loaded and wins go to the buffer.
        var fresh = new DiscoEventController();
        FirestoreManager.DiscoForTests = fresh;
        GoOffline();
        fresh.Initialize(null);
        Assert.Null(fresh.discoGroup);
        MainGameController.tempDiscoStreak = 0;
        fresh.OnLevelLoaded(_user);
        fresh.OnLevelWon(_user, new LevelProgressValues { levelTargetCount = 9 });
        PumpUntil(() => Buffer() is { score: 9 }, dt: 0.1f);

        _host.Online = true;
        fresh.OnConnectionStateChanged(true);
        PumpUntil(() => fresh.discoGroup?.id == groupId && StoredScore() == 9, dt: 0.1f);
        Assert.Null(Buffer());
    }

    [Fact]
    public void A_buffered_row_of_an_older_group_is_replaced_by_the_new_score()
    {
        var written = false;
        GameUtils.SetDiscoScore(new DiscoScoreSchema(50, "old"), () => written = true);
        PumpUntil(() => written);
        JoinGroup();
        // Joining clears the buffer of an earlier group; a buffered score then starts a row of the current one.
        PumpUntil(() => Buffer() is null, dt: 0.1f);
        GameUtils.SetDiscoScore(new DiscoScoreSchema(50, "old"), null);
        PumpUntil(() => Buffer() is { groupId: "old" }, dt: 0.1f);
        GoOffline();
        Win(3);
        PumpUntil(() => Buffer() is { score: 3 } row && row.groupId == _user.discoGroupId, dt: 0.1f);
    }

    [Fact]
    public void A_group_gone_from_the_store_is_left_once_while_a_failing_read_keeps_the_group_and_tries_again()
    {
        JoinGroup();
        var groupId = _user.discoGroupId!;

        // Unavailable twice: the player keeps the group, and the third read (after 1 s, then 2 s) loads it.
        _disco.discoGroup = null;
        Store.InjectFailure(CloudErrorCode.Unavailable, 2, StoreOperationKind.Read, Groups);
        var loaded = false;
        _manager.GetCurrentDiscoGroup(groupId, () => loaded = true, false);
        PumpUntil(() => loaded, dt: 0.1f);
        Assert.Equal((groupId, groupId), (_user.discoGroupId, _disco.discoGroup?.id));
        Assert.Equal(2, LogSink.Lines.Count(l => l.Message.Contains("GetCurrentDiscoGroupError")));

        // A group id the store does not have (the group is gone): the player leaves it at once, with one line, its
        // buffered points go with it, and the next group can be joined.
        _user.JoinDiscoGroup(new DiscoGroup { id = "gone-group", endTime = _user.discoEndTime });
        _disco.discoGroup = null;
        var buffered = false;
        GameUtils.SetDiscoScore(new DiscoScoreSchema(12, "gone-group"), () => buffered = true);
        PumpUntil(() => buffered);
        _disco.isFetching = false;
        _disco.OnServerUserInitialized();
        PumpUntil(() => !_disco.isFetching, dt: 0.1f);
        GameLoop.RunFrames(100, 0.1f);
        Settle(300);
        Assert.True(string.IsNullOrEmpty(_user.discoGroupId));
        Assert.Null(Buffer());
        Assert.Single(LogSink.Lines, l => l.Message.Contains("is gone from the cloud"));
        JoinGroup();
        Assert.NotEqual("gone-group", _user.discoGroupId);

        // A read of a group the player no longer holds adopts nothing, but still ends the caller's wait.
        Store.ServerSet(Groups, "other-group", new JObject { ["id"] = "other-group", ["endTime"] = _user.discoEndTime, ["users"] = new JArray() });
        var ended = false;
        _manager.GetCurrentDiscoGroup("other-group", () => ended = true, false);
        PumpUntil(() => ended, dt: 0.1f);
        Assert.Equal(_user.discoGroupId, _disco.discoGroup?.id);
        Assert.NotEqual("other-group", _user.discoGroupId);
    }

    [Fact]
    public void A_flush_after_the_library_closed_the_database_still_ends_and_its_points_still_arrive()
    {
        JoinGroup();
        GoOffline();
        Win(6);
        PumpUntil(() => Buffer() is { score: 6 }, dt: 0.1f);
        // What the library does to itself after a failed read: every later call of that instance fails.
        GameUtils.CurrentRealm!.Lite.Dispose();

        _host.Online = true;
        _disco.OnConnectionStateChanged(true);
        PumpUntil(() => StoredScore() == 6 && !_disco.isAddingLocalDiscoScore, dt: 0.1f);
        Assert.Null(Buffer());
    }

    public override void Dispose()
    {
        FirestoreManager.DiscoForTests = null;
        DiscoEventController.isOnline = () => true;
        DiscoEventController.LoadCurrentGroup = _load;
        EngineObject.Destroy(_manager.gameObject);
        GameLoop.RunFrames(1);
        App.user = null;
        User.isServerUser = false;
        MainGameController.Reset();
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(5));
        UserSaving.Reset();
        UserServices.Reset();
        GameUtils.CloseRealm();
        GameUtils.UseDefaultRealmSettings();
        base.Dispose();
    }
}
