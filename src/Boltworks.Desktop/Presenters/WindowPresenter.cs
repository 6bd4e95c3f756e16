using System.Globalization;
using System.Numerics;
using Boltworks.Desktop.Audio;
using Boltworks.Desktop.Diagnostics;
using Boltworks.Desktop.Input;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine;
using Boltworks.Engine.Audio;
using Boltworks.Engine.Rendering;
using Raylib_cs;
using Camera = Boltworks.Engine.Rendering.Camera;

namespace Boltworks.Desktop.Presenters;

/// <summary>A raylib window: the 3D pass, world labels, the UI, the audio device, screenshots.</summary>
internal sealed class WindowPresenter : IFramePresenter
{
    private static readonly Raylib_cs.Color NoCameraBackground = new(40, 44, 52, 255);
    internal const int MinWidth = 270, MinHeight = 480;
    private readonly WindowPlacement _placement = new();

    private readonly DesktopOptions _options;
    private readonly TextWriter _err;
    private readonly RaylibAudioDevice _audio;
    private readonly TextRenderer _text;
    private readonly TextRenderer _bold;
    private readonly TextureCache _textures;
    private readonly SceneRenderer _renderer;
    private readonly string? _glRenderer;
    private readonly int _msaaSamples;
    private readonly WorldLabelPainter _labels;
    private readonly UiPainter _painter;
    private readonly UiDrawListPainter _uiPainter;

    private WindowPresenter(DesktopOptions options, TextWriter errors, string? textureFolder, string? glRenderer, int msaaSamples)
    {
        _options = options;
        _err = errors;
        _glRenderer = glRenderer;
        _msaaSamples = msaaSamples;
        _renderer = new SceneRenderer(GraphicsChoice.Settings(options.Quality));
        _audio = RaylibAudioDevice.Open(errors);
        _text = new TextRenderer(TextRenderer.FindSystemSansFont());
        _bold = new TextRenderer(TextRenderer.FindSystemSansFont(bold: true) ?? _text.FontPath);
        if (_text.FontPath is null) errors.WriteLine("warning: no TrueType font found (fc-match sans); using the built-in font");
        _textures = new TextureCache(textureFolder, message => errors.WriteLine($"warning: {message}"));
        _labels = new WorldLabelPainter(_text);
        _painter = new UiPainter(_text);
        _uiPainter = new UiDrawListPainter(_text, _bold, _textures);
    }

