using System.Collections;
using System.Diagnostics;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// Keeps the workshop shelf: a level won (along the list or replayed from the map) puts its
    /// object on record; the daily's board builds none, as it moves no progress. Says which
    /// objects are built, grouped by world, and whether the finale after the last level is due.
    /// </summary>
    public class ShelfManager : Component
    {
        public LevelManager? levelManager;

        protected override void Awake() => ShelfRecord.Repair(this);

        protected override void OnEnable() => EventManager.OnLevelCompleted += OnLevelCompleted;

        protected override void OnDisable() => EventManager.OnLevelCompleted -= OnLevelCompleted;

        private void OnLevelCompleted()
        {
            var levels = Levels();
            if (levels is null || levels.IsDailyPuzzle || (!levels.MovesProgress && !levels.IsReplay)) return;
            var objectData = levels.BuiltLevel?.Node.GetComponentsInChildren<ObjectData>(includeInactive: true).FirstOrDefault();
            if (objectData is null || levels.PlayingTemplate is not { } template) return;
            ShelfRecord.Record(objectData.Node.Name, template);
        }

        /// <summary>Milliseconds of a frame the level files may take while the shelf is set out.</summary>
        public float readBudgetMs = 8f;

        /// <summary>True once every level's object is known: the shelf can be laid out at once.</summary>
        public bool LevelsRead => Levels() is not { } levels || levels.LevelNames.All(ShelfModels.Of(World).HasName);

        /// <summary>
        /// Reads the level files the shelf needs, a few a frame (each is some milliseconds of
        /// parsing, sixty of them would freeze a frame for most of a second), telling
        /// <paramref name="progress"/> how many of how many are read. Each file is read once a run.
        /// </summary>
        public IEnumerator ReadLevels(Action<int, int>? progress = null)
        {
            if (Levels() is not { } levels) yield break;
            var models = ShelfModels.Of(World);
            var names = levels.LevelNames;
            var frame = Stopwatch.StartNew();
            for (int i = 0; i < names.Count; i++)
            {
                if (models.HasName(names[i])) continue;
                models.ObjectOf(names[i]);
                progress?.Invoke(i + 1, names.Count);
                if (frame.Elapsed.TotalMilliseconds < readBudgetMs) continue;
                yield return null;
                frame.Restart();
            }
        }

        /// <summary>The shelf's worlds, each with the objects it brings first.</summary>
        public IReadOnlyList<ShelfWorld> Worlds()
        {
            var levels = Levels();
            if (levels is null) return [];
            var models = ShelfModels.Of(World);
            return ShelfCatalogue.Group(WorldPages.For(World, levels.LevelNames), levels.LevelNames, models.ObjectOf);
        }

        /// <summary>Every object built: on record, or of a level the progress or the stars count as won.</summary>
        public IReadOnlySet<string> Built()
        {
            var levels = Levels();
            if (levels is null) return new HashSet<string>(ShelfRecord.Recorded());
            var won = Enumerable.Range(1, levels.LevelCount).Where(levels.IsWon).Select(p => levels.LevelNames[p - 1])
                .Concat(StarRecord.All().Keys.Where(levels.LevelNames.Contains));
            return ShelfCatalogue.Built(ShelfRecord.Recorded(), won, ShelfModels.Of(World).ObjectOf);
        }

        /// <summary>
        /// True when the finale should show now: the main list has been played through (its last
        /// level won) and the finale has not been shown yet. A save that was past the last level
        /// before the finale existed sees it after its next win along the list.
        /// </summary>
        public bool FinaleDue
        {
            get
            {
                var levels = Levels();
                return levels is not null && levels.LevelCount > 0 && !ShelfRecord.FinaleSeen && LevelManager.InfiniteLevelNumber > levels.LevelCount;
            }
        }

        private LevelManager? Levels() => levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
    }
}
