using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boltworks.Desktop.Audio;
using Boltworks.Desktop.Diagnostics;
using Boltworks.Desktop.Input;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Raylib_cs;
using Camera = Boltworks.Engine.Rendering.Camera;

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

    /// <summary>
    /// Runs with a fixed step when the run must repeat exactly (a frame count or a replay), and
    /// with the measured frame time otherwise.
    /// </summary>
    private bool FixedStep => _options.Frames is not null || _options.ReplayPath is not null || _options.Headless;

    private int RunHeadless()
    {
        if (_options.ScreenshotPath is not null)
            _err.WriteLine("warning: --screenshot needs a window; ignored with --headless");
        int frames = _options.Frames ?? DefaultHeadlessFrames;
        using var world = CreateWorld();
        var scene = OpenScene(world, refreshRateHz: 60);
        var batcher = new InstanceBatcher();
        var gatherer = new SceneGatherer();
        var ui = UiSystem.For(world);
        var renderScene = RenderScene.Of(world);
        world.AddPhaseHandler(FramePhase.Draw, () =>
        {
            // No window: gather what would be drawn, so the same work runs.
            scene?.Update(world.Time.FrameCount, world.Input);
            gatherer.Gather(renderScene, batcher);
            ui.BuildDrawList();
        });
        var pointer = OpenPointer(null);
        var stats = new FrameStats();
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < frames; frame++)
        {
            long start = clock.ElapsedTicks;
            Feed(world, pointer, frame);
            world.Step(FixedDelta);
            stats.Add((clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
        }
        (pointer as IDisposable)?.Dispose();
        if (_options.Stats) _out.WriteLine($"frame-time (no drawing) {stats.Summary()}");
        return ExitCodeAfterRun(0);
    }

    private const float FixedDelta = 1f / 60f;
    private static readonly Raylib_cs.Color NoCameraBackground = new(40, 44, 52, 255);

    private World CreateWorld()
    {
        var world = new World();
        if (_options.Seed is { } seed) world.Random.Seed(seed);
        return world;
    }

    /// <summary>The renderer's test scene with --test-scene; otherwise the game, composed in the world.</summary>
    private TestScene? OpenScene(World world, int refreshRateHz)
    {
        if (_options.TestScene) return new TestScene(world);
        _gameFailedToStart = !GameComposition.Compose(world, new GameComposition.Settings(
            _options.DataDir, ContentRoot, _options.Seed, _options.Level, refreshRateHz, _err));
        return null;
    }

    // The window stays open when the game cannot start (its messages are on the error stream),
    // but the run does not end as a success: scripted runs and CI must see the failure.
    private bool _gameFailedToStart;

    private int ExitCodeAfterRun(int exitCode)
    {
        if (!_gameFailedToStart) return exitCode;
        _err.WriteLine("error: the game could not start; see the messages above");
        return exitCode == 0 ? 1 : exitCode;
    }

    private static void Feed(World world, IPointerSource pointer, int frame)
    {
        var sample = pointer.Sample(frame);
        world.Input.SetRawState(sample.Position, sample.Down);
    }

    private int RunWindowed()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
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
        var bold = new TextRenderer(TextRenderer.FindSystemSansFont(bold: true) ?? text.FontPath);
        if (text.FontPath is null) _err.WriteLine("warning: no TrueType font found (fc-match sans); using the built-in font");
        var textures = new TextureCache(TextureFolder(), message => _err.WriteLine($"warning: {message}"));
        var renderer = new SceneRenderer(RenderSettings.High);
        var labels = new WorldLabelPainter(text);
        var painter = new UiPainter(text);
        var uiPainter = new UiDrawListPainter(text, bold, textures);
        var batcher = new InstanceBatcher();
        var gatherer = new SceneGatherer();
        var world = CreateWorld();
        // The device must be the world's before the scene loads: the audio host starts the music
        // while it is created, and a source keeps the backend it first played on.
        if (audio.Backend is not null) world.SetService<IAudioBackend>(audio.Backend);
        var ui = UiSystem.For(world);
        var renderScene = RenderScene.Of(world);
        var scene = OpenScene(world, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        var pointer = OpenPointer(new RaylibPointer());
        var stats = new FrameStats();

        AudioSource? blip = null;
        if (_options.TestTone)
        {
            // Through the engine's audio sources, as the game's sounds go: a looping tone and a blip.
            var toneNode = world.CreateNode("TestTone");
            var hum = toneNode.AddComponent<AudioSource>();
            hum.Clip = new AudioClip("hum", ToneSynth.LoopableSine(440f, 1f, ToneSampleRate, 0.25f), ToneSampleRate);
            hum.Loop = true;
            hum.Volume = 1f;
            hum.Play();
            blip = toneNode.AddComponent<AudioSource>();
            blip.Clip = new AudioClip("blip", ToneSynth.Sine(660f, 0.25f, ToneSampleRate, 0.5f), ToneSampleRate);
        }

        int frame = 0;
        bool lastFrame = false;
        world.AddPhaseHandler(FramePhase.Draw, () =>
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            scene?.Update(world.Time.FrameCount, world.Input);
            gatherer.Gather(renderScene, batcher);
            var mainCamera = Camera.MainOf(world);
            var drawList = ui.BuildDrawList();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(mainCamera is null ? NoCameraBackground : Colors.ToRaylib(mainCamera.BackgroundColor));
            if (mainCamera is not null)
            {
                renderer.DrawBackground(mainCamera.BackgroundColor.ToVector4(), screen);
                var camera = CameraView.From(mainCamera);
                renderer.Draw(batcher, camera, LightSettings.From(renderScene.MainLight));
                labels.Draw(gatherer.Labels, camera, screen);
            }
            uiPainter.Draw(drawList);
            scene?.DrawOverlay(painter, screen);
            if (lastFrame && _options.ScreenshotPath is { } shot && !SaveScreenshot(shot)) exitCode = 1;
            Raylib.EndDrawing();
        });

        var clock = Stopwatch.StartNew();
        long previous = 0;
        double firstFrameMs = 0;
        for (; _options.Frames is not { } limit || frame < limit; frame++)
        {
            if (Raylib.WindowShouldClose()) break;
            lastFrame = _options.Frames is { } n && frame == n - 1;
            var worldScreen = Boltworks.Engine.Rendering.Screen.Of(world);
            worldScreen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            worldScreen.DpiScale = Raylib.GetWindowScaleDPI().Y;
            Feed(world, pointer, frame);
            if (blip is not null && frame % 60 == 0) blip.Play();
            audio.Update();
            world.Step(FixedStep ? FixedDelta : Math.Min(Raylib.GetFrameTime(), 0.1f));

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
            if (scene is not null) _out.WriteLine($"ui-clicks settings={scene.SettingsClicks} continue={scene.ContinueClicks}");
        }

        (pointer as IDisposable)?.Dispose();
        world.Dispose();
        textures.Dispose();
        bold.Dispose();
        text.Dispose();
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return ExitCodeAfterRun(exitCode);
    }

    /// <summary>
    /// The content folder (the nearest "content" folder up from the app), found once: the game
    /// loads from it and UI textures come from its Textures folder. --data-dir is the player's
    /// data, not content.
    /// </summary>
    private string? ContentRoot => _contentRoot ??= Boltworks.Engine.Content.FolderContentSource.FindDefaultRoot();
    private string? _contentRoot;

    private string? TextureFolder() => ContentRoot is { } root ? Path.Combine(root, "Textures") : null;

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
