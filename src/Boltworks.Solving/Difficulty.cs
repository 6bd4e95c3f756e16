using System.Diagnostics;
using Boltworks.Engine.Mathematics;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

public sealed record DifficultyOptions
{
    /// <summary>Seeded games each simulated player plays.</summary>
    public int Games { get; init; } = 1000;

    /// <summary>Seed of the simulated players' random choices; the same seed gives the same figures.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Positions the count of distinct positions may visit before it stops (the figures then say "over").</summary>
    public long PositionBudget { get; init; } = 50_000;

    /// <summary>Positions the search for the shortest win may expand, over all its rounds.</summary>
    public long ShortestWinBudget { get; init; } = 300_000;

    /// <summary>Distinct positions met by the simulated players that are checked for a way to win.</summary>
    public int MetPositionSamples { get; init; } = 1000;

    /// <summary>Solver budget for one of those checks; a position not settled within it is left out of the share.</summary>
    public long MetPositionSolveBudget { get; init; } = 5_000;
}

/// <param name="FewestTaps">Taps of the shortest win; when not <paramref name="FewestTapsExact"/>, the shortest win found, so an upper bound.</param>
/// <param name="FewestTapsExact">True when the search proved that no shorter win exists.</param>
/// <param name="RandomWinShare">Share of games won by a player who taps any bolt it can, at random.</param>
/// <param name="GreedyWinShare">Share won by a beginner: a tap that feeds a place, else one that completes a triple, else any (it cannot see a hidden bolt's number, so a hidden bolt is only ever "any").</param>
/// <param name="Positions">Distinct positions in play (neither won nor lost) reachable from the start.</param>
/// <param name="PositionsComplete">False when the count hit its budget: Positions is then a lower bound.</param>
/// <param name="WinnableShare">
/// Share of the distinct positions the simulated players met from which a win can still be
/// reached: how forgiving the level is where people actually go.
/// </param>
public sealed record DifficultyFigures(
    int? FewestTaps,
    bool FewestTapsExact,
    double RandomWinShare,
    double GreedyWinShare,
    long Positions,
    bool PositionsComplete,
    double WinnableShare,
    TimeSpan Elapsed)
{
    /// <summary>
    /// One number for ordering levels, 0 (everyone wins) to 100 (nobody does): how often the
    /// simulated players lose, the beginner counting double, since people play more like it.
    /// </summary>
    /// <summary>True when some run of beginner taps loses, false when none does (proven), null when unsettled.</summary>
    public bool? BeginnerCanLose { get; init; }

    public double Rating => Math.Round(100 * (1 - (RandomWinShare + 2 * GreedyWinShare) / 3), 1);
}

/// <summary>
/// Difficulty figures of a board: the shortest win, how often simulated players win, and how
/// forgiving the positions are. The length of the best run and the win rate of simulated players
/// track how hard people find a level, so the set is ordered by them.
/// </summary>
public static class Difficulty
{
    /// <param name="knownWin">Taps of a win already found (the solver's line): the shortest win is at most this.</param>
    public static DifficultyFigures Measure(Board board, DifficultyOptions? options = null, int? knownWin = null)
    {
        ArgumentNullException.ThrowIfNull(board);
        options ??= new DifficultyOptions();
        var clock = Stopwatch.StartNew();
        var met = new MetPositions(board, options.MetPositionSamples);
        double random = WinShare(board, options, greedy: false, met);
        double greedy = WinShare(board, options, greedy: true, met);
        double winnable = met.WinnableShare(options.MetPositionSolveBudget);
        var (positions, complete) = CountPositions(board, options.PositionBudget);
        int? fewest = FewestTaps(board, options.ShortestWinBudget);
        bool? beginnerCanLose = greedy < 1 ? true : BeginnerCanLose(board, options.PositionBudget);
        if (fewest is null && knownWin is not null) knownWin = Math.Min(knownWin.Value, met.ShortestWin ?? int.MaxValue);
        clock.Stop();
        return new DifficultyFigures(fewest ?? knownWin ?? met.ShortestWin, fewest is not null, random, greedy, positions, complete, winnable, clock.Elapsed)
        {
            BeginnerCanLose = beginnerCanLose,
        };
    }

    /// <summary>The share of seeded games the simulated player wins.</summary>
    public static double WinShare(Board board, DifficultyOptions options, bool greedy) => WinShare(board, options, greedy, null);

    private static double WinShare(Board board, DifficultyOptions options, bool greedy, MetPositions? met)
    {
        if (options.Games <= 0) return 0;
        var rng = new EngineRandom(options.Seed + (greedy ? 7919 : 0));
        var choices = new int[board.ColumnCount];
        int won = 0;
        for (int game = 0; game < options.Games; game++)
            if (PlayOnce(board, rng, greedy, choices, met) == BoardOutcome.Won) won++;
        return (double)won / options.Games;
    }

