using System.Text.Json;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Storage;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// The level kit's replays at the tightest spacing it accepts, played by the app itself (headless,
/// the same frames a window would run): every shipped level ends on its win.
/// </summary>
public class ReplayPacingTests : IDisposable
{
    private const int SmallestSpacing = 1;
    private readonly TempFolder _temp = new("boltworks-pacing-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private static ContentFolder Content => ContentFolder.Find(null) ?? throw new InvalidOperationException("no content folder");

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in Content.AllLevels()) data.Add(level);
        return data;
    }

    /// <summary>The level's place in the main scene's level list, counted from 1, as --level takes it.</summary>
    private static int LevelNumber(string level)
    {
        var content = Content;
        var path = content.ResourcePathOf(level, out var problem) ?? throw new InvalidOperationException(problem);
        using var world = new World();
        Resources.Use(world, content.Source);
        world.SetService(PreferenceStore.InMemory());
        Assert.NotNull(SceneLoader.Load(world, "Scenes/Main"));
        int index = world.FindObjectOfType<LevelManager>()!.LevelNames.ToList().IndexOf(path["Levels/".Length..]);
        Assert.True(index >= 0, $"{level} is not in the level list");
        return index + 1;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_replay_at_the_smallest_spacing_wins_the_level(string level)
    {
        int number = LevelNumber(level);
        string script = Path.Combine(_dir, "line.txt");
        var solveOutput = new StringWriter();
        int solved = Boltworks.LevelKit.Program.Run(
            ["solve", level, "--replay-file", script, "--press-start", "--spacing", SmallestSpacing.ToString()], solveOutput, solveOutput);
        Assert.True(solved == 0, solveOutput.ToString());

        int lastPress = File.ReadLines(script).Where(l => !l.StartsWith('#')).Select(l => int.Parse(l.Split(' ')[0])).Max();
        string data = Path.Combine(_dir, "data");
        var run = AppProcess.RunDirect("--headless", "--level", number.ToString(), "--replay", script,
            "--frames", (lastPress + 1800).ToString(), "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");

        var kinds = File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Select(e => (e.GetProperty("kind").GetString(), e.GetProperty("level").GetInt32()))
            .ToList();
        Assert.Contains(("level_completed", number), kinds);
        Assert.DoesNotContain(kinds, k => k.Item1 == "level_failed");
    }
}
