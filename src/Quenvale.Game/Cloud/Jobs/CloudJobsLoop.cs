using Quenvale.Engine;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// A thread of the cloud's own side: the store hands the callbacks of the clients that dispatch here to it (in
/// order), and the cloud's jobs are ticked on it once a second on the wall clock. The server runs its whole store on
/// one; the game runs its local jobs on one, so their reading and writing of every team and group never takes a frame.
/// </summary>
public sealed class CloudJobsLoop : IDisposable
{
    private readonly MainThreadDispatcher _queue = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private volatile bool _stopping;

    /// <summary>The jobs ticked by the loop (null: none).</summary>
    public CloudJobRunner? Jobs { get; set; }

    public CloudJobsLoop(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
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
            if (!_stopping && Jobs is { } jobs && now - lastTick >= TimeSpan.FromSeconds(1))
            {
                lastTick = now;
                try { jobs.Tick(); }
                catch (Exception e) { Log.Exception(e, "Cloud jobs: tick failed on " + _thread.Name); }
            }
        }
        _queue.Drain();
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(5));
    }
}
