namespace Quenvale.Engine.Tween;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its in and out slopes.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A curve of keys evaluated between neighbours by cubic Hermite interpolation with the keys' tangents.
/// Outside its keys it holds the first or last value; an infinite tangent makes a step.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys.AddRange(keys);
        Sort();
    }

    public IReadOnlyList<Keyframe> keys => _keys;
    public int length => _keys.Count;

    public void AddKey(Keyframe key)
    {
        _keys.Add(key);
        Sort();
    }

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A smooth step from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        var first = _keys[0];
        if (_keys.Count == 1 || time <= first.time) return first.value;
        var last = _keys[^1];
        if (time >= last.time) return last.value;

        var hi = 1;
        while (hi < _keys.Count - 1 && _keys[hi].time < time) hi++;
        var a = _keys[hi - 1];
        var b = _keys[hi];
        var h = b.time - a.time;
        if (h <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        var s = (time - a.time) / h;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * h * a.outTangent + h01 * b.value + h11 * h * b.inTangent;
    }

    private void Sort() => _keys.Sort((x, y) => x.time.CompareTo(y.time));
}
