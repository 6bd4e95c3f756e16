using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Solving.Model;

namespace Boltworks.Solving.Levels;

/// <summary>A level's board model, with the bolts and places it was read from.</summary>
public sealed class ExtractedBoard
{
    internal ExtractedBoard(Board board, IReadOnlyList<IReadOnlyList<BoltController>> columns,
        IReadOnlyList<TargetPlaceController> places, IReadOnlyList<string> warnings)
    {
        Board = board;
        ColumnBolts = columns;
        Places = places;
        Warnings = warnings;
    }

    public Board Board { get; }

    /// <summary>The bolts of each column, front first, matching <see cref="Board.Columns"/>.</summary>
    public IReadOnlyList<IReadOnlyList<BoltController>> ColumnBolts { get; }

    public IReadOnlyList<TargetPlaceController> Places { get; }

    /// <summary>Things that do not stop play but that the author should see.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The names of the board rules the level uses (<see cref="_GameData.Scripts.Rules.BoltRules.Names"/>), empty for a plain level.</summary>
    public IReadOnlyList<string> RuleNames { get; init; } = [];

    /// <summary>The level's lesson and the taps it makes every line open with, or none.</summary>
    public TutorialOpening? Lesson { get; init; }
}

/// <summary>
/// The board model of a made level, from the game's own reading of it (<see cref="LevelBoard"/>):
/// a level the game refuses to build is one this refuses, with the same words, and a column index
/// means the same column to the solver, the kit and the game.
/// </summary>
public static class BoardExtractor
{
    public const float NeighbourReach = RaycastHandler.NeighbourReach;

    public static ExtractedBoard? Extract(LoadedLevel level, out string? problem) =>
        Extract(level.Root, level.File, out problem);

    /// <summary>
    /// The board of a loaded level with a recipe's <paramref name="rules"/> laid over it first, as
    /// the game lays them when it builds the recipe: the same reading, the same refusals.
    /// </summary>
    public static ExtractedBoard? Extract(LoadedLevel level, BoardRuleSettings? rules, out string? problem)
    {
        if (rules is not null)
        {
            var read = LevelBoard.Read(level.Root, out problem);
            if (read is null)
            {
                problem = $"{level.File}: {problem}";
                return null;
            }
            if (!rules.Apply(level.Root, read.Columns, out problem))
            {
                problem = $"{level.File}: the board rules laid over it do not fit ({problem})";
                return null;
            }
        }
        return Extract(level.Root, level.File, out problem);
    }

    /// <summary>
    /// Reads the board of a level instance as it stands now: a level loaded on its own, or the one
    /// the game has just built (autoplay reads it there, before the first tap).
    /// </summary>
    /// <param name="where">Names the level in messages (its file).</param>
    public static ExtractedBoard? Extract(Node root, string where, out string? problem)
    {
        var read = LevelBoard.Read(root, out problem);
        if (read is null)
        {
            problem = $"{where}: {problem}";
            return null;
        }
        var columns = read.Columns.All;
        try
        {
            var board = new Board(columns.Select(c => c.Select(b => b.screwNumber)), read.DockSlots,
                read.Places.Select(p => p.TargetValue), read.PlaceStages, columns.Select(c => c.Select(TraitsOf)))
                { OpeningTaps = read.Lesson?.Columns ?? Array.Empty<int>() };
            return new ExtractedBoard(board, columns, read.Places, read.Warnings) { Lesson = read.Lesson, RuleNames = RuleNamesOf(board, read.Dock) };
        }
        catch (ArgumentException e)
        {
            // The reading bounds what the model holds; a model limit met here is a fault of ours, said plainly.
            problem = $"{where}: {e.Message.Split(" (Parameter")[0]}";
            return null;
        }
    }

    private static IReadOnlyList<string> RuleNamesOf(Board board, DockManager dock)
    {
        var traits = board.Traits.SelectMany(c => c).ToList();
        var names = new List<string>();
        if (traits.Any(t => t.Hidden)) names.Add(_GameData.Scripts.Rules.BoltRules.Hidden);
        if (traits.Any(t => t.Padlock > 0)) names.Add(_GameData.Scripts.Rules.BoltRules.Padlock);
        if (traits.Any(t => t.Ice > 0)) names.Add(_GameData.Scripts.Rules.BoltRules.Ice);
        if (dock.ClosedSlotNodes.Count > 0) names.Add(_GameData.Scripts.Rules.BoltRules.ShortDock);
        return names;
    }

    /// <summary>The board rules a bolt was authored with (not what is left of them in play: the model plays them out itself).</summary>
    public static BoltTraits TraitsOf(BoltController bolt) => BoltTraits.Of(BoltRuleSettings.Of(bolt));

    /// <summary>How near two bolts' x and y must be for <see cref="ColumnsByPosition"/> to put them on one line.</summary>
    public const float SameLine = 0.01f;

    /// <summary>
    /// Columns by where the bolts stand, inactive ones included: bolts on one line along +z (x and
    /// y equal within <see cref="SameLine"/>), front at the smallest z, a gap of more than
    /// <see cref="NeighbourReach"/> starting a new column. For laying out a template's column
    /// spots; play reads columns with <see cref="BoardColumns"/>, as the game links them.
    /// </summary>
    internal static List<IReadOnlyList<BoltController>> ColumnsByPosition(IEnumerable<BoltController> bolts)
    {
        var lines = new List<List<BoltController>>();
        foreach (var bolt in bolts)
        {
            var p = bolt.Node.Position;
            var line = lines.FirstOrDefault(l =>
                MathF.Abs(l[0].Node.Position.X - p.X) <= SameLine && MathF.Abs(l[0].Node.Position.Y - p.Y) <= SameLine);
            if (line is null) lines.Add(line = new List<BoltController>());
            line.Add(bolt);
        }

        var columns = new List<IReadOnlyList<BoltController>>();
        foreach (var line in lines.OrderBy(l => l[0].Node.Position.X).ThenByDescending(l => l[0].Node.Position.Y))
        {
            var sorted = line.OrderBy(b => b.Node.Position.Z).ToList();
            var column = new List<BoltController> { sorted[0] };
            for (int i = 1; i < sorted.Count; i++)
            {
                if (sorted[i].Node.Position.Z - sorted[i - 1].Node.Position.Z > NeighbourReach)
                {
                    columns.Add(column);
                    column = new List<BoltController>();
                }
                column.Add(sorted[i]);
            }
            columns.Add(column);
        }
        return columns;
    }
}
