using Raylib_cs;

namespace Boltworks.Desktop.Audio;

/// <summary>
/// The sound card through raylib. A machine without one gets a single warning and no backend
/// (the world keeps its silent one); the game never stops for want of sound.
/// </summary>
public sealed class RaylibAudioDevice : IDisposable
{
    public const int StreamChunkFrames = 2048;

    private RaylibAudioDevice(bool ready)
    {
        IsReady = ready;
        Backend = ready ? new RaylibAudioBackend() : null;
    }

    public bool IsReady { get; }

    /// <summary>The engine's backend over this device; null when there is no device.</summary>
    public RaylibAudioBackend? Backend { get; }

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

    /// <summary>Feeds the voices' streams; call once a frame.</summary>
    public void Update() => Backend?.Update();

    public void Dispose()
    {
        if (!IsReady) return;
        Backend?.Dispose();
        Raylib.CloseAudioDevice();
    }
}
