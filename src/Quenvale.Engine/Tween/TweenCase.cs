namespace Quenvale.Engine.Tween;

/// <summary>
/// One running tween: a progress <see cref="State"/> that runs from 0 to 1 over <see cref="Duration"/>
/// seconds through an easing function. Subclasses apply the progress to their target. A case is started
/// once with <see cref="StartTween"/>; once killed it is never started again.
/// </summary>
public abstract class TweenCase
{
    private Action? tweenCompleted;

    /// <summary>Index in the runner list while registered, -1 after removal.</summary>
    public int ActiveID { get; internal set; }

    /// <summary>Registered and not killed.</summary>
    public bool IsActive { get; internal set; }

    protected internal float currentDelay;
    protected internal float delay;
    protected internal float state;
    protected internal UpdateMethod updateMethod = UpdateMethod.Update;
    protected internal float duration;
    protected internal bool isPaused;
    protected internal bool isUnscaled;
    protected internal bool isCompleted;
    protected internal bool isKilling;
    protected internal TMEase.IEasingFunction easeFunction = TMEase.GetFunction(TMEase.Type.Linear);
    protected internal GameObject? parentObject;
    /// <summary>Pass of its list that this case was started in, when started during one; -1 otherwise.</summary>
    internal int joinedPass = -1;
    /// <summary>Pass of its list that this case sits out (started by a case that had joined that pass).</summary>
    internal int deferredPass = -1;

    public float CurrentDelay => currentDelay;
    public float Delay => delay;
    public float State => state;
    public UpdateMethod UpdateMethod => updateMethod;
    public float Duration => duration;
    public bool IsPaused => isPaused;
    public bool IsUnscaled => isUnscaled;
    public bool IsCompleted => isCompleted;
    public bool IsKilling => isKilling;
    public GameObject? ParentObject => parentObject;

    /// <summary>Raised once when the case completes (not when it is killed or found invalid).</summary>
    public event Action? Completed
    {
        add => tweenCompleted += value;
        remove => tweenCompleted -= value;
    }

    /// <summary>Registers the case with the runner in the list of its update method.</summary>
    public virtual TweenCase StartTween()
    {
        TMTween.AddTween(this, updateMethod);
        return this;
    }

    /// <summary>Whether the case may still run (typically: its target still exists).</summary>
    public abstract bool Validate();

    /// <summary>Applies the current state to the target.</summary>
    public abstract void Invoke(float deltaTime);

    /// <summary>Applies the end state to the target.</summary>
    public abstract void DefaultComplete();

    public TweenCase Kill()
    {
        if (isKilling) return this;
        IsActive = false;
        TMTween.MarkForKilling(this);
        isKilling = true;
        return this;
    }

    /// <summary>Jumps to the end; the runner finishes the case on its next pass.</summary>
    public TweenCase Complete()
    {
        isPaused = false;
        state = 1f;
        isCompleted = true;
        OnCompleteRequested();
        return this;
    }

    /// <summary>Hook for cases that must know a completion was asked for (loops stop wrapping).</summary>
    protected virtual void OnCompleteRequested() { }

    public TweenCase Pause()
    {
        isPaused = true;
        return this;
    }

    public TweenCase Resume()
    {
        isPaused = false;
        return this;
    }

    public void Reset() => state = 0f;

    public TweenCase SetDelay(float value)
    {
        delay = value;
        currentDelay = 0f;
        return this;
    }

    public TweenCase SetDuration(float value)
    {
        duration = value;
        return this;
    }

    public TweenCase SetUpdateMethod(UpdateMethod value)
    {
        updateMethod = value;
        return this;
    }

    public TweenCase SetUnscaledMode(bool value)
    {
        isUnscaled = value;
        return this;
    }

    public TweenCase SetEasing(TMEase.Type ease)
    {
        easeFunction = TMEase.GetFunction(ease);
        return this;
    }

    public TweenCase SetCurveEasing(AnimationCurve curve)
    {
        easeFunction = new AnimationCurveEasingFunction(curve);
        return this;
    }

    public TweenCase SetCustomEasing(TMEase.IEasingFunction function)
    {
        easeFunction = function ?? TMEase.GetFunction(TMEase.Type.Linear);
        return this;
    }

    public float Interpolate(float p) => easeFunction.Interpolate(p);

    /// <summary>Advances the progress. A zero (or invalid) duration completes in one step.</summary>
    public void UpdateState(float deltaTime)
    {
        state += duration > 0f ? Math.Min(deltaTime / duration, 1f) : 1f;
        if (state >= 1f) isCompleted = true;
    }

    public void UpdateDelay(float deltaTime) => currentDelay += deltaTime;

    public TweenCase OnComplete(Action callback)
    {
        tweenCompleted += callback;
        return this;
    }

    /// <summary>Raises the completion callbacks; a failing callback is logged and the rest still run.</summary>
    public void InvokeCompleteEvent()
    {
        var callbacks = tweenCompleted;
        if (callbacks is null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "[Tween]: completion callback failed"); }
        }
    }

    internal bool HasCompleteCallbacks => tweenCompleted is not null;
}
