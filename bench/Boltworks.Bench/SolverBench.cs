using BenchmarkDotNet.Attributes;
using Boltworks.Solving.Model;
using Boltworks.Solving;

namespace Boltworks.Bench;

/// <summary>
/// The level kit's solver on 80-bolt boards: boards built around a winning line, and the same
/// bolts shuffled, which mostly have to be proved lost (or run into the node budget).
/// </summary>
[MemoryDiagnoser]
public class SolverBench
{
    private Board[] _winnable = null!;
    private Board[] _shuffled = null!;
    private Board[] _hidden = null!;

    [Params(80)]
    public int Bolts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _winnable = Enumerable.Range(1, 8).Select(s => SampleBoards.Winnable(s, Bolts).Board).ToArray();
        _shuffled = Enumerable.Range(1, 8).Select(s => SampleBoards.Shuffled(s, Bolts)).ToArray();
        // The same winnable boards with every bolt hidden: the search is the same, so the
        // difference is what the board rules' checks cost a tap.
        _hidden = _winnable.Select(b => new Board(b.Columns, b.DockSlots, b.Places, b.PlaceStages,
            b.Columns.Select(c => c.Select(_ => new BoltTraits(Hidden: true))))).ToArray();
    }

    /// <summary>The eight winnable boards with every bolt hidden (a board with rules), solved one after another.</summary>
    [Benchmark]
    public int WinnableWithRules()
    {
        int solved = 0;
        foreach (var board in _hidden)
            if (Solver.Solve(board).Status == SolveStatus.Solved) solved++;
        return solved;
    }

    /// <summary>Eight winnable boards, solved one after another.</summary>
    [Benchmark]
    public int Winnable()
    {
        int solved = 0;
        foreach (var board in _winnable)
            if (Solver.Solve(board).Status == SolveStatus.Solved) solved++;
        return solved;
    }

    /// <summary>Eight shuffled boards with a budget of 200,000 positions each.</summary>
    [Benchmark]
    public int Shuffled()
    {
        int settled = 0;
        foreach (var board in _shuffled)
            if (Solver.Solve(board, new SolverOptions { NodeBudget = 200_000 }).Status != SolveStatus.BudgetExhausted) settled++;
        return settled;
    }
}
