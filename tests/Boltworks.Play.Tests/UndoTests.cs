using System.Globalization;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>Undo rebuilds the level and re-runs the taps but the last: the board must be exactly the one a run without that tap shows.</summary>
public class UndoTests
{
    [Fact]
    public void Undoing_each_tap_of_a_winning_line_gives_the_board_of_a_run_without_it()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level02");
        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = 2);
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        var undo = game.FindObjectOfType<UndoManager>()!;

        // Every tap but the winning one is made, taken back, and made again.
        for (int i = 0; i < solved.Line.Count - 1; i++)
        {
            string before = Snapshot(game);
            PlayLine(game, [solved.Line[i]]);
            string after = Snapshot(game);
            Assert.True(undo.CanUndo, $"undo refused after tap {i}: taps {undo.Taps.Count} {BoardActivity.Describe()}");

            undo.Undo();
            game.Step(Frame); // the routine takes the level down
            Assert.True(game.StepUntil(() => !undo.IsReplaying, 10, Frame), "the replay did not end within a few frames");
            var rebuilt = Snapshot(game);
            Assert.True(before == rebuilt, $"tap {i}:\n--- before\n{before}\n--- rebuilt\n{rebuilt}");
            Assert.Equal(i, undo.Taps.Count);

            PlayLine(game, [solved.Line[i]]);
            Assert.Equal(after, Snapshot(game));
        }

        PlayLine(game, [solved.Line[^1]]);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the win panel did not show");
        Assert.False(undo.CanUndo, "a won level can be undone");
        undo.Undo();
        game.StepFrames(5, Frame);
        Assert.True(Outcome(game) == PlayOutcome.Won);
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>Where every bolt stands, what the dock holds, which places are filled and the stage.</summary>
    private static string Snapshot(World game)
    {
        // At full rest: the zone has screwed in what it was given, and motions without an id
        // (a merge's pulse) have ended too.
        Assert.True(game.StepUntil(() => BoardActivity.IsAtRest, 60 * 30, Frame), "the board did not come to rest");
        game.StepFrames(90, Frame);
        var lines = new List<string>();
        foreach (var bolt in game.FindObjectsOfType<BoltController>().OrderBy(b => b.Node.Name, StringComparer.Ordinal))
        {
            var p = bolt.Node.Position;
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{bolt.Node.Name} n{bolt.screwNumber} dock{bolt.isOnDock} at {p.X:0.00},{p.Y:0.00},{p.Z:0.00} in {bolt.Node.Parent?.Name}"));
        }
        var dock = DockManager.instance!;
        lines.Add("dock " + string.Join(",", dock.Slots.Select(s => s.Node.Children.Select(c => c.GetComponent<BoltController>()?.screwNumber).FirstOrDefault(n => n is not null)?.ToString() ?? "-")));
        var zone = TargetZoneManager.instance!;
        lines.Add($"stage {zone.currentStateIndex} filled {string.Join(",", zone.allTargetPlaces.Where(t => t.isTargetCompleted).Select(t => t.Node.Name))}");
        return string.Join("\n", lines);
    }
}
