using System.Diagnostics;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// Finds an order of taps that loses a level: handy for trying the fail panel and for scripted
/// runs. Prefers the bolts nobody wants, so the dock fills up quickly.
/// </summary>
public static class LosingLine
{
    public static SolveResult Find(Board board, SolverOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        long budget = (options ?? new SolverOptions()).NodeBudget;
        var clock = Stopwatch.StartNew();
        var line = new List<int>();
        long nodes = 0;
        var start = board.Start();
        bool lost = false, playable = true;
        foreach (int column in board.OpeningTaps)
        {
            // A lesson's guided taps come first here too; the player cannot tap anything else.
            if (!start.CanTap(column)) { playable = false; break; }
            start.Tap(column);
            line.Add(column);
            if (start.Outcome != BoardOutcome.Playing) { lost = start.Outcome == BoardOutcome.Failed; playable = false; break; }
        }
        if (playable) lost = Search(start, line, ref nodes, budget);
        clock.Stop();
        var stats = new SolverStats(nodes, 0, 0, line.Count, clock.Elapsed);
        return lost
            ? new SolveResult(SolveStatus.Solved, line.ToArray(), stats)
            : new SolveResult(nodes > budget ? SolveStatus.BudgetExhausted : SolveStatus.Unsolvable, [], stats);
    }

    private static bool Search(BoardState state, List<int> line, ref long nodes, long budget)
    {
        if (++nodes > budget) return false;
        var order = Enumerable.Range(0, state.Board.ColumnCount)
            .Where(state.CanTap)
            .OrderByDescending(c => state.FrontNumber(c)) // high numbers are wanted least and merge last
            .ToList();
        foreach (int column in order)
        {
            var next = state.Clone();
            next.Tap(column);
            line.Add(column);
            if (next.Outcome == BoardOutcome.Failed) return true;
            if (next.Outcome == BoardOutcome.Playing && Search(next, line, ref nodes, budget)) return true;
            line.RemoveAt(line.Count - 1);
        }
        return false;
    }
}
