/*
 * Takes one set of board rules along two roads, through the level kit and through the running
 * game, and compares the boards that come out. RulesFor turns rules keyed by bolt name into the
 * per-column lists a recipe carries, and Describe turns a board into text so that two can be
 * compared whole. Tests that play solve the board first and open the scene afterwards, then Build
 * swaps the recipe's level in on the pre-game panel before Start is pressed. Refused rules are
 * checked on both roads: the kit returns null with a reason, and the game warns and builds the
 * level without them.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Solving;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// Board rules carried by a recipe over a plain level: the kit reads the same board as from a
/// level file that wrote them, the game builds and plays it (undo included), the generator numbers
/// it, and rules that do not fit are refused with a level file's words.
/// </summary>
public sealed class RecipeRuleTests
{
    /// <summary>
    /// The same level that the game tests open by setting the "level" preference to 3; the two must
    /// change together, since rules are matched to bolts by name and column.
    /// </summary>
    private const string Plain = "Levels/Level03";

    /// <summary>Rules by bolt name laid over the level's columns (reading order, front first); every other bolt plain.</summary>
    private static BoardRuleSettings RulesFor(IReadOnlyList<IReadOnlyList<BoltController>> columns,
        IReadOnlyDictionary<string, BoltRuleSettings> byName, int? closedSlots) => new()
    {
        Bolts = columns.Select(c => (IReadOnlyList<BoltRuleSettings>)c.Select(b => byName.GetValueOrDefault(b.Node.Name)).ToList()).ToList(),
        ClosedSlots = closedSlots,
    };

    /// <summary>The rules <see cref="RuleLevelTests"/> writes into the level file: a hidden bolt, a padlock on 3, ice of two merges, two closed slots.</summary>
    private static readonly Dictionary<string, BoltRuleSettings> EveryRule = new()
    {
        ["Bolt 01"] = new(Hidden: true),
        ["Bolt 02"] = new(Padlock: 3),
        ["Bolt 03"] = new(Ice: 2),
    };

    /// <summary>
    /// The columns are read from the level itself, so the rule lists have the same shape as its
    /// board, with null for each bolt that has no rule.
    /// </summary>
    private static BoardRuleSettings EveryRuleOn(LoadedLevel level) =>
        RulesFor(LevelBoard.Read(level.Root, out _)!.Columns.All, EveryRule, closedSlots: 2);

    /// <summary>
    /// Writes the dock size and then each column front first, each number followed directly by its
    /// mark. Columns of 3, 1 and of 2 on seven slots, without marks, read "dock 7; 3,1 | 2". Equal
    /// texts therefore mean the same dock, numbers, order and marks.
    /// </summary>
    private static string Describe(Board board) =>
        $"dock {board.DockSlots}; " + string.Join(" | ", board.Columns.Select((c, i) =>
            string.Join(",", c.Select((n, k) => $"{n}{board.TraitsOf(i, k).Mark}"))));

    [Fact]
    public void The_kit_reads_a_recipes_rules_as_it_reads_the_same_rules_written_in_the_level_file()
    {
        // Declared outside the using blocks because the boards are compared after the levels they
        // came from are disposed.
        Board fromRecipe, fromFile, plainBoard;
        IReadOnlyList<string> recipeRuleNames;
        using (var plain = LoadedLevel.Load(Content, Plain, out _))
        {
            plainBoard = BoardExtractor.Extract(plain!, out _)!.Board;
            var extracted = BoardExtractor.Extract(plain!, EveryRuleOn(plain!), out var problem);
            Assert.True(extracted is not null, problem);
            fromRecipe = extracted!.Board;
            recipeRuleNames = extracted.RuleNames;
        }
        // The folder is a temporary copy of the content with the rules written into its level
        // file; the using removes the need for cleanup by hand, and the level is disposed before
        // it.
        using (var folder = RuleLevelTests.WithEveryRule())
        using (var written = LoadedLevel.Load(new ContentFolder(folder.Path), Plain, out var errors))
        {
            Assert.True(written is not null, string.Join("\n", errors));
            fromFile = BoardExtractor.Extract(written!, out _)!.Board;
        }

        Assert.True(fromRecipe.HasRules);
        // Two of the level's seven slots are closed, which leaves five.
        Assert.Equal(5, fromRecipe.DockSlots);
        Assert.Equal(Describe(fromFile), Describe(fromRecipe));
        Assert.Equal(["hidden", "padlock", "ice", "short-dock"], recipeRuleNames);
        // The rules change the puzzle the model plays, not only its looks: the beginner wins less often.
        Assert.Equal(SolveStatus.Solved, Solver.Solve(fromRecipe).Status);
        // One options object serves both boards, so a difference in the win share comes from the
        // rules alone.
        var games = new DifficultyOptions();
        Assert.True(Difficulty.WinShare(fromRecipe, games, greedy: true) < Difficulty.WinShare(plainBoard, games, greedy: true));
    }

    /// <summary>
    /// Each row holds the rule to lay on, the closed slots and words the refusal must contain. A
    /// padlock of 6 is within 0 to 20 and fails only because no place wants a 6, while 21 fails on
    /// the range itself. The row with an empty rule tests the closed slots alone.
    /// </summary>
    public static TheoryData<string, int?, string> Misfits() => new()
    {
        { "Bolt 02=padlock 6", null, "bolt 'Bolt 02' has a padlock of 6, but no target place wants 6: it could never open" },
        { "Bolt 03=ice 5", null, "ice 5 is outside 0 to 3 (0 means not frozen)" },
        { "Bolt 02=padlock 21", null, "padlock 21 is outside 0 to 20 (0 means no padlock)" },
        { "", 5, "the dock 'Dock': closedSlots 5 is outside 0 to 4 (0 means every slot is open)" },
        { "fronts=ice 1", null, "every column's front bolt is padlocked or frozen before the first tap" },
        { "one column short", null, "the recipe's rules have 8 column(s)" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void Rules_that_do_not_fit_are_refused_with_a_level_files_words_and_the_level_is_left_as_it_was(string rule, int? closed, string words)
    {
        using var plain = LoadedLevel.Load(Content, Plain, out _);
        var columns = LevelBoard.Read(plain!.Root, out _)!.Columns.All;
        var byName = new Dictionary<string, BoltRuleSettings>();
        // "Bolt 02=padlock 6" splits at the equals sign into the name "Bolt 02" and the setting
        // "padlock 6", whose second word gives the value 6. The rows that begin otherwise name no
        // single bolt and are handled below.
        if (rule.StartsWith("Bolt", StringComparison.Ordinal))
        {
            var (name, setting) = (rule[..rule.IndexOf('=')], rule[(rule.IndexOf('=') + 1)..]);
            int value = int.Parse(setting.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            byName[name] = setting.StartsWith("padlock", StringComparison.Ordinal) ? new(Padlock: value) : new(Ice: value);
        }
        if (rule == "fronts=ice 1")
            foreach (var column in columns) byName[column[0].Node.Name] = new(Ice: 1);
        var rules = RulesFor(columns, byName, closed);
        // Dropping the first list leaves eight for a level of nine columns, the count the refusal
        // quotes.
        if (rule == "one column short") rules = rules with { Bolts = rules.Bolts!.Skip(1).ToList() };

        // Extracted from the same loaded level that is read again below, so a rule left behind by
        // the refusal would show there.
        var extracted = BoardExtractor.Extract(plain, rules, out var problem);

        Assert.Null(extracted);
        Assert.Contains(words, problem);
        Assert.Contains("Level03", problem);
        // Nothing of the refused rules stays on the level: it reads as the plain level it is.
        var after = BoardExtractor.Extract(plain, out _)!;
        Assert.False(after.Board.HasRules);
        Assert.Equal(7, after.Board.DockSlots);
        Assert.Empty(after.RuleNames);
    }

    [Fact]
    public void The_game_builds_a_recipes_rules_over_a_plain_level_keeps_them_through_undo_and_is_won_with_the_kits_line()
    {
        // Rules, board and line are all worked out before the scene opens, as making a world
        // resets the game's statics.
        BoardRuleSettings rules;
        Board kitBoard;
        IReadOnlyList<int> line;
        using (var plain = LoadedLevel.Load(Content, Plain, out _))
        {
            rules = EveryRuleOn(plain!);
            kitBoard = BoardExtractor.Extract(plain!, rules, out _)!.Board;
            line = Solver.Solve(kitBoard).Line;
        }
        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 3));
        var levels = game.FindObjectOfType<LevelManager>()!;
        game.StepFrames(3, Frame);
        Assert.False(BoardExtractor.Extract(levels.BuiltLevel!.Node, "plain", out _)!.Board.HasRules);

        // Only the rules are replaced; the rest of the recipe stays that of the level already
        // built.
        Build(game, levels, levels.CurrentRecipe! with { Rules = rules });
        AssertShowsEveryRule(game, levels, kitBoard);

        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, [line[0]]);
        var undo = game.FindObjectOfType<UndoManager>()!;
        Press(game, PlayButton.Undo);
        // The end of the replay alone is not enough: the tap must also be off the undo list and
        // the board at rest before the rules are read again.
        Assert.True(game.StepUntil(() => !undo.IsReplaying && undo.Taps.Count == 0 && PlayDriver.For(game).IsAtRest, 60 * 10, Frame), "the undo did not end");
        AssertShowsEveryRule(game, levels, kitBoard);

        // The undo took the first tap back, so the line is played again from its start.
        PlayLine(game, line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the kit's line on the recipe's rules did not win in the game");
        Assert.Empty(game.Logger.Errors);
        Assert.DoesNotContain(game.Logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("do not fit", StringComparison.Ordinal));
    }

    [Fact]
    public void Rules_that_do_not_fit_the_built_level_are_warned_about_and_it_is_played_with_its_own()
    {
        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 3));
        var levels = game.FindObjectOfType<LevelManager>()!;
        game.StepFrames(3, Frame);
        var columns = levels.Columns!.All;
        // The two closed slots would fit by themselves. Paired with a padlock that cannot open,
        // they show that the rules are refused as a whole, and the dock keeps its seven slots.
        var padlockNobodyOpens = RulesFor(columns, new Dictionary<string, BoltRuleSettings> { ["Bolt 02"] = new(Padlock: 6) }, closedSlots: 2);

        Build(game, levels, levels.CurrentRecipe! with { Rules = padlockNobodyOpens });

        var warning = Assert.Single(game.Logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("do not fit", StringComparison.Ordinal));
        TestLog.ExpectWarning("do not fit", 1);
        Assert.Contains("Level03", warning.Message);
        Assert.Contains("a padlock of 6, but no target place wants 6", warning.Message);
        // The refused rules are also dropped from the current recipe, so it describes the level as
        // it was really built.
        Assert.Null(levels.CurrentRecipe!.Rules);
        var shown = BoardExtractor.Extract(levels.BuiltLevel!.Node, "built", out _)!;
        Assert.False(shown.Board.HasRules);
        Assert.Equal(7, DockManager.instance!.Slots.Count);
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void The_generator_numbers_a_plain_level_under_a_recipes_rules_and_the_game_plays_both()
    {
        BoardRuleSettings rules;
        Board ruled;
        using (var plain = LoadedLevel.Load(Content, Plain, out _))
        {
            rules = EveryRuleOn(plain!);
            ruled = BoardExtractor.Extract(plain!, rules, out _)!.Board;
        }
        // The generator gets the ruled board's column heights, open slots, target places with
        // their stages, and bolt traits, but not its numbers, which it has to supply. The fixed
        // seed keeps the result the same on each run.
        var made = BoardGenerator.Generate(ruled.Columns.Select(c => c.Count).ToArray(), ruled.DockSlots, ruled.Places.ToArray(),
            ruled.PlaceStages.ToArray(), DailyBoardMaker.OptionsFor(seed: 7), traits: ruled.Traits);
        Assert.NotNull(made.Columns);
        // New numbers make a different puzzle, so the line is solved on the renumbered board and
        // not on the level's own.
        var line = Solver.Solve(ruled.Renumbered(made.Columns!)).Line;

        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 3));
        var levels = game.FindObjectOfType<LevelManager>()!;
        game.StepFrames(3, Frame);
        // Rules and numbers travel in one recipe, and the board read back must show both at once.
        Build(game, levels, levels.CurrentRecipe! with { Rules = rules, ColumnNumbers = made.Columns });
        var shown = BoardExtractor.Extract(levels.BuiltLevel!.Node, "built", out _)!.Board;
        Assert.Equal(Describe(ruled.Renumbered(made.Columns!)), Describe(shown));

        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the generated board with the recipe's rules was not won");
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>Builds <paramref name="recipe"/> in place of the level on the pre-game panel, as the daily puzzle and undo do.</summary>
    private static void Build(World game, LevelManager levels, LevelRecipe recipe)
    {
        // The rebuild is a routine that advances only as frames are stepped, so it is waited for,
        // at most 60 frames. Three more follow before a caller reads or presses anything.
        var routine = levels.StartRoutine(levels.RebuildLevel(recipe));
        Assert.True(game.StepUntil(() => routine.IsDone, 60, Frame), "the recipe was not built");
        game.StepFrames(3, Frame);
    }

    /// <summary>The game's level shows every rule the kit's board holds: the same board read from it, five slots, a "?", a padlock, ice.</summary>
    private static void AssertShowsEveryRule(World game, LevelManager levels, Board kitBoard)
    {
        // Reads the built nodes and not the recipe, so a rule that was carried along but never
        // applied to the level fails here.
        var shown = BoardExtractor.Extract(levels.BuiltLevel!.Node, "built", out var problem);
        Assert.True(shown is not null, problem);
        Assert.Equal(Describe(kitBoard), Describe(shown!.Board));
        Assert.NotNull(levels.CurrentRecipe!.Rules);
        Assert.Equal(5, DockManager.instance!.Slots.Count);
        Assert.Equal(2, DockManager.instance.ClosedSlotNodes.Count);
        // Keyed by node name, which must be unique among the bolts in the scene, or ToDictionary
        // throws.
        var bolts = game.FindObjectsOfType<BoltController>().ToDictionary(b => b.Node.Name);
        Assert.Equal("?", bolts["Bolt 01"].screwNumberTMP!.Text);
        Assert.NotNull(bolts["Bolt 02"].PadlockNode);
        Assert.NotNull(bolts["Bolt 03"].IceNode);
        // The padlock must still hold its bolt, both before the first tap and after that tap is
        // undone.
        Assert.True(bolts["Bolt 02"].IsHeldByRule);
    }
}
