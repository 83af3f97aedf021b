using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>Writes made offline by a client with a pending-writes file, across a restart of the game.</summary>
public sealed class PendingWritesTests : CloudFixture
{
    private readonly MemoryCloudKeyChain _device = new("device-a");
    private string QueuePath => Path.Combine(Folder, LocalCloudDatabase.PendingWritesFileName);

    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    private LocalCloudDatabase Client(string name) => Store.CreateClient(name, _device, QueuePath);

    /// <summary>Player "pa" wins offline: a merge, two increments of its document and a feedback; then the game quits.</summary>
    private void PlayOfflineAndQuit()
    {
        var other = SignedIn(Store.CreateClient("b"), "pb");
        Ok(Await<Unit>(d => other.Set("Users", "pb", JObject.Parse("{\"id\":\"pb\",\"coins\":7}"), d)));
        var a = SignedIn(Client("run-1"), "pa");
        Ok(Await<Unit>(d => a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"coins\":1,\"score\":0}"), d)));
        Store.IsReachable = false;
        a.SetMerge("Users", "pa", JObject.Parse("{\"coins\":2}"), null, _ => { });
        a.SetMerge("Users", "pa", new JObject(), new[] { FieldUpdate.Increment("score", 4) }, _ => { });
        a.SetMerge("Users", "pa", JObject.Parse("{\"coins\":3}"), new[] { FieldUpdate.Increment("score", 5) }, _ => { });
        // The rules must still see "pa" as the writer when it is sent: another player's document stays closed.
        a.SetMerge("Users", "pb", JObject.Parse("{\"coins\":0}"), null, _ => { });
        a.Add("Feedbacks", JObject.Parse("{\"UserId\":\"pa\",\"Message\":\"offline\"}"), _ => { });
        PumpUntil(() => a.PendingWriteCount == 5);
        Assert.True(File.Exists(QueuePath));
        a.Dispose();
        ReopenStore();
    }

    [Fact]
    public void Writes_made_offline_reach_the_store_once_in_order_after_a_restart_and_the_same_players_sign_in()
    {
        PlayOfflineAndQuit();
        var queueAtQuit = File.ReadAllText(QueuePath);
        var a = Client("run-2");
        Assert.Equal(5, a.PendingWriteCount);
        // Nothing goes out before the player has signed in.
        Settle(200);
        Assert.Equal(1, (int)Store.ServerGet("Users", "pa")!["coins"]!);

        SignedIn(a, "pa");
        Assert.Equal(0, a.PendingWriteCount);
        var pa = Store.ServerGet("Users", "pa")!;
        Assert.Equal((3, 9), ((int)pa["coins"]!, (int)pa["score"]!));
        Assert.Equal(7, (int)Store.ServerGet("Users", "pb")!["coins"]!);
        Assert.Contains(LogSink.Errors, e => e.Contains("Users/pb") && e.Contains("refused"));
        Assert.Equal(1, Store.Count("Feedbacks"));
        Assert.False(File.Exists(QueuePath));

        // The game died after sending but before the file went: the next run sends the same writes, applied once.
        a.Dispose();
        ReopenStore();
        File.WriteAllText(QueuePath, queueAtQuit);
        var again = SignedIn(Client("run-3"), "pa");
        Assert.Equal(0, again.PendingWriteCount);
        Assert.Equal((3, 9), ((int)Store.ServerGet("Users", "pa")!["coins"]!, (int)Store.ServerGet("Users", "pa")!["score"]!));
        Assert.Equal(1, Store.Count("Feedbacks"));
        Assert.False(File.Exists(QueuePath));
    }

    [Fact]
    public void Counters_the_game_sends_while_offline_reach_the_players_document_after_a_restart()
    {
        var bound = false;
        var host = new TestCloudHost { Current = new User { id = "pa" } };
        var first = FirestoreManager.Create(Client("game"), host);
        first.BindPlayer("pa", () => bound = true);
        PumpUntil(() => bound);
        first.UpdateUserData("pa", new JObject { ["id"] = "pa", ["teamEventScore"] = 1 }, null);
        PumpUntil(() => Store.ServerGet("Users", "pa") is not null);

        var switched = false;
        first.UpdateOnlineState(false, () => switched = true);
        PumpUntil(() => switched);
        first.UpdateUserData("pa", "teamEventScore", 3);
        first.UpdateUserData("pa", "teamEventScore", 4);
        PumpUntil(() => ((LocalCloudDatabase)first.db).PendingWriteCount == 2);
        ((LocalCloudDatabase)first.db).Dispose();
        EngineObject.Destroy(first.gameObject);
        GameLoop.RunFrames(1);
        ReopenStore();

        var second = FirestoreManager.Create(Client("game"), host);
        bound = false;
        second.BindPlayer("pa", () => bound = true);
        PumpUntil(() => bound);
        Assert.Equal(8, (int)Store.ServerGet("Users", "pa")!["teamEventScore"]!);
        EngineObject.Destroy(second.gameObject);
        GameLoop.RunFrames(1);
    }

    [Theory]
    [InlineData("another player signs in")]
    [InlineData("data wipe")]
    public void Queued_writes_of_a_player_who_is_gone_are_dropped_and_never_sent(string what)
    {
        PlayOfflineAndQuit();
        var a = Client("run-2");
        if (what == "data wipe")
        {
            a.DropPendingWrites("data wipe");
            SignedIn(a, "pa");
        }
        else
        {
            SignedIn(a, "pc");
        }
        Assert.Equal(0, a.PendingWriteCount);
        Assert.False(File.Exists(QueuePath));
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("queued writes") && l.Message.Contains("dropped"));
        var pa = Store.ServerGet("Users", "pa")!;
        Assert.Equal((1, 0), ((int)pa["coins"]!, (int)pa["score"]!));
        Assert.Equal(0, Store.Count("Feedbacks"));

        // Nor after a later sign-in of the player who made them.
        a.Dispose();
        ReopenStore();
        SignedIn(Client("run-3"), "pa");
        Assert.Equal(0, (int)Store.ServerGet("Users", "pa")!["score"]!);
    }

    [Theory]
    [InlineData("not json {")]
    [InlineData("{\"version\":1,\"writes\":[{\"kind\":\"Merge\",\"collection\":\"Users\"}]}")]
    [InlineData("{\"version\":1,\"writes\":[{\"writer\":\"pa\",\"kind\":\"77\",\"collection\":\"Users\",\"id\":\"pa\"}]}")]
    [InlineData("{\"version\":9,\"writes\":[]}")]
    [InlineData("[1,2]")]
    public void A_damaged_queue_file_is_moved_aside_and_the_client_starts_with_an_empty_queue(string content)
    {
        File.WriteAllText(QueuePath, content);
        var a = SignedIn(Client("run"), "pa");
        Assert.Equal(0, a.PendingWriteCount);
        var aside = Directory.GetFiles(Folder, LocalCloudDatabase.PendingWritesFileName + ".corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(LogSink.Errors, e => e.Contains("queued writes file is unreadable"));

        // The client works as before: an offline write is kept in a fresh file and sent on reconnect.
        Store.IsReachable = false;
        var sent = false;
        a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"level\":4}"), r => sent = r.IsSuccess);
        PumpUntil(() => a.PendingWriteCount == 1);
        Assert.True(File.Exists(QueuePath));
        Store.IsReachable = true;
        PumpUntil(() => sent);
        Assert.Equal(4, (int)Store.ServerGet("Users", "pa")!["level"]!);
    }
}

