using System.Diagnostics;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// Finds an order of taps that loses a level: handy for trying the fail panel and for scripted
/// runs. Prefers the bolts nobody wants, so the dock fills up quickly. A position searched to
/// the end without a loss is remembered (keyed as the solver keys positions), so it is never
/// searched again: the search tries the same taps in the same order and finds the same line, but
/// a level whose first losing line lies deep no longer takes millions of positions to reach it.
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
        if (playable) lost = new Search(board, budget).Loses(start, line, ref nodes);
        clock.Stop();
        var stats = new SolverStats(nodes, 0, 0, line.Count, clock.Elapsed);
        return lost
            ? new SolveResult(SolveStatus.Solved, line.ToArray(), stats)
            : new SolveResult(nodes > budget ? SolveStatus.BudgetExhausted : SolveStatus.Unsolvable, [], stats);
    }

    private sealed class Search
    {
        private readonly Board _board;
        private readonly long _budget;
        private readonly StateKeys _keys;
        private readonly VisitedSet _cannotLose;

        public Search(Board board, long budget)
        {
            _board = board;
            _budget = budget;
            _keys = new StateKeys(board);
            _cannotLose = VisitedSet.For(_keys.Words);
        }

        public bool Loses(BoardState state, List<int> line, ref long nodes)
        {
            if (++nodes > _budget) return false;
            Span<ulong> key = stackalloc ulong[_keys.Words];
            _keys.Write(state, key);
            if (_cannotLose.Contains(key)) return false;
            var order = Enumerable.Range(0, _board.ColumnCount)
                .Where(state.CanTap)
                .OrderByDescending(c => state.FrontNumber(c)) // high numbers are wanted least and merge last
                .ToList();
            foreach (int column in order)
            {
                var next = state.Clone();
                next.Tap(column);
                line.Add(column);
                if (next.Outcome == BoardOutcome.Failed) return true;
                if (next.Outcome == BoardOutcome.Playing && Loses(next, line, ref nodes)) return true;
                line.RemoveAt(line.Count - 1);
            }
            // Searched to the end: no loss lies ahead of this position. One cut short by the budget proves nothing.
            if (nodes <= _budget) _cannotLose.Add(key);
            return false;
        }
    }
}
