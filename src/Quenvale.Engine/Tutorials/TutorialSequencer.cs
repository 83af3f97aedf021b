using System.Numerics;

namespace Quenvale.Engine.Tutorials;

/// <summary>
/// Plays tutorials by name, one at a time: each stage shows its popup, arrow and highlight, and waits for its
/// trigger (a tap, a named event of an object, or a manual advance); stage enter and exit hooks let callers grant
/// or lock things per stage. Tutorials are registered once and keep their stages, so a caller can point a stage at
/// a target before starting it. Both game modes and the shell use it.
/// </summary>
public static class TutorialSequencer
{
    private static readonly Dictionary<string, Tutorial> Registry = new(StringComparer.Ordinal);
    private static Tutorial? _active;
    private static TutorialRunner? _runner;
    private static int _stageFrame;
    private static float _stageTime;

    static TutorialSequencer()
    {
        GameLoop.Resetting += () =>
        {
            Registry.Clear();
            _active = null;
            _runner = null;
            UiParent = null;
            WorldToCanvas = null;
            onPopupModulePlay = null;
            onPopupModuleExit = null;
            LanguageIndex = 0;
            ColumnWidth = float.PositiveInfinity;
        };
    }

    /// <summary>Where the overlay is built (a UI element of the root canvas); none shows nothing but still plays.</summary>
    public static RectTransform? UiParent { get; set; }

    /// <summary>
    /// The width (canvas units) of the centred column the game is laid out in; text cards keep inside it. The
    /// whole overlay when unset.
    /// </summary>
    public static float ColumnWidth { get; set; } = float.PositiveInfinity;

    /// <summary>Turns a scene object (not a UI element) into a canvas point; none when it is not on screen.</summary>
    public static Func<Transform, Vector2?>? WorldToCanvas { get; set; }

    /// <summary>A stage with a popup module has begun showing.</summary>
    public static event Action<Tutorial>? onPopupModulePlay;

    /// <summary>That popup has gone.</summary>
    public static event Action<Tutorial>? onPopupModuleExit;

    public static bool IsPlaying => _active is { isPlaying: true };

    /// <summary>The language the popup texts are shown in (an index into each module's translations; 0 is the authored text).</summary>
    public static int LanguageIndex { get; set; }

    /// <summary>Every registered tutorial, in registration order.</summary>
    public static IReadOnlyList<Tutorial> Tutorials => Registry.Values.ToList();

    /// <summary>Whether the tutorial of that name is the one playing.</summary>
    public static bool IsTutorialActive(string name) => ActiveTutorial is { } t && t.name == name;

    public static Tutorial? ActiveTutorial => IsPlaying ? _active : null;

    /// <summary>The stage playing wants the next tap for itself (tap stages).</summary>
    public static bool BlocksInput => ActiveTutorial?.currentStage is { trigger.kind: TutorialTriggerKind.Tap, tapReachesScreen: false };

    public static void Register(Tutorial tutorial)
    {
        if (tutorial is null) return;
        Registry[tutorial.name] = tutorial;
    }

    public static Tutorial? GetTutorial(string name) => Registry.TryGetValue(name ?? string.Empty, out var t) ? t : null;

    /// <summary>Starts the tutorial of that name (stopping any other); none when no such tutorial is registered.</summary>
    public static Tutorial? StartTutorial(string name) => StartTutorial(name, 0);

    /// <summary>Starts the tutorial of that name at a stage (a paused tutorial picks up where it was).</summary>
    public static Tutorial? StartTutorial(string name, int stageIndex)
    {
        StopTutorial();
        var tutorial = GetTutorial(name);
        if (tutorial is null)
        {
            Log.Warning($"[Tutorial]: no tutorial named {name}.");
            return null;
        }
        if (tutorial.stages.Count == 0)
        {
            tutorial.RaiseEnd();
            return tutorial;
        }
        _active = tutorial;
        tutorial.isPlaying = true;
        EnsureRunner();
        EnterStage(tutorial, Math.Clamp(stageIndex, 0, tutorial.stages.Count - 1));
        return tutorial;
    }

