using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// The daily puzzle's boards: the generator lays out a built level's columns anew from the date's
/// seed, aiming at a middling random-player win share; every board it keeps is proven winnable.
/// </summary>
public sealed class DailyBoardMaker : IDailyBoardMaker
{
    public IDailyBoard? Read(Node levelRoot, Action<string> problem) =>
        ReadBuilt(levelRoot, "daily", problem) is { } extracted ? new DailyBoard(extracted.Board, extracted.ColumnBolts) : null;

    /// <summary>A built level's board for a maker to number anew; null, after saying why (naming the <paramref name="kind"/> of board), when it cannot be read.</summary>
    internal static ExtractedBoard? ReadBuilt(Node levelRoot, string kind, Action<string> problem)
    {
        var extracted = BoardExtractor.Extract(levelRoot, levelRoot.Name, out var why);
        if (extracted is null) problem($"{levelRoot.Name}: no {kind} board: {why}");
        return extracted;
    }

    /// <summary>The generator's settings for a daily board: quick enough for a button press, still proven winnable.</summary>
    public static GeneratorOptions OptionsFor(int seed) => new()
    {
        Seed = seed,
        TargetRandomWin = 0.5,
        Band = 0.15,
        Layouts = 24,
        Swaps = 40,
    };

    private sealed class DailyBoard(Board board, IReadOnlyList<IReadOnlyList<BoltController>> columns) : IDailyBoard
    {
        public IReadOnlyList<IReadOnlyList<BoltController>> Columns => columns;

        public Task<int[][]?> GenerateAsync(int seed, CancellationToken cancel) => Task.Run(() =>
        {
            var lengths = columns.Select(c => c.Count).ToArray();
            var made = BoardGenerator.Generate(lengths, board.DockSlots, board.Places.ToArray(), board.PlaceStages.ToArray(), OptionsFor(seed), cancel, board.Traits);
            return made.Columns;
        }, cancel);
    }
}
