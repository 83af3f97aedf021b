using Quenvale.Engine;
using Quenvale.Game.Data.Preferences;

namespace Quenvale.Game.Foundation.Audio;

/// <summary>
/// Holds the player's one vibration switch, loaded from the preferences when the manager is created (at start-up);
/// <see cref="Vibration"/> reads it before every pulse.
/// </summary>
public sealed class VibrationManager : Behaviour
{
    public static VibrationManager? sInstance { get; private set; }

    public static bool vibrationState { get; set; } = true;

    static VibrationManager()
    {
        GameLoop.Resetting += () =>
        {
            sInstance = null;
            vibrationState = true;
        };
    }

    /// <summary>Makes the manager on its own kept object, or returns the one that exists.</summary>
    public static VibrationManager Create()
    {
        if (sInstance is { } existing && existing) return existing;
        return new GameObject("VibrationManager").AddComponent<VibrationManager>();
    }

    protected override void Awake()
    {
        if (sInstance is { } other && other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstance = this;
        vibrationState = PreferenceHelper.IsVibrationEnabled();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    public static bool IsVibrationEnabled() => vibrationState;

    public static void SetVibrationState(bool value)
    {
        vibrationState = value;
        PreferenceHelper.SetVibrationEnabled(value);
    }
}
