using System.Diagnostics;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

public enum SolveStatus
{
    /// <summary>A winning line was found.</summary>
    Solved,

    /// <summary>Every line was tried: no sequence of taps wins.</summary>
    Unsolvable,

    /// <summary>The node budget ran out before either was shown.</summary>
    BudgetExhausted,
}

public sealed record SolverOptions
{
    /// <summary>Positions the search may expand before it gives up.</summary>
    public long NodeBudget { get; init; } = 5_000_000;
}

/// <param name="Nodes">Positions expanded.</param>
/// <param name="StatesRemembered">Distinct positions held in the search's memory.</param>
/// <param name="LosingTaps">Taps met during the search that lose the level at once.</param>
/// <param name="MaxDepth">The longest line the search followed.</param>
public sealed record SolverStats(long Nodes, long StatesRemembered, long LosingTaps, int MaxDepth, TimeSpan Elapsed);

/// <param name="Line">The winning taps, as column indices, when solved; empty otherwise.</param>
public sealed record SolveResult(SolveStatus Status, IReadOnlyList<int> Line, SolverStats Stats);

/// <summary>
/// Depth-first search over taps with a memory of positions already shown to lose, after the
/// board's opening taps (a lesson's guided bolts) when it has them. Taps that feed
/// a target place at once are tried first, then taps that complete a triple, then taps that pair
/// up with a number already in the dock; a position whose remaining bolts cannot add up to the
/// numbers still wanted is cut without search.
/// </summary>
public sealed class Solver
{
    private readonly Board _board;
    private readonly SolverOptions _options;
    // Made once per solver; the searches of a reused one (For) share them.
    private readonly StateKeys _keys;
    private readonly VisitedSet _visited;
    private readonly ulong[] _key;
    private readonly List<int> _line = new();

    private readonly FeedBound _feedBound;

    private long _nodes;
    private long _losingTaps;
    private int _maxDepth;
    private bool _outOfBudget;

    private Solver(Board board, SolverOptions options)
    {
        _board = board;
        _options = options;
        _keys = new StateKeys(board);
        _visited = VisitedSet.For(_keys.Words);
        _key = new ulong[_keys.Words];

        _feedBound = new FeedBound(board);
    }

    /// <summary>Searches a level from its start (its lesson's opening first). A cancelled search stops soon after and reports the budget as spent.</summary>
    public static SolveResult Solve(Board board, SolverOptions? options = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(board);
        var solver = new Solver(board, options ?? new SolverOptions()) { _cancel = cancel };
        return solver.Run(board.Start(), playOpening: true);
    }

    /// <summary>
    /// Searches on from a position reached in play; the line returned starts at that position.
    /// A cancelled search stops soon after and reports the budget as spent.
    /// </summary>
    public static SolveResult Solve(BoardState from, SolverOptions? options = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(from);
        var solver = new Solver(from.Board, options ?? new SolverOptions()) { _cancel = cancel };
        return solver.Run(from, playOpening: false);
    }

    private CancellationToken _cancel;

    /// <summary>
    /// A solver for many positions of one board in turn (the share of met positions still
    /// winnable asks a thousand): each search starts with an empty memory, as a new solver would,
    /// but the key layout, the memory's table and the positions per depth are made once.
    /// </summary>
    internal static Solver For(Board board, SolverOptions options) => new(board, options);

    /// <summary>Searches on from <paramref name="from"/> exactly as <see cref="Solve(BoardState, SolverOptions?, CancellationToken)"/> does.</summary>
    internal SolveResult SolveFrom(BoardState from)
    {
        if (!ReferenceEquals(from.Board, _board)) throw new ArgumentException("the position is of another board", nameof(from));
        _visited.Clear();
        _line.Clear();
        _nodes = _losingTaps = 0;
        _maxDepth = 0;
        _outOfBudget = false;
        return Run(from, playOpening: false);
    }

