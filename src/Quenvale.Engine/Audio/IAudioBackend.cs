namespace Quenvale.Engine.Audio;

/// <summary>
/// What plays sound: the desktop host implements it over its audio device. Sounds play on voices
/// (ids above 0) that can overlap; one music track plays at a time. Volumes here are final (the
/// categories are already applied) except the master volume, which the backend applies to everything.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice and returns its id (0 when nothing could play).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop = false);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);

    void PlayMusic(AudioClip clip, float volume, bool loop);
    void StopMusic();
    void SetMusicVolume(float volume);
    bool IsMusicPlaying { get; }

    void SetMasterVolume(float volume);
    void StopAll();
}
