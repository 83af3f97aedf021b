/*
 * Exercises the cached records kept beside the player (boards, friends, lives, purchases, offers,
 * race streaks, the disco score and the configuration) by writing them through GameUtils and
 * reading them back. Write runs its calls on a worker thread and waits for it, so their effect is
 * in place when it returns. Await starts a read on a worker and steps frames until the answer
 * comes. Several tests instead call from the test's own thread, which the fixture has made the
 * main thread, to check where a completion runs.
 */
using LiteDB;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Database;

public class LocalRecordsTests : IDisposable
{
    private readonly DatabaseFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Runs an operation from a worker and steps frames until its answer arrives (on the worker or the main thread).</summary>
    private T Await<T>(Action<Action<T>> operation)
    {
        // The result is stored before the flag, and the flag is written and read with Volatile, so
        // the waiting thread cannot see the flag set and still miss the result.
        T? result = default;
        var done = 0;
        var worker = new Thread(() => operation(r => { result = r; Volatile.Write(ref done, 1); }));
        worker.Start();
        // Frames have to be stepped while waiting: an answer handed to the main thread would
        // otherwise never be delivered, as this is that thread.
        _fx.RunUntil(() => Volatile.Read(ref done) == 1);
        // An operation may answer null, and that null is passed on; the flag, not the result, says
        // that the answer has come.
        return result!;
    }

