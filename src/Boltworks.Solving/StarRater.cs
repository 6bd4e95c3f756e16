using System.Collections.Concurrent;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// A level's star thresholds from its par: the fewest taps that win it, by the difficulty
/// search; when that search runs out of budget, the shortest win it has seen (the solver's line
/// at worst), which errs on the kind side. Boards are rated once per run: the same numbers in the
/// same columns give the same par, so an undo's rebuild or a replay asks nothing new.
/// </summary>
public sealed class StarRater : IStarRater
{
    private readonly long _budget;
    private readonly ConcurrentDictionary<string, Task<StarThresholds?>> _rated = new(StringComparer.Ordinal);

    public StarRater(long budget = 300_000)
    {
        _budget = budget;
        PositionTable.Reserve();
    }

    public Task<StarThresholds?> RateAsync(Node levelRoot, Action<string> problem, CancellationToken cancel)
    {
        var extracted = BoardExtractor.Extract(levelRoot, levelRoot.Name, out var why);
        if (extracted is null)
        {
            problem($"{levelRoot.Name}: no stars on this level: {why}");
            return Task.FromResult<StarThresholds?>(null);
        }
        var board = extracted.Board;
        // Not cancelled by the caller: a rating once begun is kept for the next time the board comes.
        return _rated.GetOrAdd(Signature(board), _ => Task.Run(() => Rate(board, _budget)));
    }

    /// <summary>The thresholds of a board, or null when no win was found.</summary>
    public static StarThresholds? Rate(Board board, long budget) => Par(board, budget) is int par ? StarThresholds.FromPar(par) : null;

    /// <summary>The fewest taps that win, or the shortest win found when the search gives up first.</summary>
    public static int? Par(Board board, long budget)
    {
        if (Difficulty.FewestTaps(board, budget) is int fewest) return fewest;
        var solved = Solver.Solve(board);
        return solved.Status == SolveStatus.Solved ? solved.Line.Count : null;
    }

    private static string Signature(Board board) =>
        string.Join("/", board.Columns.Select(c => string.Join(",", c))) + $"|{board.DockSlots}|{string.Join(",", board.Places)}|{string.Join(",", board.PlaceStages)}|{string.Join(",", board.OpeningTaps)}";
}
