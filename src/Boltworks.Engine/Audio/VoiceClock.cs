namespace Boltworks.Engine.Audio;

/// <summary>
/// Where a voice is in its clip, kept from a clock rather than asked of a device: the position at
/// the last change of pitch plus the time since, times the pitch. A clip plays for its length
/// divided by its pitch; a looping one until stopped. Every call takes the clock's time now, so
/// the owner decides whose clock it is (the wall clock, or a world's stepped time).
/// </summary>
public sealed class VoiceClock
{
    private readonly double _length;
    private double _position; // seconds into the clip at _since, not wrapped
    private double _since;

    public VoiceClock(AudioClip clip) => _length = clip.Length;

    /// <summary>Started and not yet stopped or found played out; <see cref="IsPlaying"/> also asks the clock.</summary>
    public bool Running { get; private set; }

    public bool Loop { get; private set; }

    public float Pitch { get; private set; } = 1f;

    public void Start(double now, float pitch, bool loop)
    {
        Running = true;
        Loop = loop;
        _position = 0;
        _since = now;
        Pitch = MathF.Max(0f, pitch);
    }

    public void Stop() => Running = false;

    public void SetPitch(double now, float pitch)
    {
        Rebase(now);
        Pitch = MathF.Max(0f, pitch);
    }

    public void SetLoop(double now, bool loop)
    {
        if (Loop && !loop && _length > 0)
        {
            // Leaving the loop: carry on from where the current pass is.
            Rebase(now);
            _position %= _length;
        }
        Loop = loop;
    }

    /// <summary>Whether the voice still sounds at <paramref name="now"/>; a clip found played out stays stopped.</summary>
    public bool IsPlaying(double now)
    {
        if (!Running) return false;
        if (Loop) return true;
        // The tolerance keeps a clip that has played exactly its length from counting as playing.
        if (PositionAt(now) < _length - 1e-9) return true;
        Running = false;
        return false;
    }

    /// <summary>Seconds into the clip at <paramref name="now"/>, within the current pass when looping; 0 when not playing.</summary>
    public float TimeAt(double now)
    {
        if (!IsPlaying(now)) return 0f;
        double at = PositionAt(now);
        return (float)(Loop && _length > 0 ? at % _length : Math.Min(at, _length));
    }

    private double PositionAt(double now) => _position + (now - _since) * Pitch;

    private void Rebase(double now)
    {
        _position = PositionAt(now);
        _since = now;
    }
}
