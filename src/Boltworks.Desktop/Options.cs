using System.Globalization;

namespace Boltworks.Desktop;

/// <summary>Everything the command line can ask of the desktop app.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int? Level { get; init; }
    /// <summary>Run this many frames, then exit with code 0. Null: run until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Absolute path of the PNG written from the last drawn frame.</summary>
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public bool Stats { get; init; }
    public string? RecordPath { get; init; }
    public string? ReplayPath { get; init; }
    /// <summary>Play a test effect and a looping test tone, to prove the audio path.</summary>
    public bool TestTone { get; init; }
    /// <summary>Draw the built-in renderer test scene instead of the game.</summary>
    public bool TestScene { get; init; }
    /// <summary>Frames per second to hold to; 0 runs as fast as the machine allows.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>The window's first size in pixels; null: the portrait default, shrunk to fit the screen.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Draw every mesh and label this many times over (offset copies): how the frame grows with content.</summary>
    public int ContentCopies { get; init; } = 1;
    /// <summary>Multisampling: chosen by the GL renderer unless a flag says otherwise.</summary>
    public MsaaChoice Msaa { get; init; } = MsaaChoice.Auto;
    /// <summary>How much the renderer draws: shadows, multisampling, particles.</summary>
    public RenderQuality Quality { get; init; } = RenderQuality.High;
    public bool ShowHelp { get; init; }
    /// <summary>Print the game's version and exit.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>Draw the game's icon (one of its objects) into this PNG and exit.</summary>
    public string? RenderIconPath { get; init; }
    /// <summary>The icon's side in pixels.</summary>
    public int IconSize { get; init; } = 512;
    /// <summary>Play the levels by themselves: the solver's winning line, tapped through the pointer.</summary>
    public bool Autoplay { get; init; }
    /// <summary>With autoplay, stop after this many levels (default: the level list once).</summary>
    public int? Levels { get; init; }
    /// <summary>With autoplay, where to write one JSON line per level; "-" is the standard output.</summary>
    public string? ReportPath { get; init; }
    /// <summary>With autoplay, a folder that gets a PNG of each level's showcase (windowed runs).</summary>
    public string? ShowcaseShotsDir { get; init; }
    /// <summary>
    /// Draw only the frames that are saved as PNGs (the --screenshot frame, showcase shots), none
    /// when none is asked for; the others are stepped and gathered but not drawn. For scripted runs
    /// whose window output is their pictures or their sound: the game steps a fixed 1/60 s, so what
    /// is played does not depend on drawing.
    /// </summary>
    public bool DrawOnlyShots { get; init; }
    /// <summary>Open this level's board with the tutorial guide's scenario laid out over it, outside play.</summary>
    public int? GuideLayoutLevel { get; init; }
    /// <summary>A screen to show at start (<see cref="StartScreens.Names"/>): for screenshots and tests.</summary>
    public string? Screen { get; init; }
}

/// <summary>What --msaa asks for.</summary>
public enum MsaaChoice
{
    /// <summary>By the GL renderer: 4x on a GPU, off on a software rasteriser (where it costs 4-6 ms a frame).</summary>
    Auto,
    Off,
    Four,
}

/// <summary>What --quality asks for.</summary>
public enum RenderQuality
{
    High,
    Low,
}

