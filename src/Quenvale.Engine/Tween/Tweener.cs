namespace Quenvale.Engine.Tween;

/// <summary>
/// Base of the screens' concrete tweens (move, scale, fade, shake, sequences...), run by the same runner
/// as every other case. Adds a kill target, a linked scene object (its destruction ends the tween quietly,
/// without callbacks), loops, and a start value taken when the tween first advances. The chaining methods
/// return the tweener so calls read as one line.
/// </summary>
public abstract class Tweener : TweenCase
{
    internal const float TimeEpsilon = 1e-5f;

    private EngineObject? _link;
    private bool _begun;
    private bool _completeRequested;
    private int _loops = 1;
    private LoopType _loopType;
    private int _completedLoops;
    private bool _doneInParent;

    /// <summary>What <see cref="Tweens.Kill"/> matches this tween by (the animated object as a rule).</summary>
    public object? Target { get; private set; }

    /// <summary>Rounds to play; -1 loops until killed.</summary>
    public int Loops => _loops;
    public LoopType LoopType => _loopType;
    public int CompletedLoops => _completedLoops;

    /// <summary>The sequence that plays this tween, when it is part of one.</summary>
    public TweenSequence? Sequence { get; internal set; }

    /// <summary>Length of one play including its delay and every round (one round when infinite).</summary>
    public float FullDuration => Math.Max(0f, delay) + Math.Max(0f, duration) * (_loops < 0 ? 1 : _loops);

    protected Tweener(float duration, object? target)
    {
        this.duration = duration;
        SetTarget(target);
    }

    /// <summary>Sets the kill target and, when it is a scene object, links the tween's life to it.</summary>
    public Tweener SetTarget(object? target)
    {
        Target = target;
        if (target is EngineObject eo) SetLink(eo);
        return this;
    }

    /// <summary>Ends the tween quietly once this object is destroyed.</summary>
    public Tweener SetLink(EngineObject? link)
    {
        _link = link;
        parentObject = link switch
        {
            GameObject go => go,
            Component c => SafeGameObject(c),
            _ => parentObject,
        };
        return this;
    }

    private static GameObject? SafeGameObject(Component c)
    {
        try { return c.gameObject; }
        catch (InvalidOperationException) { return null; }
    }

    public Tweener SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = loopType;
        return this;
    }

    public Tweener SetEase(TMEase.Type ease)
    {
        SetEasing(ease);
        return this;
    }

    public Tweener SetEase(AnimationCurve curve)
    {
        SetCurveEasing(curve);
        return this;
    }

    public Tweener SetEase(TMEase.IEasingFunction function)
    {
        SetCustomEasing(function);
        return this;
    }

    /// <summary>Runs on real (unscaled) time, ignoring the time scale.</summary>
    public Tweener SetUnscaled(bool unscaled = true)
    {
        SetUnscaledMode(unscaled);
        return this;
    }

    public new Tweener SetDelay(float seconds)
    {
        base.SetDelay(seconds);
        return this;
    }

    public new Tweener OnComplete(Action callback)
    {
        base.OnComplete(callback);
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and raises its callbacks.</summary>
    public Tweener Kill(bool complete)
    {
        if (isKilling || Sequence is not null) return this;
        if (complete && Validate())
        {
            Complete();
            DefaultComplete();
            InvokeCompleteEvent();
        }
        Kill();
        return this;
    }

    public override bool Validate() => _link is null || (bool)_link;

    protected override void OnCompleteRequested() => _completeRequested = true;

    private bool HasMoreLoops => !_completeRequested && (_loops < 0 || _completedLoops < _loops - 1);

    private void EnsureBegun()
    {
        if (_begun) return;
        _begun = true;
        OnBegin();
    }

    public override void Invoke(float deltaTime)
    {
        EnsureBegun();
        while (state >= 1f && HasMoreLoops)
        {
            Render(1f, _completedLoops);
            _completedLoops++;
            state -= 1f;
            OnLoopRestart();
        }
        isCompleted = state >= 1f;
        Render(state, _completedLoops);
    }

    public override void DefaultComplete()
    {
        EnsureBegun();
        var last = _loops < 0 ? _completedLoops : _loops - 1;
        Render(1f, last);
    }

    /// <summary>Applies linear progress <paramref name="p"/> of round <paramref name="loop"/>, mirrored on yoyo returns.</summary>
    private void Render(float p, int loop)
    {
        var backwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        ApplyLinear(backwards ? 1f - p : p, backwards);
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds of its own play (used by sequences).</summary>
    internal void GotoTime(float time)
    {
        if (!Validate()) return;
        var t = time - Math.Max(0f, delay);
        if (t < -TimeEpsilon)
        {
            if (_begun)
            {
                _doneInParent = false;
                _completedLoops = 0;
                Render(0f, 0);
            }
            return;
        }
        EnsureBegun();
        var rounds = _loops < 0 ? 1 : _loops;
        var full = Math.Max(0f, duration) * rounds;
        // Times summed from a sequence's float offsets can fall a hair short of the end.
        if (t >= full - TimeEpsilon)
        {
            if (_doneInParent) return;
            _doneInParent = true;
            _completedLoops = rounds - 1;
            isCompleted = true;
            Render(1f, rounds - 1);
            InvokeCompleteEvent();
            return;
        }
        _doneInParent = false;
        isCompleted = false;
        t = Math.Max(0f, t);
        var loop = (int)(t / duration);
        _completedLoops = loop;
        Render(t / duration - loop, loop);
    }

    /// <summary>Forgets the end reached in a sequence, so the next round plays it again.</summary>
    internal void RewindInParent()
    {
        if (!_begun) return;
        if (Validate()) GotoTime(0f);
        _doneInParent = false;
        _completedLoops = 0;
        isCompleted = false;
    }

    /// <summary>Takes the start value, once, when the tween first advances.</summary>
    protected virtual void OnBegin() { }

    /// <summary>Called when a new round begins.</summary>
    protected virtual void OnLoopRestart() { }

    /// <summary>Applies linear progress; value tweens ease it through <see cref="TweenCase.Interpolate"/>.</summary>
    protected abstract void ApplyLinear(float p, bool backwards);
}
