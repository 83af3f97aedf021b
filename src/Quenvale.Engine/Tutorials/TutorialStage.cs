namespace Quenvale.Engine.Tutorials;

/// <summary>One step of a tutorial: what it shows (popup, arrow, highlight) and what advances it.</summary>
public sealed class TutorialStage
{
    public TutorialStage(string name) => this.name = name ?? string.Empty;

    public string name { get; }

    public List<TutorialArrowModule> arrowModules { get; } = new();
    public List<TutorialPopupModule> popupModules { get; } = new();
    public List<TutorialHighlightModule> highlightModules { get; } = new();
    public TutorialTrigger trigger { get; } = new();

    /// <summary>
    /// Dim the screen behind the stage's modules even with nothing to lift (a text card marked to highlight). A stage
    /// that lifts a target (a highlight module, or an arrow marked to highlight, on a UI element) dims anyway.
    /// </summary>
    public bool dimBackground { get; set; }

    /// <summary>
    /// A tap stage about something on the screen under it: the tap that passes the stage also reaches the screen,
    /// so the first tap on the target does what the card asks instead of only closing the card.
    /// </summary>
    public bool tapReachesScreen { get; set; }

    public event Action<TutorialStage>? onStageEnter;
    public event Action<TutorialStage>? onStageExit;

    internal void RaiseEnter() => Raise(onStageEnter);
    internal void RaiseExit() => Raise(onStageExit);

    private void Raise(Action<TutorialStage>? handlers)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<TutorialStage>)d)(this); }
            catch (Exception e) { Log.Exception(e, $"[Tutorial]: a handler of stage {name} failed"); }
        }
    }

    /// <summary>A stage with a popup text, advanced by a tap.</summary>
    public static TutorialStage Text(string name, string text, bool dim = true)
    {
        var s = new TutorialStage(name) { dimBackground = dim };
        s.popupModules.Add(new TutorialPopupModule { text = text });
        s.trigger.kind = TutorialTriggerKind.Tap;
        return s;
    }

    /// <summary>A stage that points an arrow, a highlight and a text at a target and waits for its event.</summary>
    public static TutorialStage Focus(string name, string text)
    {
        var s = new TutorialStage(name);
        s.arrowModules.Add(new TutorialArrowModule { highlight = true });
        s.highlightModules.Add(new TutorialHighlightModule());
        s.popupModules.Add(new TutorialPopupModule { text = text });
        s.trigger.kind = TutorialTriggerKind.ObjectEvent;
        return s;
    }
}
