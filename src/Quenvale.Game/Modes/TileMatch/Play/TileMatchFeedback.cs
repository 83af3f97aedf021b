using Quenvale.Engine;
using Quenvale.Game.Foundation.Audio;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The sounds and vibrations of tile play go through here, so tests can hear and feel them; by default they
/// reach the audio manager and the vibration service.
/// </summary>
public static class TileMatchFeedback
{
    public static Action<Audio?> PlaySound { get; set; } = AudioManager.Play;
    public static Action<ImpactFeedbackStyle> Vibrate { get; set; } = Vibration.Vibrate;

    static TileMatchFeedback()
    {
        GameLoop.Resetting += Reset;
    }

    public static void Reset()
    {
        PlaySound = AudioManager.Play;
        Vibrate = Vibration.Vibrate;
    }

    /// <summary>A sound by its name in the sound settings (as the board's effects name them).</summary>
    public static void PlaySoundByName(string name, float delay)
    {
        var property = typeof(Sounds).GetProperty(name);
        if (property?.GetValue(AudioManager.Sounds) is not Audio audio) return;
        if (delay > 0f) Scheduler.After(delay, () => PlaySound(audio), null, realtime: true);
        else PlaySound(audio);
    }
}
