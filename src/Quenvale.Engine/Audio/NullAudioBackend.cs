/*
 * Simulates playback without a timer: Play stores the time at which a voice will end, and
 * IsPlaying compares it with the engine clock. Music is kept apart from the voices as a single
 * track with its own loop flag and end time. The log of requests grows until Clear is called;
 * stopping sounds leaves it as it is.
 */
namespace Quenvale.Engine.Audio;

/// <summary>One thing a <see cref="NullAudioBackend"/> was asked to play.</summary>
public sealed record PlayedSound(string Clip, float Volume, float Pitch, bool Loop, bool IsMusic, int Voice);

/// <summary>
/// The headless backend: plays nothing, records every request, and reports a voice as playing for
/// the clip's length (divided by its pitch) on the engine clock, so game code that waits for a
/// sound to end behaves as it would with a device.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly object _gate = new();
    private readonly List<PlayedSound> _played = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Incremented before use, so ids start at 1 and 0 stays free to mean that nothing played.
    /// StopAll does not reset it, so an old id cannot name a newer voice.
    /// </summary>
    private int _nextVoice;
    private bool _musicLoop;
    private double _musicEnds;

    public IReadOnlyList<PlayedSound> Played
    {
        // Returns a copy, so a caller can go through it while other threads add sounds.
        get { lock (_gate) return _played.ToArray(); }
    }

    public AudioClip? Music { get; private set; }
    public float MusicVolume { get; private set; }
    public float MasterVolume { get; private set; } = 1f;

    public void Clear()
    {
        lock (_gate) _played.Clear();
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop = false)
    {
        lock (_gate)
        {
            var id = ++_nextVoice;
            // A zero, negative or NaN pitch counts as 1 for the end time, while the log keeps the
            // value as passed.
            var p = pitch > 0f ? pitch : 1f;
            // A 2-second clip at pitch 2 ends 1 second from now.
            _voices[id] = new Voice(Now + clip.Length / p, loop, volume);
            _played.Add(new PlayedSound(clip.Name, volume, pitch, loop, false, id));
            return id;
        }
    }

    public void Stop(int voice)
    {
        lock (_gate) _voices.Remove(voice);
    }

    public bool IsPlaying(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return false;
            if (v.Loop || Now < v.Ends) return true;
            // Finished voices are dropped only when asked about; until then VolumeOf still reports
            // their volume.
            _voices.Remove(voice);
            return false;
        }
    }

    public float VolumeOf(int voice)
    {
        lock (_gate) return _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;
    }

    public void SetVolume(int voice, float volume)
    {
        lock (_gate)
        {
            if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Volume = volume };
        }
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        lock (_gate)
        {
            Music = clip;
            MusicVolume = volume;
            _musicLoop = loop;
            _musicEnds = Now + clip.Length;
            // Music has no voice, so it is logged with id 0.
            _played.Add(new PlayedSound(clip.Name, volume, 1f, loop, true, 0));
        }
    }

    public void StopMusic()
    {
        lock (_gate) Music = null;
    }

    public void SetMusicVolume(float volume)
    {
        lock (_gate) MusicVolume = volume;
    }

    public bool IsMusicPlaying
    {
        // Music stays set after a track runs out, so the end time decides for a track that does
        // not loop.
        get { lock (_gate) return Music is not null && (_musicLoop || Now < _musicEnds); }
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void StopAll()
    {
        lock (_gate)
        {
            _voices.Clear();
            Music = null;
        }
    }

    private static double Now => GameLoop.Clock.Now;

    private readonly record struct Voice(double Ends, bool Loop, float Volume);
}
