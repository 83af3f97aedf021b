namespace Quenvale.Engine.Tween;

/// <summary>
/// The one tween runner. Started cases sit in one of three pre-sized lists (per frame, per fixed step,
/// after the frame); each pass advances them, completes them and removes the killed ones. The lists are
/// shared, and only the registered runner drives them. The runner object is created on first use when
/// start-up has not made it, and made again after a scene reset or if someone destroys it.
/// </summary>
public sealed class TMTween : Behaviour
{
    /// <summary>Name of the persistent object that carries the runner.</summary>
    public const string ObjectName = "Tween";

    internal const int GrowStep = 50;
    internal const int DefaultUpdateCapacity = 300;
    internal const int DefaultFixedCapacity = 30;
    internal const int DefaultLateCapacity = 0;

    /// <summary>One runner list with its counters and reorganisation markers.</summary>
    internal sealed class TweenList
    {
        public readonly string label;
        public TweenCase?[] tweens = Array.Empty<TweenCase?>();
        public int count;
        public bool hasActive;
        public bool requiresActiveReorganization;
        public int reorganizeFromID = -1;
        public int maxActiveLookupID = -1;
        public readonly List<TweenCase> killingTweens = new();
        public int framesCount;
        /// <summary>The case being advanced while a pass runs, else null.</summary>
        public TweenCase? running;
        public bool inPass;

        public TweenList(string label) => this.label = label;

        /// <summary>Slots that may hold a case: up to the highest lookup slot, beyond count while holes remain.</summary>
        public int LookupEnd => Math.Min(tweens.Length, Math.Max(count, maxActiveLookupID + 1));
    }

    private static bool _allocated;
    private static bool _resetHooked;

    internal static readonly TweenList update = new("update");
    internal static readonly TweenList fixedStep = new("fixed");
    internal static readonly TweenList late = new("late");

    internal static TweenCaseCollection? activeTweenCaseCollection;
    internal static bool isActiveTweenCaseCollectionEnabled;

    /// <summary>The registered runner, or null before first use.</summary>
    public static TMTween? instance { get; private set; }

    private bool systemLogs;

    public static int UpdateFramesCount => update.framesCount;
    public static TweenCase?[] UpdateTweens => update.tweens;
    public static int UpdateTweensCount => update.count;
    public static int FixedStepFramesCount => fixedStep.framesCount;
    public static TweenCase?[] FixedTweens => fixedStep.tweens;
    public static int FixedTweensCount => fixedStep.count;
    public static int AfterFrameFramesCount => late.framesCount;
    public static TweenCase?[] LateTweens => late.tweens;
    public static int LateTweensCount => late.count;

    /// <summary>Stored for start-up code that asks for it; the runner's own warnings are always logged.</summary>
    public bool SystemLogs => systemLogs;

    protected internal override void Awake()
    {
        HookReset();
        if (instance is not null && instance && !ReferenceEquals(instance, this)) return;
        instance = this;
        if (!_allocated) Initialise(DefaultUpdateCapacity, DefaultFixedCapacity, DefaultLateCapacity, false);
    }

