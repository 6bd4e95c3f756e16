namespace Boltworks.Engine.Audio;

/// <summary>
/// Plays one clip at a time through the world's <see cref="IAudioBackend"/> (the silent one unless
/// the host registered another). Disabling the source, deactivating its node or destroying it
/// stops the sound; destroying it also frees its voice.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private int _voice;
    private AudioClip? _voiceClip;
    private IAudioBackend? _backend;

    /// <summary>The world's backend, a silent one made on first use when the host set none.</summary>
    public static IAudioBackend BackendOf(World world) => world.GetOrAddService<IAudioBackend>(SilentAudioBackend.For);

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            // A new clip does not carry the old one's playback over.
            if (_voice != 0) Backend.Stop(_voice);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_voice != 0) Backend.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Playback rate; 1 is unchanged. Negative values count as 0 (held still).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
            if (_voice != 0) Backend.SetPitch(_voice, _pitch);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0) Backend.SetLoop(_voice, value);
        }
    }

    public bool IsPlaying => _voice != 0 && !IsDestroyed && Backend.IsPlaying(_voice);

    /// <summary>Seconds into the clip (0 when not playing).</summary>
    public float Time => _voice != 0 && !IsDestroyed ? Backend.GetTime(_voice) : 0f;

    private IAudioBackend Backend => _backend ??= BackendOf(World);

    /// <summary>Plays the clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (_clip is null)
        {
            World.Logger.Warning($"Audio source '{Name}' has no clip to play.", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            World.Logger.Warning($"Audio source '{Name}' cannot play while it is disabled or its node is inactive.", this);
            return;
        }
        if (_voice != 0 && !ReferenceEquals(_voiceClip, _clip))
        {
            Backend.Release(_voice);
            _voice = 0;
        }
        if (_voice == 0)
        {
            _voice = Backend.CreateVoice(_clip);
            _voiceClip = _clip;
        }
        Backend.Play(_voice, _volume, _pitch, _loop);
    }

    public void Stop()
    {
        if (_voice != 0) Backend.Stop(_voice);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (_voice == 0) return;
        Backend.Release(_voice);
        _voice = 0;
        _voiceClip = null;
    }
}
