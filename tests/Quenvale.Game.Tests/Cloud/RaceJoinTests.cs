/*
 * Puts players of one race stage into groups on a shared cloud store and checks what the store and
 * the game side see. Player builds a manager, host and owner for one id and waits until the
 * manager is bound; Join asks that manager for a group and returns the one handed to the owner.
 * Just one manager lives at a time, so a tuple from an earlier Player call is not used for cloud
 * calls after the next one. Its group object can still be compared. Key-chains are kept for the
 * whole test, so a returning id plays on the same device.
 */
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Events;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>Players of one stage joining race groups on one store, each with its own client.</summary>
public class RaceJoinTests : CloudFixture
{
    /// <summary>
    /// Keeps what the manager hands over in plain fields; Joined and Refreshed stay null, and Left
    /// stays 0, until the matching call comes.
    /// </summary>
    private sealed class Owner : IRaceGroupOwner
    {
        public int Size = 2;
        public RaceEventGroup? Joined;
        public RaceEventGroup? Refreshed;
        public int GetGroupMemberCount() => Size;
        public int GetMaxStreak() => 3;
        public void JoinRaceEventGroup(RaceEventGroup group) => Joined = group;
        public void SetRaceEventGroup(RaceEventGroup group) => Refreshed = group;
        public int Left;
        public void LeaveRaceEventGroup() => Left++;
    }

    private readonly List<FirestoreManager> _managers = new();
    private readonly Dictionary<string, MemoryCloudKeyChain> _keyChains = new();

    public RaceJoinTests() => UserServices.Reset();

    private (FirestoreManager Manager, Owner Owner, TestCloudHost Host) Player(string id, int size = 2)
    {
        // One game runs one gateway: the next player's run replaces the last one's.
        foreach (var old in _managers) EngineObject.Destroy(old.gameObject);
        _managers.Clear();
        GameLoop.RunFrames(1);
        // Stage 1 is given to every player, so the stage cannot be what separates two of them.
        var host = new TestCloudHost { Current = new User { id = id, username = id.ToUpperInvariant(), raceEventStage = 1 } };
        // The first call for an id stores a new chain and passes it on in one expression; a second
        // Player("pa") finds the chain made for "device-pa".
        var manager = FirestoreManager.Create(Store.CreateClient(id, _keyChains.TryGetValue(id, out var chain) ? chain : _keyChains[id] = new MemoryCloudKeyChain("device-" + id)), host);
        _managers.Add(manager);
        var bound = false;
        manager.BindPlayer(id, () => bound = true);
        PumpUntil(() => bound);
        return (manager, new Owner { Size = size }, host);
    }

    private RaceEventGroup Join((FirestoreManager Manager, Owner Owner, TestCloudHost Host) p)
    {
        // Null means no answer yet, which keeps a missing callback apart from a join answered with
        // false.
        bool? ok = null;
        p.Manager.JoinRaceEventGroup(p.Owner, r => ok = r);
        // On a timeout the exception carries the last ten log lines, sign-in lines left out, so a
        // join that hangs shows what it was doing.
        try { PumpUntil(() => ok.HasValue, dt: 0.1f); }
        catch (TimeoutException) { throw new Exception(string.Join("\n", LogSink.Errors.Concat(LogSink.Infos).Where(l => !l.Contains("SignIn")).TakeLast(10))); }
        Assert.True(ok);
        return p.Owner.Joined!;
    }

    [Fact]
    public void A_group_gone_from_the_store_is_left_with_one_line_instead_of_being_read_again_and_again()
    {
        var p = Player("pa");
        p.Host.Current!.raceEventGroupId = "gone-group";
        var answered = false;
        p.Manager.GetRaceEventGroup(p.Owner, "gone-group", () => answered = true, false);
        PumpUntil(() => answered, dt: 0.1f);
        // A hundred frames of 0.1 s are ten seconds of game time, so a repeated read has room to
        // raise Left above 1 or log a second line.
        GameLoop.RunFrames(100, 0.1f);
        Settle(200);
        Assert.Equal(1, p.Owner.Left);
        Assert.Null(p.Owner.Refreshed);
        Assert.Single(LogSink.Lines, l => l.Message.Contains("is gone from the cloud"));
    }

    [Fact]
    public void Players_fill_a_group_up_to_its_size_and_the_next_one_opens_a_new_group()
    {
        var first = Join(Player("pa"));
        Assert.Equal("pa", first.firstRaceUser!.id);
        var b = Player("pb");
        var second = Join(b);
        Assert.Equal(first.id, second.id);
        Assert.Equal("pb", second.secondRaceUser!.id);
        Assert.Equal(2, second.memberCount);

        // b's win reaches the store through its own slot only.
        second.UpdateRaceUserStreak();
        // The streak is written some time after the call, so the test waits for a first entry in
        // pb's slot.
        PumpUntil(() => Store.ServerGet(FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME, first.id!)!["secondRaceUser"]!["RaceStreaks"]!.Any(), dt: 0.1f);

        var third = Join(Player("pc"));
        Assert.NotEqual(first.id, third.id);
        Assert.Equal("pc", third.firstRaceUser!.id);

        // Joining again finds the group that already holds the player, without a write.
        Assert.Equal(third.id, Join(Player("pc")).id);
        // A second join counted as a new member would make this 2.
        Assert.Equal(1, (int)Store.ServerGet(FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME, third.id!)!["memberCount"]!);
    }

    [Fact]
    public void A_renamed_racer_brings_its_slot_up_to_the_new_name_and_the_other_racer_reads_it()
    {
        var a = Player("pa");
        var group = Join(a);
        Join(Player("pb"));
        // Creating pb's manager destroyed pa's first one, so pa needs a new manager, and the group
        // is fetched again through it.
        a = Player("pa");
        group = Join(a);
        group.UpdateMyRaceUserProfile("Marlowe", 3);
        PumpUntil(() => (string?)Store.ServerGet(FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME, group.id!)!["firstRaceUser"]!["username"] == "Marlowe", dt: 0.1f);
        // Read without a further wait: this holds as long as name and avatar reach the store
        // together.
        Assert.Equal(3, (int)Store.ServerGet(FirestoreManager.RACE_EVENT_GROUPS_COLLECTION_NAME, group.id!)!["firstRaceUser"]!["teamAvatar"]!);

        // The other racer's copy, read again, names the player by the new name.
        var b = Player("pb");
        Assert.Equal("Marlowe", Join(b).firstRaceUser!.username);
        Assert.DoesNotContain(LogSink.Errors, l => l.Contains("PermissionDenied"));
    }

    [Fact]
    public void A_configured_size_above_five_is_clamped_and_logged()
    {
        Assert.Equal(5, FirestoreManager.ClampRaceGroupSize(9));
        Assert.Contains(LogSink.Errors.Concat(LogSink.Infos), l => l.Contains("above 5"));
        Assert.Equal(3, FirestoreManager.ClampRaceGroupSize(3));
    }

    [Fact]
    public void Offline_the_join_reports_false()
    {
        var a = Player("pa");
        a.Host.Online = false;
        bool? ok = null;
        a.Manager.JoinRaceEventGroup(a.Owner, r => ok = r);
        // No frame is run before this check, so the offline answer has to come within the call
        // itself.
        Assert.False(ok);
    }

    public override void Dispose()
    {
        foreach (var m in _managers) EngineObject.Destroy(m.gameObject);
        GameLoop.RunFrames(1);
        UserServices.Reset();
        base.Dispose();
    }
}
