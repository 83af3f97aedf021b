namespace Quenvale.Engine;

/// <summary>
/// The frame loop. Each <see cref="Tick"/> is one frame, in this order: time advances; the main-thread
/// queue drains; early-update hooks (input); fixed steps (FixedUpdate, then fixed-step hooks such as
/// physics); pending Starts; Update; deferred steps and coroutines; LateUpdate; end-of-frame steps;
/// end-of-frame hooks; destroys. Time comes from an injectable clock so tests step frames exactly.
/// </summary>
public static class GameLoop
{
    private static double _lastNow;
    private static float _fixedAccumulator;
    private static int _noCatchUpUntilFrame = -1;

    public static World World { get; private set; } = new();
    public static IClock Clock { get; private set; } = new SystemClock();
    public static double StartTime { get; private set; }
    public static MainThreadDispatcher Dispatcher { get; private set; } = new();
    public static Thread MainThread { get; private set; } = Thread.CurrentThread;
    public static bool IsMainThread => ReferenceEquals(Thread.CurrentThread, MainThread);

    /// <summary>Runs before the updates of every frame (the UI's input handling hooks in here).</summary>
    public static event Action? EarlyUpdate;
    /// <summary>Runs after FixedUpdate on every fixed step (physics hooks in here).</summary>
    public static event Action? FixedStep;
    /// <summary>Runs after the end-of-frame steps, before destroys (canvas layout hooks in here).</summary>
    public static event Action? EndOfFrame;
    /// <summary>Raised by <see cref="Reset"/>, so static services drop state tied to the old scene.</summary>
    public static event Action? Resetting;

    /// <summary>Starts a fresh scene on the calling thread, which becomes the main thread.</summary>
    public static void Reset(IClock? clock = null)
    {
        Resetting?.Invoke();
        // The old scene's objects are destroyed for real, so their OnDestroy clears what they registered
        // (static instances, listeners) instead of leaving them pointing into a scene nobody runs. A reset comes only
        // while no frame runs (the host's start, a test's set-up, which may come on another thread than the last
        // test's), so the resetting thread takes the loop over first.
        MainThread = Thread.CurrentThread;
        World.DestroyAll();
        EarlyUpdate = null;
        FixedStep = null;
        EndOfFrame = null;
        World = new World();
        Clock = clock ?? new SystemClock();
        StartTime = Clock.Now;
        _lastNow = StartTime;
        _fixedAccumulator = 0f;
        _noCatchUpUntilFrame = -1;
        Dispatcher = new MainThreadDispatcher();
        MainThread = Thread.CurrentThread;
        Time.Reset();
        Input.Reset();
        Scheduler.Reset();
    }

    internal static void AssertMainThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("Scene work must run on the main thread.");
    }

    /// <summary>
    /// This frame (when its fixed steps are still to come) and the next run at most one fixed step each, however long
    /// the frames took. For the frame that builds a scene and switches its simulation on: catching up on the build's
    /// time would drop a fresh pile a third of a second in one frame, and that long frame would bring the next catch-up.
    /// </summary>
    public static void SkipFixedCatchUp() => _noCatchUpUntilFrame = Time.frameCount + 1;

    /// <summary>Posts an action to run on the main thread during the next frame.</summary>
    public static void Post(Action action) => Dispatcher.Post(action);

    public static void Tick()
    {
        AssertMainThread();
        var now = Clock.Now;
        var raw = (float)(now - _lastNow);
        _lastNow = now;
        if (raw < 0f || float.IsNaN(raw)) raw = 0f;
        var unscaled = Math.Min(raw, Time.maximumDeltaTime);
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaled;
        Time.deltaTime = unscaled * Time.timeScale;
        Time.unscaledTime += unscaled;
        Time.time += Time.deltaTime;

        Dispatcher.Drain();
        Input.BeginFrame();
        Guard(EarlyUpdate, "EarlyUpdate");

        _fixedAccumulator += Time.deltaTime;
        var fixedDt = Time.fixedDeltaTime;
        if (Time.frameCount <= _noCatchUpUntilFrame) _fixedAccumulator = Math.Min(_fixedAccumulator, fixedDt);
        var steps = 0;
        while (fixedDt > 0f && _fixedAccumulator >= fixedDt && steps < 50)
        {
            _fixedAccumulator -= fixedDt;
            Time.fixedTime += fixedDt;
            World.RunFixedUpdate();
            Guard(FixedStep, "FixedStep");
            steps++;
        }
        if (steps == 50) _fixedAccumulator = 0f;

        World.RunStarts();
        World.RunUpdate();
        Scheduler.Tick();
        World.RunLateUpdate();
        Scheduler.TickEndOfFrame();
        Guard(EndOfFrame, "EndOfFrame");
        World.FlushDestroyQueue();
    }

    /// <summary>Steps a manual clock by <paramref name="dt"/> and runs a frame, <paramref name="frames"/> times.</summary>
    public static void RunFrames(int frames, float dt = 1f / 60f)
    {
        if (Clock is not ManualClock manual) throw new InvalidOperationException("RunFrames needs a ManualClock.");
        for (var i = 0; i < frames; i++)
        {
            manual.Advance(dt);
            Tick();
        }
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of clock time have passed.</summary>
    public static void RunSeconds(float seconds, float dt = 1f / 60f) => RunFrames((int)MathF.Ceiling(seconds / dt), dt);

    private static void Guard(Action? hooks, string what)
    {
        if (hooks is null) return;
        foreach (var d in hooks.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, $"{what} hook failed"); }
        }
    }
}
