namespace Quenvale.Engine.Tween;

/// <summary>
/// Tweens one value through a getter and a setter: the start is read when the tween first advances
/// (or given with <see cref="From"/>), the value eased towards the end and the end set on completion.
/// </summary>
public sealed class PropertyTween<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private bool _hasFrom;

    public T StartValue { get; private set; } = default!;
    public T EndValue { get; private set; }

    public PropertyTween(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, object? target)
        : base(duration, target)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        EndValue = endValue;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value, and shows it at once.</summary>
    public PropertyTween<T> From(T value)
    {
        StartValue = value;
        _hasFrom = true;
        if (Validate()) _setter(value);
        return this;
    }

    protected override void OnBegin()
    {
        if (!_hasFrom) StartValue = _getter();
    }

    protected override void ApplyLinear(float p, bool backwards) => _setter(_lerp(StartValue, EndValue, Interpolate(p)));
}
