namespace Quenvale.Engine.Audio;

/// <summary>
/// A component that plays a clip: <see cref="Play"/> restarts its main voice (looping when
/// <see cref="loop"/>), <see cref="PlayOneShot"/> adds overlapping voices. Volume changes reach the
/// voices already playing; stopping or destroying the source stops them all.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<int> _oneShots = new();
    private int _voice;
    private float _volume = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float pitch { get; set; } = 1f;
    public AudioCategory category { get; set; } = AudioCategory.Sound;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            AudioSystem.SetVoiceVolume(_voice, _volume);
            foreach (var v in _oneShots) AudioSystem.SetVoiceVolume(v, _volume);
        }
    }

    /// <summary>True while the main voice or any one-shot voice plays.</summary>
    public bool isPlaying
    {
        get
        {
            _oneShots.RemoveAll(v => !AudioSystem.IsPlaying(v));
            return AudioSystem.IsPlaying(_voice) || _oneShots.Count > 0;
        }
    }

    public void Play()
    {
        AudioSystem.Stop(_voice);
        _voice = AudioSystem.Play(clip, _volume, pitch, loop, category);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        _oneShots.RemoveAll(v => !AudioSystem.IsPlaying(v));
        var v = AudioSystem.Play(oneShot, _volume * volumeScale, pitch, false, category);
        if (v > 0) _oneShots.Add(v);
    }

    public void Stop()
    {
        AudioSystem.Stop(_voice);
        _voice = 0;
        foreach (var v in _oneShots) AudioSystem.Stop(v);
        _oneShots.Clear();
    }

    internal override void OnDetached() => Stop();
}
