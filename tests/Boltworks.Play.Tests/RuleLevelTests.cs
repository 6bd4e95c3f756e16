using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;
using Orvane.VeskGuide;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// A shipped level given every board rule (a hidden bolt, a padlock, ice, two closed slots),
/// played through the main scene with the level kit's line: the kit and the game agree on the
/// rules, and each new rule opens with its lesson, one after another, once.
/// </summary>
public sealed class RuleLevelTests : IDisposable
{
    private readonly TempFolder _folder = WithEveryRule();

    /// <summary>A copy of the content whose Level03 has every rule written in its file: a hidden bolt, a padlock on 3, ice of two merges, two closed slots.</summary>
    internal static TempFolder WithEveryRule()
    {
        var folder = new TempFolder();
        TempFolder.CopyTree(Content.Root, folder.Path);
        string file = Path.Combine(folder.Path, "Levels", "Level03.json");
        string text = File.ReadAllText(file);
        text = AddOverride(text, "Bolt 01", "\"BoltController.hidden\": true");
        text = AddOverride(text, "Bolt 02", "\"BoltController.padlock\": 3");
        text = AddOverride(text, "Bolt 03", "\"BoltController.ice\": 2");
        text = text.Replace("\"type\": \"DockManager\"", "\"type\": \"DockManager\", \"closedSlots\": 2", StringComparison.Ordinal);
        File.WriteAllText(file, text);
        return folder;
    }

    private static string AddOverride(string level, string boltName, string field)
    {
        int bolt = level.IndexOf($"\"name\": \"{boltName}\"", StringComparison.Ordinal);
        int at = level.IndexOf("\"BoltController.screwNumber\"", bolt, StringComparison.Ordinal);
        return level[..at] + field + ", " + level[at..];
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>Level <paramref name="number"/> of the folder solved by the kit, then opened in the main scene and started.</summary>
    private (World Game, SolvedLevel Solved) SolveAndStart(int number)
    {
        var content = new ContentFolder(_folder.Path);
        var solved = Solve(content, $"Levels/Level{number:00}");
        var game = OpenMainScene(content, () => Preferences.SetInt("level", number));
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        return (game, solved);
    }

    [Fact]
    public void A_lesson_on_a_piece_that_takes_no_tap_ends_at_the_next_tap_anywhere_on_the_board()
    {
        // The shipped first level of the shorter dock's world: its lesson points at a closed slot.
        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 49));
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        var lessons = game.FindObjectOfType<RuleLessonManager>()!;
        Assert.Equal(BoltRules.Names.ToList().IndexOf(BoltRules.ShortDock), lessons.Teaching);
        var slot = DockManager.instance!.ClosedSlotNodes[0];
        var screen = game.FindObjectOfType<InputManager>()!.myCamera!.WorldToScreenPoint(slot.Position);

