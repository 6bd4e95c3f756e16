using Boltworks.Solving.Model;

namespace Boltworks.Solving.Tests.Model;

/// <summary>The board rules in the model: when a held column opens, when a held board is lost, and what the beginner sees.</summary>
public class BoardRuleModelTests
{
    private static readonly BoltTraits Plain = BoltTraits.Plain;

    [Fact]
    public void A_padlocked_column_opens_once_a_bolt_of_its_number_is_claimed_and_not_before()
    {
        // Column 0: a 1 padlocked on 2. Column 1: a 3 (wanted, but not the key), then a 2.
        var board = new Board([[1], [3, 2]], 7, [1, 2, 3], traits: [[new BoltTraits(Padlock: 2)], [Plain, Plain]]);
        var state = board.Start();
        Assert.False(state.CanTap(0));
        state.Tap(1); // the 3 is claimed: not the padlock's number
        Assert.False(state.CanTap(0));
        state.Tap(1); // the 2 is claimed
        Assert.True(state.CanTap(0));
        state.Tap(0);
        Assert.Equal(BoardOutcome.Won, state.Outcome);
    }

    [Theory]
    [InlineData(1, 1, true)]  // one merge melts one layer
    [InlineData(2, 1, false)] // two layers need two merges
    [InlineData(2, 2, true)]
    public void Ice_melts_a_layer_per_merge(int ice, int merges, bool open)
    {
        // Column 0: the frozen 9. Columns 1..: threes of 1, each a merge into a wanted 2.
        var columns = new List<int[]> { new[] { 9 } };
        var traits = new List<BoltTraits[]> { new[] { new BoltTraits(Ice: ice) } };
        for (int m = 0; m < 2; m++)
        {
            columns.Add([1, 1, 1]);
            traits.Add([Plain, Plain, Plain]);
        }
        var state = new Board(columns, 7, [2, 2, 9], traits: traits).Start();
        for (int m = 0; m < merges; m++)
            for (int k = 0; k < 3; k++) state.Tap(1 + m);
        Assert.Equal(Math.Min(ice, merges), state.Merges); // counted only as far as the thickest ice
        Assert.Equal(open, state.CanTap(0));
    }

    [Fact]
    public void A_board_held_fast_after_a_tap_is_lost_though_the_dock_has_room()
    {
        var board = new Board([[1, 3], [2]], 7, [3, 1], traits: [[new BoltTraits(Padlock: 3), Plain], [Plain]]);
        var events = new List<DockEvent>();
        var state = board.Start();
        state.Tap(1, events);
        Assert.Equal(BoardOutcome.Failed, state.Outcome);
        Assert.Equal([new DockEvent(DockEventKind.Failed, 0)], events);
        Assert.Equal(1, state.DockCount);
        Assert.Equal(SolveStatus.Unsolvable, Solver.Solve(board).Status);
    }

    [Fact]
    public void A_plain_board_emptied_without_a_win_is_not_lost_by_the_held_rule()
    {
        var state = new Board([[2]], 7, [1]).Start();
        state.Tap(0);
        Assert.Equal(BoardOutcome.Playing, state.Outcome); // as the game has always played it
    }

    [Fact]
    public void The_beginner_cannot_see_a_hidden_bolt_feeds_a_place()
    {
        // A 3-slot dock: the 1 must go first. Shown, the beginner always takes it; hidden, it guesses.
        int[][] columns = [[1], [5], [6], [7]];
        var options = new DifficultyOptions { Games = 400 };
        var shown = new Board(columns, 3, [1]);
        var hidden = new Board(columns, 3, [1], traits: [[new BoltTraits(Hidden: true)], [Plain], [Plain], [Plain]]);
        Assert.Equal(1.0, Difficulty.WinShare(shown, options, greedy: true));
        Assert.InRange(Difficulty.WinShare(hidden, options, greedy: true), 0.65, 0.85); // it loses when the 1 comes last: 1 game in 4
        // The solver knows every number: hiding changes nothing for it.
        Assert.Equal(SolveStatus.Solved, Solver.Solve(hidden).Status);
    }

    [Fact]
    public void Identical_columns_with_different_rules_are_different_positions()
    {
        // Two columns of one 1, one of them frozen: taking the plain one must not count as taking the frozen one.
        var board = new Board([[1], [1], [4]], 3, [1, 1], traits: [[new BoltTraits(Ice: 1)], [Plain], [Plain]]);
        Assert.Equal(SolveStatus.Unsolvable, Solver.Solve(board).Status);
        var plain = new Board([[1], [1], [4]], 3, [1, 1]);
        Assert.Equal(SolveStatus.Solved, Solver.Solve(plain).Status);
    }

    [Fact]
    public void The_generator_keeps_the_rules_on_their_spots_and_proves_its_board_winnable_with_them()
    {
        // Four columns of three; the front of column 0 is padlocked on 3, the front of column 1 frozen.
        var traits = Enumerable.Range(0, 4).Select(c => (IReadOnlyList<BoltTraits>)Enumerable.Range(0, 3)
            .Select(d => d > 0 ? Plain : c == 0 ? new BoltTraits(Padlock: 3) : c == 1 ? new BoltTraits(Ice: 1) : Plain).ToList()).ToList();
        var made = BoardGenerator.Generate([3, 3, 3, 3], 7, [3, 2, 2], [0, 0, 1], new GeneratorOptions { Seed = 3, Layouts = 40, Swaps = 40 }, traits: traits);
        Assert.NotNull(made.Columns);
        var board = new Board(made.Columns, 7, [3, 2, 2], [0, 0, 1], traits);
        Assert.Equal(SolveStatus.Solved, Solver.Solve(board).Status);
        Assert.True(board.Start().IsFrontHeld(0) && board.Start().IsFrontHeld(1));
    }

    [Fact]
    public void Bad_rule_values_are_refused_by_the_board()
    {
        Assert.Contains("padlock of 21", Assert.Throws<ArgumentException>(() => new Board([[1]], 7, [1], traits: [[new BoltTraits(Padlock: 21)]])).Message);
        Assert.Contains("ice of 4", Assert.Throws<ArgumentException>(() => new Board([[1]], 7, [1], traits: [[new BoltTraits(Ice: 4)]])).Message);
        Assert.Contains("shaped as the columns", Assert.Throws<ArgumentException>(() => new Board([[1, 2]], 7, [1], traits: [[Plain]])).Message);
    }
}
