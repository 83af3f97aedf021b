/*
 * Plays sounds and music through an AudioManager and reads what reached a NullAudioBackend, which
 * stands where a real output would be. The constructor installs the asset catalog and the backend
 * before it creates the manager. A test then plays, steps GameLoop so that clips can load, and
 * inspects the Played list. The backend is static state, so Dispose takes it out again.
 */
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Audio;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Tests.Foundation;
using GameAudio = Quenvale.Game.Foundation.Audio.Audio;

namespace Quenvale.Game.Tests.Services;

public sealed class AudioManagerTests : FoundationFixture
{
    private readonly NullAudioBackend _backend = new();
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        PlayerPrefs.Use(null);
        AssetCatalog.Main = AssetCatalog.CreateDefault();
        AudioSystem.SetBackend(_backend);
        _audio = AudioManager.Create();
    }

    [Fact]
    public void With_sound_off_sounds_are_silent_while_music_still_plays()
    {
        PlayerPrefs.SetString("SOUND_ON", "0");
        PlayerPrefs.SetInt("SOUND_ON", 0);
        _audio.PlaySound(AudioManager.Sounds.buttonClick);
        _audio.PlayMusic(AudioManager.Music.gameMusic);
        GameLoop.RunFrames(2);
        // The music is told apart by its Loop flag. Assert.All also passes on an empty list, so
        // the NotEmpty check below is what proves that the music played.
        Assert.All(_backend.Played, p => Assert.True(p.Loop));
        Assert.NotEmpty(_backend.Played);
    }

    [Fact]
    public void Pitch_follows_the_entry_the_explicit_value_or_the_stretch_to_a_time()
    {
        var random = new GameAudio("Sounds/tileClick", 1f, 1f, randomizePitch: true, pitchRange: 0.2f);
        _audio.PlaySound(random);       // the first play loads the clip; plays while it loads are silent
        GameLoop.RunFrames(2);
        for (var i = 0; i < 5; i++) _audio.PlaySound(random);
        _audio.PlaySound(random, 0f, 1.5f, 0f);
        var clip = AssetCatalog.Main.Load<AudioClip>("Sounds/tileClick")!;
        _audio.PlaySound(random, 0f, 0f, clip.Length / 2f);
        var pitches = _backend.Played.Select(p => p.Pitch).ToList();
        // One first play, five repeats, one explicit pitch and one stretch make 8.
        Assert.True(pitches.Count == 8, "repeats overlap as one-shots");
        Assert.All(pitches.Take(pitches.Count - 2), p => Assert.InRange(p, 0.8f, 1.2f));
        Assert.Equal(1.5f, pitches[^2], 3);
        // Fitting the clip into half its length needs double speed: Length / (Length / 2) = 2.
        Assert.Equal(2f, pitches[^1], 3);
    }

    [Fact]
    public void Every_named_sound_has_its_own_synthesised_clip()
    {
        foreach (var audio in AudioManager.Sounds.All().Append(AudioManager.Music.gameMusic).Append(AudioManager.Music.levelMusic))
            Assert.True(AssetCatalog.Main.Load<AudioClip>(audio.clipReference) is { SampleCount: > 0 }, audio.clipReference);
    }

    public override void Dispose()
    {
        AudioSystem.SetBackend(null);
        base.Dispose();
    }
}
