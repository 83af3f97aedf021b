using System.Collections;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell.Services;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Shell;

/// <summary>
/// The one application object of the run: kept for the whole run, a second copy destroys itself. Owns the
/// main-thread identity, the restart event and the wait helpers every subsystem uses for start-up order and delays.
/// </summary>
public partial class App : Behaviour
{
    /// <summary>The single application object; null before it is created.</summary>
    public static App? instance { get; private set; }

    /// <summary>The engine's main thread; the thread hand-off compares against it.</summary>
    public static Thread mainThread => GameLoop.MainThread;

    /// <summary>The language in use; ENGLISH until the language is prepared.</summary>
    public Language selectedLanguage { get; set; } = Language.ENGLISH;

    /// <summary>The player of the run; null until the splash has created or restored it.</summary>
    public static User? user { get; set; }

    /// <summary>The help desk prepared at creation.</summary>
    public static IHelpDesk? helpShift { get; private set; }

    /// <summary>The long-lived local database of the run (opened by the database helper on first use).</summary>
    public static LocalDatabase? realm => GameUtils.CurrentRealm;

    /// <summary>When a tutorial stage last started playing (epoch seconds).</summary>
    public static int lastTutorialSendEventTime { get; set; }

    /// <summary>Read by the session counters; nothing raises it.</summary>
    public static int sendSyncRequestCount { get; set; }

    /// <summary>The push subscription id last reported by the push service.</summary>
    public string? mOneSignalPlayerId { get; set; }

    /// <summary>A/B test labels; analytics events carry them when there are any.</summary>
    public List<string> ABTest { get; } = new();

    /// <summary>Set by the asset service when its background downloads are done.</summary>
    public bool isBackgroundDependenciesDownloaded { get; set; }

    /// <summary>Raised by a soft restart so that every part clears its per-run state.</summary>
    public event Action? onRestart;

    static App()
    {
        // A fresh engine scene has no application object yet.
        GameLoop.Resetting += () =>
        {
            instance = null;
            user = null;
            helpShift = null;
        };
    }

    protected override void Awake()
    {
        if (instance is not null && EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        PrepareApp();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>What must exist before anything else runs; later start-up steps add to it.</summary>
    private void PrepareApp()
    {
        _ = mainThread;
        helpShift = HelpDeskFactory();
        helpShift.Install(ProjectSettings.GetHelpShiftAppId, ProjectSettings.HELP_SHIFT_DOMAIN, new Dictionary<string, object>());
        PrepareRealm();
        PrepareLanguage();
        // The game keeps running in the background, takes one touch at a time, and physics stands still until a
        // level switches it to automatic stepping.
        Physics.simulationMode = SimulationMode.Script;
        OnPrepareApp();
    }

    /// <summary>Start-up steps that belong to other parts of the shell.</summary>
    partial void OnPrepareApp();

    /// <summary>Raises <see cref="onRestart"/>; each subscriber runs even if an earlier one fails.</summary>
    protected void RaiseRestart()
    {
        var handlers = onRestart;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "onRestart handler failed"); }
        }
    }

    /// <summary>Runs <paramref name="step"/> once <paramref name="condition"/> holds, tested once per frame; no time limit.</summary>
    public ScheduledStep WaitForProcessFinished(Func<bool> condition, Action step) =>
        Scheduler.When(condition, step, this);

    /// <summary>Runs <paramref name="step"/> after that many seconds of scaled game time.</summary>
    public ScheduledStep WaitForSeconds(float seconds, Action step) =>
        StartCoroutine(WaitForSecondsRoutine(seconds, step));

    /// <summary>Runs <paramref name="step"/> after <paramref name="frameCount"/> frame ends; at once (inside the call) for 0 or less.</summary>
    public ScheduledStep WaitForEndOfFrame(Action? step, int frameCount = 1) =>
        StartCoroutine(WaitForEndOfFrameRoutine(step, frameCount));

    /// <summary>Runs <paramref name="step"/> at once and then every <paramref name="period"/> seconds of scaled time, until stopped.</summary>
    public ScheduledStep CreateUpdate(Action? step, float period) =>
        StartCoroutine(CreateUpdateRoutine(step, period));

    /// <summary>Stops every pending wait of the application object (the splash does this at each start-up).</summary>
    public void StopAllWaits() => StopAllCoroutines();

    private static IEnumerator WaitForSecondsRoutine(float seconds, Action step)
    {
        yield return new WaitForSeconds(seconds);
        step();
    }

    private static IEnumerator WaitForEndOfFrameRoutine(Action? step, int frameCount)
    {
        for (var i = 0; i < frameCount; i++) yield return new WaitForEndOfFrame();
        step?.Invoke();
    }

    private static IEnumerator CreateUpdateRoutine(Action? step, float period)
    {
        while (true)
        {
            step?.Invoke();
            yield return new WaitForSeconds(period);
        }
    }
}
