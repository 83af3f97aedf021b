namespace Quenvale.Engine.Tween;

/// <summary>A tween of one value of one object; the subclass takes the start value and applies it.</summary>
public abstract class TweenCaseFunction<TBaseObject, TValue> : TweenCase
{
    public TBaseObject tweenObject;
    public TValue startValue = default!;
    public TValue resultValue;

    protected TweenCaseFunction(TBaseObject tweenObject, TValue resultValue)
    {
        this.tweenObject = tweenObject;
        this.resultValue = resultValue;
    }
}
