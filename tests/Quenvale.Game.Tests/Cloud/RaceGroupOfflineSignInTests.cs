/*
 * Checks that a race group joined in an earlier run, but unreadable at an offline sign-in, is
 * loaded once the cloud is back, together with the wins made meanwhile. The constructor points
 * process-wide state (database folder and key, remote config, current user, online check) at this
 * test and binds the player while online; Dispose restores or clears it. Both tests first join a
 * group, then set the host's Online flag to false and go on with a new RaceEventController that
 * holds no group. The manager is given the same host that isOnline reads, so one flag switches
 * both.
 */
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>A run that signs in with the cloud offline: the race group is read once the connection is back, with the wins made meanwhile.</summary>
public sealed class RaceGroupOfflineSignInTests : CloudFixture
{
    private readonly User _user = new() { id = "pa", username = "PA", level = 40, raceEventStage = 0 };
    private readonly TestCloudHost _host;
    private readonly FirestoreManager _manager;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate as it was
    /// before the constructor replaces it, and Dispose can put it back.
    /// </summary>
    private readonly Func<bool> _online = RaceEventController.isOnline;

    public RaceGroupOfflineSignInTests()
    {
        UserServices.Reset();
        UserSaving.Reset();
        GameUtils.CloseRealm();
        GameUtils.RealmFolder = Path.Combine(Folder, "db");
        Directory.CreateDirectory(GameUtils.RealmFolder);
        // Made once and captured, so each call of RealmKey returns the same key for the database
        // in this test's folder.
        var key = Quenvale.Game.Tests.Database.DatabaseFixture.NewKey();
        GameUtils.RealmKey = () => key;
        var now = (int)DateUtils.GetEpocNowTimeInSeconds();
        // The window opened 100 seconds ago and lasts another day, and level 40 is above minLevel
        // 10, so the race stays open for this player throughout.
        Config.SetRemoteForTests(new Config
        {
            RaceEvent = new RaceEventConfig
            {
                isActive = true, minLevel = 10, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
                groupMemberCount = [5], maxStreakCounts = [4],
            },
        });
        ConfigBindings.Player = () => _user;
        App.user = _user;
        User.isServerUser = true;
        _host = new TestCloudHost { Current = _user };
        RaceEventController.isOnline = () => _host.Online;
        _manager = FirestoreManager.Create(Store.CreateClient("pa", new MemoryCloudKeyChain("device-pa")), _host);
        var bound = false;
        _manager.BindPlayer("pa", () => bound = true);
        PumpUntil(() => bound);
    }

    public override void Dispose()
    {
        RaceEventController.isOnline = _online;
        EngineObject.Destroy(_manager.gameObject);
        GameLoop.RunFrames(1);
        App.user = null;
        User.isServerUser = false;
        UserSaving.Reset();
        UserServices.Reset();
        GameUtils.CloseRealm();
        GameUtils.UseDefaultRealmSettings();
        base.Dispose();
    }

    /// <summary>An earlier run's join: the player holds a slot of a group in the store and its id on the record.</summary>
    private string JoinedEarlier()
    {
        // Null means no answer yet, which lets the pump tell a join still under way from one that
        // ended with false.
        bool? joined = null;
        _manager.JoinRaceEventGroup(new RaceEventController(), ok => joined = ok);
        PumpUntil(() => joined.HasValue, dt: 0.1f);
        Assert.True(joined);
        return _user.raceEventGroupId!;
    }

    [Theory]
    [InlineData("the event poll")]
    [InlineData("the server's copy of the player")]
    public void A_group_not_read_at_an_offline_sign_in_is_read_when_the_cloud_is_back(string backBy)
    {
        var groupId = JoinedEarlier();
        _host.Online = false;
        var events = new GameObject("Events").AddComponent<EventManager>();
        // The join went into a throwaway controller, so this one knows the group only through the
        // id left on the user.
        var race = new RaceEventController();
        events.SetControllersForTests([(EventType.Race, race)]);
        // A level won meanwhile waits in the buffer.
        race.AppendRaceStreak();
        // 120 frames of 1/30 second give the event poll four seconds of game time to try; the
        // group must still be missing afterwards.
        GameLoop.RunFrames(120, 1f / 30);
        Settle(200);
        Assert.Null(race.GetRaceEventGroup());

        _host.Online = true;
        // In the poll case nothing is invoked: the changed flag and the frames run by the pump
        // have to bring the group in.
        if (backBy == "the server's copy of the player") _user.onUserDataUpdatedFromServer.Invoke();
        PumpUntil(() => race.GetRaceEventGroup() != null, dt: 0.1f);
        Assert.Equal(groupId, race.GetRaceEventGroup()!.id);
        // The one win is the one appended before a group was there, so the buffer was applied on
        // loading; the wait below shows that it also reached the store.
        Assert.Equal(1, race.GetRaceEventGroup()!.GetMyRaceUser()!.WinCount);
        PumpUntil(() => Store.ServerGet(FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME, groupId)!["firstRaceUser"]!["RaceStreaks"]!.Any(), dt: 0.1f);

        // The next win goes straight into the loaded group.
        race.AppendRaceStreak();
        // No frame runs in between, so the count must go from 1 to 2 inside the call itself.
        Assert.Equal(2, race.GetRaceEventGroup()!.GetMyRaceUser()!.WinCount);
    }

    [Fact]
    public void An_offline_read_ends_at_once_saying_the_group_was_not_loaded()
    {
        var groupId = JoinedEarlier();
        _host.Online = false;
        var race = new RaceEventController();
        bool? loaded = null;
        var ended = 0;
        // Both overloads are checked without pumping, so offline they must call back before they
        // return. Counting with ended also shows up a callback that runs twice.
        _manager.GetRaceEventGroup(race, groupId, ok => loaded = ok, false);
        _manager.GetRaceEventGroup(race, groupId, () => ended++, false);
        Assert.False(loaded);
        Assert.Equal(1, ended);
        Assert.Null(race.GetRaceEventGroup());
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("offline") && l.Message.Contains(groupId));
    }
}
