using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// A level's board as the game plays it, read once from a built (or loaded) level: its columns
    /// (<see cref="BoardColumns"/>), the dock's slot count, the target places stage by stage, and
    /// the lesson's opening. The game reads every level it builds this way and refuses one that
    /// cannot be read; the level kit and the solver read the same board from the same reading, so
    /// a level the kit refuses the game refuses too, with the same words.
    /// </summary>
    public sealed class LevelBoard
    {
        /// <summary>The highest number a bolt or a place may carry.</summary>
        public const int MaxNumber = 20;

        /// <summary>The most bolts one column, and the most slots the dock, may hold.</summary>
        public const int MaxCount = byte.MaxValue;

        private LevelBoard(DockManager dock, BoardColumns columns, int dockSlots, IReadOnlyList<TargetPlaceController> places,
            IReadOnlyList<int> placeStages, TutorialOpening? lesson, IReadOnlyList<string> warnings)
        {
            Dock = dock;
            Columns = columns;
            DockSlots = dockSlots;
            Places = places;
            PlaceStages = placeStages;
            Lesson = lesson;
            Warnings = warnings;
        }

        public DockManager Dock { get; }

        public BoardColumns Columns { get; }

        public int DockSlots { get; }

        /// <summary>The target places in the order the zone walks them: stage by stage, then list order.</summary>
        public IReadOnlyList<TargetPlaceController> Places { get; }

        /// <summary>The stage of each place of <see cref="Places"/>.</summary>
        public IReadOnlyList<int> PlaceStages { get; }

        /// <summary>The level's lesson and the taps it makes every line open with, or none.</summary>
        public TutorialOpening? Lesson { get; }

        /// <summary>Things that do not stop play but that the author should see.</summary>
        public IReadOnlyList<string> Warnings { get; }

        /// <summary>
        /// The board of the level below <paramref name="root"/> as it stands now; null, with the
        /// reason (not yet naming the level), when it cannot be played.
        /// </summary>
        public static LevelBoard? Read(Node root, out string? problem)
        {
            problem = null;
            T? Find<T>() where T : Component => root.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault();
            var inventory = Find<InventoryManager>();
            var dock = Find<DockManager>();
            var objectData = inventory?.objectData ?? Find<ObjectData>();
            if (inventory is null) { problem = "the level has no InventoryManager"; return null; }
            if (dock is null) { problem = "the level has no DockManager"; return null; }
            if (objectData is null) { problem = "the level has no ObjectData"; return null; }
            if (Find<TargetZoneManager>() is null) { problem = "the level has no TargetZoneManager, so no bolt is ever carried to the object"; return null; }

            var warnings = new List<string>();
            var bolts = inventory.Node.GetComponentsInChildren<BoltController>();
            var strays = root.GetComponentsInChildren<BoltController>().Except(bolts).ToList();
            if (strays.Count > 0)
                warnings.Add($"{strays.Count} active bolt(s) outside the inventory (first: '{strays[0].Node.Name}'); they are left out of the board");

            float? wallZ = inventory.backWall is { } wall ? wall.Position.Z : null;
            var columns = BoardColumns.Read(bolts, wallZ, out problem);
            if (columns is null) return null;
            for (int c = 0; c < columns.Count; c++)
            {
                if (columns.All[c].Count > MaxCount) { problem = $"column {c} holds more than {MaxCount} bolts"; return null; }
                if (columns.All[c].FirstOrDefault(b => b.screwNumber < 1 || b.screwNumber > MaxNumber) is { } odd)
                {
                    problem = $"column {c} holds bolt number {odd.screwNumber} ('{odd.Node.Name}'), outside 1..{MaxNumber}";
                    return null;
                }
            }
            int slots = dock.Node.GetComponentsInChildren<DockPlaceController>().Count;
            if (slots == 0) { problem = "the dock has no active slot"; return null; }
            if (slots > MaxCount) { problem = $"the dock has {slots} slots, more than {MaxCount}"; return null; }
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
            if (objectData.states.Count == 0) { problem = "the object has no stages"; return null; }
            if (places.Count == 0) { problem = "the object has no target places, so the level can never be won"; return null; }
            if (places.FirstOrDefault(p => p.TargetValue < 1 || p.TargetValue > MaxNumber) is { } wanting)
            {
                problem = $"target place '{wanting.Node.Name}' wants number {wanting.TargetValue}, outside 1..{MaxNumber}";
                return null;
            }
            var duplicate = places.GroupBy(p => p).FirstOrDefault(g => g.Count() > 1);
            if (duplicate is not null)
                warnings.Add($"target place '{duplicate.Key.Node.Name}' is listed in more than one stage");

            int inventoryLength = string.Concat((objectData.inventoryRaw ?? "").Split('\n').Select(p => p.Trim())).Length;
            if (inventoryLength != bolts.Count)
                warnings.Add($"the inventory text has {inventoryLength} character(s) but the level has {bolts.Count} bolt(s): Apply Inventory would refuse it");

            var opening = TutorialOpening.Read(root, columns.All, warnings, out var lessonProblem, out bool hasLesson);
            if (hasLesson && opening is null) { problem = lessonProblem; return null; }
            return new LevelBoard(dock, columns, slots, places, stages, opening, warnings);
        }
    }
}
