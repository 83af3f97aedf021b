using System.Numerics;

namespace Quenvale.Engine.Tween;

// How to animate things (add `using Quenvale.Engine.Tween;`):
//
//   rect.ScaleTo(1.2f, 0.3f).SetEase(TMEase.Type.BackOut).OnComplete(Done);   // starts at once
//   image.FadeTo(0f, 0.25f).SetDelay(0.5f).SetUnscaled();                      // real time, ignores timeScale
//   rect.AnchorMoveTo(new Vector2(0, 200), 0.4f).SetLoops(-1, LoopType.Yoyo);  // -1 = until killed
//   transform.ShakePosition(0.3f, 10f); rect.PunchScale(new Vector3(0.2f), 0.4f);
//   Tweens.To(() => score, v => score = v, 100f, 1f, target: label);           // any value
//   Tweens.DelayedCall(2f, ShowHint, realtime: true);
//   Tweens.Sequence().Append(a).Join(b).AppendInterval(0.2f).AppendCallback(cb).Insert(0.1f, c)
//         .SetLoops(2).OnComplete(done);
//   Tweens.Kill(rect); Tweens.Kill(rect, complete: true); Tweens.Complete(rect); tween.Kill(complete: true);
//
// Shortcuts (TweenShortcuts): Transform MoveTo / LocalMoveTo / ScaleTo / RotateTo / ShakePosition /
// ShakeRotation / PunchScale / PunchPosition; RectTransform AnchorMoveTo / AnchorMoveXTo / AnchorMoveYTo /
// SizeTo / RotateZTo; IAlphaTarget FadeTo; IColorTarget ColorTo. Each returns the running tween, whose
// kill target is the object it animates; the tween ends quietly (no callbacks) once that object is destroyed.
// Shake and punch positions of a RectTransform move its anchoredPosition, of a 3D Transform its localPosition.
// Everything runs on the one TMTween runner; delays count on the per-frame list (the default).

/// <summary>Entry points of the tween API: value tweens, delayed calls, sequences and kill/complete by target.</summary>
public static class Tweens
{
    internal static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = Vector2.Lerp;
    internal static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = Vector3.Lerp;
    internal static readonly Func<Color, Color, float, Color> LerpColor = Color.LerpUnclamped;
    internal static readonly Func<Quaternion, Quaternion, float, Quaternion> SlerpQuaternion = Quaternion.Slerp;

    /// <summary>Starts a tween and hands it back typed.</summary>
    internal static T Run<T>(T tween) where T : Tweener
    {
        tween.StartTween();
        return tween;
    }

    /// <summary>A new, running, empty sequence; fill it in the same frame.</summary>
    public static TweenSequence Sequence() => Run(new TweenSequence());

    public static PropertyTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration, object? target = null) =>
        Run(new PropertyTween<float>(getter, setter, endValue, duration, LerpFloat, target));

    public static PropertyTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration, object? target = null) =>
        Run(new PropertyTween<Vector2>(getter, setter, endValue, duration, LerpVector2, target));

    public static PropertyTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration, object? target = null) =>
        Run(new PropertyTween<Vector3>(getter, setter, endValue, duration, LerpVector3, target));

    public static PropertyTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration, object? target = null) =>
        Run(new PropertyTween<Color>(getter, setter, endValue, duration, LerpColor, target));

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public static PropertyTween<float> Value(float from, float to, float duration, Action<float> onUpdate, object? target = null)
    {
        var t = new PropertyTween<float>(() => from, onUpdate, to, duration, LerpFloat, target);
        return Run(t);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, scaled or real.</summary>
    public static Tweener DelayedCall(float delay, Action callback, bool realtime = false, object? target = null)
    {
        var t = new DelayedCallTween(delay, target);
        t.OnComplete(callback);
        t.SetUnscaled(realtime);
        return Run(t);
    }

    /// <summary>
    /// Kills the running tweens of <paramref name="target"/> (for a GameObject also those of its components),
    /// optionally completing them first. Returns how many were stopped.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in Matching(target))
        {
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Completes the running tweens of <paramref name="target"/> at once, callbacks included.</summary>
    public static int Complete(object target) => Kill(target, complete: true);

    public static bool IsTweening(object target) => Matching(target).Count > 0;

    /// <summary>Kills every tween made through this API (other tween cases are left alone).</summary>
    public static int KillAll(bool complete = false)
    {
        var list = TMTween.AllActive().OfType<Tweener>().ToList();
        foreach (var t in list) t.Kill(complete);
        return list.Count;
    }

    private static List<Tweener> Matching(object? target)
    {
        var found = new List<Tweener>();
        if (target is null) return found;
        foreach (var c in TMTween.AllActive())
            if (c is Tweener t && Matches(t.Target, target)) found.Add(t);
        return found;
    }

    private static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget is null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        return target is GameObject go && tweenTarget is Component c && ReferenceEquals(OwnerOf(c), go);
    }

    private static GameObject? OwnerOf(Component c)
    {
        try { return c.gameObject; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A tween that only waits, then completes.</summary>
    private sealed class DelayedCallTween : Tweener
    {
        public DelayedCallTween(float delay, object? target) : base(delay, target) { }

        protected override void ApplyLinear(float p, bool backwards) { }
    }
}