        game.Input.QueueTap(screen.X, screen.Y); // on the shutter: nothing to take
        game.StepFrames(3, Frame);
        Assert.Equal(-1, lessons.Teaching);
        Assert.False(VeskGuide.instance!.IsOpen);
        Assert.True(RuleLessonManager.IsTaught(BoltRules.Names.ToList().IndexOf(BoltRules.ShortDock)));
    }

    /// <summary>
    /// The first level given a shorter dock, a rule the player has not met: the level's own lesson
    /// keeps the guide and the rule waits for a later level. (The rule's lesson took the guide
    /// first, so the lesson's hand never opened, its locked bolts stayed locked, and the kit's line
    /// met an empty column at its second tap.)
    /// </summary>
    [Fact]
    public void The_first_levels_lesson_keeps_the_guide_when_the_level_brings_a_rule_and_the_kits_line_wins()
    {
        string file = Path.Combine(_folder.Path, "Levels", "Level01.json");
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"type\": \"DockManager\"", "\"type\": \"DockManager\", \"closedSlots\": 3", StringComparison.Ordinal));
        var (game, solved) = SolveAndStart(1);
        using var _ = game;
        var lessons = game.FindObjectOfType<RuleLessonManager>()!;
        var lesson = game.FindObjectOfType<Level1Tutorial>()!;
        Assert.Equal(4, PlayDriver.For(game).ReadDock().Count);
        Assert.Equal(-1, lessons.Teaching);
        Assert.True(VeskGuide.instance!.IsOpen);
        Assert.Same(lesson.bolt1, lesson.GuidedBolt);

        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the kit's line did not win in the game");
        Assert.False(RuleLessonManager.IsTaught(BoltRules.Names.ToList().IndexOf(BoltRules.ShortDock)));
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>For each column, what its front bolt shows: held by a rule (H), hidden (?), plain (o), or no bolt (-).</summary>
    private static string GameHeld(World game, SolvedLevel solved) => string.Concat(solved.ColumnSpots.Select(spot =>
    {
        var front = game.FindObjectsOfType<BoltController>()
            .Where(b => !b.isOnDock && MathF.Abs(b.Node.Position.X - spot.X) < 0.05f && MathF.Abs(b.Node.Position.Y - spot.Y) < 0.05f)
            .OrderBy(b => b.Node.Position.Z).FirstOrDefault();
        return front is null ? '-' : front.IsHeldByRule ? 'H' : front.screwNumberTMP!.Text == "?" ? '?' : 'o';
    }));

    private static string ModelHeld(BoardState state) =>
        string.Concat(Enumerable.Range(0, state.Board.ColumnCount).Select(c =>
            state.IsColumnEmpty(c) ? '-' : state.IsFrontHeld(c) ? 'H' : state.IsFrontHidden(c) ? '?' : 'o'));

    [Fact]
    public void After_every_tap_and_every_undo_the_game_holds_and_hides_the_columns_the_model_holds_and_hides()
    {
        var content = new ContentFolder(_folder.Path);
        var solved = Solve(content, "Levels/Level03");
        Board board;
        using (var loaded = LoadedLevel.Load(content, "Levels/Level03", out _))
            board = BoardExtractor.Extract(loaded!, out _)!.Board;
        using var game = OpenMainScene(content, () => Preferences.SetInt("level", 3));
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        var undo = game.FindObjectOfType<UndoManager>()!;
        var model = board.Start();
        Assert.Contains('H', ModelHeld(model));
        Assert.Contains('?', ModelHeld(model));

        var seen = new HashSet<string>();
        for (int i = 0; i < solved.Line.Count - 1; i++)
        {
            string before = ModelHeld(model);
            Assert.Equal(before, GameHeld(game, solved));
            PlayLine(game, [solved.Line[i]]);
            model.Tap(solved.Line[i]);
            Assert.Equal(ModelHeld(model), GameHeld(game, solved));
            seen.Add(ModelHeld(model));

            // Taken back, the padlocks and the ice stand as they stood before the tap.
            undo.Undo();
            game.Step(Frame);
            Assert.True(game.StepUntil(() => !undo.IsReplaying, 10, Frame));
            Assert.Equal(before, GameHeld(game, solved));
            PlayLine(game, [solved.Line[i]]);
        }
        Assert.True(seen.Count > 2, "the line should open the padlock and melt the ice on the way");
    }

    [Fact]
    public void A_level_with_every_rule_teaches_each_once_and_is_won_with_the_kits_line()
    {
        var (game, solved) = SolveAndStart(3);
        using var _ = game;
        var lessons = game.FindObjectOfType<RuleLessonManager>()!;
        Assert.Equal(5, PlayDriver.For(game).ReadDock().Count);

        // The first lesson is open: its card and the guide's hand.
        Assert.Equal(0, lessons.Teaching);
        Assert.True(lessons.card!.ActiveSelf);
        Assert.Equal(RuleLessonManager.Lines[0], lessons.cardText!.Text);
        Assert.True(VeskGuide.instance!.IsOpen);

        // Each tap closes a lesson and opens the next; the line plays through them.
        var taught = new List<int>();
        for (int i = 0; i < solved.Line.Count; i++)
        {
            if (lessons.Teaching >= 0 && !taught.Contains(lessons.Teaching)) taught.Add(lessons.Teaching);
            PlayLine(game, [solved.Line[i]]);
        }
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the kit's line did not win in the game");
        Assert.Equal([0, 1, 2, 3], taught);
        Assert.Equal(-1, lessons.Teaching);
        Assert.False(lessons.card.ActiveSelf);
        Assert.All(Enumerable.Range(0, BoltRules.Names.Count), rule => Assert.True(RuleLessonManager.IsTaught(rule)));
    }
}
