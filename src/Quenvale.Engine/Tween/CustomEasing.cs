namespace Quenvale.Engine.Tween;

/// <summary>
/// The scene's registry of named easing curves (for example "Dock Easing"), built when the component is
/// created. Looking up a missing name logs an error and gives a smooth 0..1 step, so callers go on.
/// </summary>
public sealed class CustomEasing : Behaviour
{
    private static readonly CurveRegistry registry = new();

    public EasingSettings? easingSettings;

    public CustomEasing() { }

    /// <summary>Made with its settings, so the registry is built from them on creation.</summary>
    public CustomEasing(EasingSettings? settings) => easingSettings = settings;

    protected internal override void Awake() => registry.Build(easingSettings);

    /// <summary>The stable hash used for lookups by hash (FNV-1a of the name's UTF-16 units).</summary>
    public static int NameHash(string? name)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name ?? string.Empty) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    public static AnimationCurve GetCustomEasingFunction(string name) => registry.Get(name).EasingCurve;

    public static AnimationCurve GetCustomEasingFunction(int hash) => registry.Get(hash).EasingCurve;
}
