namespace Quenvale.Engine.Audio;

/// <summary>A sound held as mono float PCM samples (-1 to 1) at a sample rate.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Unique per clip, so a host can keep one uploaded sound per clip.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; }
    /// <summary>The samples; treat as read-only (clips are shared through caches).</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels => 1;
    public int SampleCount => Samples.Length;
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The samples as signed 16-bit PCM, as most audio devices take them.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
