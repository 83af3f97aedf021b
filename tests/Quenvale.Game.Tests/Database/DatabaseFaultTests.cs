/*
 * Checks how the database layer behaves when something goes wrong around it: a write body that
 * throws, a wipe while work is in flight, a damaged file, a wrong key and no key at all. The tests
 * work through the static GameUtils calls, whose folder, key and main thread the fixture sets up.
 * Key changes are meant for the next open, so tests close the database around them. Work on other
 * threads is held back with events, and frames are stepped by hand to let main-thread answers
 * arrive.
 */
using Quenvale.Engine;
using LiteDB;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Database;

public class DatabaseFaultTests : IDisposable
{
    private readonly DatabaseFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The fallback is -1, so a read that fails cannot pass for an empty table.
    /// </summary>
    private static int FriendCount() => GameUtils.RealmRead(db => db.All<FriendScheme>().Count, -1, "t");

    [Fact]
    public void AWriteBodyThatThrows_RollsBackEverything_LogsOnce_AndDoesNotThrow()
    {
        // Emptied so that the assertion below can compare the whole list of errors and thereby
        // show that the failure was logged once.
        _fx.LogSink.Clear();

        var ok = GameUtils.RealmWrite(db =>
        {
            db.Add(new FriendScheme { Id = "half-done" });
            throw new InvalidOperationException("body failed");
        });

        Assert.False(ok);
        Assert.Equal(0, FriendCount());
        Assert.Equal(new[] { "body failed" }, _fx.LogSink.Errors);
        // The failed write must give its instance back; one still counted as open would hold up a
        // later wipe.
        Assert.Equal(0, GameUtils.OpenInstanceCount);
    }

    [Fact]
    public void NestedWrites_JoinTheOuterTransaction_AndAFailingOneRollsBackTheWhole()
    {
        Assert.True(GameUtils.RealmWrite(db =>
        {
            db.Add(new FriendScheme { Id = "outer" });
            Assert.True(GameUtils.RealmWrite(inner => inner.Add(new FriendScheme { Id = "inner" })));
        }));
        Assert.Equal(2, FriendCount());

        // The inner failure does not surface as an exception, so the outer body runs on and adds
        // "after". The transaction is already lost, though: neither "outer-2" nor "after" is kept,
        // and the count stays at 2.
        var ok = GameUtils.RealmWrite(db =>
        {
            db.Add(new FriendScheme { Id = "outer-2" });
            GameUtils.RealmWrite(_ => throw new InvalidOperationException("inner failed"));
            db.Add(new FriendScheme { Id = "after" });
        });

        Assert.False(ok);
        Assert.Equal(2, FriendCount());
    }

