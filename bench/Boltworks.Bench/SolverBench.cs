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

    [Params(80)]
    public int Bolts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _winnable = Enumerable.Range(1, 8).Select(s => SampleBoards.Winnable(s, Bolts).Board).ToArray();
        _shuffled = Enumerable.Range(1, 8).Select(s => SampleBoards.Shuffled(s, Bolts)).ToArray();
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
