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
    /// level, whose lesson is written for its own board), its bolts numbered anew by the world's
    /// <see cref="IDailyBoardMaker"/> from the date as seed, so every player gets the same board on
    /// the same day. The board is made on a worker thread while a card says so, and shown once made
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

        /// <summary>The level list's entry that a seed plays: never the first level while there are others.</summary>
        public static string TemplateFor(int seed, IReadOnlyList<string> levelNames) =>
            levelNames.Count <= 1 ? levelNames[0] : levelNames[1 + (int)((uint)seed % (uint)(levelNames.Count - 1))];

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
            yield return null;
            EventManager.RaiseOnLevelStarted();
        }

        private IEnumerable<object?> MakeAndBuild(LevelManager levels, int seed)
        {
            if (levels.BuiltLevel is not null) yield return levels.DestroyLevel();
            yield return levels.BuildDailyLevel(TemplateFor(seed, levels.LevelNames));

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