    // A position reached in play has its opening behind it (or was played another way).
    private SolveResult Run(BoardState start, bool playOpening)
    {
        var clock = Stopwatch.StartNew();
        bool won = start.Outcome == BoardOutcome.Won;
        if (!won && (!playOpening || PlayOpening(start))) won = start.Outcome == BoardOutcome.Won || Search(start, 0);
        clock.Stop();

        var stats = new SolverStats(_nodes, _visited.Count, _losingTaps, _maxDepth, clock.Elapsed);
        if (won) return new SolveResult(SolveStatus.Solved, _line.ToArray(), stats);
        return new SolveResult(_outOfBudget ? SolveStatus.BudgetExhausted : SolveStatus.Unsolvable, [], stats);
    }

    /// <summary>Plays the board's opening taps into <paramref name="state"/>; false when one cannot be played or loses.</summary>
    private bool PlayOpening(BoardState state)
    {
        foreach (int column in _board.OpeningTaps)
        {
            if (state.Outcome == BoardOutcome.Won) return true;
            if (!state.CanTap(column)) return false;
            state.Tap(column);
            _line.Add(column);
            if (state.Outcome == BoardOutcome.Failed) return false;
        }
        return true;
    }

    private readonly record struct Child(int Column, BoardState State, int Score);

    // Positions and child lists per depth, made once and reused: a search meets hundreds of
    // thousands of positions, and a depth's children are done with before its next visit.
    private readonly List<BoardState[]> _statesByDepth = new();
    private readonly List<List<Child>> _childrenByDepth = new();

    // Best first; equal scores keep column order so the search is repeatable.
    private static readonly Comparison<Child> BestFirst = (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Column.CompareTo(b.Column);

    private bool Search(BoardState state, int depth)
    {
        if (++_nodes > _options.NodeBudget || ((_nodes & 1023) == 0 && _cancel.IsCancellationRequested))
        {
            _outOfBudget = true;
            return false;
        }
        if (depth > _maxDepth) _maxDepth = depth;

        if (_childrenByDepth.Count <= depth)
        {
            _childrenByDepth.Add(new List<Child>(_board.ColumnCount));
            _statesByDepth.Add(new BoardState[_board.ColumnCount]);
        }
        var children = _childrenByDepth[depth];
        var spares = _statesByDepth[depth];
        children.Clear();
        for (int c = 0; c < _board.ColumnCount; c++)
        {
            if (!state.CanTap(c)) continue;
            int number = state.FrontNumber(c);
            int alike = 0;
            for (int s = 0; s < state.DockCount; s++) if (state.DockAt(s) == number) alike++;

            // Each kept child holds its own spare; a tap that is cut leaves its spare for the next.
            var next = spares[children.Count] ??= state.Clone();
            next.CopyFrom(state);
            next.Tap(c);
            if (next.Outcome == BoardOutcome.Won)
            {
                _line.Add(c);
                return true;
            }
            if (next.Outcome == BoardOutcome.Failed)
            {
                _losingTaps++;
                continue;
            }

            _keys.Write(next, _key);
            if (!_visited.Add(_key)) continue;
            if (!_feedBound.CanStillFeedPlaces(next)) continue;

            int matched = next.AssignedCount - state.AssignedCount;
            int merges = (state.DockCount + 1 - matched - next.DockCount) / 2;
            // A bolt above every number still wanted can never leave the dock except by merging
            // with its kind: take it only when nothing better is left.
            int junk = number > HighestOpenNumber(state) ? 1 : 0;
            int score = matched * 1000 + merges * 100 + alike * 10 - junk * 500 - next.DockCount;
            children.Add(new Child(c, next, score));
        }

        children.Sort(BestFirst);

        foreach (var child in children)
        {
            _line.Add(child.Column);
            if (Search(child.State, depth + 1)) return true;
            _line.RemoveAt(_line.Count - 1);
            if (_outOfBudget) return false;
        }
        return false;
    }

    private int HighestOpenNumber(BoardState state)
    {
        for (int v = _board.MaxPlaceNumber; v >= 1; v--)
            if (state.AssignedOf(v) < _board.PlacesByNumber[v].Length) return v;
        return 0;
    }
}
