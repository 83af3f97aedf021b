namespace Quenvale.Engine.Tween;

/// <summary>Which of the runner's loops advances a tween case.</summary>
public enum UpdateMethod
{
    /// <summary>Once per frame, with the other per-frame work.</summary>
    Update = 0,
    /// <summary>Once per fixed time step.</summary>
    FixedStep = 1,
    /// <summary>Once per frame, after all per-frame work.</summary>
    AfterFrame = 2,
}
