namespace Quenvale.Engine.Audio;

/// <summary>
/// One note of a recipe: a wave gliding from <see cref="Frequency"/> to <see cref="EndFrequency"/>,
/// starting at <see cref="Start"/> seconds, with an attack-decay envelope.
/// </summary>
public sealed record ToneNote(
    Waveform Wave,
    float Frequency,
    float Duration,
    float Start = 0f,
    float Volume = 0.5f,
    float? EndFrequency = null,
    float Attack = 0.005f,
    float Release = 0.05f);
