using System.Collections;
using System.Globalization;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Managers
{
    /// <summary>What the workshop knows of the board in play: its order and what the maker measured on it.</summary>
    public sealed record WorkshopBoardFacts(WorkshopBoardOrder Order, double BeginnerWinShare);

    /// <summary>
    /// The endless workshop, open once the list's last level is won: a run of boards on objects the
    /// player has built, each numbered anew by the world's <see cref="IWorkshopBoardMaker"/> on a
    /// worker (a card says which board is being made; Back cancels it) and shown only once the
    /// maker's solver has proven it winnable. Each board won asks more (<see cref="WorkshopLadder"/>)
    /// and pays coins; a loss ends the run. The best run is kept in the save as each board is won.
    /// The boards are played beside the list: they move no progress and keep no level's stars.
    /// It registers itself as the world's <see cref="IWorkshopEntrance"/>, the way in for the map
    /// and the finale.
    /// </summary>
    public class WorkshopManager : Component, IWorkshopEntrance
    {
        public const string NoBoardText = "No board could be made just now. Try again.";
        public const string StartRunText = "Start run";
        public const string GoOnText = "Go on";

        public LevelManager? levelManager;
        public GameStateManager? gameStateManager;
        /// <summary>The workshop's own card: the best run, Start run and Back.</summary>
        public Node? card;
        public UiLabel? standingLabel;
        public UiLabel? noteLabel;
        /// <summary>The card's main button's label: a new run, or the run left part way.</summary>
        public UiLabel? startLabel;
        /// <summary>Shown while a board is being made, with its number.</summary>
        public Node? preparingCard;
        public UiLabel? preparingLabel;
        /// <summary>Screens that give way to the workshop when it opens (the map, the shop).</summary>
        public List<Node> hideOnEnter = new();
        /// <summary>Shown over the workshop's card, these take the keys from it (the settings).</summary>
        public List<Node> above = new();
        /// <summary>The seed of every run (tools, tests); 0 draws a fresh one per run.</summary>
        public int seedOverride;

        private readonly WorkerTask<MadeWorkshopBoard?> _making;
        private Routine? _boardRoutine;
        private int _runSeed;
        private int _wonInRun;
        private int _coinsInRun;
        private bool _inRun;
        private bool _lostLast;
        private string? _previousTemplate;
        private string _authoredNote = "";

        public WorkshopManager() => _making = new WorkerTask<MadeWorkshopBoard?>("Making a workshop board", this);

        /// <summary>True once the player may play the workshop: the list's last level has been won.</summary>
        public bool IsOpen => Levels() is { LevelCount: > 0 } levels && levels.IsWon(levels.LevelCount);

        /// <summary>True while a board is being made.</summary>
        public bool IsPreparing => _boardRoutine is not null;

        /// <summary>True from a run's start until its loss; a run the player walks away from stands, also across restarts once a board is won.</summary>
        public bool InRun => _inRun;

        /// <summary>Boards won in the run now (or the run just lost).</summary>
        public int WonInRun => _wonInRun;

        /// <summary>Coins the boards of the run now have paid.</summary>
        public int CoinsInRun => _coinsInRun;

        /// <summary>The number of the board in play or being made: one more than the boards won.</summary>
        public int Board => _wonInRun + 1;

        /// <summary>The board in play, once shown; null before the first or while none is.</summary>
        public WorkshopBoardFacts? Current { get; private set; }

        public bool IsCardShown => card.Exists() && card.ActiveInHierarchy;

        protected override void Awake()
        {
            WorkshopRecord.Repair(this);
            // A run left part way in an earlier game goes on where it stood.
            if (WorkshopRecord.Run is { } run)
            {
                (_wonInRun, _coinsInRun, _runSeed, _previousTemplate) = (run.Won, run.Coins, run.Seed, run.PreviousTemplate);
                _inRun = true;
            }
            // A host's own entrance (a tool, a test) stands; otherwise this is the way in.
            if (World.GetService<IWorkshopEntrance>() is null) World.SetService<IWorkshopEntrance>(this);
            if (noteLabel.Exists()) _authoredNote = noteLabel.Text;
        }

        protected override void OnEnable()
        {
            EventManager.OnLevelCompleted += OnLevelCompleted;
            EventManager.OnLevelFailed += OnLevelFailed;
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelCompleted -= OnLevelCompleted;
            EventManager.OnLevelFailed -= OnLevelFailed;
            _making.Cancel();
        }

        protected override void OnDestroy()
        {
            _making.Cancel();
            if (ReferenceEquals(World.GetService<IWorkshopEntrance>(), this)) World.SetService<IWorkshopEntrance>(null!);
        }

        /// <summary>The way in (the map's button, the finale): the workshop's card over whatever was shown.</summary>
        public void Enter()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            Show();
        }

        /// <summary>Shows the workshop's card without a click (the --screen hook, tests).</summary>
        public void Show()
        {
            var flow = Flow();
            Hide(flow?.pregame);
            Hide(flow?.win);
            Hide(flow?.fail);
            foreach (var screen in hideOnEnter) Hide(screen);
            ShowCard(_authoredNote);
        }

        /// <summary>True when a run was left part way (boards won, not lost): the card goes on with its next board.</summary>
        public bool CanGoOn => _inRun && !_lostLast && _wonInRun > 0;

        /// <summary>The card's button (Enter, Space): the run left part way goes on, else a new run begins.</summary>
        public void Play()
        {
            if (IsPreparing) return;
            if (!CanGoOn)
            {
                StartRun();
                return;
            }
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            MakeBoard();
        }

        /// <summary>Board 1 of a new run.</summary>
        public void StartRun()
        {
            if (IsPreparing) return;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            _runSeed = seedOverride != 0 ? seedOverride : Environment.TickCount | 1;
            _wonInRun = 0;
            _coinsInRun = 0;
            _inRun = true;
            _lostLast = false;
            _previousTemplate = null;
            WorkshopRecord.RecordRunStarted();
            MakeBoard();
        }

        /// <summary>
        /// Next or Retry on a workshop board's result card (the game-state manager hands them over):
        /// after a win the next board, after a loss a new run.
        /// </summary>
        public void GoOn()
        {
            if (!_inRun || _lostLast) StartRun();
            else MakeBoard();
        }

        /// <summary>
        /// Back, on the card or while a board is being made: the board still being made is dropped
        /// and the list's start card comes back. A run with boards won is kept: the card goes on
        /// with its next board when the player comes back.
        /// </summary>
        public void Leave()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            StopMaking();
            Hide(card);
            var levels = Levels();
            // Run by the level manager: it stays when this card goes.
            levels?.StartRoutine(BackToTheList(levels));
        }

        private IEnumerator BackToTheList(LevelManager levels)
        {
            levels.ForgetRetry();
            if (levels.BuiltLevel is not null) yield return levels.DestroyLevel();
            Flow()?.pregame?.SetActive(true);
            yield return levels.BuildLevel();
        }

        private void MakeBoard()
        {
            StopMaking();
            Hide(card);
            _boardRoutine = StartRoutine(BoardRoutine(Board));
        }

        private void StopMaking()
        {
            _making.Cancel();
            if (_boardRoutine is { } routine)
            {
                _boardRoutine = null;
                routine.Stop();
            }
        }

        private IEnumerator BoardRoutine(int board)
        {
            var levels = Levels();
            if (levels is null)
            {
                Log.Error("The workshop needs the level manager.", this);
                _boardRoutine = null;
                yield break;
            }
            Current = null;
            Show(preparingCard, true);
            if (preparingLabel.Exists()) preparingLabel.Text = PreparingText(board);
            try
            {
                var orders = WorkshopLadder.OrdersFor(board, _runSeed, BuiltByWorld(levels), _previousTemplate);
                if (orders.Count == 0) Log.Warning("The workshop has no built object to make a board on.", this);
                // The first board made to its order's measure is played; when none is, the nearest proven one.
                Candidate? chosen = null;
                foreach (var order in orders)
                {
                    Candidate? made = null;
                    foreach (var step in TryBoard(levels, order, c => made = c)) yield return step;
                    if (made is not { } candidate) continue;
                    if (chosen is null || candidate.Miss < chosen.Miss) chosen = candidate;
                    if (candidate.Made.InBand) break;
                }
                if (chosen is not null)
                {
                    if (levels.BuiltLevel is not null) yield return levels.DestroyLevel();
                    yield return levels.BuildWorkshopBoard(chosen.Order.Template, board, chosen.Numbers, chosen.Rules);
                    // Laid on as made, or not played at all: a template's own numbers were never proven here.
                    if (levels.CurrentRecipe is { WorkshopBoard: not null, ColumnNumbers: not null } built && built.Rules == chosen.Rules)
                    {
                        Current = new WorkshopBoardFacts(chosen.Order, chosen.Made.BeginnerWinShare);
                        _previousTemplate = chosen.Order.Template;
                    }
                }
            }
            finally
            {
                // Also when stopped (Back, the manager switched off): the card never stays up.
                _making.Cancel();
                Show(preparingCard, false);
                _boardRoutine = null;
            }
            if (Current is null)
            {
                // Nothing unproven is ever played: the object built behind the card goes too.
                if (levels.BuiltLevel is not null) yield return levels.DestroyLevel();
                // The run stands; trying again draws other objects and seeds.
                _runSeed = unchecked(_runSeed * 31 + 7);
                ShowCard(NoBoardText);
                yield break;
            }
            yield return levels.StartShownAtOnce();
        }

        /// <summary>A board made and proven for an order, its numbers in recipe order and the rules laid over its object.</summary>
        private sealed record Candidate(WorkshopBoardOrder Order, MadeWorkshopBoard Made, IReadOnlyList<IReadOnlyList<int>> Numbers, BoardRuleSettings? Rules)
        {
            public double Miss => Math.Abs(Made.BeginnerWinShare - Order.TargetBeginnerWin);
        }

        /// <summary>Builds the object behind the card and has its board made; hands back the board when it is proven winnable and fits.</summary>
        private IEnumerable<object?> TryBoard(LevelManager levels, WorkshopBoardOrder order, Action<Candidate> found)
        {
            if (levels.BuiltLevel is not null) yield return levels.DestroyLevel();
            yield return levels.BuildWorkshopBoard(order.Template, order.Board);
            // The object takes on the rules of the worlds the run has reached that it does not carry, before its numbers are made for them.
            BoardRuleSettings? rules = null;
            if (levels.Columns is { Count: > 0 } columns &&
                WorkshopLadder.RulesFor(order.Seed, RulesReached(order.Board),
                    columns.All.Select(c => (IReadOnlyList<BoltRuleSettings>)c.Select(BoltRuleSettings.Of).ToList()).ToList(),
                    levels.BuiltLevel?.GetComponentInChildren<DockManager>(includeInactive: true)?.closedSlots ?? 0) is { } laid)
            {
                yield return levels.RebuildLevel(levels.CurrentRecipe! with { Rules = laid });
                if (levels.CurrentRecipe?.Rules is null) yield break; // they did not fit: said by the level manager; another object is tried
                rules = laid;
            }
            var maker = World.GetService<IWorkshopBoardMaker>();
            if (maker is null)
            {
                Log.Warning("There is no workshop board maker; no board can be made.", this);
                yield break;
            }
            if (levels.BuiltLevel is not { } level || maker.Read(level.Node, message => Log.Warning(message, this)) is not { } board) yield break;
            _making.Start(cancel => board.MakeAsync(order, cancel));
            MadeWorkshopBoard? made = null;
            while (_making.IsRunning && !_making.TryTake(out made)) yield return null; // the frame never waits for the maker
            if (made is not { ProvenWinnable: true })
            {
                Log.Warning($"No board proven winnable was made on {order.Template} for workshop board {order.Board}; another object is tried.", this);
                yield break;
            }
            if (MadeNumbers.InRecipeOrder(made.Columns, board.Columns) is not { } numbers)
            {
                Log.Warning($"The numbers made for {order.Template} do not fit its columns; another object is tried.", this);
                yield break;
            }
            found(new Candidate(order, made, numbers, rules));
        }

        /// <summary>The templates of the objects the player has built, world by world; the first level's lesson board is left out, as the daily leaves it.</summary>
        private IReadOnlyList<IReadOnlyList<string>> BuiltByWorld(LevelManager levels) =>
            WorldPages.For(World, levels.LevelNames)
                .Select(page => (IReadOnlyList<string>)page.Positions.Where(p => p > 1 && levels.IsWon(p)).Select(p => levels.LevelNames[p - 1]).ToList())
                .Where(w => w.Count > 0)
                .ToList();

        /// <summary>The board rules brought by the worlds board <paramref name="board"/> has reached (content/Worlds.json).</summary>
        private IReadOnlyCollection<string> RulesReached(int board)
        {
            var library = Resources.Of(World);
            if (library.Source.ReadText(WorldList.ResourcePathOfList) is null || library.Load<WorldList>(WorldList.ResourcePathOfList) is not { } list) return [];
            return list.worlds.Take(WorkshopLadder.WorldsFor(board, list.worlds.Count)).Select(w => w.rule).Where(r => r.Length > 0).ToHashSet();
        }

        private void OnLevelCompleted()
        {
            var levels = Levels();
            if (levels?.CurrentRecipe is not { WorkshopBoard: int board }) return;
            _wonInRun = board;
            int coins = WorkshopRecord.CoinsFor(board, StagesOfObject());
            _coinsInRun = _coinsInRun > int.MaxValue - coins ? int.MaxValue : _coinsInRun + coins;
            // The best run and the run to go on with first: of the two writes it is the one that must never be lost.
            WorkshopRecord.RecordBoardWon(board, new WorkshopRun(board, _coinsInRun, _runSeed, _previousTemplate));
            if (CurrencyManager.instance.Exists())
                CurrencyManager.Add(coins, CurrencyType.MainCurrency, false);
        }

        private void OnLevelFailed()
        {
            if (Levels() is not { IsWorkshopBoard: true }) return;
            _lostLast = true;
            _inRun = false;
            WorkshopRecord.RecordRunEnded();
        }

        /// <summary>The stages of the object in play, as the win card counts them.</summary>
        public static int StagesOfObject() =>
            TargetZoneManager.instance.Exists() ? TargetZoneManager.instance!.objectData?.states.Count ?? 0 : 0;

        public static string PreparingText(int board) =>
            string.Format(CultureInfo.InvariantCulture, "Making board {0}...", board);

        /// <summary>The card's line: the best run and how many runs.</summary>
        public static string StandingText(WorkshopStanding standing) =>
            standing.Runs == 0
                ? "No run yet: how far can you go?"
                : string.Format(CultureInfo.InvariantCulture, "Best run: {0}  ·  Runs: {1}", Boards(standing.BestRun), standing.Runs);

        /// <summary>The card's line for a run left part way.</summary>
        public static string GoOnNote(int wonInRun, int coins) =>
            string.Format(CultureInfo.InvariantCulture, "Your run: {0} won, {1} coins. Board {2} is next.", Boards(wonInRun), coins, wonInRun + 1);

        /// <summary>"1 board", "7 boards".</summary>
        public static string Boards(int count) =>
            count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " board" : " boards");

        private void ShowCard(string note)
        {
            if (standingLabel.Exists()) standingLabel.Text = StandingText(WorkshopRecord.Standing);
            if (noteLabel.Exists()) noteLabel.Text = CanGoOn && note == _authoredNote ? GoOnNote(_wonInRun, _coinsInRun) : note;
            if (startLabel.Exists()) startLabel.Text = CanGoOn ? GoOnText : StartRunText;
            Show(card, true);
        }

        protected override void Update()
        {
            if (!IsCardShown) return;
            var keys = World.Keyboard;
            if (!keys.AnyWentDown || above.Any(n => n.Exists() && n.ActiveInHierarchy)) return;
            foreach (var key in keys.PressedThisFrame)
            {
                if (key is not (Key.Enter or Key.Space)) continue;
                Play();
                return;
            }
        }

        private static void Show(Node? node, bool on)
        {
            if (node.Exists()) node.SetActive(on);
        }

        private static void Hide(Node? node) => Show(node, false);

        private LevelManager? Levels() => levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();

        private GameStateManager? Flow() => gameStateManager.Exists() ? gameStateManager : World.FindObjectOfType<GameStateManager>();
    }
}