    private static BoardOutcome PlayOnce(Board board, EngineRandom rng, bool greedy, int[] choices, MetPositions? met)
    {
        var state = OpenedStart(board, out int taps);
        while (state.Outcome == BoardOutcome.Playing)
        {
            met?.Add(state);
            int count = greedy ? BeginnerChoices(state, choices) : AllChoices(state, choices);
            if (count == 0) break; // nothing left to tap and not won
            state.Tap(choices[rng.Range(0, count)]);
            taps++;
        }
        if (state.Outcome == BoardOutcome.Won) met?.Won(taps);
        return state.Outcome;
    }

    private static int AllChoices(BoardState state, int[] into)
    {
        int count = 0;
        for (int c = 0; c < state.Board.ColumnCount; c++)
            if (state.CanTap(c)) into[count++] = c;
        return count;
    }

    /// <summary>The taps a beginner considers: those that feed a place, else those that complete a triple, else all.</summary>
    private static int BeginnerChoices(BoardState state, int[] into)
    {
        int feeding = 0, tripling = 0;
        Span<int> triples = stackalloc int[state.Board.ColumnCount];
        for (int c = 0; c < state.Board.ColumnCount; c++)
        {
            if (!state.CanTap(c)) continue;
            // A hidden bolt shows "?": the beginner cannot tell what it feeds, so it is only among "any".
            if (state.IsFrontHidden(c)) continue;
            int number = state.FrontNumber(c);
            if (state.AssignedOf(number) < PlacesWanting(state.Board, number)) into[feeding++] = c;
            else
            {
                int alike = 0;
                for (int s = 0; s < state.DockCount; s++) if (state.DockAt(s) == number) alike++;
                if (alike >= 2) triples[tripling++] = c;
            }
        }
        if (feeding > 0) return feeding;
        if (tripling > 0)
        {
            triples[..tripling].CopyTo(into);
            return tripling;
        }
        return AllChoices(state, into);
    }

    /// <summary>
    /// The position play starts from: the board's opening taps (a lesson's guided bolts, which the
    /// game keeps everything else locked for) already played, and how many there were. Every
    /// figure counts from there, so the fewest taps include the opening as the game plays it.
    /// </summary>
    private static BoardState OpenedStart(Board board, out int openingTaps)
    {
        var state = board.Start();
        openingTaps = 0;
        foreach (int column in board.OpeningTaps)
        {
            if (state.Outcome != BoardOutcome.Playing || !state.CanTap(column)) break;
            state.Tap(column);
            openingTaps++;
        }
        return state;
    }

    private static int PlacesWanting(Board board, int number) =>
        number <= board.MaxPlaceNumber ? board.PlacesByNumber[number].Length : 0;

    /// <summary>
    /// The shortest win, by rounds of depth-first search bounded by taps so far plus a lower
    /// bound on the taps still needed, the bound growing by one each round. A position whose
    /// search failed under a bound remembers that it needs more than what was left, so the next
    /// rounds skip it unless the bound has grown enough (a tap count is fixed by the position).
    /// Null when the budget runs out first.
    /// </summary>
    public static int? FewestTaps(Board board, long budget)
    {
        var start = OpenedStart(board, out int opening);
        if (start.Outcome == BoardOutcome.Won) return opening;
        if (start.Outcome == BoardOutcome.Failed) return null;
        var keys = new StateKeys(board);
        var feed = new FeedBound(board);
        var least = new TapsLowerBound(board);
        var states = new BoardState[board.BoltCount + 2];
        for (int d = 0; d < states.Length; d++) states[d] = board.Start();
        var keyPerDepth = new ulong[board.BoltCount + 2][];
        for (int d = 0; d < keyPerDepth.Length; d++) keyPerDepth[d] = new ulong[keys.Words];
        long nodes = 0;

        var needs = PositionTable.Rent(keys.Words);
        try
        {
            for (int bound = Math.Max(1, least.Of(start)); bound <= board.BoltCount; bound++)
            {
                states[0].CopyFrom(start);
                if (Search(0, bound)) return opening + bound;
                if (nodes > budget) return null;
            }
            return null;
        }
        finally
        {
            PositionTable.Return(needs);
        }

        bool Search(int taps, int bound)
        {
            var state = states[taps];
            var next = states[taps + 1];
            var key = keyPerDepth[taps + 1];
            for (int c = 0; c < board.ColumnCount; c++)
            {
                if (!state.CanTap(c)) continue;
                if (++nodes > budget) return false;
                next.CopyFrom(state);
                next.Tap(c);
                if (next.Outcome == BoardOutcome.Won)
                {
                    if (taps + 1 <= bound) return true;
                    continue;
                }
                if (next.Outcome == BoardOutcome.Failed) continue;
                int left = bound - taps - 1;
                keys.Write(next, key);
                if (needs.TryGet(key, out int need))
                {
                    if (need > left) continue;
                }
                else
                {
                    need = feed.CanStillFeedPlaces(next) ? least.Of(next) : int.MaxValue / 2;
                    if (need > left) { needs.Set(key, need); continue; }
                }
                if (Search(taps + 1, bound)) return true;
                if (nodes > budget) return false;
                needs.Set(key, left + 1);
            }
            return false;
        }
    }

