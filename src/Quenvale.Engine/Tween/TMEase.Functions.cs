/*
 * Holds the formulas behind the easing table, each mapping linear progress to eased progress from
 * 0 to 1. Within a family the Out shape is the In shape mirrored, 1 - In(1 - p), and the in-out
 * shape squeezes In into the first half and Out into the second, so both branches must meet at
 * 0.5. TMEase hands the same instance to every caller, so these classes must stay free of state.
 */
namespace Quenvale.Engine.Tween;

public static partial class TMEase
{
    /// <summary>
    /// Thirteen quarter turns: sin(Omega) is 1, which is what lets the elastic shapes land on their
    /// end values. An even number of quarter turns would give 0 there.
    /// </summary>
    private const float Omega = 13f * HALF_PI;

    private static float Pow2(float x) => MathF.Pow(2f, x);

    public sealed class LinearEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => p;
    }

    public sealed class QuadInEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => p * p;
    }

    public sealed class QuadOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => -(p * (p - 2f));
    }

    /// <summary>An in-out shape despite the name.</summary>
    public sealed class QuadOutInEasingFunction : IEasingFunction
    {
        /// <summary>
        /// Both branches give 0.5 at p = 0.5: 2 * 0.25 on the left, -0.5 + 2 - 1 on the right.
        /// </summary>
        public float Interpolate(float p) => p < 0.5f ? 2f * p * p : -2f * p * p + 4f * p - 1f;
    }

    public sealed class CubicInEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => p * p * p;
    }

    public sealed class CubicOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            var f = p - 1f;
            return f * f * f + 1f;
        }
    }

    public sealed class CubicInOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            if (p < 0.5f) return 4f * p * p * p;
            // f runs from -1 to 0 over the second half, so the result goes from -0.5 + 1 = 0.5 up
            // to 1.
            var f = 2f * p - 2f;
            return 0.5f * f * f * f + 1f;
        }
    }

    public sealed class QuartInEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => p * p * p * p;
    }

    public sealed class QuartOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            var f = p - 1f;
            // The fourth power would lose the sign of f, so the last factor is 1 - p, which is -f.
            // This makes 1 - f^4, for example 0.9375 at p = 0.5.
            return f * f * f * (1f - p) + 1f;
        }
    }

    public sealed class QuartInOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            if (p < 0.5f) return 8f * p * p * p * p;
            var f = p - 1f;
            return -8f * f * f * f * f + 1f;
        }
    }

    public sealed class QuintInEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => p * p * p * p * p;
    }

    public sealed class QuintOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            var f = p - 1f;
            return f * f * f * f * f + 1f;
        }
    }

    public sealed class QuintInOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            if (p < 0.5f) return 16f * p * p * p * p * p;
            var f = 2f * p - 2f;
            return 0.5f * f * f * f * f * f + 1f;
        }
    }

    public sealed class SineInEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => MathF.Sin((p - 1f) * HALF_PI) + 1f;
    }

    public sealed class SineOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => MathF.Sin(p * HALF_PI);
    }

    public sealed class SineInOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => 0.5f * (1f - MathF.Cos(p * PI));
    }

    public sealed class CircInEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => 1f - MathF.Sqrt(1f - p * p);
    }

    public sealed class CircOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => MathF.Sqrt((2f - p) * p);
    }

    public sealed class CircInOutEasingFunction : IEasingFunction
    {
        /// <summary>
        /// The product under the second root equals 1 - (2p - 2)^2, the Out quarter circle. At p =
        /// 0.75 it is 0.75, giving about 0.933.
        /// </summary>
        public float Interpolate(float p) => p < 0.5f
            ? 0.5f * (1f - MathF.Sqrt(1f - 4f * (p * p)))
            : 0.5f * (MathF.Sqrt(-(2f * p - 3f) * (2f * p - 1f)) + 1f);
    }

    public sealed class ExpoInEasingFunction : IEasingFunction
    {
        /// <summary>
        /// The power never reaches 0: at p = 0 it is 2^-10, about 0.001, so the start is returned
        /// exactly instead.
        /// </summary>
        public float Interpolate(float p) => p == 0f ? p : Pow2(10f * (p - 1f));
    }

    public sealed class ExpoOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => p == 1f ? p : 1f - Pow2(-10f * p);
    }

    public sealed class ExpoInOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            if (p == 0f || p == 1f) return p;
            // The ends were handled above because the powers only come within about 0.0005 of 0
            // and 1.
            return p < 0.5f ? 0.5f * Pow2(20f * p - 10f) : -0.5f * Pow2(-20f * p + 10f) + 1f;
        }
    }

    public sealed class ElasticInEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => MathF.Sin(Omega * p) * Pow2(10f * (p - 1f));
    }

    public sealed class ElasticOutEasingFunction : IEasingFunction
    {
        /// <summary>
        /// At p = 0 the sine is -1 and cancels the added 1; at p = 1 it is about 0, leaving 1. In
        /// between the result swings past 1 while the power shrinks the swings.
        /// </summary>
        public float Interpolate(float p) => MathF.Sin(-Omega * (p + 1f)) * Pow2(-10f * p) + 1f;
    }

    public sealed class ElastinInOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => p < 0.5f
            ? 0.5f * MathF.Sin(Omega * (2f * p)) * Pow2(10f * (2f * p - 1f))
            : 0.5f * (MathF.Sin(-Omega * (2f * p)) * Pow2(-10f * (2f * p - 1f)) + 2f);
    }

    public sealed class BackInEasingFunction : IEasingFunction
    {
        /// <summary>
        /// The sine term pulls the value below 0 before it rises: p = 0.5 gives 0.125 - 0.5 =
        /// -0.375.
        /// </summary>
        public float Interpolate(float p) => p * p * p - p * MathF.Sin(p * PI);
    }

    public sealed class BackOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            var f = 1f - p;
            return 1f - (f * f * f - f * MathF.Sin(f * PI));
        }
    }

    public sealed class BackInOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p)
        {
            if (p < 0.5f)
            {
                var f = 2f * p;
                return 0.5f * (f * f * f - f * MathF.Sin(f * PI));
            }
            // g falls from 1 to 0 over the second half. At p = 0.75 it is 0.5 and the result is
            // 1.1875, past the end before settling.
            var g = 1f - (2f * p - 1f);
            return 0.5f * (1f - (g * g * g - g * MathF.Sin(g * PI))) + 0.5f;
        }
    }

    public sealed class BounceInEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => BounceEaseIn(p);
    }

    public sealed class BounceOutEasingFunction : IEasingFunction
    {
        /// <summary>
        /// The helper's four parabolas join where the value touches 1, at p = 4/11, 8/11 and 9/10,
        /// and dip between those points; p = 0.5 gives about 0.72.
        /// </summary>
        public float Interpolate(float p) => BounceEaseOut(p);
    }

    public sealed class BounceInOutEasingFunction : IEasingFunction
    {
        public float Interpolate(float p) => BounceEaseInOut(p);
    }
}
