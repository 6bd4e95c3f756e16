using System.Diagnostics;
using System.Globalization;
using Boltworks.Desktop.Audio;
using Boltworks.Desktop.Autoplay;
using Boltworks.Desktop.Diagnostics;
using Boltworks.Desktop.Input;
using Boltworks.Desktop.Presenters;
using Boltworks.Engine;

namespace Boltworks.Desktop;

/// <summary>Runs the frame loop over a presenter: a raylib window, or none with --headless.</summary>
public sealed class DesktopApp
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultHeadlessFrames = 60;

    private readonly DesktopOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public DesktopApp(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        _options = options;
        _out = output;
        _err = errors;
    }

    public int Run()
    {
        if (_options.RenderIconPath is { } iconPath) return Shipping.IconShot.Render(iconPath, _options.IconSize, ContentRoot, _err);
        if (_options.Headless && _options.ScreenshotPath is not null)
            _err.WriteLine("warning: --screenshot needs a window; ignored with --headless");
        if (_options.Headless)
        {
            Shipping.CrashReport.Renderer = "none (--headless)";
            // No sound device is opened: nothing is heard, so no clip needs its samples.
            Engine.Audio.Synth.RenderOnFirstUse = true;
        }
        IFramePresenter? presenter = _options.Headless
            ? new HeadlessPresenter()
            : WindowPresenter.Open(_options, _err, TextureFolder());
        if (presenter is null) return 1;
        return RunFrames(presenter);
    }

    /// <summary>
    /// Runs with a fixed step when the run must repeat exactly (a frame count or a replay), and
    /// with the measured frame time otherwise.
    /// </summary>
    private bool FixedStep => _options.Frames is not null || _options.ReplayPath is not null || _options.Headless || _options.Autoplay;

    internal const float FixedDelta = 1f / 60f;

    /// <summary>The exit code of a start that found the game already running on its data folder.</summary>
    public const int AlreadyRunningExitCode = 3;
    private const float LongestStep = 0.1f;

    /// <summary>
    /// Called after every frame with its number and how long it took (milliseconds, from the
    /// end of the previous frame): the hook for frame statistics.
    /// </summary>
    public event Action<int, double>? FrameTimed;

    /// <summary>
    /// The one frame loop: pointer in, one world step (whose draw phase gathers the frame and
    /// hands it to the presenter), timing out. Everything is released however the run ends.
    /// </summary>
    private int RunFrames(IFramePresenter presenter)
    {
        World? world = null;
        IPointerSource? pointer = null;
        AutoplaySession? autoplay = null;
        try
        {
            world = CreateWorld();
            presenter.Attach(world);
            var testScene = OpenScene(world, presenter.RefreshRateHz);
            // A level the game does not have is a wrong command line, like a bad flag: nothing runs.
            if (_composed == GameComposition.Outcome.NoSuchLevel) return 2;
            // A second game on one data folder would undo the first one's progress: it says so
            // (on the error stream already, and in its window) and closes without touching the folder.
            bool alreadyRunning = _composed == GameComposition.Outcome.AlreadyRunning;
            if (alreadyRunning && _options.Headless) return AlreadyRunningExitCode;
            if (alreadyRunning) AlreadyRunningNotice.Show(world);
            if (_options.GuideLayoutLevel is { } layoutLevel && _composed == GameComposition.Outcome.Started
                && !Authoring.GuideLayoutView.Open(world, layoutLevel, _out, _err)) return 1;
            if (_options.Screen is { } screen && _composed == GameComposition.Outcome.Started && !StartScreens.Open(world, screen, _err)) return 1;
            autoplay = alreadyRunning ? null : AutoplaySession.Open(world, _options, _out, _err, presenter.ShootNextFrame);
            // Laid out, not played: no press reaches the scene.
            pointer = OpenPointer(_options.GuideLayoutLevel is not null ? null : autoplay?.Player ?? presenter.LivePointer);
            int loopFrame = 0;
            if (pointer is RecordingPointer recorder) world.Keyboard.Pressed += (_, key) => recorder.RecordKey(loopFrame, key);
            var testTone = _options.TestTone ? new TestTone(world) : null;
            var gathered = new GatheredFrame(world, testScene);
            gathered.Gatherer.Copies = _options.ContentCopies;

            int exitCode = 0;
            bool lastFrame = false;
            // --stats splits each frame into its parts; the marks cost two clock reads each.
            var split = _options.Stats ? new FrameSplit() : null;
            presenter.Split = split;
            world.AddPhaseHandler(FramePhase.Draw, () =>
            {
                split?.Mark(FramePart.World);
                gathered.Gather();
                split?.Mark(FramePart.Gather);
                if (!presenter.Present(gathered, lastFrame)) exitCode = 1;
            });

            // The first frame is reported apart: it carries loading, compiling and first uploads.
            var stats = new FrameStats();
            double firstFrameMs = 0;
            FrameTimed += (frame, ms) =>
            {
                if (frame == 0) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                else stats.Add(ms);
            };

            var clock = Stopwatch.StartNew();
            long previous = 0;
            var gcAtStart = GcCounts();
            // Autoplay runs until its levels are played (or --frames, when given, runs out).
            int? frameLimit = _options.Frames ?? (_options.Headless && !_options.Autoplay ? DefaultHeadlessFrames : null);
            if (alreadyRunning) frameLimit = Math.Min(frameLimit ?? AlreadyRunningNotice.Frames, AlreadyRunningNotice.Frames);
            for (int frame = 0; frameLimit is not { } limit || frame < limit; frame++)
            {
                if (presenter.CloseRequested) break;
                // Autoplay's last frame is drawn (and shot) once more before the run ends.
                bool autoplayDone = autoplay?.Finished == true;
                lastFrame = (frameLimit is { } n && frame == n - 1) || autoplayDone;
                loopFrame = frame;
                split?.BeginFrame();
                presenter.BeginFrame(world);
                Feed(world, pointer, frame);
                testTone?.Tick(frame);
                world.Step(FixedStep ? FixedDelta : Math.Min(presenter.MeasuredFrameSeconds, LongestStep));

                split?.EndFrame(presenter.DrawCalls, count: frame > 0);
                if (frame == 0) gcAtStart = GcCounts();
                long now = clock.ElapsedTicks;
                FrameTimed?.Invoke(frame, (now - previous) * 1000.0 / Stopwatch.Frequency);
                previous = now;
                if (autoplayDone) break;
            }
            if (autoplay is not null && exitCode == 0) exitCode = autoplay.Finish();
            if (alreadyRunning) return AlreadyRunningExitCode;

            if (_options.Stats)
            {
                _out.WriteLine($"frame-time {stats.Summary()}");
                if (split is not null) _out.WriteLine(split.Summary());
                var gcNow = GcCounts();
                _out.WriteLine($"gc after the first frame: gen0={gcNow.Gen0 - gcAtStart.Gen0} gen1={gcNow.Gen1 - gcAtStart.Gen1} gen2={gcNow.Gen2 - gcAtStart.Gen2} allocated={(GC.GetTotalAllocatedBytes() - gcAtStart.Bytes) / 1024.0:0}KiB");
                _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"first-frame={firstFrameMs:0}ms (from process start) rss={FrameStats.ResidentMiB():0.0}MiB dropped-fixed-steps={world.Time.DroppedFixedSteps} {presenter.StatsDetails(gathered)}"));
                if (testScene is not null) _out.WriteLine($"ui-clicks settings={testScene.SettingsClicks} continue={testScene.ContinueClicks}");
            }
            return ExitCodeAfterRun(exitCode);
        }
        finally
        {
            (pointer as IDisposable)?.Dispose();
            autoplay?.Dispose();
            world?.Dispose();
            presenter.Dispose();
        }
    }

    private static (int Gen0, int Gen1, int Gen2, long Bytes) GcCounts() =>
        (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes());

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
        _composed = GameComposition.ComposeGame(world, new GameComposition.Settings(
            _options.DataDir, ContentRoot, _options.Seed, _options.Level, refreshRateHz, _err));
        _gameFailedToStart = _composed != GameComposition.Outcome.Started;
        return null;
    }

    // The window stays open when the game cannot start (its messages are on the error stream),
    // but the run does not end as a success: scripted runs and CI must see the failure.
    private bool _gameFailedToStart;
    private GameComposition.Outcome _composed;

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
        // A press already released by now (a quick click) still counts: a tap, up again next frame.
        if (sample.Pressed && !sample.Down) world.Input.QueueTap(sample.Position);
        var replay = (pointer as RecordingPointer)?.Inner ?? pointer;
        (replay as ReplayPointer)?.FeedKeys(world.Keyboard, frame);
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
                // A regular file only, read whole under a bound: /dev/zero or a FIFO given here
                // would otherwise fill the memory or wait for ever.
                using var reader = new StreamReader(new MemoryStream(
                    Engine.Storage.NoFollowFiles.ReadAllBytes(replay, MaxReplayBytes, followLinks: true)));
                var keys = new List<KeyPress>();
                source = new ReplayPointer(PointerScript.Parse(reader, replay, message => _err.WriteLine($"warning: {message}"), keys), keys);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _err.WriteLine($"warning: cannot read replay file '{replay}': {Reason(replay, ex)}; playing without it");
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
                _err.WriteLine($"warning: cannot write record file '{record}': {Reason(record, ex)}; not recording");
            }
        }
        return source;
    }

    /// <summary>The largest replay read: some 500,000 presses, hours of play.</summary>
    internal const int MaxReplayBytes = 16 << 20;

    // Opening a folder as a file fails with "access denied", which sends the player the wrong way.
    private static string Reason(string path, Exception ex) => Directory.Exists(path) ? "it is a folder, not a file" : ex.Message;
}
