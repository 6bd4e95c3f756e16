using _GameData.Scripts.Helpers;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;

namespace Boltworks.Solving.Tests;

/// <summary>The workshop's boards as the maker hands them over: proven, the object's rules in place, and harder as the run climbs.</summary>
public class WorkshopBoardMakerTests
{
    private static Board Shipped(string template)
    {
        var content = ContentFolder.Find(null) ?? throw new InvalidOperationException("content folder not found");
        using var loaded = LoadedLevel.Load(content, $"Levels/{template}", out var errors);
        Assert.True(loaded is not null, string.Join("\n", errors));
        var extracted = BoardExtractor.Extract(loaded!, out var problem);
        Assert.True(extracted is not null, problem);
        return extracted!.Board;
    }

    private static readonly string[] Objects =
    [
        "Level09", // plain
        "Level27", // padlocks and hidden bolts
        "Level52", // a shorter dock
    ];

    /// <summary>Makes board <paramref name="board"/> of a run on the object, checks what is handed over, and gives the beginner's share on it.</summary>
    private static double MakeAndCheck(string template, int board)
    {
        var shipped = Shipped(template);
        var order = new WorkshopBoardOrder(board, template, WorkshopLadder.TargetFor(board), WorkshopLadder.Band, Seed: 1000 + board);
        var made = WorkshopBoardMaker.Make(shipped, order, CancellationToken.None);
        Assert.True(made is { ProvenWinnable: true }, $"{template}, board {board}: no proven board");
        var laid = new Board(made!.Columns, shipped.DockSlots, shipped.Places, shipped.PlaceStages, shipped.Traits);
        Assert.Equal(shipped.Columns.Select(c => c.Count), laid.Columns.Select(c => c.Count));
        // Proven: a solver of its own, with more room than the maker's, wins it with the object's rules in place.
        Assert.Equal(SolveStatus.Solved, Solver.Solve(laid, new SolverOptions { NodeBudget = 2_000_000 }).Status);
        // What the maker says it measured is what the beginner does on it.
        double share = Difficulty.WinShare(laid, WorkshopBoardMaker.OptionsFor(order).Measure, greedy: true);
        Assert.Equal(made.BeginnerWinShare, share, 3);
        Assert.Equal(Math.Abs(share - order.TargetBeginnerWin) <= order.Band, made.InBand);
        return share;
    }

    [Fact]
    public void A_later_board_is_harder_for_the_beginner_and_every_board_handed_over_is_won_by_a_solver_of_its_own()
    {
        // One object may not reach a hard board (the run then plays the nearest of its tries), but over objects the climb shows.
        var first = Objects.Select(t => MakeAndCheck(t, 1)).ToList();
        var twelfth = Objects.Select(t => MakeAndCheck(t, 12)).ToList();
        Assert.True(twelfth.Average() < first.Average() - 0.1,
            $"board 12 ({string.Join(", ", twelfth.Select(s => s.ToString("0.00")))}) is hardly harder than board 1 ({string.Join(", ", first.Select(s => s.ToString("0.00")))})");
    }

    [Fact]
    public void A_board_whose_places_want_more_bolts_than_it_has_gets_none()
    {
        var tooFew = new Board([[1], [1]], 7, [5, 5, 5]);
        Assert.Null(WorkshopBoardMaker.Make(tooFew, new WorkshopBoardOrder(1, "tiny", 0.7, 0.15, 1), CancellationToken.None));
    }
}
