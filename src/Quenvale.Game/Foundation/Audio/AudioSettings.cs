namespace Quenvale.Game.Foundation.Audio;

/// <summary>The music and sound entries the audio manager plays.</summary>
public sealed class AudioSettings
{
    public Music music { get; set; } = new();
    public Sounds sounds { get; set; } = new();
}
