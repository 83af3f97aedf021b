using System.Collections;

namespace Quenvale.Engine;

/// <summary>
/// A deferred step or coroutine. It ends when its routine ends, when cancelled, or when its owner
/// is destroyed (or, for a behaviour, switched off).
/// </summary>
public class ScheduledStep
{
    internal readonly Stack<IEnumerator> routines = new();
    internal object? waitingOn;
    internal bool waitingEndOfFrame;
    internal int startFrame;

    internal ScheduledStep(IEnumerator routine, EngineObject? owner)
    {
        routines.Push(routine);
        Owner = owner;
    }

    public EngineObject? Owner { get; }
    public bool IsDone { get; internal set; }
    public bool IsCancelled { get; private set; }

    public void Cancel()
    {
        if (IsDone) return;
        IsCancelled = true;
        IsDone = true;
    }

    internal bool OwnerGone =>
        Owner is not null && (Owner.IsDestroyed || Owner.IsDestroying ||
                              (Owner is Behaviour b && !b.enabledCalled && b.awoken));
}

/// <summary>A running coroutine, as returned by <see cref="Behaviour.StartCoroutine"/>.</summary>
public sealed class Coroutine : ScheduledStep
{
    internal Coroutine(IEnumerator routine, EngineObject? owner) : base(routine, owner) { }
}
