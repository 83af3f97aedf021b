namespace Quenvale.Engine;

/// <summary>
/// The main-thread queue: any thread posts, the frame loop drains once per frame in posting order.
/// Actions run outside the lock, so an action may post again (it then runs in the same drain) and a
/// worker posting during a drain never waits on a running action.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new();

    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _queue.Enqueue(action);
    }

    /// <summary>Runs every queued action; an action that throws is logged and the drain goes on.</summary>
    public int Drain()
    {
        var ran = 0;
        while (true)
        {
            Action next;
            lock (_gate)
            {
                if (_queue.Count == 0) return ran;
                next = _queue.Dequeue();
            }
            ran++;
            try { next(); }
            catch (Exception e) { Log.Exception(e, "Main-thread action failed"); }
        }
    }
}
