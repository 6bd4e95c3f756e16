using Raylib_cs;

namespace Boltworks.Desktop.Audio;

/// <summary>
/// The sound card through raylib. A machine without one gets a single warning and a device
/// that accepts every call and plays nothing; the game never stops for want of sound.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    public const int StreamChunkFrames = 2048;
    private readonly Dictionary<float[], Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<LoopingStream> _streams = new();

    private RaylibAudioDevice(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    /// <summary>Opens the default output. Never throws: failure means a silent device.</summary>
    public static RaylibAudioDevice Open(TextWriter warnings)
    {
        if (!LooksLikeThereIsAnOutput())
        {
            warnings.WriteLine("warning: no sound card or sound server found; running without sound");
            return new RaylibAudioDevice(false);
        }
        bool ready;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready) warnings.WriteLine("warning: no audio device could be opened; running without sound");
        else Raylib.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        return new RaylibAudioDevice(ready);
    }

    /// <summary>
    /// On Linux, without an ALSA card or a PulseAudio (or PipeWire) socket, opening the device
    /// can only fail, and the attempt floods the terminal with the sound library's own errors.
    /// </summary>
    private static bool LooksLikeThereIsAnOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
               && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    /// <summary>A device that plays nothing, for --headless.</summary>
    public static RaylibAudioDevice Silent() => new(false);

    /// <summary>
    /// Plays mono or interleaved PCM once. The buffer is uploaded the first time it is seen
    /// and reused after, so the same array should be passed each time.
    /// </summary>
    public void PlayOnce(float[] pcm, int sampleRate, int channels = 1, float volume = 1f, float pitch = 1f)
    {
        if (!IsReady || pcm.Length == 0) return;
        if (!_sounds.TryGetValue(pcm, out var sound))
        {
            fixed (float* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(pcm.Length / channels), // raylib counts frames here
                    SampleRate = (uint)sampleRate,
                    SampleSize = 32,
                    Channels = (uint)channels,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            _sounds.Add(pcm, sound);
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    /// <summary>Starts a stream that plays the buffer over and over, fed from <see cref="Update"/>.</summary>
    public LoopingStream? StartLoop(float[] pcm, int sampleRate, float volume = 1f)
    {
        if (!IsReady || pcm.Length == 0) return null;
        var stream = new LoopingStream(pcm, sampleRate, volume);
        _streams.Add(stream);
        return stream;
    }

    /// <summary>Refills the streams' buffers; call once a frame.</summary>
    public void Update()
    {
        foreach (var stream in _streams) stream.Feed();
    }

    public void Dispose()
    {
        if (!IsReady) return;
        foreach (var stream in _streams) stream.Dispose();
        _streams.Clear();
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    public sealed class LoopingStream : IDisposable
    {
        private readonly float[] _source;
        private readonly float[] _chunk = new float[StreamChunkFrames];
        private AudioStream _stream;
        private int _cursor;
        private bool _disposed;

        internal LoopingStream(float[] source, int sampleRate, float volume)
        {
            _source = source;
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
            Raylib.SetAudioStreamVolume(_stream, volume);
            Feed(); // prime both halves before the first callback
            Feed();
            Raylib.PlayAudioStream(_stream);
        }

        public bool IsPlaying => !_disposed && Raylib.IsAudioStreamPlaying(_stream);

        internal void Feed()
        {
            if (_disposed) return;
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                for (int i = 0; i < _chunk.Length; i++)
                {
                    _chunk[i] = _source[_cursor];
                    if (++_cursor == _source.Length) _cursor = 0;
                }
                fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, _chunk.Length);
            }
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
    }
}