    /// <summary>
    /// Whether a beginner can lose at all: every position reachable by taps the beginner would
    /// choose (one that feeds a place, else one that completes a triple, else any) is walked; true
    /// when one of them is lost, false when none is, null when the walk passes
    /// <paramref name="budget"/> positions first. Unlike the seeded games this is a proof.
    /// </summary>
    public static bool? BeginnerCanLose(Board board, long budget)
    {
        var keys = new StateKeys(board);
        var seen = VisitedSet.For(keys.Words);
        var key = new ulong[keys.Words];
        var choices = new int[board.BoltCount + 2][];
        for (int d = 0; d < choices.Length; d++) choices[d] = new int[board.ColumnCount];
        var start = OpenedStart(board, out _);
        if (start.Outcome != BoardOutcome.Playing) return start.Outcome == BoardOutcome.Failed;
        bool outOfBudget = false;
        bool lost = Walk(start, 0);
        return lost ? true : outOfBudget ? null : false;

        bool Walk(BoardState state, int taps)
        {
            int count = BeginnerChoices(state, choices[taps]);
            if (count == 0) return true; // nothing left to tap and not won
            for (int i = 0; i < count; i++)
            {
                var next = state.Clone();
                next.Tap(choices[taps][i]);
                if (next.Outcome == BoardOutcome.Failed) return true;
                if (next.Outcome == BoardOutcome.Won) continue;
                keys.Write(next, key);
                if (!seen.Add(key)) continue;
                if (seen.Count > budget) { outOfBudget = true; return false; }
                if (Walk(next, taps + 1)) return true;
                if (outOfBudget) return false;
            }
            return false;
        }
    }

    /// <summary>Distinct positions in play reachable from the start, counted up to <paramref name="budget"/>.</summary>
    public static (long Count, bool Complete) CountPositions(Board board, long budget)
    {
        var start = OpenedStart(board, out _);
        if (start.Outcome != BoardOutcome.Playing) return (0, true);
        var keys = new StateKeys(board);
        var seen = VisitedSet.For(keys.Words);
        var states = new BoardState[board.BoltCount + 2];
        for (int d = 0; d < states.Length; d++) states[d] = board.Start();
        var key = new ulong[keys.Words];
        keys.Write(start, key);
        seen.Add(key);
        bool complete = Walk(0);
        return (seen.Count, complete);

        bool Walk(int taps)
        {
            var state = states[taps];
            for (int c = 0; c < board.ColumnCount; c++)
            {
                if (!state.CanTap(c)) continue;
                var next = states[taps + 1];
                next.CopyFrom(state);
                next.Tap(c);
                if (next.Outcome != BoardOutcome.Playing) continue;
                keys.Write(next, key);
                if (!seen.Add(key)) continue;
                if (seen.Count >= budget) return false;
                if (!Walk(taps + 1)) return false;
            }
            return true;
        }
    }

    /// <summary>The distinct positions the simulated players passed through, up to a sample size.</summary>
    private sealed class MetPositions(Board board, int capacity)
    {
        private readonly StateKeys _keys = new(board);
        private readonly List<BoardState> _positions = new();
        private VisitedSet? _seen;
        private ulong[]? _key;

        /// <summary>Taps of the shortest game won, if any.</summary>
        public int? ShortestWin { get; private set; }

        public void Won(int taps)
        {
            if (ShortestWin is null || taps < ShortestWin) ShortestWin = taps;
        }

        public void Add(BoardState state)
        {
            if (_positions.Count >= capacity) return;
            _seen ??= VisitedSet.For(_keys.Words);
            _key ??= new ulong[_keys.Words];
            _keys.Write(state, _key);
            if (_seen.Add(_key)) _positions.Add(state.Clone());
        }

        public double WinnableShare(long solveBudget)
        {
            int decided = 0, winnable = 0;
            var solver = Solver.For(board, new SolverOptions { NodeBudget = solveBudget });
            foreach (var position in _positions)
            {
                var result = solver.SolveFrom(position);
                if (result.Status == SolveStatus.BudgetExhausted) continue;
                decided++;
                if (result.Status == SolveStatus.Solved) winnable++;
            }
            return decided == 0 ? 1 : (double)winnable / decided;
        }
    }
}
