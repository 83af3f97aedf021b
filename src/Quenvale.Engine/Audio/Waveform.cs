namespace Quenvale.Engine.Audio;

/// <summary>The wave of a synthesised note.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>Seeded white noise (whooshes); the frequency sets a simple low-pass.</summary>
    Noise,
}
