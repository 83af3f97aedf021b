using Quenvale.Engine.Assets;
using EngineClip = Quenvale.Engine.Audio.AudioClip;

namespace Quenvale.Game.Foundation.Audio;

/// <summary>One named sound or track: its catalog clip, volume and pitch rules. Entries are equal only to themselves.</summary>
public sealed class Audio
{
    private static readonly Random Random = new();

    public Audio() { }

    public Audio(string clipReference, float volume = 1f, float pitch = 1f, bool randomizePitch = false, float pitchRange = 0.2f)
    {
        this.clipReference = clipReference;
        this.volume = volume;
        this.pitch = pitch;
        this.randomizePitch = randomizePitch;
        this.pitchRange = pitchRange;
    }

    /// <summary>The catalog key of the clip ("Sounds/" + name).</summary>
    public string clipReference { get; set; } = "";
    public float volume { get; set; } = 1f;
    public bool canPlaySound { get; set; } = true;
    public float pitch { get; set; } = 1f;
    public bool randomizePitch { get; set; }
    public float pitchRange { get; set; } = 0.2f;

    /// <summary>The pitch, or a uniform value within ± <see cref="pitchRange"/> of it when randomised.</summary>
    public float Pitch
    {
        get
        {
            if (!randomizePitch) return pitch;
            lock (Random) return pitch - pitchRange + (float)Random.NextDouble() * 2f * pitchRange;
        }
    }

    /// <summary>Loads the clip through the catalog (next frame); null when it failed.</summary>
    public void GetAudioClip(Action<EngineClip?> onComplete) => AssetCatalog.Main.LoadAsync<EngineClip>(clipReference, onComplete);

    public override string ToString() => clipReference;
}
