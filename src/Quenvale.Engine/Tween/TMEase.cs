namespace Quenvale.Engine.Tween;

/// <summary>
/// The easing table: 31 fixed easing types with closed formulas, one shared stateless function per type,
/// plus an optional registry of named curves. Formulas accept p slightly above 1 (a tween's last frame).
/// </summary>
public static partial class TMEase
{
    public const float PI = 3.1415927f;
    public const float HALF_PI = 1.5707964f;

    /// <summary>Maps linear progress to eased progress.</summary>
    public interface IEasingFunction
    {
        float Interpolate(float p);
    }

    /// <summary>The easing types, numbered in table order.</summary>
    public enum Type
    {
        Linear = 0,
        QuadIn = 1,
        QuadOut = 2,
        QuadOutIn = 3,
        CubicIn = 4,
        CubicOut = 5,
        CubicInOut = 6,
        QuartIn = 7,
        QuartOut = 8,
        QuartInOut = 9,
        QuintIn = 10,
        QuintOut = 11,
        QuintInOut = 12,
        SineIn = 13,
        SineOut = 14,
        SineInOut = 15,
        CircIn = 16,
        CircOut = 17,
        CircInOut = 18,
        ExpoIn = 19,
        ExpoOut = 20,
        ExpoInOut = 21,
        ElasticIn = 22,
        ElasticOut = 23,
        ElastinInOut = 24,
        BackIn = 25,
        BackOut = 26,
        BackInOut = 27,
        BounceIn = 28,
        BounceOut = 29,
        BounceInOut = 30,
    }

    private static readonly IEasingFunction[] easingFunctions =
    {
        new LinearEasingFunction(), new QuadInEasingFunction(), new QuadOutEasingFunction(),
        new QuadOutInEasingFunction(), new CubicInEasingFunction(), new CubicOutEasingFunction(),
        new CubicInOutEasingFunction(), new QuartInEasingFunction(), new QuartOutEasingFunction(),
        new QuartInOutEasingFunction(), new QuintInEasingFunction(), new QuintOutEasingFunction(),
        new QuintInOutEasingFunction(), new SineInEasingFunction(), new SineOutEasingFunction(),
        new SineInOutEasingFunction(), new CircInEasingFunction(), new CircOutEasingFunction(),
        new CircInOutEasingFunction(), new ExpoInEasingFunction(), new ExpoOutEasingFunction(),
        new ExpoInOutEasingFunction(), new ElasticInEasingFunction(), new ElasticOutEasingFunction(),
        new ElastinInOutEasingFunction(), new BackInEasingFunction(), new BackOutEasingFunction(),
        new BackInOutEasingFunction(), new BounceInEasingFunction(), new BounceOutEasingFunction(),
        new BounceInOutEasingFunction(),
    };

    /// <summary>The shared function of a type (linear for a value outside the table).</summary>
    public static IEasingFunction GetFunction(Type ease)
    {
        var i = (int)ease;
        return i >= 0 && i < easingFunctions.Length ? easingFunctions[i] : easingFunctions[0];
    }

    public static float Interpolate(float p, Type ease) => GetFunction(ease).Interpolate(p);

    public static float BounceEaseIn(float p) => 1f - BounceEaseOut(1f - p);

    public static float BounceEaseOut(float p)
    {
        if (p < 4f / 11f) return 121f * p * p / 16f;
        if (p < 8f / 11f) return 363f / 40f * p * p - 99f / 10f * p + 17f / 5f;
        if (p < 9f / 10f) return 4356f / 361f * p * p - 35442f / 1805f * p + 16061f / 1805f;
        return 54f / 5f * p * p - 513f / 25f * p + 268f / 25f;
    }

    public static float BounceEaseInOut(float p) =>
        p < 0.5f ? 0.5f * BounceEaseIn(p * 2f) : 0.5f * BounceEaseOut(p * 2f - 1f) + 0.5f;

    // Named-curve registry kept beside the table; the scene's CustomEasing keeps the one the game reads.
    private static readonly CurveRegistry registry = new();

    public static void Initialise(EasingSettings? settings) => registry.Build(settings);

    public static CustomEasingFunction GetCustomEasingFunction(string name) => registry.Get(name);

    public static CustomEasingFunction GetCustomEasingFunction(int hash) => registry.Get(hash);
}
