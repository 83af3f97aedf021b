using Quenvale.Engine;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Database;

/// <summary>
/// A fresh main thread on a manual clock, an empty data folder with its own database key, and a log sink that
/// keeps the lines. Closes the database and deletes the folder at the end.
/// </summary>
public class DatabaseFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly MemoryLogSink LogSink = new();
    public readonly string Folder;
    public readonly string Key = NewKey();

    private readonly ILogSink _previousSink;

    public DatabaseFixture()
    {
        GameLoop.Reset(Clock);
        GameUtils.CloseRealm();
        UserServices.Reset();
        UserSaving.Reset();
        Folder = Path.Combine(Path.GetTempPath(), "quenvale-db-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        GameUtils.RealmFolder = Folder;
        GameUtils.RealmKey = () => Key;
        _previousSink = Log.Sink;
        Log.Sink = LogSink;
    }

    /// <summary>A random 64-byte key in the setting's form (88 characters of Base64).</summary>
    public static string NewKey() => Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64));

    public string EncryptedPath => Path.Combine(Folder, "quenvale.realm");

    /// <summary>
    /// Steps frames (the main-thread hand-off drains once a frame) until the condition holds; the limit (20 s) only
    /// stops a hang, as a shared machine can hold a worker back for seconds.
    /// </summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold in time.");
            GameLoop.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(5));
        UserSaving.Reset();
        UserServices.Reset();
        GameUtils.CloseRealm();
        GameUtils.UseDefaultRealmSettings();
        Log.Sink = _previousSink;
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
