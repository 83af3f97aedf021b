namespace Quenvale.Engine.Audio;

/// <summary>
/// The game's sound output: master volume, mute, music and sound volumes and a global pitch over
/// the installed backend (a recording <see cref="NullAudioBackend"/> until the host sets its own).
/// A voice's volume is its own volume times its category's; the master volume and mute go to the
/// backend, so they change everything at once, music and voices already playing included.
/// </summary>
public static class AudioSystem
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, (AudioCategory Category, float Volume)> Live = new();
    private static IAudioBackend _backend = new NullAudioBackend();
    private static float _master = 1f, _sound = 1f, _music = 1f, _pitch = 1f, _musicBase = 1f;
    private static bool _muted;

    public static IAudioBackend Backend
    {
        get { lock (Gate) return _backend; }
    }

    /// <summary>Installs a backend (a fresh null backend when null) and gives it the current master volume.</summary>
    public static void SetBackend(IAudioBackend? backend)
    {
        IAudioBackend old;
        lock (Gate)
        {
            old = _backend;
            _backend = backend ?? new NullAudioBackend();
            Live.Clear();
        }
        try { old.StopAll(); }
        catch (Exception e) { Log.Exception(e, "Audio backend failed to stop"); }
        ApplyMaster();
    }

    /// <summary>Back to the defaults: a fresh null backend, full volumes, not muted.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _master = _sound = _music = _pitch = _musicBase = 1f;
            _muted = false;
            CurrentMusic = null;
        }
        SetBackend(null);
    }

    public static float MasterVolume
    {
        get => _master;
        set
        {
            _master = Clamp01(value);
            ApplyMaster();
        }
    }

    public static bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyMaster();
        }
    }

    public static float SoundVolume
    {
        get => _sound;
        set
        {
            _sound = Clamp01(value);
            Reapply(AudioCategory.Sound);
        }
    }

    public static float MusicVolume
    {
        get => _music;
        set
        {
            _music = Clamp01(value);
            Reapply(AudioCategory.Music);
            Guard(b => b.SetMusicVolume(_musicBase * _music));
        }
    }

    /// <summary>A pitch factor for every voice started from now on (1 = as recorded).</summary>
    public static float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) && value > 0f ? Math.Clamp(value, 0.1f, 4f) : 1f;
    }

    public static AudioClip? CurrentMusic { get; private set; }
    public static bool IsMusicPlaying => Guard(b => b.IsMusicPlaying, false);

    /// <summary>Plays a clip once over whatever else plays; returns its voice (0 when nothing played).</summary>
    public static int PlayOneShot(AudioClip? clip, float volume = 1f, float pitch = 1f) =>
        Play(clip, volume, pitch, false, AudioCategory.Sound);

    /// <summary>Starts a voice; the way <see cref="AudioSource"/> plays.</summary>
    public static int Play(AudioClip? clip, float volume, float pitch, bool loop, AudioCategory category)
    {
        if (clip is null || clip.SampleCount == 0) return 0;
        var baseVolume = Clamp01(volume);
        var finalPitch = (pitch > 0f && float.IsFinite(pitch) ? pitch : 1f) * _pitch;
        var voice = Guard(b => b.Play(clip, baseVolume * CategoryVolume(category), finalPitch, loop), 0);
        if (voice > 0)
        {
            lock (Gate)
            {
                if (Live.Count > 64) Prune();
                Live[voice] = (category, baseVolume);
            }
        }
        return voice;
    }

    public static void Stop(int voice)
    {
        if (voice <= 0) return;
        lock (Gate) Live.Remove(voice);
        Guard(b => b.Stop(voice));
    }

    public static bool IsPlaying(int voice) => voice > 0 && Guard(b => b.IsPlaying(voice), false);

    /// <summary>Changes a playing voice's own volume (its category volume still applies).</summary>
    public static void SetVoiceVolume(int voice, float volume)
    {
        if (voice <= 0) return;
        AudioCategory category;
        lock (Gate)
        {
            if (!Live.TryGetValue(voice, out var entry)) return;
            category = entry.Category;
            Live[voice] = (category, Clamp01(volume));
        }
        Guard(b => b.SetVolume(voice, Clamp01(volume) * CategoryVolume(category)));
    }

    /// <summary>Plays the music track (one at a time; a new track replaces the old one).</summary>
    public static void PlayMusic(AudioClip? clip, float volume = 1f, bool loop = true)
    {
        if (clip is null) return;
        _musicBase = Clamp01(volume);
        CurrentMusic = clip;
        Guard(b => b.PlayMusic(clip, _musicBase * _music, loop));
    }

    public static void StopMusic()
    {
        CurrentMusic = null;
        Guard(b => b.StopMusic());
    }

    public static void StopAll()
    {
        lock (Gate) Live.Clear();
        CurrentMusic = null;
        Guard(b => b.StopAll());
    }

    private static float CategoryVolume(AudioCategory category) => category == AudioCategory.Music ? _music : _sound;

    private static void ApplyMaster() => Guard(b => b.SetMasterVolume(_muted ? 0f : _master));

    private static void Reapply(AudioCategory category)
    {
        KeyValuePair<int, (AudioCategory Category, float Volume)>[] voices;
        lock (Gate) voices = Live.Where(v => v.Value.Category == category).ToArray();
        var factor = CategoryVolume(category);
        foreach (var (voice, entry) in voices) Guard(b => b.SetVolume(voice, entry.Volume * factor));
    }

    private static void Prune()
    {
        var backend = _backend;
        foreach (var voice in Live.Keys.ToArray())
        {
            if (!backend.IsPlaying(voice)) Live.Remove(voice);
        }
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    // A failing device must never fail game code: log and carry on silently.
    private static void Guard(Action<IAudioBackend> action)
    {
        try { action(Backend); }
        catch (Exception e) { Log.Exception(e, "Audio backend failed"); }
    }

    private static T Guard<T>(Func<IAudioBackend, T> action, T fallback)
    {
        try { return action(Backend); }
        catch (Exception e)
        {
            Log.Exception(e, "Audio backend failed");
            return fallback;
        }
    }
}
