/*
 * Checks the solver and the losing-line search against slow reference searches and by replaying
 * the lines they return. Small boards drawn from fixed seeds are decided twice, once by the code
 * under test and once by a plain recursion that clones the state before each tap, and the two
 * answers must agree. Play taps a returned line on a fresh start and reads the outcome, so a
 * claimed win or loss is confirmed by the board model itself. Large boards are beyond the plain
 * recursion, so there only the replay vouches for the answer.
 */
using Boltworks.Solving.Model;
using Boltworks.Solving;

namespace Boltworks.Solving.Tests;

public class SolverTests
{
    /// <summary>
    /// Each call begins from board.Start(), so one board can be played with several lines in a
    /// test. Only the final outcome is returned: a line that stops short shows up as Playing and
    /// fails the caller's assertion.
    /// </summary>
    private static BoardOutcome Play(Board board, IEnumerable<int> line)
    {
        var state = board.Start();
        foreach (int c in line) state.Tap(c);
        return state.Outcome;
    }

    /// <summary>Tries every line, with no memory and no cuts: slow, but obviously right.</summary>
    private static bool BruteForceWins(BoardState state)
    {
        if (state.Outcome == BoardOutcome.Won) return true;
        for (int c = 0; c < state.Board.ColumnCount; c++)
        {
            if (!state.CanTap(c)) continue;
            // Tap changes the state in place, so each branch taps its own clone and the next
            // column is tried from the same position. The recursion ends because a tap takes a
            // bolt off a column.
            var next = state.Clone();
            next.Tap(c);
            if (BruteForceWins(next)) return true;
        }
        return false;
    }

    [Fact]
    public void A_losing_line_jams_the_dock_and_a_board_that_cannot_jam_has_none()
    {
        // Tapping column 0 three times puts 1, 1, 9 into three slots with nothing to merge or
        // match, which is a loss. In this search Solved means that a losing line was found, and
        // Unsolvable that the board cannot be lost.
        var jammable = new Board([[1, 1, 9], [1]], 3, [2]);
        var losing = LosingLine.Find(jammable);
        Assert.Equal(SolveStatus.Solved, losing.Status);
        Assert.Equal(BoardOutcome.Failed, Play(jammable, losing.Line));

        // Every bolt is wanted at once: nothing ever stays in the dock.
        var forgiving = new Board([[1, 2], [3]], 3, [1, 2, 3]);
        Assert.Equal(SolveStatus.Unsolvable, LosingLine.Find(forgiving).Status);
    }

    [Fact]
    public void The_losing_line_is_the_first_a_plain_search_finds_on_many_small_boards()
    {
        // Identical columns and repeated positions turn up often on these, so the search's memory
        // of positions that cannot lose is used a lot; it must change nothing found.
        var random = new Random(4321);
        int lost = 0, safe = 0;
        for (int i = 0; i < 400; i++)
        {
            // The upper bound of Next is exclusive: one to three columns of zero to five bolts
            // numbered 1 to 3, so empty columns are covered too.
            var cols = Enumerable.Range(0, random.Next(1, 4))
                .Select(_ => Enumerable.Range(0, random.Next(0, 6)).Select(_ => random.Next(1, 4)).ToArray())
                .ToArray();
            var places = Enumerable.Range(0, random.Next(1, 4)).Select(_ => random.Next(1, 4)).ToArray();
            var board = new Board(cols, random.Next(2, 5), places);

            var expected = new List<int>();
            bool canLose = PlainLosingSearch(board.Start(), expected);
            var result = LosingLine.Find(board);
            string at = $"board {i}: columns {string.Join(" | ", cols.Select(c => string.Join(",", c)))}, slots {board.DockSlots}, places {string.Join(",", places)}";
            Assert.True(canLose == (result.Status == SolveStatus.Solved), at);
            // The lines must be equal tap for tap, not merely both lose. When the board cannot be
            // lost, backtracking has emptied the expected list, so the result's line must be empty
            // as well.
            Assert.True(expected.SequenceEqual(result.Line), $"{at}: {string.Join(",", result.Line)} instead of {string.Join(",", expected)}");
            if (canLose) lost++;
            else safe++;
        }
        // Guards the sample itself: if nearly all boards fell on one side, agreement would prove
        // little.
        Assert.True(lost > 50 && safe > 50, $"lost {lost}, safe {safe}: the sample lost its mix");
    }

