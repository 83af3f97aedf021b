using Quenvale.Engine;
using Quenvale.Game.Cloud.Jobs;

namespace Quenvale.CloudServer;

/// <summary>
/// The server's own main thread: the store hands its callbacks and listener snapshots here (in order), and the
/// cloud's jobs are ticked here once a second on the wall clock, as the game ticks them once a frame.
/// </summary>
public sealed class ServerLoop : IDisposable
{
    private readonly MainThreadDispatcher _queue = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;

    /// <summary>The jobs ticked by the loop (null: none).</summary>
    public CloudJobRunner? Jobs { get; set; }

    public ServerLoop()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "cloud-server-loop" };
        _thread.Start();
    }

    public void Post(Action action)
    {
        _queue.Post(action);
        _wake.Set();
    }

    private void Run()
    {
        var lastTick = DateTime.MinValue;
        while (!_stopping)
        {
            _wake.WaitOne(250);
            _queue.Drain();
            var now = DateTime.UtcNow;
            if (Jobs is { } jobs && now - lastTick >= TimeSpan.FromSeconds(1))
            {
                lastTick = now;
                try { jobs.Tick(); }
                catch (Exception e) { Log.Exception(e, "Cloud server: job tick failed"); }
            }
        }
        _queue.Drain();
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
