using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// The endless workshop's boards: the generator lays out a built object's columns anew, aiming at
/// the beginner's share of wins the run's ladder asks for, with the object's own board rules kept
/// where they stand. A board is handed back as proven winnable only when the solver, asked again
/// here on exactly the numbers handed back, finds a winning line.
/// </summary>
public sealed class WorkshopBoardMaker : IWorkshopBoardMaker
{
    /// <summary>
    /// The generator's settings for a workshop board: quick enough to make between two boards (about
    /// a second on a busy machine), and a search long enough to reach most of the ladder's shares
    /// (with 24 layouts and 40 swaps, twice as quick, five of twelve boards measured landed in
    /// their band; with these, seven).
    /// </summary>
    public static GeneratorOptions OptionsFor(WorkshopBoardOrder order) => new()
    {
        Seed = order.Seed,
        TargetRandomWin = order.TargetBeginnerWin,
        AimAtBeginner = true,
        Band = order.Band,
        Layouts = 60,
        Swaps = 100,
    };

    /// <summary>The budget of the proof: the generator's own, so what it kept is proven again in the same reach.</summary>
    public static readonly SolverOptions Proof = new() { NodeBudget = new GeneratorOptions().SolveBudget };

    public IWorkshopBoard? Read(Node levelRoot, Action<string> problem) =>
        DailyBoardMaker.ReadBuilt(levelRoot, "workshop", problem) is { } extracted ? new WorkshopBoard(extracted.Board, extracted.ColumnBolts) : null;

    /// <summary>Makes the ordered board for <paramref name="board"/>'s columns, dock, places and rules; null when none was found.</summary>
    public static MadeWorkshopBoard? Make(Board board, WorkshopBoardOrder order, CancellationToken cancel)
    {
        var lengths = board.Columns.Select(c => c.Count).ToArray();
        var made = BoardGenerator.Generate(lengths, board.DockSlots, board.Places.ToArray(), board.PlaceStages.ToArray(), OptionsFor(order), cancel, board.Traits);
        if (made.Columns is not { } columns) return null;
        var proof = Solver.Solve(new Board(columns, board.DockSlots, board.Places.ToArray(), board.PlaceStages.ToArray(), board.Traits), Proof, cancel);
        return new MadeWorkshopBoard(columns, proof.Status == SolveStatus.Solved, made.RandomWinShare, made.InBand);
    }

    private sealed class WorkshopBoard(Board board, IReadOnlyList<IReadOnlyList<BoltController>> columns) : IWorkshopBoard
    {
        public IReadOnlyList<IReadOnlyList<BoltController>> Columns => columns;

        public Task<MadeWorkshopBoard?> MakeAsync(WorkshopBoardOrder order, CancellationToken cancel) =>
            Task.Run(() => Make(board, order, cancel), cancel);
    }
}
