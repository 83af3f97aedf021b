namespace Quenvale.Engine.Tween;

/// <summary>An easing given by a curve: progress p reads the curve at p times the time of its last key.</summary>
public sealed class AnimationCurveEasingFunction : TMEase.IEasingFunction
{
    private readonly AnimationCurve easingCurve;
    private readonly float totalEasingTime;

    public AnimationCurveEasingFunction(AnimationCurve curve)
    {
        easingCurve = curve ?? new AnimationCurve();
        totalEasingTime = easingCurve.length > 0 ? easingCurve.keys[^1].time : 0f;
    }

    public float Interpolate(float p) => easingCurve.Evaluate(totalEasingTime * p);
}
