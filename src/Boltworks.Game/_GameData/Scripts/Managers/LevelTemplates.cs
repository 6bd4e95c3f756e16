using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Content;

namespace _GameData.Scripts.Managers
{
    /// <summary>A level template to build: a level placed in the scene (test mode) or a template file whose root carries a level controller.</summary>
    public sealed class LevelTemplateRef
    {
        private LevelTemplateRef(LevelController? sceneLevel, Template? file)
        {
            SceneLevel = sceneLevel;
            File = file;
        }

        public LevelController? SceneLevel { get; }
        public Template? File { get; }

        public static LevelTemplateRef? Of(LevelController? sceneLevel) => sceneLevel.Exists() ? new LevelTemplateRef(sceneLevel, null) : null;

        /// <summary>
        /// The template at <paramref name="resourcePath"/> when its root is a level; none otherwise,
        /// with an error naming the file when it is missing or no level (a broken file is reported
        /// by the loader), so a level list that names the wrong file never leaves a silent blank board.
        /// </summary>
        public static LevelTemplateRef? Load(string resourcePath, object? context = null)
        {
            var world = World.Current!;
            var library = Resources.Of(world);
            int errorsBefore = world.Logger.Errors.Count();
            var template = library.Load<Template>(resourcePath);
            string file = library.Source.Describe(resourcePath);
            if (template is null)
            {
                if (world.Logger.Errors.Count() == errorsBefore)
                    Log.Error($"There is no level template \"{resourcePath}\" ({file}); no level is built.", context);
                return null;
            }
            if (!template.RootHas<LevelController>())
            {
                Log.Error($"The template \"{resourcePath}\" ({file}) has no LevelController at its root, so it is no level; no level is built.", context);
                return null;
            }
            return new LevelTemplateRef(null, template);
        }

        /// <summary>A new level instance at the top of the scene; every field of it is set before any of its components wakes.</summary>
        public LevelController? Instantiate()
        {
            if (SceneLevel.Exists()) return Resources.Instantiate(SceneLevel);
            if (File is null) return null;
            return Resources.Instantiate(File)?.GetComponent<LevelController>();
        }

        /// <summary>The level's name: its template file's ("Levels/Level05" is "Level05"), or the scene level's.</summary>
        public string Name => SceneLevel.Exists() ? SceneLevel.Node.Name : File is null ? "" : File.ResourcePath[(File.ResourcePath.LastIndexOf('/') + 1)..];

        public override string ToString() => SceneLevel.Exists() ? $"scene level '{SceneLevel.Node.Name}'" : $"level template '{File?.ResourcePath}'";
    }

    /// <summary>
    /// What makes a built level unplayable however its board is read: a whole level nested inside
    /// it, or more than one manager of a kind (each publishes itself as the one instance, so the
    /// last one built would silently win). The game refuses to build such a level and the level
    /// kit refuses to check it, with the same words.
    /// </summary>
    public static class LevelShape
    {
        public static string? Problem(Node root)
        {
            foreach (var nested in root.GetComponentsInChildren<LevelController>(includeInactive: true))
            {
                if (nested.Node != root)
                    return $"the node '{nested.Node.Name}' holds a whole level (a LevelController) inside this one; a level cannot hold another level";
            }
            return Duplicate<DockManager>(root) ?? Duplicate<InventoryManager>(root) ?? Duplicate<TargetZoneManager>(root)
                ?? ZoneWithoutObject(root) ?? RuleProblem(root);
        }

        /// <summary>A target zone with no object to assemble: no place could ever be fed, so no tap could ever win.</summary>
        private static string? ZoneWithoutObject(Node root)
        {
            var zone = root.GetComponentsInChildren<TargetZoneManager>(includeInactive: true).FirstOrDefault();
            return zone is not null && zone.objectData is null
                ? $"the target zone on '{zone.Node.Name}' has no object data (objectData), so nothing can be assembled"
                : null;
        }

        /// <summary>Board rules that could never play as written: a padlock no bolt can open, a dock closed below three slots, a board held before its first tap.</summary>
        private static string? RuleProblem(Node root)
        {
            foreach (var dock in root.GetComponentsInChildren<DockManager>(includeInactive: true))
            {
                if (dock.closedSlots <= 0) continue;
                int authored = dock.Node.GetComponentsInChildren<DockPlaceController>(includeInactive: true).Count;
                if (Rules.BoltRules.OpenSlots(authored, dock.closedSlots) < Rules.BoltRules.FewestOpenSlots)
                    return $"the dock '{dock.Node.Name}' has {authored} slots and closes {dock.closedSlots} (closedSlots), leaving fewer than {Rules.BoltRules.FewestOpenSlots} open: it could never merge";
            }
            var wanted = new HashSet<int>();
            foreach (var place in root.GetComponentsInChildren<TargetPlaceController>(includeInactive: true)) wanted.Add(place.TargetValue);
            foreach (var bolt in root.GetComponentsInChildren<BoltController>(includeInactive: true))
            {
                if (bolt.padlock > 0 && !wanted.Contains(bolt.padlock))
                    return $"bolt '{bolt.Node.Name}' has a padlock of {bolt.padlock}, but no target place wants {bolt.padlock}: it could never open";
            }
            return HeldFromTheStart(root);
        }

        /// <summary>Every column's front bolt padlocked or frozen before a tap: no bolt could ever be taken.</summary>
        private static string? HeldFromTheStart(Node root)
        {
            foreach (var inventory in root.GetComponentsInChildren<InventoryManager>(includeInactive: true))
            {
                // Columns as the board stands them: one per spot, the front the nearest bolt.
                var fronts = new List<BoltController>();
                foreach (var bolt in inventory.Node.GetComponentsInChildren<BoltController>())
                {
                    var p = bolt.Node.Position;
                    int at = fronts.FindIndex(f => MathF.Abs(f.Node.Position.X - p.X) < 0.05f && MathF.Abs(f.Node.Position.Y - p.Y) < 0.05f);
                    if (at < 0) fronts.Add(bolt);
                    else if (p.Z < fronts[at].Node.Position.Z) fronts[at] = bolt;
                }
                int held = fronts.Count(f => !Rules.BoltRules.CanTake(f.padlock, 0, f.ice, 0));
                if (Rules.BoltRules.IsHeldFast(fronts.Count, held))
                    return $"every column's front bolt is padlocked or frozen before the first tap (first: '{fronts[0].Node.Name}'), so no bolt could ever be taken";
            }
            return null;
        }

        private static string? Duplicate<T>(Node root) where T : Component
        {
            var found = root.GetComponentsInChildren<T>(includeInactive: true);
            if (found.Count <= 1) return null;
            return $"the level has {found.Count} {typeof(T).Name}s (on '{found[0].Node.Name}' and '{found[1].Node.Name}'); a level has exactly one";
        }
    }
}
