/*
 * Runs the generate command in-process against a template level in a temporary content folder and
 * judges it by exit code, printed text and the file it leaves behind. Each test writes the
 * template, calls Run, then either compares raw file text or loads the level back through Read to
 * inspect the board. xUnit creates a new instance per test, so no two tests share a folder. The
 * tests expect exit code 0 for a written board, 1 for a board that cannot be had and 2 for
 * arguments that are refused.
 */
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using Boltworks.Solving;

namespace Boltworks.LevelKit.Tests.Levels;

public class GenerateCommandTests : IDisposable
{
    private readonly LevelFiles _files = new();

    public void Dispose() => _files.Dispose();

    private (int Exit, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        // One writer serves as both of the program's outputs, so an assertion finds a message
        // whichever of the two it went to.
        int exit = Program.Run(["--content", _files.Root, .. args], output, output);
        return (exit, output.ToString());
    }

    /// <summary>Four columns four deep, all 1s; the object wants 2, 1 and then 3.</summary>
    private string WriteTemplate(string name = "Gen", int slots = 7) =>
        _files.WriteLevel(name,
            Enumerable.Range(0, 4).SelectMany(c => Enumerable.Range(0, 4).Select(d => new TestBolt(c * 2, d, 1))),
            [[2, 1], [3]], inventory: "1111111111111111", slots: slots);

    /// <summary>
    /// Fails the test on load errors or an extraction problem. The loaded level is disposed on
    /// return, so callers should use the board's data and the warnings, not live nodes.
    /// </summary>
    private (Boltworks.Solving.Model.Board Board, ExtractedBoard Extracted) Read(string name = "Gen")
    {
        using var level = LoadedLevel.Load(new ContentFolder(_files.Root), "Levels/" + name, out var errors);
        Assert.Empty(errors);
        var extracted = BoardExtractor.Extract(level!, out var problem)!;
        Assert.Null(problem);
        return (extracted.Board, extracted);
    }

    [Fact]
    public void A_board_is_written_in_place_winnable_and_in_the_asked_band_and_the_same_seed_makes_it_again()
    {
        string file = WriteTemplate();
        var before = File.ReadAllLines(file);

        var run = Run("generate", "Gen", "--seed", "5", "--target-random-win", "0.6");

        Assert.True(run.Exit == 0, run.Output);
        var after = File.ReadAllLines(file);
        // Zip stops at the shorter sequence, so without this check lines added or lost at the end
        // would go unnoticed.
        Assert.Equal(before.Length, after.Length);
        var changed = before.Zip(after).Where(p => p.First != p.Second).ToList();
        Assert.NotEmpty(changed);
        // Only numbers, their labels and the inventory text change; layout and everything else stay.
        Assert.All(changed, p => Assert.Matches("screwNumber|\"Text\"|inventoryRaw", p.Second));
        var (board, extracted) = Read();
        Assert.Equal(SolveStatus.Solved, Solver.Solve(board).Status);
        Assert.InRange(Difficulty.WinShare(board, new DifficultyOptions(), greedy: false), 0.55, 0.65);
        Assert.Empty(extracted.Warnings); // the inventory text matches the bolts

        string first = File.ReadAllText(file);
        // Puts the all-1s template back, so that both runs start from the same input and only the
        // seed decides the result.
        WriteTemplate();
        Assert.Equal(0, Run("generate", "Gen", "--seed", "5", "--target-random-win", "0.6").Exit);
        Assert.Equal(first, File.ReadAllText(file));
    }

    [Fact]
    public void Columns_switch_the_other_column_spots_off_and_back_on()
    {
        string file = WriteTemplate(slots: 4);
        var three = Run("generate", "Gen", "--seed", "2", "--columns", "3", "--target-random-win", "0.5");
        Assert.True(three.Exit == 0, three.Output);
        // Split gives one piece more than there are matches, hence the minus 1. One column of the
        // four is off and it is four bolts deep, which makes 4.
        Assert.Equal(4, File.ReadAllText(file).Split("\"active\": false").Length - 1);
        Assert.Equal(3, Read().Board.ColumnCount);

        // Works on the file the three-column run left, without rewriting the template; otherwise
        // there would be no inactive bolts to switch back on.
        var four = Run("generate", "Gen", "--seed", "2", "--columns", "4", "--target-random-win", "0.5");
        Assert.True(four.Exit == 0, four.Output);
        Assert.DoesNotContain("\"active\": false", File.ReadAllText(file));
        Assert.Equal(4, Read().Board.ColumnCount);
    }

    [Theory]
    [InlineData("outside", "--seed", "1", "--target-random-win", "0")]   // these places cannot make every game a loss
    [InlineData("column spots", "--seed", "1", "--columns", "5")]
    public void A_board_that_cannot_be_had_changes_nothing_and_says_why(string expected, params string[] flags)
    {
        string file = WriteTemplate();
        string before = File.ReadAllText(file);
        var run = Run(["generate", "Gen", .. flags]);
        Assert.Equal(1, run.Exit);
        Assert.Contains(expected, run.Output);
        Assert.Equal(before, File.ReadAllText(file));
    }

    [Fact]
    public void Generate_needs_a_seed_and_a_share_between_0_and_1()
    {
        WriteTemplate();
        // The first call lacks a seed; the second has one but asks for a share of 1.5.
        Assert.Equal(2, Run("generate", "Gen").Exit);
        Assert.Equal(2, Run("generate", "Gen", "--seed", "1", "--target-random-win", "1.5").Exit);
    }
}
