using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Helpers
{
    /// <summary>The panels a player meets.</summary>
    public enum PlayPanel
    {
        None,
        Pregame,
        Win,
        Fail,
    }

    /// <summary>The buttons a player presses to move through the game.</summary>
    public enum PlayButton
    {
        /// <summary>The pre-game panel's start.</summary>
        Start,

        /// <summary>The win panel's button: on to the next level.</summary>
        Next,

        /// <summary>The fail panel's button: the level again.</summary>
        Retry,

        /// <summary>The pre-game panel's daily puzzle.</summary>
        Daily,

        /// <summary>The fail panel's replay of the lost level.</summary>
        Watch,

        Undo,
        Hint,

        /// <summary>The finale's way on, after the list's last level is first won: the next level.</summary>
        PlayOn,

        /// <summary>The endless workshop's card: a new run (or the run left part way goes on).</summary>
        StartRun,
    }

    /// <summary>Where the level stands, as the panels show it.</summary>
    public enum PlayOutcome
    {
        /// <summary>The pre-game panel is up (or no level is built yet).</summary>
        NotStarted,
        Playing,
        Won,
        Lost,
    }

    /// <summary>
    /// The game as a player meets it, for whatever plays it from outside (autoplay, the tests, the
    /// level kit's rehearsal): the panel shown and the screen point of each button, the columns
    /// (numbered as the keys number them) and the screen point of each one's front bolt, the
    /// board's and the dock's numbers, the outcome, and whether the board would take a tap. A press
    /// is made through the pointer, as a finger's: <see cref="Press"/> and <see cref="TapColumn"/>
    /// queue one on the world's pointer; a pointer source of its own presses at <see cref="PointOf(PlayButton)"/>.
    /// </summary>
    public sealed class PlayDriver
    {
        private readonly World _world;

        private PlayDriver(World world) => _world = world;

        /// <summary>The world's driver (one per world, made on first use).</summary>
        public static PlayDriver For(World world) => world.GetOrAddService(static w => new PlayDriver(w));

        /// <summary>True when the scene holds the game: its flow and its level manager.</summary>
        public bool HasGame => Flow is not null && Levels is not null;

        // ---- panels and buttons -----------------------------------------------------------------

        /// <summary>The panel shown; a result panel counts before the pre-game panel.</summary>
        public PlayPanel Panel
        {
            get
            {
                var flow = Flow;
                if (flow is null) return PlayPanel.None;
                if (IsShown(flow.win)) return PlayPanel.Win;
                if (IsShown(flow.fail)) return PlayPanel.Fail;
                if (IsShown(flow.pregame)) return PlayPanel.Pregame;
                return PlayPanel.None;
            }
        }

        public PlayOutcome Outcome => Panel switch
        {
            PlayPanel.Win => PlayOutcome.Won,
            PlayPanel.Fail => PlayOutcome.Lost,
            PlayPanel.Pregame => PlayOutcome.NotStarted,
            _ => Levels?.BuiltLevel is null ? PlayOutcome.NotStarted : PlayOutcome.Playing,
        };

        /// <summary>
        /// The button, when it is shown and takes presses now; null otherwise. Start waits while the
        /// pre-game level is still being built (a press then would have the start build a second).
        /// </summary>
        public UiButton? Button(PlayButton button)
        {
            var (panel, target, method) = Binding(button);
            if ((button is PlayButton.Start or PlayButton.Next or PlayButton.Retry) && !IsShown(panel)) return null;
            if (button == PlayButton.Start && Flow is { buildLevelInPregame: true } && Level is null) return null;
            foreach (var candidate in _world.FindObjectsOfType<UiButton>())
            {
                if (candidate.Method != method || !target.IsInstanceOfType(candidate.Target)) continue;
                if (!candidate.Interactable || !candidate.Node.ActiveInHierarchy) continue;
                if (panel is not null && !candidate.Node.IsChildOf(panel)) continue;
                return candidate;
            }
            return null;
        }

        /// <summary>The screen point (window pixels) a finger presses for the button, or null when it cannot be pressed now.</summary>
        public Vector2? PointOf(PlayButton button) => Button(button)?.GetComponent<UiRect>()?.ScreenRect.Center;

        /// <summary>Queues a press of the button on the world's pointer; false when it cannot be pressed now.</summary>
        public bool Press(PlayButton button) => QueueTap(PointOf(button));

        /// <summary>Where the button stands (a panel, or anywhere) and what its click calls.</summary>
        private (Node? Panel, Type Target, string Method) Binding(PlayButton button)
        {
            var flow = Flow;
            return button switch
            {
                PlayButton.Start => (flow?.pregame, typeof(GameStateManager), nameof(GameStateManager.StartLevel)),
                PlayButton.Next => (flow?.win, typeof(GameStateManager), nameof(GameStateManager.RestartLevel)),
                PlayButton.Retry => (flow?.fail, typeof(GameStateManager), nameof(GameStateManager.RestartLevel)),
                PlayButton.Daily => (null, typeof(DailyPuzzleManager), nameof(DailyPuzzleManager.PlayDaily)),
                PlayButton.Watch => (null, typeof(WatchManager), nameof(WatchManager.Watch)),
                PlayButton.Undo => (null, typeof(UndoManager), nameof(UndoManager.Undo)),
                PlayButton.Hint => (null, typeof(AdviceManager), nameof(AdviceManager.Hint)),
                PlayButton.PlayOn => (null, typeof(FinaleScreen), nameof(FinaleScreen.PlayOn)),
                PlayButton.StartRun => (null, typeof(WorkshopManager), nameof(WorkshopManager.Play)),
                _ => throw new ArgumentOutOfRangeException(nameof(button), button, null),
            };
        }

        // ---- the level ----------------------------------------------------------------------------

        /// <summary>The level number the label shows.</summary>
        public int ShownLevel => LevelManager.InfiniteLevelNumber;

        /// <summary>The template of the level in the list's current position ("Level07"), or "#n" past the list.</summary>
        public string Template
        {
            get
            {
                int position = LevelManager.LevelNumber;
                var names = Levels?.LevelNames;
                return names is not null && position >= 1 && position <= names.Count ? names[position - 1] : $"#{position}";
            }
        }

        /// <summary>The day of the daily puzzle in play; null for any other level.</summary>
        public DateOnly? DailyDay =>
            Levels is { IsDailyPuzzle: true } && _world.FindObjectOfType<DailyPuzzleManager>() is { } daily ? daily.Date : null;

        /// <summary>The template of the level built now ("Level36"), which beside the list need not be the list's; null while none is built.</summary>
        public string? BuiltTemplate => Levels?.CurrentRecipe?.Template.Name;

        /// <summary>How many levels the list holds (the endless loop goes on past them).</summary>
        public int LevelCount => Levels?.LevelNames.Count ?? 0;

        /// <summary>The level built now, or null.</summary>
        public LevelController? Level => Levels?.BuiltLevel;

        /// <summary>True while the daily's or a workshop board's numbers are being made: the level built behind the card is not yet the one to play.</summary>
        public bool IsMakingBoard =>
            _world.FindObjectOfType<DailyPuzzleManager>() is { IsPreparing: true } ||
            _world.FindObjectOfType<WorkshopManager>() is { IsPreparing: true };

        /// <summary>The workshop board in play and the run's best so far; null outside the workshop.</summary>
        public (WorkshopBoardFacts Board, int BestRun)? WorkshopBoard =>
            Levels is { IsWorkshopBoard: true } && _world.FindObjectOfType<WorkshopManager>() is { Current: { } facts }
                ? (facts, WorkshopRecord.Standing.BestRun)
                : null;

        /// <summary>True once the last stage is done and the object has begun its showcase.</summary>
        public bool ShowcaseStarted => TargetZoneManager.instance.Exists() && TargetZoneManager.instance.ShowcaseStarted;

        /// <summary>True once the showcase has the object whole and facing the player, its spin about to begin.</summary>
        public bool ShowcasePosed => TargetZoneManager.instance.Exists() && TargetZoneManager.instance.ShowcasePosed;

        // ---- the board ----------------------------------------------------------------------------

        /// <summary>The board would take a tap at once (see <see cref="BoardActivity.IsReadyForTap"/>).</summary>
        public bool IsReadyForTap => BoardActivity.IsReadyForTap;

        /// <summary>The board is at rest (see <see cref="BoardActivity.IsAtRest"/>).</summary>
        public bool IsAtRest => BoardActivity.IsAtRest;

        /// <summary>The level's columns, as the game, the keys and the solver number them; empty without a level.</summary>
        public BoardColumns Columns => BoardColumns.Current;

        /// <summary>The numbers standing in each column, front first.</summary>
        public IReadOnlyList<IReadOnlyList<int>> ReadBoard()
        {
            var columns = Columns;
            var board = new List<IReadOnlyList<int>>(columns.Count);
            for (int c = 0; c < columns.Count; c++) board.Add(columns.Bolts(c).Select(b => b.screwNumber).ToList());
            return board;
        }

        /// <summary>The dock's slots in order: each bolt's number, 0 for a free slot.</summary>
        public IReadOnlyList<int> ReadDock() => DockManager.instance.Exists() ? DockManager.instance.ReadSlots().ToArray() : [];

        /// <summary>The bolt picked and waiting to be handed to the dock, if any.</summary>
        public BoltController? Picked => Input?.Buffered;

        /// <summary>The screen point of the front bolt of <paramref name="column"/>, or null when the column is empty.</summary>
        public Vector2? PointOfColumn(int column) => Columns.Front(column) is { } bolt ? PointOf(bolt) : null;

        /// <summary>The screen point (window pixels) of a bolt, through the camera the input casts through.</summary>
        public Vector2? PointOf(BoltController bolt)
        {
            var camera = Camera;
            if (camera is null) return null;
            var p = camera.WorldToScreenPoint(bolt.Node.Position);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>What a press at <paramref name="point"/> would hit on the board (a node's name), or null: for messages.</summary>
        public string? WhatIsAt(Vector2 point)
        {
            var camera = Camera;
            if (camera is null || !Boltworks.Engine.Physics.Physics.Raycast(camera.ScreenPointToRay(point), out var hit)) return null;
            return hit.Node.Name;
        }

        /// <summary>Queues a tap on the front bolt of <paramref name="column"/>; false when the column is empty.</summary>
        public bool TapColumn(int column) => QueueTap(PointOfColumn(column));

        /// <summary>The dock as text for messages: "3 3 1 _ _ _ _".</summary>
        public string DockText()
        {
            var dock = ReadDock();
            return dock.Count == 0 ? "none" : string.Join(' ', dock.Select(n => n == 0 ? "_" : n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        // ---- plumbing -----------------------------------------------------------------------------

        private GameStateManager? Flow => _world.FindObjectOfType<GameStateManager>();

        private LevelManager? Levels => _world.FindObjectOfType<LevelManager>();

        private InputManager? Input => _world.FindObjectOfType<InputManager>();

        private Camera? Camera
        {
            get
            {
                var input = Input;
                return input is not null && input.myCamera.Exists() ? input.myCamera : Boltworks.Engine.Rendering.Camera.MainOf(_world);
            }
        }

        private static bool IsShown(Node? panel) => panel.Exists() && panel.ActiveInHierarchy;

        private bool QueueTap(Vector2? point)
        {
            if (point is not { } at) return false;
            _world.Input.QueueTap(at);
            return true;
        }
    }
}
