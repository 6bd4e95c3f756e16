using BenchmarkDotNet.Attributes;
using _GameData.Scripts.Helpers;
using Boltworks.Solving;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;

namespace Boltworks.Bench;

/// <summary>
/// What the player waits for between two workshop boards: one board made (the generator aiming
/// at the board's share, then the proof) on a shipped object, the first board of a run and the
/// twelfth (the hardest aimed at). A board tries up to three objects; this is one.
/// </summary>
[MemoryDiagnoser]
public class WorkshopBoardBench
{
    private Board _board = null!;
    private WorkshopBoardOrder _order = null!;

    [Params("Level09", "Level27", "Level52")]
    public string Template { get; set; } = "";

    [Params(1, 12)]
    public int BoardOfRun { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentFolder.Find(null) ?? throw new InvalidOperationException("content folder not found");
        using var loaded = LoadedLevel.Load(content, $"Levels/{Template}", out var errors)
                           ?? throw new InvalidOperationException(string.Join("\n", errors));
        _board = BoardExtractor.Extract(loaded, out var problem)?.Board ?? throw new InvalidOperationException(problem);
        _order = new WorkshopBoardOrder(BoardOfRun, Template, WorkshopLadder.TargetFor(BoardOfRun), WorkshopLadder.Band, Seed: 1000 + BoardOfRun);
    }

    [Benchmark]
    public bool MakeOneBoard() => WorkshopBoardMaker.Make(_board, _order, CancellationToken.None) is { ProvenWinnable: true };
}
