namespace Boltworks.Engine.Audio;

/// <summary>A sound asset: interleaved 32-bit float PCM samples (nominally -1..1).</summary>
public sealed class AudioClip : EngineObject
{
    private volatile float[]? _samples;
    private Func<float[]>? _render;
    private readonly object _renderGate = new();

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, samples?.Length ?? throw new ArgumentNullException(nameof(samples)), sampleRate, channels)
    {
        _samples = samples;
    }

    /// <summary>
    /// A clip of <paramref name="frameCount"/> frames whose samples are made by
    /// <paramref name="render"/> the first time they are read: a run where nothing is ever heard
    /// never pays for them. Its length is known at once.
    /// </summary>
    public AudioClip(string name, int frameCount, Func<float[]> render, int sampleRate, int channels = 1)
        : this(name, checked(frameCount * channels), sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(render);
        _render = render;
    }

    private AudioClip(string name, int sampleCount, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}': the sample rate must be positive.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Clip '{name}': the channel count must be positive.");
        if (sampleCount < 0 || sampleCount % channels != 0) throw new ArgumentException($"Clip '{name}': {sampleCount} samples do not divide into {channels} channels.", "samples");
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Interleaved: frame i of channel c is at i * Channels + c. Backends upload it once; do not change it after.</summary>
    public float[] Samples => _samples ?? Render();

    /// <summary>False while a clip made on first use has not been read yet.</summary>
    public bool IsRendered => _samples is not null;

    private int SampleCount { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => SampleCount / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    private float[] Render()
    {
        lock (_renderGate)
        {
            if (_samples is not null) return _samples;
            var samples = _render!();
            if (samples.Length != SampleCount)
                throw new InvalidOperationException($"Clip '{Name}': {samples.Length} samples were made for a clip of {SampleCount}.");
            _samples = samples;
            _render = null;
            return samples;
        }
    }
}