/// <summary>Outcome of parsing: either options or a message saying which flag was wrong.</summary>
public sealed record OptionsParseResult(DesktopOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

public static class OptionsParser
{
    public const string Usage =
        """
        Usage: Boltworks [options]

          --data-dir DIR       keep the player's data (preferences, analytics) in DIR
                               instead of the user's data folder
          --seed N             seed the random generator with N (an integer)
          --level N            open level N (1 or more) and show it as level N
          --frames N           run N frames, then exit with code 0
          --screenshot PATH    save the last drawn frame as a PNG at PATH before exiting
          --headless           no window and no audio device; the world still runs its frames
          --fps N              hold N frames per second (default 60; 0 = as fast as possible)
          --window WxH         open the window at W x H pixels (default: 540 x 960, made
                               smaller to fit the screen)
          --quality low|high   low: no shadows, no multisampling, half the particles (default high)
          --msaa auto|off|4    multisampling: auto is 4x on a GPU and off on software GL
                               (default auto; off with --quality low)
          --no-msaa            the same as --msaa off
          --content-copies K   draw every mesh and label K times over (1-16), to measure
                               how the frame grows with content
          --stats              print frame-time median, p95 and p99, the split of a
                               frame into its parts, draw calls and collections at exit
          --record FILE        write every pointer press as a line "frame x y" to FILE
          --replay FILE        feed the pointer presses in FILE ("frame x y" lines) as input
          --autoplay           play by itself: press Start, tap the solver's winning line
                               through the pointer, press the result button, go on
          --levels K           with --autoplay, stop after K levels (default: the list once)
          --report PATH        with --autoplay, write one JSON line per level to PATH
                               ("-" for the standard output)
          --showcase-shots DIR with --autoplay, save each level's showcase as a PNG in DIR
          --draw-only-shots    in a window, draw only the frames saved as PNGs (--screenshot,
                               --showcase-shots; none without them); the rest are played
                               but not drawn
          --guide-layout N     open level N's board with the tutorial guide's scenario laid
                               out over it (step numbers, drag arrows), outside play
          --screen NAME        show that screen at start: map, shop, shelf, finale or workshop;
                               daily starts today's puzzle
          --test-tone          play a test effect and a looping test tone
          --test-scene         draw the renderer's built-in test scene
          --render-icon PATH   draw the game's icon (one of its objects, by the game's own
                               renderer) into the PNG at PATH and exit; needs a display
          --icon-size N        the icon's side in pixels, 16 to 1024 (default 512)
          --version            print the game's version and exit
          --help               show this text and exit
        """;

    public static OptionsParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string? error = null;
            switch (flag)
            {
                case "--help" or "-h": options = options with { ShowHelp = true }; break;
                case "--version": options = options with { ShowVersion = true }; break;
                case "--render-icon":
                    if (!TakeValue(args, ref i, flag, out var icon, out error)) break;
                    if (!icon.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) error = $"--render-icon writes a PNG: give a path ending in .png, got '{icon}'";
                    else options = options with { RenderIconPath = Path.GetFullPath(icon) };
                    break;
                case "--icon-size":
                    if (TakeInt(args, ref i, flag, 16, 1024, out var iconSize, out error)) options = options with { IconSize = iconSize };
                    break;
                case "--headless": options = options with { Headless = true }; break;
                case "--stats": options = options with { Stats = true }; break;
                case "--no-msaa": options = options with { Msaa = MsaaChoice.Off }; break;
                case "--draw-only-shots": options = options with { DrawOnlyShots = true }; break;
                case "--msaa":
                    if (TakeValue(args, ref i, flag, out var msaa, out error))
                    {
                        if (msaa is "auto" or "off" or "4") options = options with { Msaa = msaa switch { "off" => MsaaChoice.Off, "4" => MsaaChoice.Four, _ => MsaaChoice.Auto } };
                        else error = $"--msaa needs auto, off or 4, got '{msaa}'";
                    }
                    break;
                case "--quality":
                    if (TakeValue(args, ref i, flag, out var quality, out error))
                    {
                        if (quality is "low" or "high") options = options with { Quality = quality == "low" ? RenderQuality.Low : RenderQuality.High };
                        else error = $"--quality needs low or high, got '{quality}'";
                    }
                    break;
                case "--test-tone": options = options with { TestTone = true }; break;
                case "--test-scene": options = options with { TestScene = true }; break;
                case "--autoplay": options = options with { Autoplay = true }; break;
                case "--screen":
                    if (i + 1 < args.Count && StartScreens.Names.Contains(args[i + 1])) options = options with { Screen = args[++i] };
                    else error = $"--screen needs one of {string.Join(", ", StartScreens.Names)}{(i + 1 < args.Count ? $", got '{args[i + 1]}'" : "")}";
                    break;
                case "--guide-layout":
                    if (TakeInt(args, ref i, flag, 1, out var layout, out error)) options = options with { GuideLayoutLevel = layout };
                    break;
                case "--levels":
                    if (TakeInt(args, ref i, flag, 1, out var levels, out error)) options = options with { Levels = levels };
                    break;
                case "--showcase-shots":
                    if (TakeValue(args, ref i, flag, out var shots, out error)) options = options with { ShowcaseShotsDir = Path.GetFullPath(shots) };
                    break;
                case "--report":
                    if (TakeValue(args, ref i, flag, out var report, out error))
                        options = options with { ReportPath = report == "-" ? "-" : Path.GetFullPath(report) };
                    break;
                case "--data-dir":
                    if (TakeValue(args, ref i, flag, out var dir, out error))
                    {
                        // A blank folder would quietly mean the user's own data folder.
                        if (string.IsNullOrWhiteSpace(dir)) error = $"{flag} needs a folder, got a blank value";
                        else options = options with { DataDir = dir };
                    }
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, flag, out var shot, out error)) break;
                    // The image library writes whatever format the extension names; this flag promises PNG.
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) error = $"--screenshot writes a PNG: give a path ending in .png, got '{shot}'";
                    else options = options with { ScreenshotPath = Path.GetFullPath(shot) };
                    break;
                case "--record":
                    if (TakeValue(args, ref i, flag, out var rec, out error)) options = options with { RecordPath = Path.GetFullPath(rec) };
                    break;
                case "--replay":
                    if (TakeValue(args, ref i, flag, out var rep, out error)) options = options with { ReplayPath = Path.GetFullPath(rep) };
                    break;
                case "--seed":
                    if (TakeInt(args, ref i, flag, int.MinValue, out var seed, out error)) options = options with { Seed = seed };
                    break;
                case "--level":
                    if (TakeInt(args, ref i, flag, 1, out var level, out error)) options = options with { Level = level };
                    break;
                case "--window":
                    if (i + 1 < args.Count && TryParseSize(args[i + 1], out var size)) { options = options with { WindowSize = size }; i++; }
                    else error = "--window needs a size WIDTHxHEIGHT, e.g. 1280x720 (at least 270x480, at most 8192x8192)";
                    break;
                case "--fps":
                    if (TakeInt(args, ref i, flag, 0, out var fps, out error)) options = options with { TargetFps = fps };
                    break;
                case "--frames":
                    if (TakeInt(args, ref i, flag, 1, out var frames, out error)) options = options with { Frames = frames };
                    break;
                case "--content-copies":
                    if (TakeInt(args, ref i, flag, 1, 16, out var copies, out error)) options = options with { ContentCopies = copies };
                    break;
                default:
                    error = $"unknown option '{flag}'";
                    break;
            }
            if (error is not null) return new OptionsParseResult(null, error);
        }

        if (options.RecordPath is not null && options.ReplayPath is not null
            && string.Equals(options.RecordPath, options.ReplayPath, StringComparison.Ordinal))
            return new OptionsParseResult(null, "--record and --replay name the same file");
        if (!options.Autoplay && (options.Levels is not null || options.ReportPath is not null || options.ShowcaseShotsDir is not null))
            return new OptionsParseResult(null, $"{(options.Levels is not null ? "--levels" : options.ReportPath is not null ? "--report" : "--showcase-shots")} needs --autoplay");
        if (options.DrawOnlyShots && options.Headless)
            return new OptionsParseResult(null, "--draw-only-shots is for a window; --headless draws nothing anyway");
        if (options.IconSize != new DesktopOptions().IconSize && options.RenderIconPath is null)
            return new OptionsParseResult(null, "--icon-size needs --render-icon");
        if (options.Autoplay && options.ReplayPath is not null)
            return new OptionsParseResult(null, "--autoplay and --replay both drive the pointer; give one");
        if (options.GuideLayoutLevel is not null && (options.Autoplay || options.ReplayPath is not null || options.TestScene))
            return new OptionsParseResult(null, "--guide-layout lays a scenario out without playing: it takes no --autoplay, --replay or --test-scene");
        if (options.GuideLayoutLevel is { } laidOut)
        {
            if (options.Level is { } other && other != laidOut)
                return new OptionsParseResult(null, $"--guide-layout {laidOut} and --level {other} name two levels");
            options = options with { Level = laidOut };
        }
        if (options.Autoplay && options.TestScene)
            return new OptionsParseResult(null, "--autoplay plays the game, not the test scene");
        return new OptionsParseResult(options, null);
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string flag, out string value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = "";
            error = $"{flag} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    private static bool TakeInt(IReadOnlyList<string> args, ref int i, string flag, int min, out int value, out string? error)
    {
        value = 0;
        if (!TakeValue(args, ref i, flag, out var text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            error = System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                ? $"{flag} must be a whole number from {min} to {int.MaxValue}, got {text}"
                : $"{flag} needs an integer, got '{text}'";
            return false;
        }
        if (value < min)
        {
            error = $"{flag} must be at least {min}, got {value}";
            return false;
        }
        return true;
    }

    private static bool TakeInt(IReadOnlyList<string> args, ref int i, string flag, int min, int max, out int value, out string? error)
    {
        if (!TakeInt(args, ref i, flag, min, out value, out error)) return false;
        if (value <= max) return true;
        error = $"{flag} must be at most {max}, got {value}";
        return false;
    }

    /// <summary>"1280x720": a window size within 270 x 480 .. 8192 x 8192.</summary>
    internal static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)) return false;
        if (width < 270 || height < 480 || width > 8192 || height > 8192) return false;
        size = (width, height);
        return true;
    }
}