/// <summary>
/// The game is killed while it resends a queue of offline increments: the files are taken as they stand on disk at
/// the moment of the kill (the writer held at the point between storing a document and noting its write as applied),
/// and the next run, started from those files, sends the queue again. Every increment counts exactly once.
/// </summary>
public sealed class KilledResendTests : CloudFixture
{
    private const int Increments = 200;

    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(Increments)]
    public void A_resend_killed_between_a_document_and_its_applied_write_id_counts_each_increment_once(int killedAt)
    {
        var device = new MemoryCloudKeyChain("device-a");
        var queue = Path.Combine(Folder, LocalCloudDatabase.PendingWritesFileName);
        var game = SignedIn(Store.CreateClient("run-1", device, queue), "pa");
        Ok(Await<Unit>(d => game.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"score\":0,\"coins\":0}"), d)));
        Store.IsReachable = false;
        for (var i = 0; i < Increments; i++)
            game.Update("Users", "pa", new[] { FieldUpdate.Increment("score", 1), FieldUpdate.Increment("coins", 10) }, _ => { });
        PumpUntil(() => game.PendingWriteCount == Increments);

        // The kill: at the killedAt-th write the writer stops for good, and the files are what is left on disk.
        var killed = Path.Combine(Folder, "after-kill");
        Directory.CreateDirectory(killed);
        var frozen = new ManualResetEventSlim();
        var copied = new ManualResetEventSlim();
        var seen = 0;
        Store.CrashPointForTests = () =>
        {
            if (++seen != killedAt) return;
            foreach (var file in Directory.GetFiles(Folder))
                File.Copy(file, Path.Combine(killed, Path.GetFileName(file)));
            copied.Set();
            frozen.Wait();
        };
        Store.IsReachable = true;
        Assert.True(copied.Wait(TimeSpan.FromSeconds(20)), "the resend never reached the kill point");

        var store = new LocalCloudStore(Path.Combine(killed, LocalCloudStore.DefaultFileName));
        try
        {
            var next = SignedIn(store.CreateClient("run-2", device, Path.Combine(killed, LocalCloudDatabase.PendingWritesFileName)), "pa");
            PumpUntil(() => next.PendingWriteCount == 0, 20000);
            var pa = store.ServerGet("Users", "pa")!;
            Assert.Equal((Increments, Increments * 10), ((int)pa["score"]!, (int)pa["coins"]!));
        }
        finally
        {
            store.Dispose();
            Store.CrashPointForTests = null;
            frozen.Set();
        }
    }
}
