/*
 * Starts the built desktop app as a child process in each test and judges it from outside, by exit
 * code, captured output and the files it leaves. A run that works must exit with 0, one that
 * cannot start with 1, and a wrong command line with 2. The windowed test also loads the app's
 * screenshot into this process and hands it to the two pixel helpers at the end, which turn
 * "something was drawn" into numbers. Paths given to the app lie under one temporary folder, which
 * Dispose clears up.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Boltworks.Desktop.Tests;

/// <summary>The real app, started as a process; the windowed ones under Xvfb.</summary>
public class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, each theory row
    /// included, starts with its own folder and sees no files from another.
    /// </summary>
    private readonly TempFolder _temp = new("boltworks-desktop-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void DrawsALitSceneWithLabelsAndUiAndFeedsReplayedTapsToTheEngine()
    {
        // Nothing here makes the "nested" folder, so the screenshot can be loaded below only if
        // the app creates missing parent folders itself.
        string shot = Path.Combine(_dir, "nested", "shot.png");
        string replay = Path.Combine(_dir, "taps.txt");
        string record = Path.Combine(_dir, "recorded.txt");
        // The third line is malformed on purpose. The app must name it by file and line
        // ("taps.txt:3:") and still play the lines after it, which is why the record is expected
        // to hold the other three unchanged.
        File.WriteAllLines(replay, ["5 270 890", "12 40.5 300", "bad line", "20 510 48"]);

        var run = AppProcess.RunWindowed("--test-scene", "--frames", "30", "--screenshot", shot, "--replay", replay, "--record", record, "--stats",
            "--data-dir", Path.Combine(_dir, "fresh-player"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.DoesNotContain("does not exist", run.Errors); // a fresh data folder is made, not warned about
        Assert.Contains("taps.txt:3:", run.Errors);
        Assert.Contains("frame-time frames=29", run.Output);
        // The frame split into its parts, with the draw calls of a real 3D pass, and the collections.
        Assert.Matches(@"split world=[0-9.]+/[0-9.]+ms gather=.* 3d=.* labels=.* ui=.* swap=.* draw-calls median=[1-9]", run.Output);
        Assert.Matches(@"gc after the first frame: gen0=\d+ gen1=\d+ gen2=\d+", run.Output);
        Assert.Equal(["5 270 890", "12 40.5 300", "20 510 48"], File.ReadAllLines(record));
        // Taps reach the engine's UI as real pointer input: both buttons were clicked.
        Assert.Contains("ui-clicks settings=1 continue=1", run.Output);

        var image = Raylib.LoadImage(shot);
        // The loaded image is native memory that the garbage collector does not manage, and a
        // failed assert throws, so the release has to sit in a finally block.
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // Both measures cover the whole picture: at 540 by 960 there are 518,400 pixels, so a
            // colourful share above 0.05 means more than 25,920 saturated ones.
            var (deviation, colourful) = Measure(image);
            Assert.True(deviation > 0.05, $"image looks blank: luminance deviation {deviation:0.000}");
            // The coloured heads of the board are the 3D pass: without it only grey UI is left.
            Assert.True(colourful > 0.05, $"too few saturated pixels ({colourful:P1}); was the 3D scene drawn?");

            // Labels respect depth: the number behind the block leaves no pixel, its twin in the open does.
            int hidden = CountNear(image, Diagnostics.TestScene.HiddenLabelColor);
            int open = CountNear(image, Diagnostics.TestScene.OpenLabelColor);
            Assert.True(open > 50, $"the label in the open drew only {open} pixels");
            Assert.True(hidden == 0, $"the label behind the block shows through it ({hidden} pixels)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void RunsHeadlessWithoutADisplay()
    {
        var run = AppProcess.RunDirect("--headless", "--frames", "10", "--stats", "--screenshot", Path.Combine(_dir, "x.png"));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("frame-time frames=9 ", run.Output); // the first frame is reported apart
        Assert.Contains("--screenshot needs a window", run.Errors);

        // Handing over a folder as the replay file must only cost the replay: the run still ends
        // with 0 and reports the reason.
        var folder = AppProcess.RunDirect("--headless", "--frames", "2", "--replay", _dir, "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(folder.ExitCode == 0, folder.Errors);
        Assert.Contains($"cannot read replay file '{_dir}': it is a folder, not a file; playing without it", folder.Errors);
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }

    [Theory]
    [InlineData(null, "no display found")]
    [InlineData(":4987", "cannot open display ':4987'")]
    public void Without_a_display_the_window_run_says_so_and_exits_with_1(string? display, string expected)
    {
        // Once this was a crash inside the windowing library (exit 139).
        var run = AppProcess.Run("dotnet", [AppProcess.AppDll, "--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            TimeSpan.FromSeconds(60), start =>
            {
                // Removed first, so that the null case has no display even when the machine
                // running the tests does; the other case then names a display that is expected not
                // to open.
                start.Environment.Remove("DISPLAY");
                if (display is not null) start.Environment["DISPLAY"] = display;
            });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(expected, run.Errors);
        Assert.Contains("--headless", run.Errors);
    }

    [Theory]
    [InlineData(false, "no content folder found")]
    [InlineData(true, "Scenes/Main")]
    public void A_game_that_cannot_start_says_why_and_does_not_exit_as_a_success(bool brokenScene, string expected)
    {
        // A copy of the app far from the repository: no content folder above it, or a broken one.
        string app = Path.Combine(_dir, "app");
        TempFolder.CopyTree(AppContext.BaseDirectory, app);
        if (brokenScene)
        {
            Directory.CreateDirectory(Path.Combine(app, "content", "Scenes"));
            // The JSON breaks off in the middle of a value, so the content folder is found but its
            // main scene cannot be parsed, and the error has to name that scene.
            File.WriteAllText(Path.Combine(app, "content", "Scenes", "Main.json"), "{ \"nodes\": [ { \"name\": ");
        }
        var run = AppProcess.Run("dotnet", [Path.Combine(app, "Boltworks.Desktop.dll"), "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            TimeSpan.FromSeconds(60), start => start.Environment.Remove("DISPLAY"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(expected, run.Errors);
        Assert.Contains("the game could not start", run.Errors);
    }

    [Fact]
    public void HelpAndBadFlagsExitWithoutOpeningAWindow()
    {
        var help = AppProcess.RunDirect("--help");
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot PATH", help.Output);

        var bad = AppProcess.RunDirect("--frames", "many");
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--frames needs an integer, got 'many'", bad.Errors);

        // A level the game does not have is a wrong command line too; nothing runs.
        int count = ShippedLevelList.Names().Count;
        // One past the end is the smallest level number that is too high, so this also catches a
        // limit check that is off by one.
        var noLevel = AppProcess.RunDirect("--headless", "--level", $"{count + 1}", "--data-dir", _dir);
        Assert.Equal(2, noLevel.ExitCode);
        Assert.Contains($"--level {count + 1}: the game has {count} levels (1 to {count})", noLevel.Errors);
        Assert.DoesNotContain("Prefab name", noLevel.Errors);
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences from the colour add up to less than 90;
    /// alpha is ignored. Differences of 20, 20 and 30 make 70 and count, while 30 in each channel
    /// makes exactly 90 and does not. The slack lets blended label edges count too.
    /// </summary>
    private static unsafe int CountNear(Image image, Color colour)
    {
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            int count = 0;
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                var c = pixels[i];
                if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) < 90) count++;
            }
            return count;
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
        }
    }

    /// <summary>
    /// Returns the standard deviation of luminance, on a scale of 0 to 1, and the share of
    /// saturated pixels. A picture in one flat colour has deviation 0; one half black and half
    /// white has mean 0.5 and mean square 0.5, so variance 0.25 and deviation 0.5.
    /// </summary>
    private static unsafe (double Deviation, double Colourful) Measure(Image image)
    {
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            int count = image.Width * image.Height, saturated = 0;
            double sum = 0, sumSquares = 0;
            for (int i = 0; i < count; i++)
            {
                var c = pixels[i];
                double luminance = (0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B) / 255.0;
                sum += luminance;
                sumSquares += luminance * luminance;
                // The gap between the strongest and weakest channel is 0 for any grey, however
                // bright, so grey UI adds nothing; (200, 90, 60) has a gap of 140 and counts.
                if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80) saturated++;
            }
            double mean = sum / count;
            // For a nearly flat image, rounding can push the variance slightly below zero, and its
            // square root would be NaN; clamping at 0 keeps the result a number. The cast keeps
            // the share from being cut to 0 by integer division.
            return (Math.Sqrt(Math.Max(0, sumSquares / count - mean * mean)), saturated / (double)count);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
        }
    }
}
