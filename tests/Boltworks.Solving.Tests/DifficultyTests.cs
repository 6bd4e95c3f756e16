using Boltworks.Engine.Mathematics;
using Boltworks.Solving.Model;
using Boltworks.Solving;

namespace Boltworks.Solving.Tests;

public class DifficultyTests
{
    private static readonly DifficultyOptions Small = new() { Games = 400, Seed = 3 };

    [Fact]
    public void A_trap_that_catches_random_taps_but_not_a_beginner_shows_in_the_win_shares()
    {
        // Three slots; the object wants a 1. Taking 5, 6 and 7 before the 1 jams the dock: a random
        // player does that when the 1 comes last of four (one game in four); the beginner never,
        // as the 1 feeds the place at once.
        var board = new Board([[1], [5], [6], [7]], 3, [1]);
        var figures = Difficulty.Measure(board, Small);

        Assert.Equal(1, figures.FewestTaps);
        Assert.True(figures.FewestTapsExact);
        Assert.InRange(figures.RandomWinShare, 0.68, 0.82);
        Assert.Equal(1.0, figures.GreedyWinShare);
        // In play: the start, one junk bolt taken (3 ways), two taken (3 ways); three taken is lost.
        Assert.Equal((7L, true), (figures.Positions, figures.PositionsComplete));
        Assert.Equal(1.0, figures.WinnableShare);
        Assert.InRange(figures.Rating, 5, 12);
    }

    [Fact]
    public void Whether_a_beginner_can_lose_is_proven_over_every_line_of_obvious_taps()
    {
        // The 1 always feeds the place at once, so the junk never gets its three slots.
        Assert.False(Difficulty.BeginnerCanLose(new Board([[1], [5], [6], [7]], 3, [1]), 10_000));
        // Nothing feeds and nothing pairs at first, so any tap is obvious: 5, 6, then a 1 jams the dock.
        Assert.True(Difficulty.BeginnerCanLose(new Board([[1, 1, 1], [5], [6]], 3, [2]), 10_000));
        // Too many positions for the budget: unsettled, not a false "never".
        var wide = new Board(Enumerable.Range(0, 8).Select(c => new[] { 1 + c % 4, 4 - c % 3, 2, 3, 1 }).ToArray(), 7, [4, 3, 2]);
        Assert.Null(Difficulty.BeginnerCanLose(wide, 5));
    }

    [Fact]
    public void The_figures_repeat_for_a_seed_and_the_players_depend_on_it()
    {
        var board = new Board([[1, 3, 2], [2, 1, 4], [1, 2, 3], [4, 1, 2]], 5, [2, 3, 1]);
        var a = Difficulty.Measure(board, Small);
        var b = Difficulty.Measure(board, Small);
        Assert.Equal(a with { Elapsed = default }, b with { Elapsed = default });
        var shares = Enumerable.Range(1, 6)
            .Select(seed => Difficulty.WinShare(board, Small with { Seed = seed, Games = 50 }, greedy: false))
            .Distinct().Count();
        Assert.True(shares > 1, "the random player's games do not depend on the seed");
    }

    [Fact]
    public void The_fewest_taps_match_a_plain_breadth_first_search_on_many_small_boards()
    {
        var rng = new EngineRandom(11);
        int compared = 0;
        for (int trial = 0; trial < 150; trial++)
        {
            int columns = rng.Range(2, 5);
            var board = new Board(
                Enumerable.Range(0, columns).Select(_ => Enumerable.Range(0, rng.Range(1, 4)).Select(_ => rng.Range(1, 4)).ToArray()).ToArray(),
                rng.Range(3, 6),
                Enumerable.Range(0, rng.Range(1, 4)).Select(_ => rng.Range(1, 4)).ToArray());
            int? expected = BreadthFirstFewest(board);
            int? found = Difficulty.FewestTaps(board, 1_000_000);
            Assert.True(expected == found, $"board {Describe(board)}: breadth-first says {expected}, the search says {found}");
            if (expected is not null) compared++;
        }
        Assert.True(compared > 30, $"only {compared} winnable boards were compared");
    }

    [Fact]
    public void A_locked_opening_counts_in_the_fewest_taps()
    {
        // Without the opening, the 2 in column 1 wins at once; the lesson makes column 0 go first.
        var plain = new Board([[1], [2]], 7, [2]);
        var opened = new Board([[1], [2]], 7, [2]) { OpeningTaps = [0] };

        Assert.Equal(1, Difficulty.FewestTaps(plain, 1_000));
        Assert.Equal(2, Difficulty.FewestTaps(opened, 1_000));
        var figures = Difficulty.Measure(opened, Small);
        Assert.Equal(2, figures.FewestTaps);
        Assert.True(figures.FewestTapsExact);
    }

    [Fact]
    public void Counting_positions_stops_at_its_budget_and_says_so()
    {
        var board = new Board(Enumerable.Range(0, 6).Select(c => new[] { 1 + c % 3, 2, 1, 3 }).ToArray(), 7, [3, 3]);
        var (all, complete) = Difficulty.CountPositions(board, 1_000_000);
        Assert.True(complete);
        var (some, cut) = Difficulty.CountPositions(board, all / 2);
        Assert.False(cut);
        Assert.Equal(all / 2, some);
    }

    /// <summary>Every position, layer by layer of taps: the first layer holding a win is the answer.</summary>
    private static int? BreadthFirstFewest(Board board)
    {
        var layer = new List<BoardState> { board.Start() };
        for (int taps = 1; layer.Count > 0; taps++)
        {
            var next = new Dictionary<string, BoardState>();
            foreach (var state in layer)
                for (int c = 0; c < board.ColumnCount; c++)
                {
                    if (!state.CanTap(c)) continue;
                    var child = state.Clone();
                    child.Tap(c);
                    if (child.Outcome == BoardOutcome.Won) return taps;
                    if (child.Outcome == BoardOutcome.Playing) next.TryAdd(child + string.Concat(Enumerable.Range(0, board.Places.Count).Select(p => child.IsAssigned(p) ? '1' : '0')), child);
                }
            layer = next.Values.ToList();
        }
        return null;
    }

    private static string Describe(Board board) =>
        $"columns [{string.Join(" | ", board.Columns.Select(c => string.Join(",", c)))}] slots {board.DockSlots} places [{string.Join(",", board.Places)}]";
}
