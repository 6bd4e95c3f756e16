using System.Collections;
using System.Globalization;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The daily puzzle, opened from the pre-game panel: one of the shipped objects (never the first
    /// level, whose lesson is written for its own board) of the worlds the player has reached, its
    /// bolts numbered anew by the world's <see cref="IDailyBoardMaker"/> from the date as seed, so
    /// every player who has come as far gets the same board on the same day. The board is made on a worker thread while a card says so, and shown once made
    /// (proven winnable). It moves no progress and sends no report.
    /// </summary>
    public class DailyPuzzleManager : Component
    {
        public const string PreparingText = "Making today's puzzle...";

        public LevelManager? levelManager;
        public GameStateManager? gameStateManager;
        /// <summary>"yyyy-MM-dd" to play another day's puzzle (tools, tests); empty for today.</summary>
        public string dateOverride = "";
        /// <summary>Shown while the board is being made.</summary>
        public Node? preparingCard;

        private bool _busy;
        private WorkerTask<int[][]?>? _making;
        private WorkerTask<int[][]?> Making => _making ??= new WorkerTask<int[][]?>("Making the daily board", this);

        public bool IsPreparing => _busy;

        /// <summary>What the latest daily win earned (streak, reward); null until a daily is won in this run.</summary>
        public DailyWin? LastWin { get; private set; }

        protected override void Awake() => DailyRecord.Repair(this);

        protected override void OnEnable() => EventManager.OnLevelCompleted += OnLevelCompleted;


        // A daily win notes its day and pays the streak's reward; a day already won pays nothing.
        private void OnLevelCompleted()
        {
            var levels = levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
            if (levels is null || !levels.IsDailyPuzzle) return;
            var win = DailyRecord.RecordWin(Date);
            LastWin = win;
            if (!CurrencyManager.instance.Exists()) return;
            CurrencyManager.Add(win.Coins, CurrencyType.MainCurrency, false);
            CurrencyManager.Add(win.Gems, CurrencyType.SideCurrency, false);
        }

        /// <summary>The day's label: "Daily · Dec 25".</summary>
        public static string LabelFor(DateOnly date) =>
            LevelManager.DailyLevelText.Split(' ')[0] + " · " + date.ToString("MMM d", CultureInfo.InvariantCulture);

        /// <summary>The seed of a date: its digits, yyyyMMdd.</summary>
        public static int SeedFor(DateOnly date) => date.Year * 10_000 + date.Month * 100 + date.Day;

        /// <summary>The day's level of the whole list, the same for every player: never the first level while there are others.</summary>
        public static string TemplateFor(int seed, IReadOnlyList<string> levelNames) =>
            levelNames[DayPosition(seed, levelNames.Count) - 1];

        /// <summary>
        /// The level a seed plays for a player who has met the list positions <paramref name="met"/>
        /// (<see cref="MetPositions"/>): the day's level of the whole list when the player has met
        /// it, so everyone that far plays the same board; else the day's draw among the levels met.
        /// Never the first level while there are others.
        /// </summary>
        public static string TemplateFor(int seed, IReadOnlyList<string> levelNames, IReadOnlyList<int> met)
        {
            int day = DayPosition(seed, levelNames.Count);
            if (met.Contains(day)) return levelNames[day - 1];
            var candidates = met.Where(p => p > 1 && p <= levelNames.Count).Order().ToList();
            return candidates.Count == 0 ? levelNames[day - 1] : levelNames[candidates[(int)((uint)seed % (uint)candidates.Count)] - 1];
        }

        private static int DayPosition(int seed, int levelCount) =>
            levelCount <= 1 ? 1 : 2 + (int)((uint)seed % (uint)(levelCount - 1));

        /// <summary>
        /// The list positions whose board rules the player has met: every world (in play order) up
        /// to the one holding <paramref name="furthestWon"/>, the furthest position won (0 for none:
        /// the first world), since a world brings only its own rule and the ones before it. Should
        /// those hold no level but the first (a first world of one level), the next worlds are
        /// added until one does, so a new player's daily always has a board.
        /// </summary>
        public static IReadOnlyList<int> MetPositions(IReadOnlyList<WorldPage> worlds, int furthestWon)
        {
            var met = new List<int>();
            foreach (var world in worlds)
            {
                met.AddRange(world.Positions);
                bool reached = furthestWon <= 0 || met.Contains(furthestWon);
                if (reached && met.Any(p => p > 1)) break;
            }
            return met;
        }

        /// <summary>The furthest position of the list the player has won; 0 for none.</summary>
        public static int FurthestWon(LevelManager levels)
        {
            for (int position = levels.LevelNames.Count; position >= 1; position--)
                if (levels.IsWon(position)) return position;
            return 0;
        }

        public DateOnly Date =>
            DateOnly.TryParseExact(dateOverride, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                ? date
                : DateOnly.FromDateTime(DateTime.Now);

        /// <summary>The pre-game panel's Daily button.</summary>
        public void PlayDaily()
        {
            if (_busy) return;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            StartRoutine(DailyRoutine());
        }

        private IEnumerator DailyRoutine()
        {
            var levels = levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
            var flow = gameStateManager.Exists() ? gameStateManager : World.FindObjectOfType<GameStateManager>();
            if (levels is null || levels.LevelNames.Count == 0)
            {
                Log.Error("The daily puzzle needs the level manager and a level list.", this);
                yield break;
            }
            _busy = true;
            int seed = SeedFor(Date);
            Show(preparingCard, true);
            flow?.pregame?.SetActive(false);
            try
            {
                foreach (var step in MakeAndBuild(levels, seed)) yield return step;
            }
            finally
            {
                // Also when the routine is stopped (the manager switched off mid-way): the card
                // never stays up and the button works again.
                Making.Cancel();
                Show(preparingCard, false);
                _busy = false;
            }
            yield return levels.StartShownAtOnce();
        }

        private IEnumerable<object?> MakeAndBuild(LevelManager levels, int seed)
        {
            if (levels.BuiltLevel is not null) yield return levels.DestroyLevel();
            var met = MetPositions(WorldPages.For(World, levels.LevelNames), FurthestWon(levels));
            yield return levels.BuildDailyLevel(TemplateFor(seed, levels.LevelNames, met));

            var level = levels.BuiltLevel;
            var maker = World.GetService<IDailyBoardMaker>();
            var board = level is not null && maker is not null ? maker.Read(level.Node, message => Log.Warning(message, this)) : null;
            if (board is not null)
            {
                Making.Start(cancel => board.GenerateAsync(seed, cancel));
                int[][]? made = null;
                while (Making.IsRunning && !Making.TryTake(out made)) yield return null; // the frame never waits for the generator
                var numbers = made is not null ? MadeNumbers.InRecipeOrder(made, board.Columns) : null;
                if (numbers is not null && levels.CurrentRecipe is { } recipe)
                    yield return levels.RebuildLevel(recipe with { ColumnNumbers = numbers });
                else
                    Log.Warning($"No daily board was made for {SeedFor(Date)}; today's puzzle is the level as authored.", this);
            }
            else if (maker is null)
            {
                Log.Warning("There is no board maker; today's puzzle is the level as authored.", this);
            }
        }

        // Switched off or gone: a board still being made is not wanted any more.
        protected override void OnDisable()
        {
            EventManager.OnLevelCompleted -= OnLevelCompleted;
            _making?.Cancel();
        }

        protected override void OnDestroy() => _making?.Cancel();

        private static void Show(Node? node, bool on)
        {
            if (node.Exists()) node.SetActive(on);
        }
    }
}
