using Quenvale.Engine.Native;

namespace Quenvale.Game.Foundation.Audio;

/// <summary>Short haptic pulses on buttons and game events, while the player's vibration switch (<see cref="VibrationManager"/>) is on and the device has a motor.</summary>
public static class Vibration
{
    public const long MediumMilliseconds = 70;
    public const long DefaultMilliseconds = 40;

    public static void Vibrate(ImpactFeedbackStyle style)
    {
        if (!VibrationManager.IsVibrationEnabled() || !HasVibrator()) return;
        NativeFeatures.Vibration.Vibrate(style == ImpactFeedbackStyle.Medium ? MediumMilliseconds : DefaultMilliseconds);
    }

    public static void Vibrate()
    {
        if (VibrationManager.IsVibrationEnabled() && HasVibrator()) NativeFeatures.Vibration.Vibrate(DefaultMilliseconds);
    }

    public static void Vibrate(long milliseconds)
    {
        if (VibrationManager.IsVibrationEnabled() && IsOnMobile() && HasVibrator()) NativeFeatures.Vibration.Vibrate(milliseconds);
    }

    /// <summary>Pulses the "on" parts of a pattern (off, on, off, on, ...), once; repeating patterns are not supported here.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        if (!VibrationManager.IsVibrationEnabled() || !IsOnMobile() || !HasVibrator() || pattern is null) return;
        long on = 0;
        for (var i = 1; i < pattern.Length; i += 2) on += Math.Max(0, pattern[i]);
        if (on > 0) NativeFeatures.Vibration.Vibrate(on);
    }

    public static bool HasVibrator() => NativeFeatures.Vibration.HasVibrator;

    public static void Cancel() => NativeFeatures.Vibration.Cancel();

    /// <summary>A phone: the host says it has a vibration motor (the desktop has none).</summary>
    public static bool IsOnMobile() => NativeFeatures.Vibration.HasVibrator;
}
