using Quenvale.Engine;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The mode's named easing curves ("Dock Easing", "Dock Rotation Easing"), registered once per scene.</summary>
public static class TileMatchEasings
{
    public const string DockEasing = "Dock Easing";
    public const string DockRotationEasing = "Dock Rotation Easing";

    private static bool _registered;

    static TileMatchEasings()
    {
        GameLoop.Resetting += () => _registered = false;
    }

    public static AnimationCurve Get(string name)
    {
        Ensure();
        return CustomEasing.GetCustomEasingFunction(name);
    }

    public static void Ensure()
    {
        if (_registered) return;
        _registered = true;
        var settings = new EasingSettings
        {
            customEasingFunctions =
            {
                // Scale-out of a matched tile: a small swell, then a quick fall to nothing.
                new CustomEasingFunction(DockEasing, new AnimationCurve(
                    new Keyframe(0f, 0f, 0f, -0.6f), new Keyframe(0.35f, -0.12f), new Keyframe(1f, 1f, 2.2f, 0f))),
                // Settling of a landed tile: overshoots a little past level, then rests.
                new CustomEasingFunction(DockRotationEasing, new AnimationCurve(
                    new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.6f, 1.12f), new Keyframe(1f, 1f))),
            },
        };
        var go = new GameObject("Tile Match Easings");
        go.AddComponent(new CustomEasing(settings));
    }
}
