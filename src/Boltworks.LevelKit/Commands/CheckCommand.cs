using System.Globalization;
using Boltworks.LevelKit.Levels;
using Boltworks.LevelKit.Solving;

namespace Boltworks.LevelKit.Commands;

/// <summary>
/// "check": reads each level's board and runs the solver. A level passes when a winning line is
/// found; an unwinnable level, one the solver could not settle within its budget, and a broken
/// file all fail the check.
/// </summary>
public static class CheckCommand
{
    public static int Run(ContentFolder content, IReadOnlyList<string> levels, SolverOptions options, TextWriter output)
    {
        int failed = 0;
        foreach (var level in levels)
            if (!CheckOne(content, level, options, output)) failed++;
        if (levels.Count > 1)
            output.WriteLine(failed == 0 ? $"all {levels.Count} levels can be won" : $"{failed} of {levels.Count} levels failed the check");
        return failed == 0 ? 0 : 1;
    }

    private static bool CheckOne(ContentFolder content, string level, SolverOptions options, TextWriter output)
    {
        var path = content.ResourcePathOf(level, out var problem);
        if (path is null)
        {
            output.WriteLine($"{level}: BROKEN: {problem}");
            return false;
        }
        using var loaded = LoadedLevel.Load(content, path, out var errors);
        if (loaded is null)
        {
            output.WriteLine($"{path}: BROKEN");
            foreach (var e in errors) output.WriteLine("  " + e);
            return false;
        }
        var extracted = BoardExtractor.Extract(loaded, out problem);
        if (extracted is null)
        {
            output.WriteLine($"{path}: BROKEN: {problem}");
            return false;
        }

        var board = extracted.Board;
        output.WriteLine($"{path}: {board.BoltCount} bolts in {board.ColumnCount} columns, {board.DockSlots} dock slots, " +
                         $"{board.Places.Count} target places in {board.PlaceStages.Distinct().Count()} stages");
        foreach (var w in extracted.Warnings) output.WriteLine("  warning: " + w);
        if (extracted.Lesson is { } lesson) output.WriteLine("  " + lesson.Describe());

        var result = Solver.Solve(board, options);
        var s = result.Stats;
        string figures = string.Create(CultureInfo.InvariantCulture,
            $"{s.Nodes:N0} positions searched, {s.StatesRemembered:N0} remembered, {s.LosingTaps:N0} losing taps met, {s.Elapsed.TotalMilliseconds:0.#} ms");
        switch (result.Status)
        {
            case SolveStatus.Solved:
                output.WriteLine($"  winnable in {result.Line.Count} taps ({figures})");
                output.WriteLine($"  line: {string.Join(' ', result.Line)}");
                return true;
            case SolveStatus.Unsolvable:
                output.WriteLine($"  UNWINNABLE: no order of taps wins ({figures})");
                return false;
            default:
                output.WriteLine($"  UNDECIDED: the search budget of {options.NodeBudget:N0} positions ran out ({figures})");
                return false;
        }
    }
}
