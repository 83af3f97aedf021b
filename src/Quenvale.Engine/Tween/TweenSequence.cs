namespace Quenvale.Engine.Tween;

/// <summary>
/// A timeline of tweens and callbacks played as one tween: Append places after everything so far, Join
/// beside the last appended item, Insert at a given time. Tweens placed in a sequence are taken off the
/// runner and played by it; control them through the sequence. The timeline is fixed once it first plays.
/// Callbacks fire on forward play only.
/// </summary>
public sealed class TweenSequence : Tweener
{
    private sealed class Item
    {
        public float start;
        public Tweener? tween;
        public Action? callback;
        public bool fired;
        public int order;
    }

    private readonly List<Item> _items = new();
    private float _end;
    private float _lastStart;
    private bool _locked;

    public TweenSequence() : base(0f, null) { }

    /// <summary>Length of one round of the timeline, in seconds.</summary>
    public float TimelineDuration => _end;

    public TweenSequence Append(TweenCase tween)
    {
        if (!CanEdit()) return this;
        var t = Adopt(tween);
        if (t is null) return this;
        _lastStart = _end;
        Add(new Item { start = _end, tween = t });
        return this;
    }

    public TweenSequence Join(TweenCase tween)
    {
        if (!CanEdit()) return this;
        var t = Adopt(tween);
        if (t is null) return this;
        Add(new Item { start = _lastStart, tween = t });
        return this;
    }

    public TweenSequence Insert(float atTime, TweenCase tween)
    {
        if (!CanEdit()) return this;
        var t = Adopt(tween);
        if (t is null) return this;
        Add(new Item { start = Math.Max(0f, atTime), tween = t });
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        _lastStart = _end;
        _end += Math.Max(0f, seconds);
        duration = _end;
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        if (!CanEdit() || callback is null) return this;
        _lastStart = _end;
        Add(new Item { start = _end, callback = callback });
        return this;
    }

    public TweenSequence InsertCallback(float atTime, Action callback)
    {
        if (!CanEdit() || callback is null) return this;
        Add(new Item { start = Math.Max(0f, atTime), callback = callback });
        return this;
    }

    public new TweenSequence SetDelay(float seconds)
    {
        base.SetDelay(seconds);
        return this;
    }

    public new TweenSequence OnComplete(Action callback)
    {
        base.OnComplete(callback);
        return this;
    }

    public new TweenSequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        base.SetLoops(loops, loopType);
        return this;
    }

    public new TweenSequence SetEase(TMEase.Type ease)
    {
        base.SetEase(ease);
        return this;
    }

    public new TweenSequence SetUnscaled(bool unscaled = true)
    {
        base.SetUnscaled(unscaled);
        return this;
    }

    public new TweenSequence SetTarget(object? target)
    {
        base.SetTarget(target);
        return this;
    }

    public new TweenSequence SetLink(EngineObject? link)
    {
        base.SetLink(link);
        return this;
    }

    private bool CanEdit()
    {
        if (!_locked && !isKilling) return true;
        Log.Warning("[Tween]: A sequence cannot change once it has started playing; the change was ignored.");
        return false;
    }

    private Tweener? Adopt(TweenCase tween)
    {
        if (tween is not Tweener t || ReferenceEquals(t, this) || t.Sequence is not null)
        {
            Log.Warning("[Tween]: Only a free tween made by the tween shortcuts can join a sequence; it was ignored.");
            return null;
        }
        if (t.Loops < 0)
        {
            Log.Warning("[Tween]: An endless tween plays one round inside a sequence.");
        }
        // The sequence plays it from now on: take it off the runner.
        if (t.IsActive) t.Kill();
        t.Sequence = this;
        return t;
    }

    private void Add(Item item)
    {
        item.order = _items.Count;
        _items.Add(item);
        var end = item.start + (item.tween?.FullDuration ?? 0f);
        if (end > _end) _end = end;
        duration = _end;
    }

    protected override void OnBegin()
    {
        _locked = true;
        _items.Sort((a, b) => a.start != b.start ? a.start.CompareTo(b.start) : a.order.CompareTo(b.order));
    }

    protected override void OnLoopRestart()
    {
        // A restart shows every tween's start again (latest first, so the earliest wins on shared values);
        // a yoyo round simply plays back from where the last one ended.
        var rewind = LoopType == LoopType.Restart;
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            _items[i].fired = false;
            if (rewind) _items[i].tween?.RewindInParent();
        }
    }

    protected override void ApplyLinear(float p, bool backwards)
    {
        var elapsed = Interpolate(p) * _end;
        if (backwards)
        {
            // Later items first, so earlier ones have the last word on a shared value.
            for (var i = _items.Count - 1; i >= 0; i--) _items[i].tween?.GotoTime(elapsed - _items[i].start);
            return;
        }
        for (var i = 0; i < _items.Count; i++)
        {
            if (!Validate() || isKilling) return;
            var item = _items[i];
            if (item.tween is not null)
            {
                if (elapsed >= item.start - TimeEpsilon) item.tween.GotoTime(elapsed - item.start);
                continue;
            }
            if (item.fired || elapsed < item.start - TimeEpsilon) continue;
            item.fired = true;
            try { item.callback!(); }
            catch (Exception e) { Log.Exception(e, "[Tween]: sequence callback failed"); }
        }
    }
}
