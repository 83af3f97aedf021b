/*
 * Pairs a name with a curve and stretches progress 0..1 over the curve's time up to its last key.
 */
namespace Quenvale.Engine.Tween;

/// <summary>A named easing curve of the registry.</summary>
public sealed class CustomEasingFunction
{
    private readonly string name;
    private readonly AnimationCurve easingCurve;
    private float totalEasingTime;

    public CustomEasingFunction(string name, AnimationCurve curve)
    {
        this.name = name ?? string.Empty;
        easingCurve = curve ?? new AnimationCurve();
        Initialise();
    }

    public string Name => name;
    public AnimationCurve EasingCurve => easingCurve;

    /// <summary>
    /// Run again after the curve gains a later key. With the last key at 2, progress 0.5 reads time
    /// 1.
    /// </summary>
    public void Initialise() => totalEasingTime = easingCurve.length > 0 ? easingCurve.keys[^1].time : 0f;

    public float Interpolate(float p) => easingCurve.Evaluate(totalEasingTime * p);
}
