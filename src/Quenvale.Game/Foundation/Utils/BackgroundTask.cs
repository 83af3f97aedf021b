namespace Quenvale.Game.Foundation.Utils;

/// <summary>States of a <see cref="BackgroundTask"/>, in the order a task passes through them.</summary>
public enum TaskState
{
    Created = 0,
    Running = 1,
    Finished = 2,
    Aborted = 3,
    Faulted = 4,
}

/// <summary>
/// The handle of one worker thread started by <see cref="GameUtils.BackgroundThreadAction"/>: its state, and a way
/// to wait for its end. Waiting blocks the caller, so it is for worker threads and tests, never for a frame.
/// </summary>
public sealed class BackgroundTask
{
    private readonly ManualResetEventSlim _done = new(false);
    private volatile TaskState _state = TaskState.Created;

    internal BackgroundTask() { }

    public TaskState State => _state;

    public bool IsRunning => _state == TaskState.Running;

    public bool IsCompleted => _state is TaskState.Finished or TaskState.Aborted or TaskState.Faulted;

    /// <summary>Waits for the end of the task; false when the time-out passed first.</summary>
    public bool Wait(TimeSpan timeout) => _done.Wait(timeout);

    /// <summary>Waits without limit for the end of the task.</summary>
    public void Wait() => _done.Wait();

    /// <summary>Waits for the end of every given task (missing handles count as ended); false on time-out.</summary>
    public static bool WaitAll(TimeSpan timeout, params BackgroundTask?[] tasks)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var task in tasks)
        {
            if (task is null) continue;
            var left = timeout - watch.Elapsed;
            if (left < TimeSpan.Zero) left = TimeSpan.Zero;
            if (!task.Wait(left)) return false;
        }
        return true;
    }

    internal void SetState(TaskState state)
    {
        _state = state;
        if (IsCompleted) _done.Set();
    }
}
