using Quenvale.Engine;
using Quenvale.Game.Data.Preferences;

namespace Quenvale.Game.Foundation.Audio;

/// <summary>Holds the player's vibration switch, loaded from the preferences when created.</summary>
public sealed class VibrationManager : Behaviour
{
    public static bool vibrationState { get; set; } = true;

    protected override void Awake() => vibrationState = PreferenceHelper.IsVibrationEnabled();

    public static bool IsVibrationEnabled() => vibrationState;

    public static void SetVibrationState(bool value)
    {
        vibrationState = value;
        PreferenceHelper.SetVibrationEnabled(value);
    }
}
