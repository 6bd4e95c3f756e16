/*
 * Checks keyboard play and window placement, mostly by running the real app as its own process on
 * a temporary data folder. The key test solves the level in this process, writes the answer as a
 * timed script, replays it, and reads the app's reports and recording back from disk. Placement is
 * tested once through a stored preference and a screenshot's size, and then directly as arithmetic
 * in WindowPlacement.Fit.
 */
using System.Numerics;
using System.Text.Json;
using _GameData.Scripts.Helpers;
using Boltworks.Desktop.Presenters;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using Boltworks.Solving;
using Raylib_cs;

namespace Boltworks.Desktop.Tests;

/// <summary>The real app played with keys alone, and a window that comes back where it was left.</summary>
[Collection(InProcessWorld.Name)]
public class KeyboardRunTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-keys-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_dir, "data");

    [Fact]
    public void A_keys_only_replay_wins_level_one_and_records_the_same_keys()
    {
        // The winning line as the number keys of its columns: Enter starts, one digit per tap.
        var content = ContentFolder.Find(null)!;
        using var loaded = LoadedLevel.Load(content, "Levels/Level01", out var errors);
        Assert.True(loaded is not null, string.Join("\n", errors));
        var board = BoardExtractor.Extract(loaded!, out var problem);
        Assert.True(board is not null, problem);
        // The line is a list of zero-based columns in tapping order; column 0 becomes Digit1.
        var line = Solver.Solve(board!.Board).Line;
        // The first entry is a comment for the reader of the script; each entry after it is a
        // frame number, the word key and the key's name.
        var script = new List<string> { "# level 1 by keys", "10 key Enter" };
        for (int i = 0; i < line.Count; i++)
            script.Add($"{60 + i * 120} key Digit{line[i] + 1}"); // the solver counts columns as the keys do
        string keys = Path.Combine(_dir, "keys.txt"), recorded = Path.Combine(_dir, "recorded.txt");
        File.WriteAllLines(keys, script);

        // Taps are 120 frames apart from frame 60, and 600 more frames follow for the win to play
        // out: three taps fall on 60, 180 and 300, and the run lasts 1020 frames.
        var run = AppProcess.RunDirect("--headless", "--replay", keys, "--record", recorded,
            "--frames", (60 + line.Count * 120 + 600).ToString(), "--data-dir", Data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Equal("", run.Errors.Trim());
        var reports = File.ReadAllLines(Path.Combine(Data, "analytics", "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()).ToList();
        Assert.Contains("level_completed", reports);
        // Skips the script's comment line; the rest must match exactly, frame numbers included, so
        // a recording can serve as a replay.
        Assert.Equal(script.Skip(1), File.ReadAllLines(recorded));
    }

    [Fact]
    public void The_window_opens_at_the_size_it_was_left_at()
    {
        Directory.CreateDirectory(Data);
        // Must be on disk before the app starts, since the placement is read for the opening
        // window.
        File.WriteAllText(Path.Combine(Data, "preferences.json"),
            """{ "window_x": 20, "window_y": 10, "window_w": 450, "window_h": 700 }""");
        string shot = Path.Combine(_dir, "shot.png");

        var run = AppProcess.RunWindowed("--frames", "10", "--fps", "0", "--screenshot", shot, "--data-dir", Data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The screenshot has the window's pixel size, so it shows the size without asking the
            // window system.
            Assert.Equal((450, 700), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(20, 10, 450, 700, 20, 10, 450, 700)]        // fits: kept as it was
    [InlineData(-50, 900, 450, 700, 0, 380, 450, 700)]     // partly off screen: pulled back on
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]       // larger than the monitor: the monitor
    [InlineData(0, 0, 10, 10, 0, 0, 270, 480)]             // below the minimum: the minimum
    public void A_stored_placement_is_fitted_to_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // Size and position depend on each other: in the second case 900 + 700 passes the
        // monitor's 1080, so y becomes 1080 - 700 = 380, while x is raised from -50 to 0.
        var (position, size) = WindowPlacement.Fit(new Vector2(x, y), new Vector2(w, h), new Vector2(1920, 1080));
        Assert.Equal(new Vector2(ex, ey), position);
        Assert.Equal(new Vector2(ew, eh), size);
    }
}
