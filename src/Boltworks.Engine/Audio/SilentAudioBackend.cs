namespace Boltworks.Engine.Audio;

/// <summary>
/// Plays nothing, but keeps every voice's position from a clock so that <see cref="IsPlaying"/>
/// and <see cref="GetTime"/> tell the truth: a clip plays for its length divided by its pitch of
/// the clock's time, and a looping one until stopped. In a world the clock is the world's real
/// (unscaled) time, so stepped frames advance playback exactly.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextVoice;

    public SilentAudioBackend(Func<double> now) => _now = now;

    /// <summary>A backend on the world's real time.</summary>
    public static SilentAudioBackend For(World world) => new(() => world.Time.UnscaledTimeAsDouble);

    private sealed class Voice(AudioClip clip)
    {
        public readonly VoiceClock Clock = new(clip);
        public float Volume;
    }

    public int VoiceCount => _voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++_nextVoice;
        _voices[id] = new Voice(clip);
        return id;
    }

    public void Play(int voice, float volume, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        v.Clock.Start(_now(), pitch, loop);
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Clock.Stop();
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Clock.IsPlaying(_now());

    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.Clock.TimeAt(_now()) : 0f;

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Clock.SetPitch(_now(), pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Clock.SetLoop(_now(), loop);
    }

    public void Release(int voice) => _voices.Remove(voice);

    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;
}