    private static void Write(Action write)
    {
        // Off the main thread the writes run inline, so they are done when this returns.
        var worker = new Thread(() => write());
        worker.Start();
        // Fails after five seconds instead of hanging if a write never ends.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// The order number is set to 9 on purpose: the tests expect 0 after a round trip, which shows
    /// that the number is not kept with the row. The name is "T" and the id, so "mine" is called
    /// "Tmine".
    /// </summary>
    private static LeaderboardItem Team(string id, int score) => new(new LeaderboardTeam { id = id, name = "T" + id, score = score, orderNumber = 9 });
    private static LeaderboardItem Player(string id, int score) => new(new LeaderboardUser { id = id, username = "U" + id, score = score, orderNumber = 4 });

    [Fact]
    public void ReplacingOneBoard_LeavesTheOtherBoardsOfItsTableAlone()
    {
        // TeamsWorld and TeamsLocal share a table. The second write to TeamsLocal must remove only
        // "l1", its own earlier row, and leave the world board as it was.
        Write(() =>
        {
            GameUtils.SetLeaderboardList(LeaderboardType.TeamsWorld, new[] { Team("w1", 10), Team("w2", 20) });
            GameUtils.SetLeaderboardList(LeaderboardType.TeamsLocal, new[] { Team("l1", 1) });
            GameUtils.SetLeaderboardList(LeaderboardType.PlayersWorld, new[] { Player("p1", 5) });
            GameUtils.SetLeaderboardList(LeaderboardType.TeamsLocal, new[] { Team("l2", 2), Team("l3", 3) });
        });

        var local = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.TeamsLocal, c));
        var world = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.TeamsWorld, c));
        var players = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.PlayersWorld, c));

        Assert.Equal(new[] { "l2", "l3" }, local.Select(i => i.team!.id));
        Assert.Equal(new[] { "w1", "w2" }, world.Select(i => i.team!.id));
        Assert.All(world, i => Assert.Equal(0, i.team!.orderNumber));
        Assert.Equal("p1", players.Single().user!.id);
    }

    [Fact]
    public void An_offline_team_score_adds_to_the_teams_row_on_both_cached_boards_and_moves_it_last()
    {
        // The same id stands on two team boards and on a players' board. The team's rows should
        // gain 2 + 1 on 10, which makes 13, while the player "mine" keeps 3.
        Write(() =>
        {
            GameUtils.SetLeaderboardList(LeaderboardType.TeamsLocal, new[] { Team("mine", 10), Team("l2", 20) });
            GameUtils.SetLeaderboardList(LeaderboardType.TeamsWorld, new[] { Team("w1", 50), Team("mine", 10), Team("w3", 5) });
            GameUtils.SetLeaderboardList(LeaderboardType.PlayersLocal, new[] { Player("mine", 3) });
            GameUtils.AppendCachedTeamScore("mine", 2);
            GameUtils.AppendCachedTeamScore("mine", 1);   // two in a row both land
            GameUtils.AppendCachedTeamScore("absent", 7); // no row of that team: nothing changes
            GameUtils.AppendCachedTeamScore(null, 7);
        });

        var local = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.TeamsLocal, c));
        var world = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.TeamsWorld, c));
        var players = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.PlayersLocal, c));

        // Compared in order, as the changed row moves to the end: "mine" was first here and second
        // of three on the world board.
        Assert.Equal(new[] { ("l2", 20), ("mine", 13) }, local.Select(i => (i.team!.id!, i.team.score)));
        Assert.Equal(new[] { ("w1", 50), ("w3", 5), ("mine", 13) }, world.Select(i => (i.team!.id!, i.team.score)));
        // The name survives the change, so the score is added to the row and the row is not
        // rebuilt from the id alone.
        Assert.Equal("Tmine", world.Last().team!.name);
        Assert.Equal(3, players.Single().user!.score);
    }

    [Fact]
    public void KeylessRows_WithTheSameIdStaySeparate()
    {
        // These tables take no key from the id, so a repeated id gives two rows and not one that
        // overwrites the other.
        Write(() =>
        {
            GameUtils.SetLeaderboardList(LeaderboardType.PlayersLocal, new[] { Player("same", 1), Player("same", 2) });
            GameUtils.SetLiveBankList(new[] { new LiveBank { id = "b" }, new LiveBank { id = "b" } });
        });

        Assert.Equal(2, Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.PlayersLocal, c)).Count);
        Assert.Equal(2, Await<List<LiveBank>>(GameUtils.GetLiveBankList).Count);
    }

    [Fact]
    public void TheFriendsBoard_ReplacesAllFriends_AndOneIdEndsAsOneRow()
    {
        // Friends are keyed by id, unlike the other boards. The board write drops "old", and of
        // the two rows for "f1" the later one, with score 7, remains.
        Write(() =>
        {
            GameUtils.SetFriendList(new[] { new Friend { id = "old" } });
            GameUtils.SetLeaderboardList(LeaderboardType.Friends, new[] { Player("f1", 1), Player("f1", 7), Player("f2", 3) });
        });

        var friends = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.Friends, c));

        // Sorted before comparing, so the test does not depend on the order in which the table
        // returns friends.
        Assert.Equal(new[] { ("f1", 7), ("f2", 3) }, friends.Select(f => (f.user!.id!, f.user.score)).OrderBy(x => x.Item1));
    }

    /// <summary>
    /// Values on both sides of the known range, and zero. A write with such a type must not end up
    /// in some default table.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(-1)]
    public void UnknownBoardTypes_ReadNothing_AndWriteNothing(int type)
    {
        // The known board is filled first, so the test can see that the unknown write neither
        // added to it nor emptied it. The items are of both kinds, so neither a team table nor a
        // player table could take them unseen.
        Write(() =>
        {
            GameUtils.SetLeaderboardList(LeaderboardType.TeamsLocal, new[] { Team("t", 1) });
            GameUtils.SetLeaderboardList((LeaderboardType)type, new[] { Team("x", 1), Player("y", 1) });
        });

        Assert.Empty(Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList((LeaderboardType)type, c)));
        Assert.Single(Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.TeamsLocal, c)));
    }

    [Fact]
    public void ABoardCompletionThatWritesABoard_RunsOnTheMainThread_AndItsWriteLands()
    {
        // The completion itself writes to the board it has just read, which would deadlock if
        // completions ran while the read still held the database.
        Thread? calledOn = null;
        var completion = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.TeamsLocal, items =>
        {
            calledOn = Thread.CurrentThread;
            GameUtils.SetLeaderboardList(LeaderboardType.TeamsLocal, new[] { Team("written-inside", 1) });
            c(items);
        }));

        // Empty because the list was read before the completion wrote; the new row shows only in a
        // later read.
        Assert.Empty(completion);
        Assert.Same(Thread.CurrentThread, calledOn);
        // The write went to a worker from the main thread; it lands without anyone waiting in a frame.
        _fx.RunUntil(() => Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.TeamsLocal, c)).Count == 1);
        Assert.Equal("written-inside", Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.TeamsLocal, c)).Single().team!.id);
    }

    [Fact]
    public void MastersBoards_KeepTheirWinnersAsJson()
    {
        // Winners are stored as text, so an empty list and an absent one must stay apart: no users
        // becomes "[]" and reads back as an empty array, while the teams were never set and stay
        // null.
        Write(() => GameUtils.SetLeaderboardList(LeaderboardType.PlayersMasters, new[]
        {
            new LeaderboardItem(new LeaderboardMasters { users = Array.Empty<LeaderboardUser>(), month = 3, year = 2026 }),
        }));

        var stored = GameUtils.RealmRead(db => db.First<LeaderboardMastersScheme>(), null, "test")!;
        var item = Await<List<LeaderboardItem>>(c => GameUtils.GetLeaderboardList(LeaderboardType.PlayersMasters, c)).Single();

        Assert.Equal("[]", stored.Result);
        Assert.Empty(item.masters!.users!);
        Assert.Null(item.masters.teams);
        Assert.Equal((3, 2026), (item.masters.month, item.masters.year));
    }

    [Fact]
    public void PurchaseLogs_AreKeyedByItemDateAndTransaction()
    {
        // Two logs of one item and one date differ only in the transaction. Adding "t2" a second
        // time hits the existing key "coins_100_t2", so two rows remain and not three.
        StorePurchaseLog Log(string tx) => new() { id = "coins", date = 100, transactionId = tx, usdAmount = "1.99", reward = new[] { new InventoryItem(InventoryItemType.Hint, 2) } };
        Write(() =>
        {
            GameUtils.CacheStorePurchaseLogsAsync(new[] { Log("t1"), Log("t2") });
            GameUtils.AddStorePurchaseLog(Log("t2"));
        });

        var logs = Await<StorePurchaseLog[]>(GameUtils.GetCachedStorePurchaseLogsAsync);

        Assert.Equal(new[] { "coins_100_t1", "coins_100_t2" }, logs.Select(l => l.localId).OrderBy(x => x));
        // Both logs carry the same reward, so it does not matter which of them comes first.
        Assert.Equal(2, logs[0].reward!.Single().count);
    }

    [Fact]
    public void TwoShowingsOfOneOfferAtOneTime_AreOneRow()
    {
        // Offer and start time make the key: both showings start at 5, so the second replaces the
        // first and its end time of 20 is the one kept.
        Write(() =>
        {
            GameUtils.AddOfferActivity(new OfferActivity { offerId = "o", startTime = 5, endTime = 10 });
            GameUtils.AddOfferActivity(new OfferActivity { offerId = "o", startTime = 5, endTime = 20 });
        });

        Assert.Equal(20, Await<OfferActivity[]>(GameUtils.GetCachedOfferActivitiesAsync).Single().endTime);
    }

    [Fact]
    public void RaceStreaksAndFriends_ReplaceAndDelete()
    {
        // Deleting an id that is not there must do nothing, and in particular must not touch the
        // friend who remains.
        Write(() =>
        {
            GameUtils.SetRaceStreak(new[] { new RaceStreak(1, 10), new RaceStreak(2, 20) });
            GameUtils.SetFriendList(new[] { new Friend { id = "a" }, new Friend { id = "b" } });
            GameUtils.DeleteFriend("a");
            GameUtils.DeleteFriend("unknown");
        });

        Assert.Equal(new[] { 1, 2 }, Await<List<RaceStreak>>(GameUtils.GetRaceStreak).Select(r => r.raceScore));
        var friends = GameUtils.RealmRead(db => db.All<FriendScheme>().Select(f => new Friend(f)).ToList(), new List<Friend>(), "t");
        Assert.Equal("b", friends.Single().id);
    }

    [Fact]
    public void SetDiscoScoreWithoutARecord_EmptiesTheTable_AndCallsBackOnTheWorkerBeforeTheCommit()
    {
        // Stores a record first, so that an empty table afterwards is the work of the call under
        // test.
        Write(() => GameUtils.SetDiscoScore(new DiscoScoreSchema(5, "g"), null));
        var mainThread = Thread.CurrentThread;
        Thread? calledOn = null;
        // Starts at -1, which is also the reader's fallback, so the 0 expected later can only come
        // from a real read of the emptied table.
        var seenFromAnotherThread = -1;
        var readerWaitedForTheCommit = false;
        Thread? reader = null;

        // The callback starts a reader and gives it 200 ms. The reader cannot finish, because the
        // write is still open, and waiting longer for it here would block the write that it is
        // waiting for.
        Write(() => GameUtils.SetDiscoScore(null, () =>
        {
            calledOn = Thread.CurrentThread;
            // Not committed yet: another thread's read waits at the gate until the write has ended.
            reader = new Thread(() => seenFromAnotherThread = GameUtils.RealmRead(db => db.All<DiscoScoreSchema>().Count, -1, "t"));
            reader.Start();
            readerWaitedForTheCommit = !reader.Join(TimeSpan.FromMilliseconds(200));
        }));

        Assert.NotNull(calledOn);
        Assert.NotSame(mainThread, calledOn);
        Assert.True(readerWaitedForTheCommit);
        // Joined only after the write has returned, when the gate is open again and the reader can
        // get through.
        Assert.True(reader!.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, seenFromAnotherThread);
        Assert.Null(Await<DiscoScoreSchema?>(GameUtils.GetDiscoScore));
    }

    [Fact]
    public void TheConfigurationCache_HoldsOneRow()
    {
        // The first read runs on an empty table and must answer null, not fail. Two writes in a
        // row then leave one row, with the second text.
        Assert.Null(GameUtils.GetCachedConfig());
        Write(() =>
        {
            GameUtils.CacheConfigJson("{\"a\":1}");
            GameUtils.CacheConfigJson("{\"a\":2}");
        });

        Assert.Equal("{\"a\":2}", GameUtils.ReadCachedConfigJson());
        Assert.Equal(1, GameUtils.RealmRead(db => db.All<ConfigStorageScheme>().Count, 0, "t"));
    }

    [Fact]
    public void GetLocalUserAsync_OnAnEmptyDatabase_AnswersNullOnTheMainThread()
    {
        var answered = false;
        // Starts as a real user, so the null checked below must have been delivered by the
        // callback.
        User? user = new();
        Thread? on = null;

        GameUtils.GetLocalUserAsync(u => { answered = true; user = u; on = Thread.CurrentThread; });
        _fx.RunUntil(() => answered);

        Assert.Null(user);
        Assert.Same(Thread.CurrentThread, on);
    }

    [Fact]
    public void TheFriendList_IsHandedToTheMainThread()
    {
        // The second friend has no id. Only one friend comes back, so such an entry is dropped and
        // does not fail the whole list.
        Write(() => GameUtils.SetFriendList(new[] { new Friend { id = "a", username = "Ann", score = 4 }, new Friend { id = null } }));
        List<Friend>? friends = null;
        Thread? on = null;

        GameUtils.GetFriendList(f => { friends = f; on = Thread.CurrentThread; });
        // The call was made on the main thread, which must step frames for its own answer to
        // arrive.
        _fx.RunUntil(() => friends != null);

        Assert.Same(Thread.CurrentThread, on);
        var friend = Assert.Single(friends!);
        Assert.Equal(("a", "Ann", 4), (friend.id, friend.username, friend.score));
    }

    [Fact]
    public void AReadThatFails_AnswersLikeAnEmptyRead_AndLogs()
    {
        // Inserted through the library itself, past the game's mapping, as text in a number column
        // cannot come from a typed save. Reading the row then fails on the level.
        Assert.True(GameUtils.RealmWrite(db => db.Lite.GetCollection(nameof(UserScheme))
            .Insert(new BsonDocument { ["_id"] = "p", ["Level"] = "not a number" })));
        var answered = false;
        User? user = new();

        GameUtils.GetLocalUserAsync(u => { answered = true; user = u; });
        _fx.RunUntil(() => answered);

        // The caller gets the same null as from an empty database, so the log line is the only
        // thing that tells the two apart.
        Assert.Null(user);
        Assert.Contains(_fx.LogSink.Errors, e => e.StartsWith("GetLocalUserAsyncError", StringComparison.Ordinal));
    }
}
