namespace Quenvale.Engine.Tween;

/// <summary>The named easing curves set up for the game (registry data).</summary>
public sealed class EasingSettings
{
    public List<CustomEasingFunction> customEasingFunctions { get; set; } = new();
}