    /// <summary>The losing search with no memory: every order of taps, highest front number first.</summary>
    private static bool PlainLosingSearch(BoardState state, List<int> line)
    {
        // The order decides which losing line comes first, so it is part of what is compared.
        // OrderByDescending is stable: among equal front numbers the lower column goes first, so
        // fronts 2, 3, 3 are tried as columns 1, 2, 0.
        foreach (int column in Enumerable.Range(0, state.Board.ColumnCount).Where(state.CanTap).OrderByDescending(state.FrontNumber))
        {
            var next = state.Clone();
            next.Tap(column);
            line.Add(column);
            if (next.Outcome == BoardOutcome.Failed) return true;
            // A won position is a dead end here, so only positions still in play are searched
            // deeper. On success the method returns without undoing, which leaves the whole path
            // in the list, the last tap included.
            if (next.Outcome == BoardOutcome.Playing && PlainLosingSearch(next, line)) return true;
            line.RemoveAt(line.Count - 1);
        }
        return false;
    }

    [Fact]
    public void Finds_the_only_order_that_avoids_a_jam()
    {
        // Three slots, one place wanting a 2. Column 0 holds 1, 1, 9 and column 1 a single 1:
        // the 1 of column 1 must come before the 9, or 1, 1, 9 fills the dock.
        var board = new Board([[1, 1, 9], [1]], 3, [2]);
        var result = Solver.Solve(board);
        Assert.Equal(SolveStatus.Solved, result.Status);
        Assert.Equal(BoardOutcome.Won, Play(board, result.Line));
        // Three taps are enough: two 1s from column 0 and the one from column 1 merge into the
        // wanted 2, in whichever order they come, and the 9 stays where it is.
        Assert.Equal(3, result.Line.Count);
        Assert.Contains(1, result.Line);
        Assert.True(BruteForceWins(board.Start()));
        Assert.Equal(BoardOutcome.Failed, Play(board, [0, 0, 0]));
    }

    /// <summary>
    /// Each board is lost for its own reason. In the first, 1, 1, 9 fills the three slots before
    /// the last 1 is reached. In the second, a 4 takes 27 ones at three to a merge, and the bolts
    /// are worth only 1 + 1 + 3 = 5. In the third, merging only raises numbers, so 3s never give a
    /// 2. In the fourth, two 5s fill both slots ahead of the 1.
    /// </summary>
    public static TheoryData<string, Board> Unwinnable => new()
    {
        { "forced jam", new Board([[1, 1, 9, 1]], 3, [2]) },
        { "too little weight", new Board([[1, 1], [2]], 7, [4]) },
        { "wanted number never made", new Board([[3, 3]], 7, [2]) },
        { "short dock that fills", new Board([[5, 5, 1]], 2, [1]) },
    };

    [Theory]
    [MemberData(nameof(Unwinnable))]
    public void Reports_unwinnable_boards(string why, Board board)
    {
        var result = Solver.Solve(board);
        Assert.True(result.Status == SolveStatus.Unsolvable, why);
        Assert.Empty(result.Line);
    }

