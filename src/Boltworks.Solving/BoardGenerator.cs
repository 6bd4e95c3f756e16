using Boltworks.Engine.Mathematics;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

public sealed record GeneratorOptions
{
    public int Seed { get; init; }

    /// <summary>The win share to aim for: the random player's, or the beginner's with <see cref="AimAtBeginner"/>.</summary>
    public double TargetRandomWin { get; init; } = 0.5;

    /// <summary>
    /// Aim the beginner's share (a tap that feeds a place, else one that completes a triple, else
    /// any) rather than the random player's: a person plays more like the beginner, so a level's
    /// place on the curve is set by it.
    /// </summary>
    public bool AimAtBeginner { get; init; }

    /// <summary>How far the random player's share may lie from the target.</summary>
    public double Band { get; init; } = 0.05;

    /// <summary>
    /// How each candidate is measured: the same games as check plays by default, so the share
    /// the generator aims at is the share check reports.
    /// </summary>
    public DifficultyOptions Measure { get; init; } = new();

    /// <summary>Fresh layouts tried before the best is refined by swaps.</summary>
    public int Layouts { get; init; } = 120;

    /// <summary>Swaps tried on the best layout.</summary>
    public int Swaps { get; init; } = 300;

    /// <summary>The highest bolt number laid out (the inventory text has one digit per bolt).</summary>
    public int MaxNumber { get; init; } = 9;

    /// <summary>Solver budget that proves a candidate winnable.</summary>
    public long SolveBudget { get; init; } = 100_000;
}

/// <param name="Columns">Bolt numbers per column, front first; null when no winnable board was found.</param>
/// <param name="RandomWinShare">The aimed player's share over the search games (the random player's unless the beginner was aimed at).</param>
/// <param name="InBand">True when that share lies within the asked band.</param>
public sealed record GeneratedBoard(int[][]? Columns, double RandomWinShare, bool InBand, int Candidates);

/// <summary>
/// Lays out numbers for a level's columns: the places' wanted numbers, each either as one bolt or
/// split into three of the number below (again and again), plus spare bolts that no place needs.
/// Bolts for early stages lie nearer the front. Layouts are tried and then refined by swapping
/// bolts until the random player's win share falls in the asked band; every board kept is proven
/// winnable by the solver. The same seed gives the same board.
/// </summary>
public static class BoardGenerator
{
    /// <param name="cancel">Checked before every candidate: a cancelled run throws <see cref="OperationCanceledException"/>.</param>
    /// <param name="traits">The board rules of the bolts' spots, shaped as the columns (they stay where they are while numbers move); none for a plain board.</param>
    public static GeneratedBoard Generate(IReadOnlyList<int> columnLengths, int dockSlots, IReadOnlyList<int> places,
        IReadOnlyList<int> placeStages, GeneratorOptions options, CancellationToken cancel = default,
        IReadOnlyList<IReadOnlyList<BoltTraits>>? traits = null)
    {
        ArgumentNullException.ThrowIfNull(columnLengths);
        int bolts = columnLengths.Sum();
        var rng = new EngineRandom(options.Seed);
        int[][]? best = null;
        double bestShare = 0, bestMiss = double.MaxValue;
        double spareShare = 0.2, spread = 1.0;
        int candidates = 0;
        var difficulty = options.Measure;

        double? Evaluate(int[][] columns)
        {
            cancel.ThrowIfCancellationRequested();
            candidates++;
            var board = new Board(columns, dockSlots, places, placeStages, traits);
            if (Solver.Solve(board, new SolverOptions { NodeBudget = options.SolveBudget }, cancel).Status != SolveStatus.Solved) return null;
            return Difficulty.WinShare(board, difficulty, greedy: options.AimAtBeginner);
        }

        for (int i = 0; i < options.Layouts && bestMiss > options.Band / 2; i++)
        {
            var bag = Bag(places, placeStages, bolts, spareShare, options.MaxNumber, rng);
            if (bag is null) { spareShare = Math.Max(0, spareShare - 0.05); continue; }
            var columns = Deal(bag, columnLengths, spread, rng);
            if (Evaluate(columns) is not { } share)
            {
                spareShare = Math.Max(0, spareShare - 0.02);
                continue;
            }
            double miss = Math.Abs(share - options.TargetRandomWin);
            if (miss < bestMiss) (best, bestShare, bestMiss) = (columns, share, miss);
            // Too easy: more spare bolts and less order; too hard: the other way.
            double step = share > options.TargetRandomWin ? 1 : -1;
            spareShare = Math.Clamp(spareShare + 0.03 * step, 0, 0.6);
            spread = Math.Clamp(spread + 0.25 * step, 0.2, 4);
        }

        for (int i = 0; best is not null && i < options.Swaps && bestMiss > options.Band / 2; i++)
        {
            var trial = best.Select(c => (int[])c.Clone()).ToArray();
            int a = rng.Range(0, trial.Length), b = rng.Range(0, trial.Length);
            if (trial[a].Length == 0 || trial[b].Length == 0) continue;
            int ia = rng.Range(0, trial[a].Length), ib = rng.Range(0, trial[b].Length);
            if (trial[a][ia] == trial[b][ib]) continue;
            (trial[a][ia], trial[b][ib]) = (trial[b][ib], trial[a][ia]);
            if (Evaluate(trial) is not { } share) continue;
            double miss = Math.Abs(share - options.TargetRandomWin);
            if (miss < bestMiss) (best, bestShare, bestMiss) = (trial, share, miss);
        }
        return new GeneratedBoard(best, bestShare, best is not null && bestMiss <= options.Band, candidates);
    }

