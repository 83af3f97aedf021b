using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>Tweens the game adds to the engine's tween library.</summary>
public static class TweenExtentions
{
    /// <summary>
    /// A jump whose height runs along z: x and y move linearly to <paramref name="endValue"/> while z rises by
    /// <paramref name="jumpPower"/> and falls back <paramref name="numJumps"/> times (out-quadratic halves), on top
    /// of an eased move to <paramref name="endValue"/>.z. Returns the sequence so callers can set ease and callbacks.
    /// </summary>
    public static TweenSequence DOJumpZ(this Transform target, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping)
    {
        var halves = 2 * Math.Max(1, numJumps);
        var startZ = 0f;
        var started = false;
        var sequence = Tweens.Sequence();
        sequence.SetTarget(target);
        sequence.SetLink(target.gameObject);
        sequence.Join(Tweens.To(() => target.position.X, x => target.position = target.position with { X = Snap(x, snapping) },
            endValue.X, duration, target));
        sequence.Join(Tweens.To(() => target.position.Y, y => target.position = target.position with { Y = Snap(y, snapping) },
            endValue.Y, duration, target));
        sequence.Join(Tweens.Value(0f, 1f, duration, p =>
        {
            if (!started)
            {
                started = true;
                startZ = target.position.Z;
            }
            target.position = target.position with { Z = JumpZ(startZ, endValue.Z, jumpPower, halves, p, snapping) };
        }, target));
        return sequence;
    }

    /// <summary>The z of the jump at fraction <paramref name="p"/> of its duration.</summary>
    internal static float JumpZ(float startZ, float endZ, float jumpPower, int halves, float p, bool snapping)
    {
        p = Math.Clamp(p, 0f, 1f);
        var phase = p * halves;
        var half = Math.Min((int)phase, halves - 1);
        var f = phase - half;
        // Rising halves play the out-quadratic forwards, falling halves play it backwards.
        var height = jumpPower * OutQuad(half % 2 == 0 ? f : 1f - f);
        return startZ + Snap(height, snapping) + (endZ - startZ) * OutQuad(p);
    }

    private static float OutQuad(float t) => -t * (t - 2f);

    private static float Snap(float value, bool snapping) => snapping ? MathF.Round(value) : value;
}
