/*
 * Checks the workshop both inside the test process, by composing a world and opening the screen,
 * and from outside, by running the app headless and reading its report lines. Both ways first
 * write a save into the temporary data folder, because the stored progress decides whether the
 * workshop opens. That save must be in place before the game starts. The autoplay test reads it
 * again afterwards to see what the run stored.
 */
using System.Text.Json;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace Boltworks.Desktop.Tests.Progress;

/// <summary>--screen workshop and autoplay in the workshop, as the app runs them.</summary>
[Collection(InProcessWorld.Name)]
public sealed class WorkshopRunTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-workshop-");
    private string Data => _temp["data"];

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// level_inf is 61 against a level_c of 60, one past the end, so the list counts as won. With
    /// 60 and 60, as in the second case below, the last level is still to be won.
    /// </summary>
    private const string ListWonSave = """{ "save_version": 2, "MainCurrency": 100, "level": 11, "level_inf": 61, "level_c": 60, "reward_level": 60 }""";

    private void Save(string json)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, PreferenceStore.FileName), json);
    }

    [Theory]
    [InlineData(ListWonSave, true)]
    [InlineData("""{ "save_version": 2, "level": 60, "level_inf": 60, "level_c": 60 }""", false)] // the last level not won yet
    public void Screen_workshop_opens_its_card_once_the_list_is_won_and_else_says_why_and_shows_the_start_card(string save, bool open)
    {
        Save(save);
        var errors = new StringWriter();
        using var world = new World();
        Assert.True(GameComposition.Compose(world, new GameComposition.Settings(Data, null, 1, null, 60, errors)), errors.ToString());

        // Open returns true in both cases: a closed workshop is explained in the messages and is
        // not a failure to open.
        Assert.True(StartScreens.Open(world, "workshop", errors), errors.ToString());
        for (int frame = 0; frame < 3; frame++) world.Step(DesktopApp.FixedDelta);

        Assert.Equal(open, world.FindObjectOfType<WorkshopManager>()!.IsCardShown);
        Assert.Equal(!open, world.FindObjectOfType<GameStateManager>()!.pregame!.ActiveInHierarchy);
        if (open) Assert.Equal("", errors.ToString());
        else Assert.Contains("the workshop opens once the list's last level is won", errors.ToString());
    }

    [Fact]
    public void Autoplay_plays_workshop_boards_and_its_lines_carry_each_boards_figures()
    {
        Save(ListWonSave);
        var run = AppProcess.RunDirectFor(TimeSpan.FromMinutes(4), "--headless", "--autoplay", "--screen", "workshop", "--levels", "2",
            "--seed", "7", "--report", "-", "--data-dir", Data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // The report shares the standard output with whatever else the app prints, so only lines
        // that start with a brace are parsed.
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        for (int i = 0; i < 2; i++)
        {
            var line = lines[i];
            Assert.Equal("won", line.GetProperty("outcome").GetString());
            // Board and best run rise together because both boards are won in one run: 1 and 1,
            // then 2 and 2.
            Assert.Equal(i + 1, line.GetProperty("workshopBoard").GetInt32());
            Assert.Equal(i + 1, line.GetProperty("bestRun").GetInt32());
            Assert.InRange(line.GetProperty("beginnerWinShare").GetDouble(), 0, 1);
            Assert.NotEqual("Level01", line.GetProperty("template").GetString());
            // Beside the list: the number shown stays the list's.
            Assert.Equal(61, line.GetProperty("level").GetInt32());
        }
        // The second board must be harder, with a lower target share of beginner wins, and must
        // pay more coins.
        Assert.True(lines[1].GetProperty("targetBeginnerWin").GetDouble() < lines[0].GetProperty("targetBeginnerWin").GetDouble());
        Assert.True(lines[1].GetProperty("coins").GetInt32() > lines[0].GetProperty("coins").GetInt32());
        var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, PreferenceStore.FileName))).RootElement;
        Assert.Equal(2, save.GetProperty("workshop").GetProperty("best").GetInt32());
        // The workshop's best is stored while the list position stays at the 11 it was saved with.
        Assert.Equal(11, save.GetProperty("level").GetInt32());
    }
}
