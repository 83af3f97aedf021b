namespace Quenvale.Engine.Tutorials;

/// <summary>A named sequence of stages, played by the <see cref="TutorialSequencer"/>.</summary>
public sealed class Tutorial
{
    private readonly List<TutorialStage> _stages = new();

    public Tutorial(string name, params TutorialStage[] stages)
    {
        this.name = name ?? string.Empty;
        id = this.name;
        _stages.AddRange(stages);
    }

    public string name { get; }

    /// <summary>A stable identifier of the tutorial's data; its name unless the data gives another.</summary>
    public string id { get; set; }
    public IReadOnlyList<TutorialStage> stages => _stages;

    /// <summary>The stage playing, or -1.</summary>
    public int currentStageIndex { get; internal set; } = -1;

    public TutorialStage? currentStage => currentStageIndex >= 0 && currentStageIndex < _stages.Count ? _stages[currentStageIndex] : null;

    public bool isPlaying { get; internal set; }

    /// <summary>Raised once when the last stage has been passed (not when the tutorial is stopped).</summary>
    public event Action<Tutorial>? onTutorialEnd;

    public TutorialStage? GetStage(string stageName) => _stages.FirstOrDefault(s => s.name == stageName);

    public void AddStage(TutorialStage stage) => _stages.Add(stage);

    internal void RaiseEnd()
    {
        var handlers = onTutorialEnd;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Tutorial>)d)(this); }
            catch (Exception e) { Log.Exception(e, $"[Tutorial]: an end handler of {name} failed"); }
        }
    }
}
