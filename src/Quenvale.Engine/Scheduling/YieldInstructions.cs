namespace Quenvale.Engine;

/// <summary>What a coroutine can yield besides null (next frame) and another routine (wait for it).</summary>
public abstract class YieldInstruction
{
    /// <summary>Called by the scheduler when the instruction is first seen.</summary>
    internal virtual void Begin() { }

    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting { get; }
}

/// <summary>Waits for a number of scaled seconds.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly float _seconds;
    private float _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.time + _seconds;
    internal override bool KeepWaiting => Time.time < _until;
}

/// <summary>Waits for a number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly float _seconds;
    private float _until;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.unscaledTime + _seconds;
    internal override bool KeepWaiting => Time.unscaledTime < _until;
}

/// <summary>Resumes after the current frame's late updates.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting => false;
}

/// <summary>Waits until a condition holds (checked once per frame, no time limit).</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting => !_condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool KeepWaiting => _condition();
}
