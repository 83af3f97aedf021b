using Quenvale.Engine;
using Quenvale.Engine.Audio;
using Raylib_cs;

namespace Quenvale.Desktop;

/// <summary>
/// Plays the engine's clips on the machine's audio device through raylib. Each clip is uploaded once;
/// each voice is an alias of it, so one clip can overlap itself. Looping is kept up by
/// <see cref="Update"/>, which the host calls every frame.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
        public bool IsMusic;
    }

    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private Voice? _music;
    private int _nextVoice;
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null (and one log line) when the machine has none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (!AudioOutputLikely())
        {
            Log.Warning("No sound card or sound server found; the game runs without sound.");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning("No audio device could be opened; the game runs without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning($"Audio is unavailable ({e.Message}); the game runs without sound.");
        }
        return null;
    }

    /// <summary>
    /// On Linux, whether there is a sound card or a sound server to talk to. Opening a device where there
    /// is neither only fills the terminal with the sound library's complaints before failing.
    /// </summary>
    internal static bool AudioOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (File.Exists("/etc/asound.conf") || (home.Length > 0 && File.Exists(Path.Combine(home, ".asoundrc")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop = false)
    {
        if (_disposed || clip.SampleCount == 0) return 0;
        var sound = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, pitch > 0f ? pitch : 1f);
        Raylib.PlaySound(sound);
        var id = ++_nextVoice;
        _voices[id] = new Voice { Sound = sound, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Sound, pitch > 0f ? pitch : 1f);
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        StopMusic();
        if (_disposed || clip.SampleCount == 0) return;
        var sound = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        _music = new Voice { Sound = sound, Loop = loop, IsMusic = true };
    }

    public void StopMusic()
    {
        if (_music is null) return;
        Raylib.StopSound(_music.Sound);
        Raylib.UnloadSoundAlias(_music.Sound);
        _music = null;
    }

    public void SetMusicVolume(float volume)
    {
        if (_music is not null) Raylib.SetSoundVolume(_music.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsMusicPlaying => _music is not null && (_music.Loop || Raylib.IsSoundPlaying(_music.Sound));

    public void SetMasterVolume(float volume)
    {
        if (!_disposed) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    public void StopAll()
    {
        foreach (var id in _voices.Keys.ToList()) Stop(id);
        StopMusic();
    }

    /// <summary>Restarts looping sounds that reached their end and frees voices that have finished.</summary>
    public void Update()
    {
        if (_disposed) return;
        List<int>? finished = null;
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else (finished ??= new()).Add(id);
        }
        if (finished is not null)
            foreach (var id in finished) Stop(id);
        if (_music is { Loop: true } m && !Raylib.IsSoundPlaying(m.Sound)) Raylib.PlaySound(m.Sound);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.InstanceId, out var s)) return s;
        s = Upload(clip);
        _clips[clip.InstanceId] = s;
        return s;
    }

    private static unsafe Sound Upload(AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; mono, so one sample each
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // raylib converts and copies the samples, so the pinned array can go afterwards.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        StopAll();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _disposed = true;
    }
}
