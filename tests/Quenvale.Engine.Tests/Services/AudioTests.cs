using Quenvale.Engine.Audio;

namespace Quenvale.Engine.Tests.Services;

public sealed class AudioTests : IDisposable
{
    private readonly NullAudioBackend _backend = new();

    public AudioTests()
    {
        GameLoop.Reset(new ManualClock());
        AudioSystem.Reset();
        AudioSystem.SetBackend(_backend);
    }

    public void Dispose() => AudioSystem.Reset();

    [Fact]
    public void Synthesis_is_deterministic_cached_and_in_range()
    {
        foreach (var preset in ToneSynth.PresetNames)
        {
            var recipe = ToneSynth.Preset(preset)!;
            var clip = ToneSynth.Synthesize(recipe);
            Assert.Same(clip, ToneSynth.Synthesize(recipe with { }));
            Assert.InRange(clip.Length, recipe.Length - 0.001f, recipe.Length + 0.001f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{preset} is silent");
        }
        ToneSynth.ClearCache();
        var again = ToneSynth.ForKey("synth:whoosh")!;
        ToneSynth.ClearCache();
        Assert.Equal(again.Samples, ToneSynth.ForKey("synth:whoosh")!.Samples); // seeded noise
    }

    [Theory]
    [InlineData("Sounds/buttonClick", "click")]
    [InlineData("Sounds/tileClickBlocked", "blocked")]
    [InlineData("Sounds/levelFailed", "fail")]
    [InlineData("Sounds/levelCompleted", "success")]
    [InlineData("Sounds/gameMusic", "music")]
    public void Sound_names_pick_a_fitting_preset(string key, string preset)
    {
        var expected = preset == "music" ? ToneSynth.Music("gameMusic") : ToneSynth.Preset(preset)!;
        var clip = ToneSynth.ForKey(key)!;
        Assert.Equal(ToneSynth.Synthesize(expected with { Name = key }).Samples, clip.Samples);
    }

    [Fact]
    public void Numbered_sounds_rise_and_unknown_names_still_sound()
    {
        var star1 = ToneSynth.RecipeForName("star1");
        var star3 = ToneSynth.RecipeForName("star3");
        Assert.True(star3.Notes[0].Frequency > star1.Notes[0].Frequency);
        Assert.NotEmpty(ToneSynth.ForName("somethingNobodyNamed").Samples);
        Assert.Null(ToneSynth.ForKey("synth:nope"));
        Assert.Equal(0.5f, ToneSynth.ForKey("synth:sine?f=440&d=0.5")!.Length, 3);
    }

    [Fact]
    public void Volumes_multiply_and_mute_goes_to_the_master()
    {
        var clip = ToneSynth.ForKey("synth:pop")!;
        AudioSystem.SoundVolume = 0.5f;
        AudioSystem.PlayOneShot(clip, 0.8f);
        Assert.Equal(0.4f, _backend.Played[^1].Volume, 4);

        AudioSystem.MasterVolume = 0.7f;
        Assert.Equal(0.7f, _backend.MasterVolume, 4);
        AudioSystem.Muted = true;
        Assert.Equal(0f, _backend.MasterVolume);
        AudioSystem.Muted = false;
        Assert.Equal(0.7f, _backend.MasterVolume, 4);

        var music = ToneSynth.ForKey("Sounds/levelMusic")!;
        AudioSystem.PlayMusic(music, 0.5f);
        AudioSystem.MusicVolume = 0.5f;
        Assert.Equal(0.25f, _backend.MusicVolume, 4);
        Assert.True(AudioSystem.IsMusicPlaying);
        AudioSystem.StopMusic();
        Assert.False(AudioSystem.IsMusicPlaying);

        AudioSystem.PlayOneShot(null);
        AudioSystem.SoundVolume = 2f; // clamped
        Assert.Equal(1f, AudioSystem.SoundVolume);
    }

    [Fact]
    public void A_voice_plays_for_the_clip_length_over_its_pitch()
    {
        var clip = new AudioClip("two seconds", new float[44100], 22050);
        var voice = AudioSystem.PlayOneShot(clip, 1f, 2f);
        Assert.True(AudioSystem.IsPlaying(voice));
        GameLoop.RunSeconds(0.9f);
        Assert.True(AudioSystem.IsPlaying(voice));
        GameLoop.RunSeconds(0.2f);
        Assert.False(AudioSystem.IsPlaying(voice));
    }

    [Fact]
    public void A_source_overlaps_one_shots_and_stops_them_all_when_destroyed()
    {
        var go = new GameObject("audio");
        var source = go.AddComponent<AudioSource>();
        var clip = ToneSynth.ForKey("synth:chime")!;
        source.PlayOneShot(clip);
        GameLoop.RunFrames(2);
        source.PlayOneShot(clip);
        Assert.Equal(2, _backend.Played.Count);
        Assert.NotEqual(_backend.Played[0].Voice, _backend.Played[1].Voice);
        Assert.True(source.isPlaying);

        source.volume = 0.25f;
        Assert.Equal(0.25f, _backend.VolumeOf(_backend.Played[1].Voice), 4);

        source.clip = clip;
        source.loop = true;
        source.Play();
        GameLoop.RunSeconds(3f);
        Assert.True(source.isPlaying); // looping main voice
        EngineObject.Destroy(go);
        GameLoop.RunFrames(1);
        Assert.False(_backend.IsPlaying(_backend.Played[^1].Voice));
    }

    [Fact]
    public void A_failing_backend_is_logged_not_thrown()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            AudioSystem.SetBackend(new ThrowingBackend());
            Assert.Equal(0, AudioSystem.PlayOneShot(ToneSynth.ForKey("synth:tap")));
            AudioSystem.PlayMusic(ToneSynth.ForKey("synth:tap"));
            Assert.False(AudioSystem.IsMusicPlaying);
            Assert.Contains(log.Errors, e => e.Contains("Audio backend failed"));
        }
        finally { Log.RemoveSink(log); }
    }

    private sealed class ThrowingBackend : IAudioBackend
    {
        public bool IsMusicPlaying => throw new InvalidOperationException("no device");
        public int Play(AudioClip clip, float volume, float pitch, bool loop = false) => throw new InvalidOperationException("no device");
        public void Stop(int voice) => throw new InvalidOperationException("no device");
        public bool IsPlaying(int voice) => throw new InvalidOperationException("no device");
        public void SetVolume(int voice, float volume) => throw new InvalidOperationException("no device");
        public void SetPitch(int voice, float pitch) => throw new InvalidOperationException("no device");
        public void PlayMusic(AudioClip clip, float volume, bool loop) => throw new InvalidOperationException("no device");
        public void StopMusic() => throw new InvalidOperationException("no device");
        public void SetMusicVolume(float volume) => throw new InvalidOperationException("no device");
        public void SetMasterVolume(float volume) => throw new InvalidOperationException("no device");
        public void StopAll() => throw new InvalidOperationException("no device");
    }
}