    [Fact]
    public void Agrees_with_brute_force_on_many_small_boards()
    {
        // Few numbers and short columns, so identical columns (which the memory folds together)
        // and jams both turn up often.
        var random = new Random(1234);
        int solved = 0, unsolved = 0;
        for (int i = 0; i < 400; i++)
        {
            int columns = random.Next(1, 4);
            var cols = Enumerable.Range(0, columns)
                .Select(_ => Enumerable.Range(0, random.Next(0, 5)).Select(_ => random.Next(1, 4)).ToArray())
                .ToArray();
            var places = Enumerable.Range(0, random.Next(1, 4)).Select(_ => random.Next(1, 4)).ToArray();
            var board = new Board(cols, random.Next(2, 5), places);

            bool expected = BruteForceWins(board.Start());
            var result = Solver.Solve(board);
            // Running out of budget must be ruled out first, or the comparison below would count
            // giving up as a verdict of unwinnable.
            Assert.True(result.Status != SolveStatus.BudgetExhausted);
            Assert.True(expected == (result.Status == SolveStatus.Solved),
                $"board {i}: columns {string.Join(" | ", cols.Select(c => string.Join(",", c)))}, slots {board.DockSlots}, places {string.Join(",", places)}");
            if (expected)
            {
                // Agreeing that a win exists is not enough: the returned line must also reach it.
                Assert.Equal(BoardOutcome.Won, Play(board, result.Line));
                solved++;
            }
            else unsolved++;
        }
        Assert.True(solved > 50 && unsolved > 50, $"solved {solved}, unsolved {unsolved}: the sample lost its mix");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Solves_large_generated_boards(int seed)
    {
        var sample = SampleBoards.Winnable(seed);
        Assert.Equal(80, sample.Board.BoltCount);
        var result = Solver.Solve(sample.Board);
        Assert.Equal(SolveStatus.Solved, result.Status);
        Assert.Equal(BoardOutcome.Won, Play(sample.Board, result.Line));
    }

    [Fact]
    public void A_solver_reused_over_many_positions_answers_each_as_a_new_solver_would()
    {
        // Positions met along random lines of a shuffled board: winnable, lost and out of budget.
        var board = SampleBoards.Shuffled(3, bolts: 45, columns: 9, slots: 5);
        var rng = new Boltworks.Engine.Mathematics.EngineRandom(3);
        var positions = new List<BoardState>();
        for (int game = 0; game < 10; game++)
        {
            var state = board.Start();
            while (state.Outcome == BoardOutcome.Playing && state.HasAnyTap())
            {
                // The state is tapped further on the next lines, so a clone is kept. Positions are
                // taken before the tap, hence each is still in play with at least one tap open.
                positions.Add(state.Clone());
                var taps = Enumerable.Range(0, board.ColumnCount).Where(state.CanTap).ToList();
                state.Tap(taps[rng.Range(0, taps.Count)]);
            }
        }
        var options = new SolverOptions { NodeBudget = 2_000 };
        var reused = Solver.For(board, options);
        var statuses = new HashSet<SolveStatus>();
        foreach (var position in positions)
        {
            var fresh = Solver.Solve(position, options);
            var again = reused.SolveFrom(position);
            Assert.Equal(fresh.Status, again.Status);
            Assert.Equal(fresh.Line, again.Line);
            // Equal node counts are the strictest of the three checks: anything carried over from
            // an earlier position that shortened or lengthened the search would show here even if
            // status and line came out the same.
            Assert.Equal(fresh.Stats.Nodes, again.Stats.Nodes);
            statuses.Add(fresh.Status);
        }
        // All three statuses must have turned up, so reuse is also checked after searches that
        // gave up midway.
        Assert.Equal(3, statuses.Count);
    }

    [Fact]
    public void Gives_up_when_the_budget_runs_out()
    {
        var sample = SampleBoards.Winnable(7);
        // Three nodes are far too few for this board, and the result then carries an empty line
        // rather than a partial one.
        var result = Solver.Solve(sample.Board, new SolverOptions { NodeBudget = 3 });
        Assert.Equal(SolveStatus.BudgetExhausted, result.Status);
        Assert.Empty(result.Line);
    }

    [Fact]
    public void A_cancelled_generator_stops_with_a_cancellation_rather_than_a_board()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing. ThrowsAny also
        // accepts types derived from OperationCanceledException.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() =>
            BoardGenerator.Generate([3, 3, 3], 7, [2, 2], [0, 0], new GeneratorOptions { Seed = 1 }, cancel.Token));
    }
}
