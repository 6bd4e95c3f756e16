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
/// Reads the board of a made level. Columns are found as the bolts find their neighbours in play:
/// the game's own ray along +z from each bolt (so a bolt set a little off its line still joins
/// the column the game puts it in), and a bolt more than <see cref="NeighbourReach"/> behind the
/// one before it starts a column of its own. The dock's slots are its active slot
/// components; the target places are taken stage by stage in list order.
/// </summary>
public static class BoardExtractor
{
    public const float NeighbourReach = 10f;

    public static ExtractedBoard? Extract(LoadedLevel level, out string? problem) =>
        Extract(level.Root, level.File, out problem);

    /// <summary>
    /// Reads the board of a level instance as it stands now: a level loaded on its own, or the one
    /// the game has just built (autoplay reads it there, before the first tap).
    /// </summary>
    /// <param name="where">Names the level in messages (its file).</param>
    public static ExtractedBoard? Extract(Node root, string where, out string? problem)
    {
        problem = null;
        T? Find<T>() where T : Component => root.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault();
        var inventory = Find<InventoryManager>();
        var dock = Find<DockManager>();
        var objectData = inventory?.objectData ?? Find<ObjectData>();
        if (inventory is null) { problem = $"{where}: the level has no InventoryManager"; return null; }
        if (dock is null) { problem = $"{where}: the level has no DockManager"; return null; }
        if (objectData is null) { problem = $"{where}: the level has no ObjectData"; return null; }
        if (Find<TargetZoneManager>() is null) { problem = $"{where}: the level has no TargetZoneManager, so no bolt is ever carried to the object"; return null; }

        var warnings = new List<string>();
        var bolts = inventory.Node.GetComponentsInChildren<BoltController>();
        var strays = root.GetComponentsInChildren<BoltController>().Except(bolts).ToList();
        if (strays.Count > 0)
            warnings.Add($"{strays.Count} active bolt(s) outside the inventory (first: '{strays[0].Node.Name}'); they are left out of the board");

        var columns = Columns(bolts, out problem);
        if (columns is null) { problem = $"{where}: {problem}"; return null; }
        int slots = dock.Node.GetComponentsInChildren<DockPlaceController>().Count;
        if (slots == 0) { problem = $"{where}: the dock has no active slot"; return null; }
        if (slots < 3) warnings.Add($"the dock has {slots} slot(s): it never merges");

        var places = new List<TargetPlaceController>();
        var stages = new List<int>();
        for (int s = 0; s < objectData.states.Count; s++)
        {
            var list = objectData.states[s].stateTargetPlaces;
            if (list is null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is null) { warnings.Add($"stage {s}: target place {i} is missing and left out"); continue; }
                places.Add(list[i]);
                stages.Add(s);
            }
        }
        if (objectData.states.Count == 0) { problem = $"{where}: the object has no stages"; return null; }
        if (places.Count == 0) { problem = $"{where}: the object has no target places, so the level can never be won"; return null; }
        var duplicate = places.GroupBy(p => p).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
            warnings.Add($"target place '{duplicate.Key.Node.Name}' is listed in more than one stage");

        int inventoryLength = string.Concat((objectData.inventoryRaw ?? "").Split('\n').Select(p => p.Trim())).Length;
        if (inventoryLength != bolts.Count)
            warnings.Add($"the inventory text has {inventoryLength} character(s) but the level has {bolts.Count} bolt(s): Apply Inventory would refuse it");

        var opening = TutorialOpening.Read(root, columns, warnings, out var lessonProblem, out bool hasLesson);
        if (hasLesson && opening is null) { problem = $"{where}: {lessonProblem}"; return null; }

        try
        {
            var board = new Board(columns.Select(c => c.Select(b => b.screwNumber)), slots,
                places.Select(p => p.TargetValue), stages, columns.Select(c => c.Select(TraitsOf))) { OpeningTaps = opening?.Columns ?? Array.Empty<int>() };
            return new ExtractedBoard(board, columns, places, warnings) { Lesson = opening, RuleNames = RuleNamesOf(board, dock) };
        }
        catch (ArgumentException e)
        {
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
    public static BoltTraits TraitsOf(BoltController bolt) => new(bolt.hidden, bolt.padlock, bolt.ice);

    /// <summary>
    /// The columns as the game links them: each bolt's neighbour behind it is the first collider a
    /// ray from its centre meets along +z within <see cref="NeighbourReach"/> (what a bolt asks
    /// when it starts), and a column is the chain of such links from a bolt with none in front.
    /// Null, with the reason, when two bolts overlap or stand in front of one (the game cannot play that).
    /// </summary>
    internal static List<IReadOnlyList<BoltController>>? Columns(IReadOnlyList<BoltController> bolts, out string? problem)
    {
        problem = null;
        // A bolt inside another's collider is skipped by rays that start in it: which of the two
        // a tap or a neighbour finds is left to chance, so no board can be read from it.
        foreach (var bolt in bolts)
        {
            foreach (var other in bolts)
            {
                if (ReferenceEquals(bolt, other) || other.GetComponent<Boltworks.Engine.Physics.Collider>() is not { } collider) continue;
                if (collider.ContainsPoint(bolt.Node.Position))
                {
                    problem = $"bolts '{bolt.Node.Name}' and '{other.Node.Name}' overlap (the first stands inside the second)";
                    return null;
                }
            }
        }
        var onBoard = bolts.ToHashSet();
        var behind = new Dictionary<BoltController, BoltController>();
        var inFront = new Dictionary<BoltController, BoltController>();
        // A level the game has started holds the links its bolts made (the hidden ones behind are
        // scaled to nothing by then, so a new ray would miss them); a level only made asks the ray.
        bool linked = bolts.Any(b => b.UpperNeighbor is not null);
        foreach (var bolt in bolts)
        {
            var next = linked ? bolt.UpperNeighbor : RaycastHandler.GetClickable(bolt.Node);
            if (next is null || !onBoard.Contains(next)) continue;
            if (inFront.TryGetValue(next, out var other))
            {
                problem = $"bolts '{other.Node.Name}' and '{bolt.Node.Name}' both stand in front of '{next.Node.Name}'";
                return null;
            }
            inFront[next] = bolt;
            behind[bolt] = next;
        }

        var columns = new List<IReadOnlyList<BoltController>>();
        foreach (var front in bolts.Where(b => !inFront.ContainsKey(b))
                     .OrderBy(b => b.Node.Position.X).ThenByDescending(b => b.Node.Position.Y).ThenBy(b => b.Node.Position.Z))
        {
            var column = new List<BoltController> { front };
            for (var at = front; behind.TryGetValue(at, out var next); at = next) column.Add(next);
            columns.Add(column);
        }
        return columns;
    }

    /// <summary>How near two bolts' x and y must be for <see cref="ColumnsByPosition"/> to put them on one line.</summary>
    public const float SameLine = 0.01f;

    /// <summary>
    /// Columns by where the bolts stand, inactive ones included: bolts on one line along +z (x and
    /// y equal within <see cref="SameLine"/>), front at the smallest z, a gap of more than
    /// <see cref="NeighbourReach"/> starting a new column. For laying out a template's column
    /// spots; play reads columns with <see cref="Columns"/>, as the game links them.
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
