using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// What a real backend runs on its side, here beside the local store: the jobs are stepped by <see cref="Tick"/>
/// on the runner's own clock (the game steps it every frame; tests move the clock and tick), each at most once per
/// period and never while its last run is still out. Jobs talk to the store only through <see cref="ICloudDatabase"/>
/// with the server's rights, so another backend can run the same jobs.
/// </summary>
public sealed class CloudJobRunner
{
    private sealed class Slot
    {
        public required ICloudJob Job;
        public DateTime? LastStart;
        public bool Running;
    }

    private readonly List<Slot> _slots = new();
    private readonly Func<DateTime> _clock;

    public ICloudDatabase Server { get; }

    public CloudJobRunner(ICloudDatabase server, Func<DateTime> utcClock)
    {
        Server = server;
        _clock = utcClock;
    }

    /// <summary>The runner's "now" (UTC).</summary>
    public DateTime Now => _clock();

    public CloudJobRunner Add(ICloudJob job)
    {
        _slots.RemoveAll(s => s.Job.Name == job.Name);
        _slots.Add(new Slot { Job = job });
        return this;
    }

    public T? Find<T>() where T : class, ICloudJob => _slots.Select(s => s.Job).OfType<T>().FirstOrDefault();

    /// <summary>Whether some job's run is still out.</summary>
    public bool IsBusy => _slots.Any(s => s.Running);

    /// <summary>Starts every job that is due; a job that throws is logged and tried again at its next period.</summary>
    public void Tick()
    {
        var now = _clock();
        foreach (var slot in _slots.ToArray())
        {
            if (slot.Running) continue;
            if (slot.LastStart is { } last && now - last < slot.Job.Period && now >= last) continue;
            slot.LastStart = now;
            slot.Running = true;
            try
            {
                slot.Job.Run(Server, now, () => slot.Running = false);
            }
            catch (Exception e)
            {
                slot.Running = false;
                Log.Exception(e, "Cloud job failed: " + slot.Job.Name);
            }
        }
    }
}
