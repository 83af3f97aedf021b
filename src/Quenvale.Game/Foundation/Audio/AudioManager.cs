using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Audio;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Foundation.Audio;

/// <summary>
/// Plays the game's named sounds and its two music tracks: one audio source per entry, its clip loaded from the
/// catalog on first play, volume and pitch from the entry. Sounds obey the sound switch, music the music switch.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private readonly Dictionary<Audio, AudioSource> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Audio> _music = new(ReferenceEqualityComparer.Instance);

    public static AudioManager? sInstance { get; private set; }

    public AudioSettings settings { get; set; } = new();

    public IReadOnlyDictionary<Audio, AudioSource> mAudioSources => _sources;

    public static Sounds Sounds => (sInstance is { } m && m ? m.settings : Fallback).sounds;
    public static Music Music => (sInstance is { } m && m ? m.settings : Fallback).music;

    private static readonly AudioSettings Fallback = new();

    static AudioManager()
    {
        GameLoop.Resetting += () => sInstance = null;
    }

    public static AudioManager Create()
    {
        if (sInstance is { } existing && existing) return existing;
        return new GameObject("AudioManager").AddComponent<AudioManager>();
    }

    protected override void Awake()
    {
        if (sInstance is { } other && other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstance = this;
        SoundRecipes.RegisterAll(AssetCatalog.Main);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    // ---- static conveniences (do nothing without a manager) ----

    public static void Play(Audio? audio) => sInstance?.PlaySound(audio);

    // ---- sounds ----

    public void PlaySound(Audio? audio) => PlayEntry(audio, loop: false, pitch: 0f, time: 0f);

    public void PlaySound(Audio[]? audio)
    {
        if (audio is null || audio.Length == 0) return;
        PlaySound(audio.GetRandomItem());
    }

    /// <summary>With a delay above 0 the play happens after that many seconds of real time.</summary>
    public void PlaySound(Audio? audio, float delay, float pitch, float time)
    {
        if (delay > 0f) Tweens.DelayedCall(delay, () => PlayEntry(audio, false, pitch, time), realtime: true, target: this);
        else PlayEntry(audio, false, pitch, time);
    }

    public void PlayMusic(Audio? audio)
    {
        if (audio is not null) _music.Add(audio);
        PlayEntry(audio, loop: true, pitch: 0f, time: 0f);
    }

    public void PlayIfNotPlaying(Audio? audio)
    {
        if (audio is not null && !IsPlaying(audio)) PlaySound(audio);
    }

    public void PlayMusicIfNotPlaying(Audio? audio)
    {
        if (audio is not null && !IsPlaying(audio)) PlayMusic(audio);
    }

    public bool IsPlaying(Audio? audio) => audio is not null && _sources.TryGetValue(audio, out var s) && s && s.isPlaying;

    public void Stop(Audio? audio)
    {
        if (audio is not null && _sources.TryGetValue(audio, out var s) && s) s.Stop();
    }

    public void StopIfPlaying(Audio? audio)
    {
        if (IsPlaying(audio)) Stop(audio);
    }

    public void StopIfPlayingAndPlay(Audio? stopAudio, Audio? playAudio)
    {
        StopIfPlaying(stopAudio);
        PlaySound(playAudio);
    }

    public void StopIfPlayingAndPlayMusic(Audio? stopAudio, Audio? playAudio)
    {
        StopIfPlaying(stopAudio);
        PlayMusic(playAudio);
    }

    public void VolumeChange(Audio? audio, float volume)
    {
        if (audio is not null && _sources.TryGetValue(audio, out var s) && s) s.volume = volume;
    }

    public void ReleaseMusic()
    {
        StopIfPlaying(Music.levelMusic);
        StopIfPlaying(Music.gameMusic);
    }

    /// <summary>Runs <paramref name="action"/> once the source has stopped playing.</summary>
    public ScheduledStep AfterPlayed(AudioSource source, Action action) =>
        Scheduler.When(() => !source || !source.isPlaying, action, this);

    private void PlayEntry(Audio? audio, bool loop, float pitch, float time)
    {
        if (audio is null || !audio.canPlaySound) return;
        var allowed = loop ? PreferenceHelper.IsMusicEnabled() : PreferenceHelper.IsSoundEnabled();
        if (!allowed) return;
        if (_sources.TryGetValue(audio, out var source) && source)
        {
            Start(source, audio, loop, pitch, time);
            return;
        }
        source = gameObject.AddComponent<AudioSource>();
        source.category = loop ? AudioCategory.Music : AudioCategory.Sound;
        _sources[audio] = source;
        var s = source;
        audio.GetAudioClip(clip =>
        {
            if (!s) return;
            s.clip = clip;
            if (clip is null) L.E("AudioManager: no clip for " + audio.clipReference, true);
            else Start(s, audio, loop, pitch, time);
        });
    }

    private static void Start(AudioSource source, Audio audio, bool loop, float pitch, float time)
    {
        var clip = source.clip;
        if (clip is null) return; // still loading, or failed: silent
        var p = pitch > 0f ? pitch : audio.Pitch;
        if (time != 0f && clip.Length > 0f) p = clip.Length / time;
        source.pitch = p;
        source.volume = audio.volume;
        source.loop = loop;
        if (loop) source.Play();
        else source.PlayOneShot(clip);
    }
}
