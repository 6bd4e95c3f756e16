using System.Text.Json;
using System.Text.RegularExpressions;
using Boltworks.Desktop.Autoplay;
using Boltworks.Engine;
using Raylib_cs;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// Autoplay: the real app presses Start, taps the solver's line through the pointer, takes the
/// result panel's button and goes on, headless and in a window; and it stops, saying why, on a
/// level it cannot win.
/// </summary>
public class AutoplayTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-autoplay-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_dir, "data");

    private static List<JsonElement> Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith('{'))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .ToList();

    private List<int> CompletedReports()
    {
        string file = Path.Combine(Data, "analytics", "events.jsonl");
        return File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "level_completed")
            .Select(e => e.GetProperty("level").GetInt32()).ToList();
    }

    [Fact]
    public void Headless_autoplay_wins_the_whole_level_list_in_order_and_reports_each_level()
    {
        var run = AppProcess.RunDirectFor(TimeSpan.FromMinutes(5), "--headless", "--autoplay", "--report", "-", "--data-dir", Data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var levels = ShippedLevelList.Names();
        var lines = Lines(run.Output);
        Assert.Equal(levels.Count, lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            Assert.Equal(i + 1, line.GetProperty("level").GetInt32());
            Assert.Equal(levels[i], line.GetProperty("template").GetString());
            Assert.Equal("won", line.GetProperty("outcome").GetString());
            Assert.True(line.GetProperty("taps").GetInt32() > 0);
            Assert.True(line.GetProperty("frames").GetInt64() > 0);
            // Game time is the frames at the fixed 1/60 s step.
            Assert.Equal(line.GetProperty("frames").GetInt64() / 60.0, line.GetProperty("gameSeconds").GetDouble(), 2);
            Assert.True(line.GetProperty("wallMs").GetDouble() >= 0);
            Assert.InRange(line.GetProperty("tailSeconds").GetDouble(), 0, line.GetProperty("gameSeconds").GetDouble());
            // Each win's stars, and the wallet after it: at least the smallest win reward more than before.
            Assert.InRange(line.GetProperty("stars").GetInt32(), 1, 3);
            int before = i == 0 ? 0 : lines[i - 1].GetProperty("coins").GetInt32();
            Assert.True(line.GetProperty("coins").GetInt32() >= before + 20, $"level {i + 1}: {before} coins, then {line.GetProperty("coins")}");
        }
        var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))).RootElement;
        Assert.Equal(lines[^1].GetProperty("coins").GetInt32(), save.GetProperty("MainCurrency").GetInt32());
        // The quick finish: the result card is up soon after the last tap on every level.
        var tails = lines.Select(l => l.GetProperty("tailSeconds").GetDouble()).Order().ToList();
        Assert.True(tails[tails.Count / 2] <= 3.0 && tails[^1] <= 5.0, $"tails from the last tap to the card: {string.Join(", ", tails)}");
        // The game itself saw the wins, through its own reports.
        Assert.Equal(Enumerable.Range(1, levels.Count).ToList(), CompletedReports());
    }

    [Fact]
    public void Autoplay_goes_on_through_the_finale_after_the_last_level_into_the_lists_loop()
    {
        var levels = ShippedLevelList.Names();
        var run = AppProcess.RunDirect("--headless", "--autoplay", "--level", levels.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--levels", "2", "--report", "-", "--data-dir", Data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var lines = Lines(run.Output);
        // Past the finale the list loops as it always has: the shipped scene loops to level 11.
        Assert.Equal([(levels.Count, levels[^1], "won"), (levels.Count + 1, "Level11", "won")],
            lines.Select(l => (l.GetProperty("level").GetInt32(), l.GetProperty("template").GetString(), l.GetProperty("outcome").GetString())));
        var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))).RootElement;
        Assert.Equal(1, save.GetProperty("finale_seen").GetInt32());
        Assert.True(save.GetProperty("shelf").TryGetProperty("Penguin", out _), save.GetProperty("shelf").ToString());
    }

    [Fact]
    public void Levels_stops_after_that_many_and_the_report_file_gets_the_lines_while_the_output_gets_a_summary()
    {
        string report = Path.Combine(_dir, "reports", "autoplay.jsonl");
        var run = AppProcess.RunDirect("--headless", "--autoplay", "--levels", "2", "--report", report, "--data-dir", Data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var lines = Lines(File.ReadAllText(report));
        Assert.Equal(2, lines.Count);
        Assert.Contains("autoplay: won 2 of 2 level(s)", run.Output);
        Assert.Equal([1, 2], CompletedReports());
    }

    [Fact]
    public void Windowed_autoplay_wins_the_first_level_shoots_its_showcase_and_ends_on_the_win_panel()
    {
        string shot = Path.Combine(_dir, "won.png");
        string shots = Path.Combine(_dir, "showcases");
        var run = AppProcess.RunWindowed("--autoplay", "--levels", "1", "--report", "-", "--fps", "0", "--no-msaa",
            "--screenshot", shot, "--showcase-shots", shots, "--draw-only-shots", "--data-dir", Data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var line = Assert.Single(Lines(run.Output));
        Assert.Equal("won", line.GetProperty("outcome").GetString());
        var image = Raylib.LoadImage(shot);
        try
        {
            // The compact result card sits low, over the board.
            Assert.True(ImageMeasures.MeanLuminance(image, 60, 730, 480, 790) > 0.7, "no win card on the last frame");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // The showcase is shot before the result panel comes: no light card there yet.
        var showcase = Raylib.LoadImage(Path.Combine(shots, "01-Level01.png"));
        try
        {
            Assert.Equal(540, showcase.Width);
            Assert.True(ImageMeasures.MeanLuminance(showcase, 60, 730, 480, 790) < 0.6, "the showcase shot shows the result panel");
        }
        finally
        {
            Raylib.UnloadImage(showcase);
        }
    }
}

/// <summary>Autoplay inside this process's own world: a level it cannot win.</summary>
[Collection(InProcessWorld.Name)]
public class AutoplayInWorldTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-autoplay-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_dir, "data");

    private static string ContentRoot => Engine.Content.FolderContentSource.FindDefaultRoot()
                                         ?? throw new InvalidOperationException("content folder not found");

    /// <summary>Autoplay in this process, frame by frame, until it ends or the frames run out; the real clock is given a moment while <paramref name="waiting"/> (a board being made off the frame).</summary>
    private static (Autoplayer Player, List<AutoplayLevelRecord> Records, List<string> Problems) Autoplay(World world, int levelLimit, int frames, Func<bool>? waiting = null)
    {
        var records = new List<AutoplayLevelRecord>();
        var problems = new List<string>();
        var player = new Autoplayer(world, levelLimit, records.Add, problems.Add);
        for (int frame = 0; frame < frames && !player.Finished; frame++)
        {
            var sample = player.Sample(frame);
            world.Input.SetRawState(sample.Position, sample.Down);
            world.Step(1f / 60f);
            if (waiting?.Invoke() == true) Thread.Sleep(1);
        }
        return (player, records, problems);
    }

    [Fact]
    public void A_daily_win_is_reported_with_its_day_and_the_object_it_played()
    {
        using var world = new World();
        var errors = new StringWriter();
        Assert.True(GameComposition.Compose(world, new GameComposition.Settings(Data, null, 1, 5, 60, errors)), errors.ToString());
        var daily = world.FindObjectOfType<_GameData.Scripts.Managers.DailyPuzzleManager>()!;
        daily.dateOverride = "2026-12-24";
        Assert.True(StartScreens.Open(world, "daily", errors), errors.ToString());
        var (player, records, problems) = Autoplay(world, levelLimit: 1, frames: 60 * 600, () => daily.IsPreparing);
        player.ReportUnreported();

        Assert.Empty(problems);
        var record = Assert.Single(records);
        var levels = world.FindObjectOfType<_GameData.Scripts.Managers.LevelManager>()!;
        var names = levels.LevelNames;
        string played = _GameData.Scripts.Managers.DailyPuzzleManager.TemplateFor(
            _GameData.Scripts.Managers.DailyPuzzleManager.SeedFor(new DateOnly(2026, 12, 24)), names,
            _GameData.Scripts.Managers.DailyPuzzleManager.MetPositions(_GameData.Scripts.Helpers.WorldPages.For(world, names),
                _GameData.Scripts.Managers.DailyPuzzleManager.FurthestWon(levels)));
        Assert.NotEqual(names[4], played); // the list's level 5 is not the day's, or the line could not tell them apart
        Assert.Equal(("won", played, "2026-12-24"), (record.Outcome, record.Template, record.Daily));
        Assert.Contains("\"daily\":\"2026-12-24\"", record.ToJsonLine());
        // A level of the list says nothing of a day.
        Assert.DoesNotContain("daily", (record with { Daily = null }).ToJsonLine());
    }

    [Fact]
    public void A_level_that_cannot_be_won_is_reported_unsolved_and_autoplay_stops()
    {
        // A copy of the content whose first level wants 1s but holds none.
        string content = Path.Combine(_dir, "content");
        TempFolder.CopyTree(ContentRoot, content);
        string level = Path.Combine(content, "Levels", "Level01.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"BoltController.screwNumber\": 1,", "\"BoltController.screwNumber\": 7,"));

        using var world = new World();
        var errors = new StringWriter();
        Assert.True(GameComposition.Compose(world, new GameComposition.Settings(Data, content, null, null, 60, errors)), errors.ToString());
        var (player, records, problems) = Autoplay(world, levelLimit: 3, frames: 60 * 60);

        Assert.True(player.Finished);
        Assert.False(player.AllWon);
        var record = Assert.Single(records);
        Assert.Equal(("Level01", "unsolved", 0), (record.Template, record.Outcome, record.Taps));
        Assert.Contains(problems, p => p.Contains("Level01") && p.Contains("no order of taps wins"));
    }
}
