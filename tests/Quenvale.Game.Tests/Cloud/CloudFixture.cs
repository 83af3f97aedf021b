using System.Diagnostics;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>A temporary folder with a cloud store file, and helpers that pump frames until a callback arrives.</summary>
public abstract class CloudFixture : FoundationFixture
{
    protected string Folder { get; } = Path.Combine(Path.GetTempPath(), "quenvale-cloud-" + Guid.NewGuid().ToString("N"));
    private LocalCloudStore? _store;

    protected string StorePath => Path.Combine(Folder, LocalCloudStore.DefaultFileName);

    protected virtual LocalCloudStore Store => _store ??= new LocalCloudStore(StorePath);

    /// <summary>A new client of the store (a game's cloud database on its device); the server's own tests give theirs.</summary>
    protected virtual ICloudDatabase NewClient(string name, ICloudKeyChain? keys = null, string? pendingWritesPath = null) =>
        Store.CreateClient(name, keys, pendingWritesPath);

    protected CloudFixture() => Directory.CreateDirectory(Folder);

    /// <summary>Reopens the store from its file (a restart of the game).</summary>
    protected void ReopenStore()
    {
        _store?.Dispose();
        _store = new LocalCloudStore(StorePath);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds; workers run in real time, so this waits for them. The limit
    /// only stops a hang: a machine shared with other work can hold a worker back for seconds.
    /// </summary>
    protected static void PumpUntil(Func<bool> done, int timeoutMs = 20000, float dt = 1f / 60f)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("Condition not reached in " + timeoutMs + " ms");
            GameLoop.RunFrames(1, dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps for a short real time so that anything in flight lands.</summary>
    protected static void Settle(int ms = 100)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            GameLoop.RunFrames(1, 0f);
            Thread.Sleep(1);
        }
    }

    protected static CloudResult<T> Await<T>(Action<Action<CloudResult<T>>> call)
    {
        CloudResult<T>? result = null;
        call(r => result = r);
        PumpUntil(() => result.HasValue);
        return result!.Value;
    }

    protected static LocalCloudDatabase SignedIn(LocalCloudDatabase client, string playerId)
    {
        SignedIn((ICloudDatabase)client, playerId);
        return client;
    }

    protected static ICloudDatabase SignedIn(ICloudDatabase client, string playerId)
    {
        var r = Await<Unit>(done => client.SignInAnonymously(playerId, done));
        Assert.True(r.IsSuccess, r.ToString());
        return client;
    }

    public override void Dispose()
    {
        _store?.Dispose();
        base.Dispose();
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }
}
