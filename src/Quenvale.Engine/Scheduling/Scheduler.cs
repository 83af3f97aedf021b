using System.Collections;

namespace Quenvale.Engine;

/// <summary>
/// Deferred steps on the frame loop: after N scaled or real seconds, at the end of the frame, once a
/// condition holds, repeatedly, or as coroutines. A routine runs to its first yield when started;
/// it then resumes once per frame after the updates (end-of-frame waits after the late updates).
/// </summary>
public static class Scheduler
{
    private static readonly List<ScheduledStep> Steps = new();

    internal static void Reset()
    {
        lock (Steps) Steps.Clear();
    }

    public static int ActiveCount
    {
        get { lock (Steps) return Steps.Count(s => !s.IsDone); }
    }

    public static Coroutine StartCoroutine(IEnumerator routine, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        GameLoop.AssertMainThread();
        var step = new Coroutine(routine, owner) { startFrame = Time.frameCount };
        lock (Steps) Steps.Add(step);
        Advance(step);
        return step;
    }

    /// <summary>Runs an action after a number of seconds (scaled unless <paramref name="realtime"/>).</summary>
    public static ScheduledStep After(float seconds, Action action, EngineObject? owner = null, bool realtime = false) =>
        StartCoroutine(AfterRoutine(seconds, action, realtime), owner);

    /// <summary>Runs an action after this frame's late updates.</summary>
    public static ScheduledStep EndOfFrame(Action action, EngineObject? owner = null) =>
        StartCoroutine(EndOfFrameRoutine(action), owner);

    /// <summary>Runs an action on the next frame.</summary>
    public static ScheduledStep NextFrame(Action action, EngineObject? owner = null) =>
        StartCoroutine(NextFrameRoutine(action), owner);

    /// <summary>Runs an action once a condition holds (checked every frame, no time limit).</summary>
    public static ScheduledStep When(Func<bool> condition, Action action, EngineObject? owner = null) =>
        StartCoroutine(WhenRoutine(condition, action), owner);

    /// <summary>Runs an action every <paramref name="interval"/> seconds until cancelled.</summary>
    public static ScheduledStep Every(float interval, Action action, EngineObject? owner = null, bool realtime = false) =>
        StartCoroutine(EveryRoutine(interval, action, realtime), owner);

    public static void CancelOwnedBy(EngineObject owner)
    {
        lock (Steps)
            foreach (var s in Steps)
                if (ReferenceEquals(s.Owner, owner)) s.Cancel();
    }

    private static IEnumerator AfterRoutine(float seconds, Action action, bool realtime)
    {
        if (seconds > 0f) yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        else yield return null;
        action();
    }

    private static IEnumerator EndOfFrameRoutine(Action action)
    {
        yield return new WaitForEndOfFrame();
        action();
    }

    private static IEnumerator NextFrameRoutine(Action action)
    {
        yield return null;
        action();
    }

    private static IEnumerator WhenRoutine(Func<bool> condition, Action action)
    {
        if (!condition()) yield return new WaitUntil(condition);
        action();
    }

    private static IEnumerator EveryRoutine(float interval, Action action, bool realtime)
    {
        // Keeps a fixed cadence: each deadline is the previous one plus the interval, so frame
        // boundaries do not make the steps drift.
        var next = (realtime ? Time.unscaledTime : Time.time) + interval;
        while (true)
        {
            var deadline = next;
            yield return new WaitUntil(() => (realtime ? Time.unscaledTime : Time.time) >= deadline - 1e-4f);
            next += Math.Max(interval, 1e-4f);
            action();
        }
    }

    /// <summary>Resumes the routines whose waits are over (called by the frame loop after updates).</summary>
    internal static void Tick() => Run(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    internal static void TickEndOfFrame() => Run(endOfFrame: true);

    private static void Run(bool endOfFrame)
    {
        ScheduledStep[] snapshot;
        lock (Steps)
        {
            Steps.RemoveAll(s => s.IsDone);
            snapshot = Steps.ToArray();
        }
        foreach (var step in snapshot)
        {
            if (step.IsDone) continue;
            if (step.OwnerGone) { step.Cancel(); continue; }
            if (endOfFrame != step.waitingEndOfFrame) continue;
            if (!endOfFrame && step.startFrame == Time.frameCount && step.waitingOn is null) continue;
            if (!Ready(step)) continue;
            Advance(step);
        }
    }

    private static bool Ready(ScheduledStep step)
    {
        try
        {
            return step.waitingOn switch
            {
                null => true,
                YieldInstruction y => !y.KeepWaiting,
                ScheduledStep other => other.IsDone,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, "Coroutine wait condition failed");
            step.Cancel();
            return false;
        }
    }

    private static void Advance(ScheduledStep step)
    {
        step.waitingOn = null;
        step.waitingEndOfFrame = false;
        while (step.routines.Count > 0 && !step.IsDone)
        {
            var top = step.routines.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "Coroutine failed");
                step.Cancel();
                return;
            }
            if (step.IsDone) return;
            if (!moved)
            {
                step.routines.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    step.waitingOn = null;
                    step.startFrame = Time.frameCount;
                    return;
                case IEnumerator nested:
                    step.routines.Push(nested);
                    continue;
                case WaitForEndOfFrame w:
                    step.waitingOn = w;
                    step.waitingEndOfFrame = true;
                    return;
                case YieldInstruction y:
                    y.Begin();
                    step.waitingOn = y;
                    return;
                case ScheduledStep other:
                    step.waitingOn = other;
                    return;
                default:
                    step.waitingOn = null;
                    step.startFrame = Time.frameCount;
                    return;
            }
        }
        step.IsDone = true;
    }
}
