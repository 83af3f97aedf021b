/*
 * Covers what happens when progress cannot be stored, from a writer whose every try fails to a
 * locked file and a folder where no file can be made. Each test counts how often
 * SaveNotice.CannotSave fires and runs a frame of GameLoop before reading the count, so that a
 * notice left for the main loop can arrive. DatabaseFixture supplies the folder and the captured
 * log.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Tests.Database;

namespace Quenvale.Game.Tests.Saving;

/// <summary>Saving that cannot happen is told once; a healthy file that cannot be written is never called unreadable.</summary>
public class SaveProblemTests : IDisposable
{
    private readonly DatabaseFixture _fx = new();
    private int _told;

    /// <summary>
    /// The event is static, so Dispose must unsubscribe, or this instance would go on counting in
    /// later tests.
    /// </summary>
    public SaveProblemTests() => SaveNotice.CannotSave += OnTold;

    public void Dispose()
    {
        SaveNotice.CannotSave -= OnTold;
        _fx.Dispose();
    }

    private void OnTold() => _told++;

    [Fact]
    public void EverySaveFailing_TellsThePlayerOnce_HoweverManySavesFail()
    {
        var writer = new UserSaveWriter(_ => false);
        UserSaving.Reset(writer);

        for (var i = 0; i < 4; i++)
        {
            writer.Enqueue(new UserScheme { Id = "p", Coins = i });
            // Flushing inside the loop makes each save fail on its own rather than being replaced
            // in the queue by a newer one.
            Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
            GameLoop.RunFrames(1);
        }

        Assert.Equal(1, _told);
        Assert.Single(_fx.LogSink.Errors, e => e.Contains("progress cannot be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void OneFailedTryThatTheNextTryMends_TellsNothing()
    {
        var tries = 0;
        // The first try gives 1 > 1, a failure; the second gives 2 > 1, a success.
        var writer = new UserSaveWriter(_ => ++tries > 1);
        writer.Enqueue(new UserScheme { Id = "p" });
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        GameLoop.RunFrames(1);

        Assert.Equal(0, _told);
    }

    [Fact]
    public void AHealthyFileThatCannotBeOpenedForWriting_StaysInPlace_IsNotLabelledUnreadable_AndThePlayerIsTold()
    {
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(new User { id = "kept", level = 8 }))));
        // Closing lets go of the file, so its bytes can be read and then locked by the test.
        GameUtils.CloseRealm();
        var before = File.ReadAllBytes(_fx.EncryptedPath);

        // Another holder keeps the file to itself: the file is fine, only this run cannot have it.
        using (new FileStream(_fx.EncryptedPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            GameUtils.ReadLocalUser();
            Assert.Null(GameUtils.CurrentRealm!.Recovery);
            Assert.Null(GameUtils.TakePendingRecovery());
            // The database still opens for this run, but carries the reason why it cannot save.
            Assert.NotNull(GameUtils.CurrentRealm.CannotSaveReason);
            GameLoop.RunFrames(1);
        }

        Assert.Equal(1, _told);
        Assert.Empty(Directory.GetFiles(_fx.Folder, "*unreadable*"));
        Assert.Equal(before, File.ReadAllBytes(_fx.EncryptedPath));
        Assert.DoesNotContain(_fx.LogSink.Errors, e => e.Contains("moved to", StringComparison.Ordinal));

        // Drops the database opened under the lock, so that the next read opens the real file
        // again.
        GameUtils.CloseRealm();
        Assert.Equal(8, GameUtils.ReadLocalUser()!.level);
    }

    [Fact]
    public void AFolderWhereNoFileCanBeMade_GivesAnInMemoryDatabase_ThatStillPlays()
    {
        GameUtils.CloseRealm();
        var blocked = Path.Combine(_fx.Folder, "blocked");
        Directory.CreateDirectory(blocked);
        // A folder standing where the file should be.
        Directory.CreateDirectory(Path.Combine(blocked, LocalDatabase.EncryptedFileName));
        // Set while the database is closed, so the next use opens it in the blocked folder.
        GameUtils.RealmFolder = blocked;

        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(new User { id = "p", level = 2 }))));

        // Having no path is how the in-memory database shows itself.
        Assert.Null(GameUtils.CurrentRealm!.FilePath);
        Assert.Equal(2, GameUtils.ReadLocalUser()!.level);
        GameLoop.RunFrames(1);
        Assert.Equal(1, _told);
    }
}
