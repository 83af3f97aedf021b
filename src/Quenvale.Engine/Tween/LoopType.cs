namespace Quenvale.Engine.Tween;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Each round starts again from the start value.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
}
