using System.Numerics;

namespace Quenvale.Engine.Tween;

/// <summary>A reusable bounce of a transform: the scale on each axis follows its own curve over the bounce.</summary>
public sealed class SimpleBounce
{
    public float bounceDuration = 0.3f;
    public AnimationCurve bounceScaleX = new(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.15f), new Keyframe(1f, 1f));
    public AnimationCurve bounceScaleY = new(new Keyframe(0f, 1f), new Keyframe(0.5f, 1.15f), new Keyframe(1f, 1f));
    public AnimationCurve bounceScaleZ = new(new Keyframe(0f, 1f), new Keyframe(1f, 1f));
    private TweenCase? bounceCase;
    private Transform? transform;

    public Transform? Transform => transform;
    public TweenCase? BounceCase => bounceCase;

    public void Initialise(Transform target) => transform = target;

    /// <summary>Stops a running bounce where it is and starts a new one from the curves' beginning.</summary>
    public void Bounce(Action? callback = null)
    {
        bounceCase.KillActive();
        var c = new TweenCaseSimpleBounce(this, 0f, 1f);
        c.SetDuration(bounceDuration);
        if (callback is not null) c.OnComplete(callback);
        bounceCase = c.StartTween();
    }

    public void BounceTween(float t)
    {
        if (transform is null || !transform) return;
        transform.localScale = new Vector3(bounceScaleX.Evaluate(t), bounceScaleY.Evaluate(t), bounceScaleZ.Evaluate(t));
    }

    public void Clear()
    {
        bounceCase?.Kill();
        bounceCase = null;
    }
}

/// <summary>The tween case of a <see cref="SimpleBounce"/>: runs the bounce's curves from start to result.</summary>
public sealed class TweenCaseSimpleBounce : TweenCase
{
    private readonly float startValue;
    private readonly float resultValue;
    private readonly SimpleBounce simpleBounce;

    public TweenCaseSimpleBounce(SimpleBounce simpleBounce, float startValue, float resultValue)
    {
        this.simpleBounce = simpleBounce;
        this.startValue = startValue;
        this.resultValue = resultValue;
        var t = simpleBounce.Transform;
        parentObject = t is not null && t ? t.gameObject : null;
    }

    public override bool Validate() => parentObject;

    public override void Invoke(float deltaTime) =>
        simpleBounce.BounceTween(startValue + (resultValue - startValue) * Interpolate(state));

    public override void DefaultComplete() => simpleBounce.BounceTween(resultValue);
}
