/*
 * Tests UserSaveWriter, the queue that stores player snapshots in the background. Enqueue returns
 * a sequence number, the store function given to the constructor answers true or false, and Flush
 * waits for the queue to empty before the test looks at results. The last test uses the writer
 * without a store function, which writes to the real database.
 */
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Tests.Database;

namespace Quenvale.Game.Tests.Saving;

public class UserSaveWriterTests : IDisposable
{
    private readonly DatabaseFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void ManySavesWhileTheStoreIsSlow_AreWrittenInOrder_AndTheLastOneWins()
    {
        var stored = new List<int>();
        var writer = new UserSaveWriter(s =>
        {
            Thread.Sleep(2);
            lock (stored) stored.Add(s.Coins);
            return true;
        });

        for (var i = 1; i <= 200; i++) writer.Enqueue(new UserScheme { Id = "p", Coins = i });
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal(200, stored.Last());
        // Compares with a sorted copy rather than with 1 to 200, so snapshots may be skipped but
        // never stored out of order.
        Assert.Equal(stored.OrderBy(x => x), stored);
        Assert.Equal(200, writer.LastWrittenSequence);
    }

    [Fact]
    public void AFailedWrite_IsTriedAgain_AndAnswersWrittenOnlyOnSuccess()
    {
        var attempts = 0;
        // Fails on the first try and succeeds on the second.
        var writer = new UserSaveWriter(_ => ++attempts >= 2);
        var written = new List<long>();
        writer.Written += (sequence, _) => written.Add(sequence);

        var sequence = writer.Enqueue(new UserScheme { Id = "p" });
        Assert.True(writer.Flush(TimeSpan.FromSeconds(5)));

        Assert.Equal(2, attempts);
        Assert.Equal(new[] { sequence }, written);
    }

    [Fact]
    public void AWriteThatNeverSucceeds_GivesUpAfterAFewTries_AndLogs()
    {
        var attempts = 0;
        var writer = new UserSaveWriter(_ => { attempts++; throw new IOException("disk full"); });

        writer.Enqueue(new UserScheme { Id = "p" });
        // Flush answers true although nothing was stored: it tells that the queue is done, not
        // that the save succeeded. A throwing store counts as a failed try.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(5)));

        Assert.Equal(UserSaveWriter.MaxAttempts, attempts);
        Assert.Equal(0, writer.LastWrittenSequence);
        Assert.Contains(_fx.LogSink.Errors, e => e.Contains("could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDatabaseWriter_KeepsTheNewestSnapshotInTheFile()
    {
        var writer = new UserSaveWriter();
        for (var i = 1; i <= 50; i++) writer.Enqueue(new UserScheme { Id = "p", Coins = i });
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));

        // Closing first makes the read come from the file instead of the open database.
        Quenvale.Game.Foundation.Utils.GameUtils.CloseRealm();
        Assert.Equal(50, Quenvale.Game.Foundation.Utils.GameUtils.ReadLocalUser()!.coins);
    }
}
