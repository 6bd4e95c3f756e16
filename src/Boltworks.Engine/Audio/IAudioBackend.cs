namespace Boltworks.Engine.Audio;

/// <summary>
/// What plays sound. The desktop implements it over the sound device; headless worlds use
/// <see cref="SilentAudioBackend"/>. A world's backend is its <c>IAudioBackend</c> service.
/// Voices are handles (never 0) to one clip's playback; one voice plays at most once at a time.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice for a clip, stopped. Released with <see cref="Release"/>.</summary>
    int CreateVoice(AudioClip clip);

    /// <summary>Plays the voice from its start (a playing voice restarts).</summary>
    void Play(int voice, float volume, float pitch, bool loop);

    void Stop(int voice);

    /// <summary>True from <see cref="Play"/> until stopped or, unless looping, until the clip has played out.</summary>
    bool IsPlaying(int voice);

    /// <summary>Position in the clip in seconds (0 when stopped).</summary>
    float GetTime(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Playback rate: 2 plays twice as fast and an octave up.</summary>
    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Stops the voice and frees what it holds; the handle is dead after.</summary>
    void Release(int voice);
}