    /// <summary>Opens the window, or says why it cannot and returns null.</summary>
    public static WindowPresenter? Open(DesktopOptions options, TextWriter errors, string? textureFolder)
    {
        using var probe = DisplayProbe.Connect();
        if (probe.WhyNot is { } why)
        {
            errors.WriteLine($"error: {why}; run with --headless, or under a virtual screen: "
                + "xvfb-run -a dotnet run --project src/Boltworks.Desktop");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is fixed when the window opens, but the renderer is known only once a
        // context exists: with the choice left to the renderer, a hidden window asks first, and
        // only a GPU's window is opened again with 4x.
        bool askRenderer = GraphicsChoice.NeedsRendererProbe(options.Msaa, options.Quality);
        int samples = GraphicsChoice.MsaaSamples(options.Msaa, options.Quality, renderer: null);
        if (!OpenWindow(askRenderer ? 0 : samples, hidden: askRenderer, options.WindowSize, errors)) return null;
        string? glRenderer = GlInfo.Renderer();
        Shipping.CrashReport.Renderer = glRenderer ?? "unknown (the GL did not say)";
        if (askRenderer)
        {
            samples = GraphicsChoice.MsaaSamples(options.Msaa, options.Quality, glRenderer);
            if (samples > 0)
            {
                Raylib.CloseWindow();
                if (!OpenWindow(samples, hidden: false, options.WindowSize, errors)) return null;
            }
            else Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        if (WindowClicks.Hook() is { } noHook) errors.WriteLine($"warning: quick clicks may be lost ({noHook})");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game; closing the window quits
        Raylib.SetTargetFPS(options.TargetFps);
        return new WindowPresenter(options, errors, textureFolder, glRenderer, samples);
    }

    private static bool OpenWindow(int msaaSamples, bool hidden, (int Width, int Height)? asked, TextWriter errors)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (msaaSamples > 0) flags |= ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, "Boltworks");
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine("error: could not open a window (is there a display? try --headless)");
            return false;
        }
        // The screen is known only once the window is open: shrink (and centre) it to fit there.
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        var (width, height) = WindowSizing.FirstSize(screenWidth, screenHeight, asked);
        if (width != DesktopApp.DefaultWidth || height != DesktopApp.DefaultHeight)
        {
            Raylib.SetWindowSize(width, height);
            if (screenWidth > 0 && screenHeight > 0)
                Raylib.SetWindowPosition(Math.Max(0, (screenWidth - width) / 2), Math.Max(0, (screenHeight - height) / 2));
        }
        return true;
    }

    public int RefreshRateHz => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
    public IPointerSource? LivePointer { get; } = new RaylibPointer();
    public bool CloseRequested => Raylib.WindowShouldClose();
    /// <summary>From one frame's start to the next (raylib's own figure stops while frames are not drawn).</summary>
    public float MeasuredFrameSeconds => _measuredFrameSeconds;

    // The device must be the world's before the scene loads: the audio host starts the music
    // while it is created, and a source keeps the backend it first played on.
    public void Attach(World world)
    {
        // The cheap setting plays half of each effect's particles.
        Boltworks.Engine.Effects.ParticleSystem.Of(world).Density = _options.Quality == RenderQuality.Low ? 0.5f : 1f;
        if (_audio.Backend is not null) world.SetService<IAudioBackend>(_audio.Backend);
    }

    public void BeginFrame(World world)
    {
        var begin = _clock.Elapsed;
        if (_frameBegin > TimeSpan.Zero) _measuredFrameSeconds = (float)(begin - _frameBegin).TotalSeconds;
        _frameBegin = begin;
        if (RaylibKeyboard.Drain(world.Keyboard)) Raylib.ToggleBorderlessWindowed();
        _placement.Update(world);
        var screen = Screen.Of(world);
        screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        screen.DpiScale = Raylib.GetWindowScaleDPI().Y;
        _audio.Update();
    }

    public bool Present(GatheredFrame frame, bool lastFrame)
    {
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool shotDue = _pendingShot is not null || (lastFrame && _options.ScreenshotPath is not null);
        if (_options.DrawOnlyShots ? !shotDue : !_draws.ShouldDraw(PictureFingerprint.Of(frame, screen), shotDue || frame.TestScene is not null || CameToTheFront(), _clock.Elapsed))
        {
            Rest();
            return true;
        }
        var mainCamera = Camera.MainOf(frame.World);
        bool ok = true;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(mainCamera is null ? NoCameraBackground : Colors.ToRaylib(mainCamera.BackgroundColor));
        if (mainCamera is not null)
        {
            _renderer.DrawBackground(mainCamera.BackgroundColor.ToVector4(), screen);
            var camera = CameraView.From(mainCamera);
            _renderer.Draw(frame.Batcher, camera, LightSettings.From(frame.RenderScene.MainLight));
            // raylib batches its own draws: flush them, so each part's time is its own and not the next part's.
            FlushAndMark(FramePart.Scene3D);
            _labels.Draw(frame.Gatherer.Labels, camera, screen);
            FlushAndMark(FramePart.Labels);
        }
        _uiPainter.Draw(frame.DrawList);
        frame.TestScene?.DrawOverlay(_painter, screen);
        FlushAndMark(FramePart.Ui);
        if (lastFrame && _options.ScreenshotPath is { } shot) ok = SaveScreenshot(shot);
        if (_pendingShot is { } pending)
        {
            _pendingShot = null;
            ok &= SaveScreenshot(pending);
        }
        Raylib.EndDrawing();
        _frameEnd = _clock.Elapsed;
        Split?.Mark(FramePart.Swap);
        return ok;
    }

    private readonly DrawDecision _draws = new();
    private bool _wasFocused = true;

    /// <summary>True on the first frame after the window was focused, restored or resized.</summary>
    private bool CameToTheFront()
    {
        bool focused = Raylib.IsWindowFocused();
        bool cameBack = (focused && !_wasFocused) || Raylib.IsWindowResized();
        _wasFocused = focused;
        return cameBack;
    }
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan _frameEnd, _frameBegin;
    private float _measuredFrameSeconds = 1f / 60f;

    /// <summary>
    /// A frame not drawn: the window keeps its last picture, its events are still read, and the
    /// frame still lasts its share of the frame-rate cap (raylib waits for that only when drawing).
    /// </summary>
    private void Rest()
    {
        Raylib.PollInputEvents();
        if (_options.TargetFps > 0)
        {
            var left = TimeSpan.FromSeconds(1.0 / _options.TargetFps) - (_clock.Elapsed - _frameEnd);
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
        _frameEnd = _clock.Elapsed;
        Split?.Mark(FramePart.Swap);
    }

    private string? _pendingShot;

    public void ShootNextFrame(string path) => _pendingShot = path;

    public FrameSplit? Split { get; set; }

    public int DrawCalls => _renderer.LastDrawCalls;

    private void FlushAndMark(FramePart part)
    {
        if (Split is null) return;
        Rlgl.DrawRenderBatchActive();
        Split.Mark(part);
    }

    public string StatsDetails(GatheredFrame frame) => string.Create(CultureInfo.InvariantCulture,
        $"draw-calls-3d={_renderer.LastDrawCalls} shadow-draw-calls={_renderer.LastShadowDrawCalls} instances={frame.Batcher.InstanceCount} font={_text.FontPath ?? "built-in"} audio={(_audio.IsReady ? "on" : "off")}\n"
        + $"graphics quality={(_options.Quality == RenderQuality.Low ? "low" : "high")} msaa={(_msaaSamples > 0 ? $"{_msaaSamples}x" : "off")} ({MsaaReason()}) shadows={(_renderer.ShadowsOn ? $"{_renderer.Settings.ShadowMapSize}px, drawn on {_renderer.ShadowPasses} frames, still casters on {_renderer.StillShadowPasses}" : "off")} frames-drawn={_draws.Drawn} frames-rested={_draws.Rested} renderer=\"{_glRenderer ?? "unknown"}\"");

    private string MsaaReason() => _options.Msaa switch
    {
        MsaaChoice.Off => "--msaa off",
        MsaaChoice.Four => "--msaa 4",
        _ when _options.Quality == RenderQuality.Low => "--quality low",
        _ => GraphicsChoice.IsSoftwareRenderer(_glRenderer) ? "software GL" : "GPU",
    };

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

    public void Dispose()
    {
        _textures.Dispose();
        _bold.Dispose();
        _text.Dispose();
        _renderer.Dispose();
        _audio.Dispose();
        Raylib.CloseWindow();
    }
}
