using Quenvale.Engine.Native;
using Quenvale.Game.Data.Preferences;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>Kinds of haptic feedback.</summary>
public enum ImpactFeedbackStyle
{
    Heavy = 1,
    Medium = 2,
    Light = 3,
    Rigid = 4,
    Soft = 5,
}

/// <summary>Short vibrations, only when the player has vibration switched on and the device has a motor.</summary>
public static class Vibration
{
    public const long MediumMilliseconds = 70;
    public const long DefaultMilliseconds = 40;

    public static void Vibrate(ImpactFeedbackStyle style)
    {
        if (!PreferenceHelper.IsVibrationEnabled()) return;
        var motor = NativeFeatures.Vibration;
        if (!motor.HasVibrator) return;
        motor.Vibrate(style == ImpactFeedbackStyle.Medium ? MediumMilliseconds : DefaultMilliseconds);
    }
}
