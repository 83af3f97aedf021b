using System.Numerics;

namespace Quenvale.Engine.Tween;

/// <summary>
/// Ready-made tweens of transforms, UI rects, alpha and colour targets. Each starts at once and returns
/// the running tween; its kill target is the object it animates.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>World position.</summary>
    public static PropertyTween<Vector3> MoveTo(this Transform transform, Vector3 position, float duration) =>
        Tweens.To(() => transform.position, v => transform.position = v, position, duration, transform);

    public static PropertyTween<Vector3> LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        Tweens.To(() => transform.localPosition, v => transform.localPosition = v, localPosition, duration, transform);

    public static PropertyTween<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        Tweens.To(() => transform.localScale, v => transform.localScale = v, scale, duration, transform);

    public static PropertyTween<Vector3> ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(new Vector3(scale), duration);

    /// <summary>Local rotation to the given euler angles (degrees), the shortest way round.</summary>
    public static PropertyTween<Quaternion> RotateTo(this Transform transform, Vector3 localEulerAngles, float duration) =>
        Tweens.Run(new PropertyTween<Quaternion>(() => transform.localRotation, v => transform.localRotation = v,
            QuaternionUtil.FromEuler(localEulerAngles), duration, Tweens.SlerpQuaternion, transform));

    /// <summary>Shakes the position (a rect's anchored position) randomly within <paramref name="strength"/>, ending where it began.</summary>
    public static ShakeTween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10) =>
        Tweens.Run(new ShakeTween(PositionGetter(transform), PositionSetter(transform), duration, strength, vibrato, false, transform));

    public static ShakeTween ShakePosition(this Transform transform, float duration, float strength = 10f, int vibrato = 10) =>
        transform.ShakePosition(duration, new Vector3(strength, strength, transform is RectTransform ? 0f : strength), vibrato);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis, ending where it began.</summary>
    public static ShakeTween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10)
    {
        var origin = Quaternion.Identity;
        return Tweens.Run(new ShakeTween(
            () => { origin = transform.localRotation; return Vector3.Zero; },
            v => transform.localRotation = origin * QuaternionUtil.FromEuler(v),
            duration, strength, vibrato, false, transform));
    }

    /// <summary>Shakes the z angle only (UI elements).</summary>
    public static ShakeTween ShakeRotation(this Transform transform, float duration, float strengthZ = 15f, int vibrato = 10) =>
        transform.ShakeRotation(duration, new Vector3(0f, 0f, strengthZ), vibrato);

    /// <summary>Swings the scale out by <paramref name="punch"/> and back, dying away, ending at the start scale.</summary>
    public static ShakeTween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 5) =>
        Tweens.Run(new ShakeTween(() => transform.localScale, v => transform.localScale = v, duration, punch, vibrato, true, transform));

    public static ShakeTween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 5) =>
        Tweens.Run(new ShakeTween(PositionGetter(transform), PositionSetter(transform), duration, punch, vibrato, true, transform));

    public static PropertyTween<Vector2> AnchorMoveTo(this RectTransform rect, Vector2 anchoredPosition, float duration) =>
        Tweens.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, anchoredPosition, duration, rect);

    public static PropertyTween<float> AnchorMoveXTo(this RectTransform rect, float x, float duration) =>
        Tweens.To(() => rect.anchoredPosition.X, v => rect.anchoredPosition = rect.anchoredPosition with { X = v }, x, duration, rect);

    public static PropertyTween<float> AnchorMoveYTo(this RectTransform rect, float y, float duration) =>
        Tweens.To(() => rect.anchoredPosition.Y, v => rect.anchoredPosition = rect.anchoredPosition with { Y = v }, y, duration, rect);

    public static PropertyTween<Vector2> SizeTo(this RectTransform rect, Vector2 sizeDelta, float duration) =>
        Tweens.To(() => rect.sizeDelta, v => rect.sizeDelta = v, sizeDelta, duration, rect);

    /// <summary>The z angle in degrees, turning through every angle between (so 0 to 720 spins twice).</summary>
    public static PropertyTween<float> RotateZTo(this RectTransform rect, float angle, float duration) =>
        Tweens.To(() => rect.localAngle, v => rect.localAngle = v, angle, duration, rect);

    public static PropertyTween<float> FadeTo(this IAlphaTarget target, float alpha, float duration) =>
        Tweens.To(() => target.alpha, v => target.alpha = v, alpha, duration, target);

    public static PropertyTween<Color> ColorTo(this IColorTarget target, Color color, float duration) =>
        Tweens.To(() => target.color, v => target.color = v, color, duration, target);

    private static Func<Vector3> PositionGetter(Transform t) => t is RectTransform rt
        ? () => new Vector3(rt.anchoredPosition, 0f)
        : () => t.localPosition;

    private static Action<Vector3> PositionSetter(Transform t) => t is RectTransform rt
        ? v => rt.anchoredPosition = new Vector2(v.X, v.Y)
        : v => t.localPosition = v;
}