    [Fact]
    public void TheWipe_WaitsForWorkInFlight_ThenEmptiesAndReopens()
    {
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(new User { id = "p" }))));
        // Two events pin down the order: the reader signals that it is inside the database, then
        // stays there until the test lets it go.
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var slowRead = new Thread(() => GameUtils.RealmRead(db =>
        {
            started.Set();
            release.Wait();
            return db.All<UserScheme>().Count;
        }, -1, "slow"));
        slowRead.Start();
        // Without this wait the wipe might run before the read has begun, and there would be
        // nothing for it to wait for.
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));

        var deleted = false;
        GameUtils.DeleteRealm(() => deleted = true);
        // At least 150 ms of frames in which a wipe that ignored the reader would have time to
        // finish.
        for (var i = 0; i < 30; i++)
        {
            GameLoop.RunFrames(1);
            Thread.Sleep(5);
        }

        Assert.False(deleted);
        Assert.Equal(1, GameUtils.OpenInstanceCount);

        release.Set();
        _fx.RunUntil(() => deleted);

        Assert.True(slowRead.Join(TimeSpan.FromSeconds(5)));
        Assert.Null(GameUtils.ReadLocalUser());
        // The wipe leaves a usable database behind, not a closed one.
        Assert.False(GameUtils.CurrentRealm!.IsDisposed);
    }

    [Fact]
    public void TheWipe_DropsQueuedSaves_SoTheOldPlayerIsNotWrittenBack()
    {
        using var release = new ManualResetEventSlim();
        // A writer whose store step blocks until released, so one save can be caught half-way
        // while another still waits in the queue.
        var writer = new Quenvale.Game.Data.Saving.UserSaveWriter(s =>
        {
            release.Wait();
            return GameUtils.RealmWrite(db => db.Add(s));
        });
        // Installed before the first save, as the wipe has to reach this writer to drop what it
        // has queued.
        Quenvale.Game.Data.Saving.UserSaving.Reset(writer);
        writer.Enqueue(new UserScheme { Id = "old", Coins = 1 });   // being written, held by the store
        // Gives the worker time to pick up the first save, so that the second one has to queue
        // behind it.
        Thread.Sleep(20);
        writer.Enqueue(new UserScheme { Id = "old", Coins = 2 });   // still queued
        var deleted = false;

        GameUtils.DeleteRealm(() => deleted = true);
        // The wipe is set going before the store is released; the other way round, the second save
        // could be written first.
        GameLoop.RunFrames(3);
        release.Set();
        _fx.RunUntil(() => deleted);

        Assert.Null(GameUtils.ReadLocalUser());
        // Only the first save was stored. A value of 2 would mean that the queued one had been
        // written despite the wipe.
        Assert.Equal(1, writer.LastWrittenSequence);
    }

    [Fact]
    public void ADamagedFile_IsMovedAside_AndAFreshOneIsUsed()
    {
        // Two pages of noise from a fixed seed, so each run meets the same bytes.
        var garbage = new byte[16384];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(_fx.EncryptedPath, garbage);
        DatabaseRecovery? raised = null;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // outlive this test.
        GameUtils.OnRealmRecovered += OnRecovered;
        try
        {
            Assert.Null(GameUtils.ReadLocalUser());
            // The event comes through the main thread's frames, later than the read that met the
            // damage.
            _fx.RunUntil(() => raised != null);
        }
        finally { GameUtils.OnRealmRecovered -= OnRecovered; }

        AssertRecovered(raised!, garbage);
        void OnRecovered(DatabaseRecovery r) => raised = r;
    }

    [Fact]
    public void AFileWrittenWithAnotherKey_IsLeftWhereItIs_ThePlayerIsTold_AndItsOwnKeyStillOpensIt()
    {
        // The file is written with a key of its own, and the fixture's key then plays the wrong
        // one.
        var ownKey = DatabaseFixture.NewKey();
        GameUtils.RealmKey = () => ownKey;
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(new User { id = "real", level = 40 }))));
        Assert.True(GameUtils.RealmBackup());
        GameUtils.CloseRealm();
        // Names and contents after the close, to prove later that the starts with the wrong key
        // neither changed a file nor added one.
        var before = Directory.GetFiles(_fx.Folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        // A well-formed key that is not the file's: twice, as a start with it would be repeated.
        GameUtils.RealmKey = () => _fx.Key;
        for (var start = 0; start < 2; start++)
        {
            Assert.True(GameUtils.PrepareRealm());
            // A refused key is not reported as damage: there is no recovery, and a null path shows
            // that this run works in memory, so its writes succeed without touching the saved
            // game.
            Assert.Null(GameUtils.CurrentRealm!.Recovery);
            Assert.True(GameUtils.CurrentRealm.KeyRefused);
            Assert.Null(GameUtils.CurrentRealm.FilePath);
            Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(new User { id = "in-memory", level = 1 }))));
            GameUtils.CloseRealm();
        }

        Assert.Equal(before.Keys.Order(), Directory.GetFiles(_fx.Folder).Select(Path.GetFileName).Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(_fx.Folder, f.Key))));
        Assert.True(Quenvale.Game.Data.Saving.SaveNotice.HasReported);
        Assert.True(Quenvale.Game.Data.Saving.SaveNotice.IsSavedGameLocked);
        Assert.Contains(_fx.LogSink.Errors, e => e.Contains("does not open with the database key", StringComparison.Ordinal));
        // Neither key may turn up in a log line.
        Assert.DoesNotContain(_fx.LogSink.Lines, l => l.Message.Contains(_fx.Key, StringComparison.Ordinal) || l.Message.Contains(ownKey, StringComparison.Ordinal));

        GameUtils.RealmKey = () => ownKey;
        Assert.Equal(("real", 40), (GameUtils.ReadLocalUser()!.id, GameUtils.ReadLocalUser()!.level));
    }

    [Fact]
    public void AFileWhoseFirstPageIsDamaged_IsNotTakenForAWrongKey_WhenTheKeyOpensItsLastGoodCopy()
    {
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(new User { id = "real", level = 40 }))));
        Assert.True(GameUtils.RealmBackup());
        GameUtils.CloseRealm();
        // Reads the encrypted file after the close. The loop below changes 32 bytes of its header,
        // while the last good copy stays whole.
        var data = File.ReadAllBytes(_fx.EncryptedPath);
        var original = data.ToArray();
        // The password check block of the header.
        for (var at = 32; at < 64; at++) data[at] ^= 0x5A;
        File.WriteAllBytes(_fx.EncryptedPath, data);

        Assert.Equal(40, GameUtils.ReadLocalUser()?.level);
        Assert.True(GameUtils.CurrentRealm!.Recovery!.RestoredFromBackup);
        Assert.False(GameUtils.CurrentRealm.KeyRefused);
        // What was moved aside is the damaged file, so its bytes must differ from those saved
        // before the damage.
        Assert.NotEqual(original, File.ReadAllBytes(GameUtils.CurrentRealm.Recovery.MovedTo!));
    }

    /// <summary>
    /// The caller passes the exact bytes it put on disk, so this also proves that moving the file
    /// aside did not alter it.
    /// </summary>
    private void AssertRecovered(DatabaseRecovery recovery, byte[] original)
    {
        Assert.NotNull(recovery.MovedTo);
        Assert.Equal(original, File.ReadAllBytes(recovery.MovedTo!));
        Assert.Contains(".unreadable-", Path.GetFileName(recovery.MovedTo), StringComparison.Ordinal);
        Assert.Contains(_fx.LogSink.Errors, e => e.Contains("cannot be opened", StringComparison.Ordinal));
        Assert.Contains(_fx.LogSink.Errors, e => e.Contains("moved to", StringComparison.Ordinal));
        Assert.DoesNotContain(_fx.LogSink.Lines, l => l.Message.Contains(_fx.Key, StringComparison.Ordinal));

        // The fresh file is real and keeps what is written to it.
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(new User { id = "fresh", level = 3 }))));
        // Closing makes the next read come from disk, so level 3 proves that the fresh file holds
        // data and is not an in-memory database.
        GameUtils.CloseRealm();
        Assert.Equal(3, GameUtils.ReadLocalUser()!.level);
        Assert.Null(GameUtils.CurrentRealm!.Recovery);
    }

    [Fact]
    public void WithoutAKey_NothingIsWrittenInTheClear()
    {
        // The key is asked for when the database opens, so one opened with the old key must be
        // closed first.
        GameUtils.CloseRealm();
        GameUtils.RealmKey = () => null;

        // The write still succeeds, but in memory: the null path and the absent file below show
        // that nothing went to disk.
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(new User { id = "p" }))));

        Assert.Null(GameUtils.CurrentRealm!.FilePath);
        Assert.False(File.Exists(_fx.EncryptedPath));
        Assert.Contains(_fx.LogSink.Errors, e => e.Contains("no database key", StringComparison.Ordinal));
    }
}
