using System.Numerics;

namespace Quenvale.Engine.Tween;

/// <summary>
/// Shakes a vector value around where it started: random offsets within <c>strength</c>, dying away over
/// the tween, and back exactly at the start when it ends. Also used for punches (a decaying oscillation
/// along one direction).
/// </summary>
public sealed class ShakeTween : Tweener
{
    private static readonly Random Seeds = new();

    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly bool _punch;
    private Vector3[] _points = Array.Empty<Vector3>();

    public Vector3 Origin { get; private set; }

    /// <param name="vibrato">Shakes (or punch half-swings) over the whole tween; at least 1.</param>
    /// <param name="punch">Swing along <paramref name="strength"/> instead of shaking randomly.</param>
    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        bool punch, object? target) : base(duration, target)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _punch = punch;
    }

    protected override void OnBegin()
    {
        Origin = _getter();
        if (_punch) return;
        int seed;
        lock (Seeds) seed = Seeds.Next();
        var rng = new Random(seed);
        // Rest, one random point per shake, rest again.
        _points = new Vector3[_vibrato + 2];
        for (var i = 1; i <= _vibrato; i++)
            _points[i] = new Vector3(Signed(rng) * _strength.X, Signed(rng) * _strength.Y, Signed(rng) * _strength.Z);

        static float Signed(Random r) => (float)(r.NextDouble() * 2.0 - 1.0);
    }

    /// <summary>The offset from the origin at eased progress <paramref name="e"/>.</summary>
    private Vector3 Offset(float e)
    {
        if (e <= 0f || e >= 1f) return Vector3.Zero;
        var decay = 1f - e;
        if (_punch) return _strength * (MathF.Sin(e * MathF.PI * _vibrato) * decay);
        var segments = _points.Length - 1;
        var x = e * segments;
        var i = Math.Min((int)x, segments - 1);
        return Vector3.Lerp(_points[i], _points[i + 1], x - i) * decay;
    }

    protected override void ApplyLinear(float p, bool backwards) => _setter(Origin + Offset(Interpolate(p)));
}
