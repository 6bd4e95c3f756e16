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

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool Playing;
        public bool Loop;
        public float Volume;
        public float Pitch;
        public double Position; // seconds into the clip at Since, not wrapped
        public double Since;
    }

    public int VoiceCount => _voices.Count;

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++_nextVoice;
        _voices[id] = new Voice { Clip = clip };
        return id;
    }

    public void Play(int voice, float volume, float pitch, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Playing = true;
        v.Volume = volume;
        v.Pitch = MathF.Max(0f, pitch);
        v.Loop = loop;
        v.Position = 0;
        v.Since = _now();
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Playing = false;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && Playing(v);

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !Playing(v)) return 0f;
        double length = v.Clip.Length;
        double at = PositionNow(v);
        return (float)(v.Loop && length > 0 ? at % length : Math.Min(at, length));
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Rebase(v);
        v.Pitch = MathF.Max(0f, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Loop && !loop && v.Clip.Length > 0)
        {
            // Leaving the loop: carry on from where the current pass is.
            Rebase(v);
            v.Position %= v.Clip.Length;
        }
        v.Loop = loop;
    }

    public void Release(int voice) => _voices.Remove(voice);

    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;

    private double PositionNow(Voice v) => v.Position + (_now() - v.Since) * v.Pitch;

    private void Rebase(Voice v)
    {
        v.Position = PositionNow(v);
        v.Since = _now();
    }

    private bool Playing(Voice v)
    {
        if (!v.Playing) return false;
        if (v.Loop) return true;
        if (PositionNow(v) < v.Clip.Length - 1e-9) return true;
        v.Playing = false;
        return false;
    }
}
