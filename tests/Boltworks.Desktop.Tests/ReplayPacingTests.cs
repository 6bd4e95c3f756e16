using System.Collections.Concurrent;
using System.Text.Json;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// The level kit's replays at the tightest spacing it accepts, played by the app itself (headless,
/// the same frames a window would run): every shipped level ends on its win. The levels are played
/// side by side, each by its own kit and app processes, and every level that fails is named.
/// </summary>
public class ReplayPacingTests : IDisposable
{
    private const int SmallestSpacing = 1;
    private readonly TempFolder _temp = new("boltworks-pacing-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_replay_at_the_smallest_spacing_wins_every_shipped_level()
    {
        var levels = ShippedLevelList.Names().Select((name, index) => (Name: name, Number: index + 1)).ToList();
        Assert.NotEmpty(levels);
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, level =>
        {
            try
            {
                WinsAtTheSmallestSpacing(level.Name, level.Number);
            }
            catch (Exception e)
            {
                failures.Add($"{level.Name} (level {level.Number}): {e.Message}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Order()));
    }

    private void WinsAtTheSmallestSpacing(string level, int number)
    {
        string script = LevelScripts.Solve(level, extra: ["--spacing", SmallestSpacing.ToString()]);
        int lastPress = File.ReadLines(script).Where(l => !l.StartsWith('#')).Select(l => int.Parse(l.Split(' ')[0])).Max();
        string data = Path.Combine(_dir, level, "data");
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