    private readonly record struct Piece(int Number, double Stage);

    /// <summary>
    /// The bolts to lay out: the wanted numbers split into threes of the number below until the
    /// count leaves room for about <paramref name="spareShare"/> spare bolts; null when even
    /// without splits the places need more bolts than there are.
    /// </summary>
    private static List<Piece>? Bag(IReadOnlyList<int> places, IReadOnlyList<int> stages, int bolts, double spareShare,
        int maxNumber, EngineRandom rng)
    {
        if (places.Count > bolts) return null;
        var feed = places.Select((n, i) => new Piece(n, stages[i])).ToList();
        int wantedFeed = Math.Max(places.Count, bolts - (int)Math.Round(bolts * spareShare));
        while (feed.Count + 2 <= wantedFeed)
        {
            var splittable = Enumerable.Range(0, feed.Count).Where(i => feed[i].Number > 1).ToList();
            if (splittable.Count == 0) break;
            int at = splittable[rng.Range(0, splittable.Count)];
            var piece = feed[at];
            feed.RemoveAt(at);
            for (int k = 0; k < 3; k++) feed.Add(piece with { Number = piece.Number - 1 });
        }
        int top = Math.Min(maxNumber, Math.Max(2, places.Max() + 1));
        var bag = new List<Piece>(feed);
        while (bag.Count < bolts) bag.Add(new Piece(rng.Range(1, top + 1), rng.Range(0f, stages.Max() + 1f)));
        return bag;
    }

    /// <summary>Front rows first: pieces sorted by stage (with noise of <paramref name="spread"/> stages), dealt row by row across the columns.</summary>
    private static int[][] Deal(List<Piece> bag, IReadOnlyList<int> lengths, double spread, EngineRandom rng)
    {
        var order = bag.Select(p => (Piece: p, Key: p.Stage + spread * rng.Range(-1f, 1f))).OrderBy(x => x.Key).Select(x => x.Piece.Number).ToList();
        var columns = lengths.Select(l => new int[l]).ToArray();
        int next = 0;
        for (int depth = 0; next < order.Count; depth++)
        {
            var across = Enumerable.Range(0, columns.Length).Where(c => depth < columns[c].Length).OrderBy(_ => rng.NextUInt()).ToList();
            foreach (int c in across) columns[c][depth] = order[next++];
        }
        return columns;
    }
}
