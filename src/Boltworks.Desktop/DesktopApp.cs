using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boltworks.Desktop.Audio;
using Boltworks.Desktop.Diagnostics;
using Boltworks.Desktop.Input;
using Boltworks.Desktop.Rendering;
using Raylib_cs;

namespace Boltworks.Desktop;

/// <summary>Owns the window, the renderer, input and audio, and runs the frame loop.</summary>
public sealed class DesktopApp
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultHeadlessFrames = 60;
    private const int ToneSampleRate = 44100;

    private readonly DesktopOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public DesktopApp(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        _options = options;
        _out = output;
        _err = errors;
    }

    public int Run() => _options.Headless ? RunHeadless() : RunWindowed();

    private int RunHeadless()
    {
        if (_options.ScreenshotPath is not null)
            _err.WriteLine("warning: --screenshot needs a window; ignored with --headless");
        int frames = _options.Frames ?? DefaultHeadlessFrames;
        var scene = new TestScene();
        var batcher = new InstanceBatcher();
        var pointer = OpenPointer(null);
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < frames; frame++)
        {
            long start = clock.ElapsedTicks;
            scene.Update(frame, pointer.Sample(frame), batcher);
            stats.Add((clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
        }
        (pointer as IDisposable)?.Dispose();
        if (_options.Stats) _out.WriteLine($"frame-time (update only) {stats.Summary()}");
        return 0;
    }

    private int RunWindowed()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Boltworks");
        if (!Raylib.IsWindowReady())
        {
            _err.WriteLine("error: could not open a window (is there a display? try --headless)");
            return 1;
        }
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game; closing the window quits
        Raylib.SetTargetFPS(_options.TargetFps);

        int exitCode = 0;
        var audio = RaylibAudioDevice.Open(_err);
        var text = new TextRenderer(TextRenderer.FindSystemSansFont());
        if (text.FontPath is null) _err.WriteLine("warning: no TrueType font found (fc-match sans); using the built-in font");
        var renderer = new SceneRenderer();
        var labels = new WorldLabelPainter(text);
        var ui = new UiPainter(text);
        var batcher = new InstanceBatcher();
        var scene = new TestScene();
        var pointer = OpenPointer(new RaylibPointer());
        var stats = new FrameStats();

        float[]? blip = null;
        if (_options.TestTone)
        {
            blip = ToneSynth.Sine(660f, 0.25f, ToneSampleRate, 0.5f);
            audio.StartLoop(ToneSynth.LoopableSine(440f, 1f, ToneSampleRate, 0.25f), ToneSampleRate);
        }

        var clock = Stopwatch.StartNew();
        long previous = 0;
        double firstFrameMs = 0;
        for (int frame = 0; _options.Frames is not { } limit || frame < limit; frame++)
        {
            if (Raylib.WindowShouldClose()) break;
            var input = pointer.Sample(frame);
            if (blip is not null && frame % 60 == 0) audio.PlayOnce(blip, ToneSampleRate);
            audio.Update();

            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            scene.Update(frame, input, batcher);
            var camera = scene.Camera(screen);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(scene.Background);
            renderer.Draw(batcher, camera, scene.Light);
            labels.Draw(scene.Labels, camera, screen);
            scene.DrawUi(ui, screen, input);
            bool last = _options.Frames is { } n && frame == n - 1;
            if (last && _options.ScreenshotPath is { } shot && !SaveScreenshot(shot)) exitCode = 1;
            Raylib.EndDrawing();

            long now = clock.ElapsedTicks;
            double ms = (now - previous) * 1000.0 / Stopwatch.Frequency;
            previous = now;
            if (frame == 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            else stats.Add(ms);
        }

        if (_options.Stats)
        {
            _out.WriteLine($"frame-time {stats.Summary()}");
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first-frame={firstFrameMs:0}ms (from process start) rss={FrameStats.ResidentMiB():0.0}MiB draw-calls-3d={renderer.LastDrawCalls} instances={batcher.InstanceCount} font={text.FontPath ?? "built-in"} audio={(audio.IsReady ? "on" : "off")}"));
        }

        (pointer as IDisposable)?.Dispose();
        text.Dispose();
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return exitCode;
    }

    private IPointerSource OpenPointer(IPointerSource? live)
    {
        IPointerSource source = live ?? new ReplayPointer(Array.Empty<PointerPress>());
        if (_options.ReplayPath is { } replay)
        {
            try
            {
                using var reader = File.OpenText(replay);
                source = new ReplayPointer(PointerScript.Parse(reader, replay, message => _err.WriteLine($"warning: {message}")));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _err.WriteLine($"warning: cannot read replay file '{replay}': {ex.Message}; playing without it");
            }
        }
        if (_options.RecordPath is { } record)
        {
            try
            {
                var writer = new StreamWriter(record, append: false) { AutoFlush = true };
                source = new RecordingPointer(source, writer);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _err.WriteLine($"warning: cannot write record file '{record}': {ex.Message}; not recording");
            }
        }
        return source;
    }

    /// <summary>Reads back the frame just drawn (before the buffer swap) and writes it as PNG.</summary>
    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"error: cannot create the folder for screenshot '{path}': {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) _err.WriteLine($"error: could not write screenshot '{path}'");
        return ok;
    }
}