    protected internal override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        // Cases still waiting need a driver: bring a runner back next frame.
        GameLoop.Post(() =>
        {
            if (update.hasActive || fixedStep.hasActive || late.hasActive) EnsureRunner();
        });
    }

    /// <summary>Creates the runner object when no live runner is registered.</summary>
    public static TMTween EnsureRunner()
    {
        if (instance is not null && instance) return instance;
        instance = null;
        var go = new GameObject(ObjectName);
        var runner = go.AddComponent<TMTween>();
        return instance ?? runner;
    }

    /// <summary>
    /// Sizes the three lists. Cases already registered are kept, so a list is never made smaller than
    /// what it holds; counts and markers stay as they are.
    /// </summary>
    public static void Initialise(int tweensUpdateCount, int tweensFixedStepCount, int tweensAfterFrameCount, bool systemLogs)
    {
        HookReset();
        Allocate(update, tweensUpdateCount);
        Allocate(fixedStep, tweensFixedStepCount);
        Allocate(late, tweensAfterFrameCount);
        _allocated = true;
        if (instance is not null) instance.systemLogs = systemLogs;
    }

    private static void Allocate(TweenList list, int capacity)
    {
        var needed = list.LookupEnd;
        var size = Math.Max(Math.Max(0, capacity), needed);
        var array = new TweenCase?[size];
        Array.Copy(list.tweens, array, Math.Min(needed, list.tweens.Length));
        list.tweens = array;
    }

    private static void HookReset()
    {
        if (_resetHooked) return;
        _resetHooked = true;
        GameLoop.Resetting += OnGameLoopResetting;
    }

    /// <summary>A new scene drops every case of the old one; the runner is made again on first use.</summary>
    private static void OnGameLoopResetting()
    {
        foreach (var list in new[] { update, fixedStep, late })
        {
            for (var i = 0; i < list.tweens.Length; i++)
            {
                var c = list.tweens[i];
                if (c is null) continue;
                c.IsActive = false;
                c.isKilling = true;
                c.ActiveID = -1;
                list.tweens[i] = null;
            }
            list.count = 0;
            list.hasActive = false;
            list.requiresActiveReorganization = false;
            list.reorganizeFromID = -1;
            list.maxActiveLookupID = -1;
            list.killingTweens.Clear();
            list.framesCount = 0;
        }
        activeTweenCaseCollection = null;
        isActiveTweenCaseCollectionEnabled = false;
        instance = null;
    }

    internal static TweenList? ListOf(UpdateMethod method) => method switch
    {
        UpdateMethod.Update => update,
        UpdateMethod.FixedStep => fixedStep,
        UpdateMethod.AfterFrame => late,
        _ => null,
    };

    /// <summary>Registers a case in the list of <paramref name="tweenType"/>; another value registers nothing.</summary>
    public static void AddTween(TweenCase tween, UpdateMethod tweenType)
    {
        var list = ListOf(tweenType);
        if (list is null) return;
        EnsureRunner();
        if (list.count >= list.tweens.Length)
        {
            Array.Resize(ref list.tweens, list.tweens.Length + GrowStep);
            Log.Warning("[Tween]: The amount of the tweens (" + list.label + ") was adjusted. Current size - " +
                        list.tweens.Length + ". Change the default amount to prevent performance leak!");
        }
        if (list.requiresActiveReorganization) Reorganize(list);
        tween.IsActive = true;
        if (list.inPass)
        {
            // Started inside this list's pass: it joins the pass, unless a case that itself joined it started
            // it. A cycle of completions that start each other then moves two links a pass instead of spinning.
            tween.joinedPass = list.framesCount;
            if (list.running is { } starter && starter.joinedPass == list.framesCount) tween.deferredPass = list.framesCount;
        }
        list.maxActiveLookupID = list.count;
        tween.ActiveID = list.count;
        list.tweens[list.count] = tween;
        list.hasActive = true;
        list.count++;
        if (isActiveTweenCaseCollectionEnabled) activeTweenCaseCollection?.AddTween(tween);
    }

    public static void MarkForKilling(TweenCase tween) => ListOf(tween.updateMethod)?.killingTweens.Add(tween);

    /// <summary>Takes a killed case out of its list, leaving a hole that the next reorganisation closes.</summary>
    public static void RemoveActiveTween(TweenCase tween)
    {
        var list = ListOf(tween.updateMethod);
        if (list is null) return;
        var id = tween.ActiveID;
        // A case that was never registered, or whose slot was already cleared, holds no slot of its own.
        if (id < 0 || id >= list.tweens.Length || !ReferenceEquals(list.tweens[id], tween))
        {
            tween.ActiveID = -1;
            return;
        }
        tween.ActiveID = -1;
        list.requiresActiveReorganization = true;
        if (list.reorganizeFromID == -1 || list.reorganizeFromID > id) list.reorganizeFromID = id;
        list.tweens[id] = null;
        list.count = Math.Max(0, list.count - 1);
        list.hasActive = list.count > 0;
    }

    internal static void Reorganize(TweenList list)
    {
        if (list.count <= 0)
        {
            list.reorganizeFromID = -1;
            list.maxActiveLookupID = -1;
        }
        else if (list.maxActiveLookupID == list.reorganizeFromID)
        {
            list.maxActiveLookupID--;
            list.reorganizeFromID = -1;
        }
        else if (list.reorganizeFromID >= 0)
        {
            var free = list.reorganizeFromID;
            var lastMoved = list.reorganizeFromID - 1;
            var end = Math.Min(list.maxActiveLookupID, list.tweens.Length - 1);
            for (var i = list.reorganizeFromID + 1; i <= end; i++)
            {
                var c = list.tweens[i];
                if (c is null) continue;
                list.tweens[i] = null;
                list.tweens[free] = c;
                c.ActiveID = free;
                lastMoved = free;
                free++;
            }
            list.maxActiveLookupID = lastMoved;
            list.reorganizeFromID = -1;
        }
        list.requiresActiveReorganization = false;
    }

    public static void Pause(UpdateMethod method) => SetPaused(ListOf(method), true);
    public static void Resume(UpdateMethod method) => SetPaused(ListOf(method), false);

    public static void PauseAll()
    {
        SetPaused(update, true);
        SetPaused(fixedStep, true);
        SetPaused(late, true);
    }

    public static void ResumeAll()
    {
        SetPaused(update, false);
        SetPaused(fixedStep, false);
        SetPaused(late, false);
    }

    private static void SetPaused(TweenList? list, bool paused)
    {
        if (list is null) return;
        for (var i = 0; i < list.count && i < list.tweens.Length; i++)
            if (list.tweens[i] is { } c) c.isPaused = paused;
    }

    public static void Remove(UpdateMethod method) => KillFirstSlots(ListOf(method));

    public static void RemoveAll()
    {
        KillFirstSlots(update);
        KillFirstSlots(fixedStep);
        KillFirstSlots(late);
    }

    private static void KillFirstSlots(TweenList? list)
    {
        if (list is null) return;
        for (var i = 0; i < list.count && i < list.tweens.Length; i++) list.tweens[i]?.Kill();
    }

    /// <summary>Collects every case registered until <see cref="EndTweenCaseCollection"/>.</summary>
    public static TweenCaseCollection BeginTweenCaseCollection()
    {
        activeTweenCaseCollection = new TweenCaseCollection();
        isActiveTweenCaseCollectionEnabled = true;
        return activeTweenCaseCollection;
    }

    public static void EndTweenCaseCollection()
    {
        isActiveTweenCaseCollectionEnabled = false;
        activeTweenCaseCollection = null;
    }

    /// <summary>Stops the runner's deferred steps and empties the first count slots of every list.</summary>
    public static void DestroyObject()
    {
        if (instance is not null) Scheduler.CancelOwnedBy(instance);
        foreach (var list in new[] { update, fixedStep, late })
        {
            for (var i = 0; i < list.count && i < list.tweens.Length; i++) list.tweens[i] = null;
            list.count = 0;
        }
    }

    /// <summary>Every live case of every list (slots up to the highest lookup slot), for lookups by target.</summary>
    internal static IEnumerable<TweenCase> AllActive()
    {
        foreach (var list in new[] { update, fixedStep, late })
        {
            var end = list.LookupEnd;
            for (var i = 0; i < end; i++)
                if (list.tweens[i] is { IsActive: true } c) yield return c;
        }
    }

    protected internal override void Update()
    {
        if (!ReferenceEquals(instance, this)) return;
        RunPass(update, Time.deltaTime, Time.unscaledDeltaTime, useDelay: true);
    }

    protected internal override void FixedUpdate()
    {
        if (!ReferenceEquals(instance, this)) return;
        var step = Time.fixedDeltaTime;
        var unscaled = Time.timeScale > 0f ? step / Time.timeScale : step;
        RunPass(fixedStep, step, unscaled, useDelay: false);
    }

    protected internal override void LateUpdate()
    {
        if (!ReferenceEquals(instance, this)) return;
        RunPass(late, Time.deltaTime, Time.unscaledDeltaTime, useDelay: false);
    }

    internal static void RunPass(TweenList list, float scaledDelta, float unscaledDelta, bool useDelay)
    {
        list.framesCount++;
        if (!list.hasActive) return;
        if (list.requiresActiveReorganization) Reorganize(list);
        var timeStopped = Time.timeScale == 0f;
        list.inPass = true;
        try
        {
            RunCases(list, scaledDelta, unscaledDelta, useDelay, timeStopped);
        }
        finally
        {
            list.inPass = false;
            list.running = null;
        }

        for (var k = list.killingTweens.Count - 1; k >= 0; k--) RemoveActiveTween(list.killingTweens[k]);
        list.killingTweens.Clear();
    }

    private static void RunCases(TweenList list, float scaledDelta, float unscaledDelta, bool useDelay, bool timeStopped)
    {
        for (var i = 0; i < list.count; i++)
        {
            if (i >= list.tweens.Length) break;
            var tween = list.tweens[i];
            if (tween is null || tween.deferredPass == list.framesCount) continue;
            list.running = tween;
            try
            {
                if (!tween.Validate())
                {
                    tween.Kill();
                    continue;
                }
                if (!tween.IsActive || tween.isPaused) continue;

                float dt;
                if (tween.isUnscaled) dt = unscaledDelta;
                else if (timeStopped) continue;
                else dt = scaledDelta;

                if (useDelay && tween.delay > 0f && tween.delay > tween.currentDelay)
                {
                    tween.UpdateDelay(dt);
                }
                else
                {
                    tween.UpdateState(dt);
                    tween.Invoke(dt);
                }

                if (tween.isCompleted && tween.IsActive)
                {
                    tween.DefaultComplete();
                    tween.InvokeCompleteEvent();
                    tween.Kill();
                }
            }
            catch (Exception e)
            {
                // One broken case must not stall the list: log it and drop it.
                Log.Exception(e, "[Tween]: tween case " + tween.GetType().Name + " failed");
                tween.Kill();
            }
        }
    }
}
