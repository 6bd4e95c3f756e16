using System.Text.Json;
using Raylib_cs;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// The real game driven by pointer scripts that the level kit writes from the shipped levels: the
/// pre-game panel and a lost level's fail panel in a window, a won level and what the next start
/// brings headless (the game steps the same fixed 1/60 s either way, so the outcome is the same).
/// </summary>
public class GameRunTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-game-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_dir, "data");

    private List<(string Kind, int Level)> Reports()
    {
        string file = Path.Combine(Data, "analytics", "events.jsonl");
        if (!File.Exists(file)) return new();
        return File.ReadAllLines(file)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Select(e => (e.GetProperty("kind").GetString()!, e.GetProperty("level").GetInt32()))
            .ToList();
    }

    private int StoredLevel() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))).RootElement.GetProperty("level").GetInt32();

    private static void Ok(AppProcess.Result run) =>
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");

    [Fact]
    public void Opens_on_the_pre_game_panel_over_the_level()
    {
        string shot = Path.Combine(_dir, "pregame.png");
        Ok(AppProcess.RunWindowed("--frames", "90", "--fps", "0", "--screenshot", shot, "--draw-only-shots", "--data-dir", Data));

        var image = Raylib.LoadImage(shot);
        try
        {
            // The panel is a light card over the (still empty) dock of a dark window, the object above it.
            Assert.True(ImageMeasures.MeanLuminance(image, 100, 552, 440, 624) > 0.75, "no light pre-game card over the dock");
            Assert.True(ImageMeasures.MeanLuminance(image, 0, 0, 540, 20) < 0.4, "the background is not the calm dark one");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void A_scripted_run_wins_the_first_level_and_the_next_start_plays_the_second()
    {
        Ok(AppProcess.RunDirect("--headless", "--replay", LevelScripts.Solve("Level01"), "--frames", "2400", "--data-dir", Data));
        Assert.Contains(("level_completed", 1), Reports());
        Assert.DoesNotContain(Reports(), r => r.Kind == "level_failed");
        Assert.Equal(2, StoredLevel());

        // Run again on the same data folder and press Start: the second level starts.
        string start = Path.Combine(_dir, "start.txt");
        File.WriteAllLines(start, File.ReadLines(LevelScripts.Solve("Level01")).Where(l => !l.StartsWith('#')).Take(1));
        Ok(AppProcess.RunDirect("--headless", "--replay", start, "--frames", "120", "--data-dir", Data));
        Assert.Equal(("level_started", 2), Reports()[^1]);
        Assert.Equal(2, StoredLevel());
    }

    [Fact]
    public void A_scripted_run_that_fills_the_dock_ends_on_the_fail_panel()
    {
        string shot = Path.Combine(_dir, "fail.png");
        // Only the last frame is drawn: the rest are played as they would be in the window.
        Ok(AppProcess.RunWindowed("--level", "5", "--replay", LevelScripts.Solve("Level05", lose: true), "--frames", "4000", "--fps", "0", "--no-msaa",
            "--screenshot", shot, "--draw-only-shots", "--data-dir", Data));
        Assert.Contains(Reports(), r => r.Kind == "level_failed");
        Assert.DoesNotContain(Reports(), r => r.Kind == "level_completed");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The compact card sits low, over the board, so the full dock and the object stay in view.
            Assert.True(ImageMeasures.MeanLuminance(image, 60, 730, 480, 790) > 0.7, "no fail card on the last frame");
            Assert.True(ImageMeasures.MeanLuminance(image, 40, 540, 500, 600) < 0.6, "the card covers the dock");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