    /// <summary>
    /// Makes the overlay the stages draw on now, hidden, so the first stage shown does not build it in its own frame
    /// (half a megabyte and a few milliseconds); a screen that may start a tutorial calls it while a loading card still
    /// covers it. Nothing without a <see cref="UiParent"/>, or once made.
    /// </summary>
    public static void Prepare()
    {
        if (UiParent is null || !UiParent) return;
        EnsureRunner();
        if (_active is null) _runner!.Refresh();
    }

    /// <summary>Stops the running tutorial without its end event.</summary>
    public static void StopTutorial()
    {
        var t = _active;
        if (t is null) return;
        var stage = t.currentStage;
        if (stage is not null) LeaveStage(t, stage);
        t.isPlaying = false;
        t.currentStageIndex = -1;
        _active = null;
        _runner?.Refresh();
    }

    /// <summary>Passes the current stage as its trigger would.</summary>
    public static void AdvanceStage()
    {
        var t = ActiveTutorial;
        if (t?.currentStage is not { } stage) return;
        LeaveStage(t, stage);
        var next = t.currentStageIndex + 1;
        if (next < t.stages.Count)
        {
            EnterStage(t, next);
            return;
        }
        t.isPlaying = false;
        t.currentStageIndex = -1;
        _active = null;
        _runner?.Refresh();
        t.RaiseEnd();
    }

    private static void EnterStage(Tutorial t, int index)
    {
        t.currentStageIndex = index;
        var stage = t.stages[index];
        _stageFrame = Time.frameCount;
        _stageTime = Time.unscaledTime;
        stage.trigger.Arm(() =>
        {
            if (!ReferenceEquals(ActiveTutorial?.currentStage, stage)) return;
            if (Time.unscaledTime - _stageTime < stage.trigger.activationDelay) return;
            AdvanceStage();
        });
        stage.RaiseEnter();
        if (stage.popupModules.Count > 0) Raise(onPopupModulePlay, t);
        _runner?.Refresh();
    }

    private static void LeaveStage(Tutorial t, TutorialStage stage)
    {
        stage.trigger.Disarm();
        if (stage.popupModules.Count > 0) Raise(onPopupModuleExit, t);
        stage.RaiseExit();
    }

    private static void Raise(Action<Tutorial>? handlers, Tutorial t)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Tutorial>)d)(t); }
            catch (Exception e) { Log.Exception(e, "[Tutorial]: a popup hook failed"); }
        }
    }

    /// <summary>Called once a frame by the runner: a tap passes a tap stage (not in the frame the stage began).</summary>
    internal static void PollTap()
    {
        var stage = ActiveTutorial?.currentStage;
        if (stage is null || stage.trigger.kind != TutorialTriggerKind.Tap) return;
        if (Time.frameCount == _stageFrame || !Input.GetMouseButtonDown(0)) return;
        if (Time.unscaledTime - _stageTime < stage.trigger.activationDelay) return;
        AdvanceStage();
    }

    private static void EnsureRunner()
    {
        if (_runner is not null && _runner) return;
        var go = new GameObject("Tutorial Sequencer");
        _runner = go.AddComponent<TutorialRunner>();
    }

    /// <summary>The canvas centre of a module's target, with the module's offset; none when off screen.</summary>
    internal static Vector2? TargetPoint(TutorialModule module, Vector2 fallback)
    {
        Vector2? p = module.target switch
        {
            null => fallback,
            RectTransform rt when rt => Centre(rt),
            { } t when t => WorldToCanvas?.Invoke(t),
            _ => null,
        };
        return p is { } v ? v + module.offset : null;
    }

    private static Vector2 Centre(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        return (c[0] + c[2]) / 2f;
    }
}
