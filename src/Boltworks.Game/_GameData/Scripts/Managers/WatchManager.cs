using System.Collections;
using System.Numerics;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// "Watch" on the fail panel: the lost level plays itself again at double speed from its start,
    /// tap by tap (each one through the tap's road, <see cref="InputManager.Pick"/>, once the board
    /// has settled), while the lamp judges every position; the first tap after which the level could
    /// no longer be won is marked. The replay stops before the losing tap and the fail panel comes
    /// back, so the loss is neither played nor reported twice. A shield holds the player's own taps
    /// off the board meanwhile; a tap anywhere or Esc stops the replay (once the tap on its way has
    /// settled, so nothing is left moving under the card) and brings the fail panel back.
    /// </summary>
    public class WatchManager : Component
    {
        public const string WatchingText = "Replay";
        public const string LosingTapText = "After this tap the level could not be won";
        public const string LosingSendBackText = "After this send-back the level could not be won";

        public LevelManager? levelManager;
        public GameStateManager? gameStateManager;
        public UndoManager? undoManager;
        public AdviceManager? adviceManager;
        public InputManager? inputManager;
        /// <summary>Covers the screen while the replay plays, so stray taps do not change it.</summary>
        public Node? shield;
        public UiLabel? bannerLabel;
        /// <summary>A ring put on the column of the tap that lost the level.</summary>
        public Node? losingTapMarker;
        public Vector3 markerOffset = new(0, 0, -0.6f);
        public float speed = 2f;
        public float verdictWaitSeconds = 3f;
        public float markPauseSeconds = 1.5f;

        private bool _watching;
        private bool _stopAsked;
        private long _startedAtFrame;

        public bool IsWatching => _watching;

        /// <summary>The index of the move marked as the losing one in the last replay (taps and send-backs counted), or null.</summary>
        public int? MarkedTap { get; private set; }

        /// <summary>The fail panel's Watch button.</summary>
        public void Watch()
        {
            var undo = undoManager.Exists() ? undoManager : World.FindObjectOfType<UndoManager>();
            if (_watching || undo is null || undo.Moves.Count == 0) return;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            _stopAsked = false;
            _startedAtFrame = Time.FrameCount;
            StartRoutine(WatchRoutine(undo.Moves.ToList()));
        }

        /// <summary>Ends a running replay early: the tap on its way settles, then the fail panel comes back.</summary>
        public void StopWatching()
        {
            if (_watching) _stopAsked = true;
        }

        // The press that started the replay is not the one that stops it.
        protected override void Update()
        {
            if (_watching && Time.FrameCount > _startedAtFrame && World.Input.WentDown) StopWatching();
        }

        private IEnumerator WatchRoutine(List<PlayMove> moves)
        {
            var levels = levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
            var flow = gameStateManager.Exists() ? gameStateManager : World.FindObjectOfType<GameStateManager>();
            var input = inputManager.Exists() ? inputManager : World.FindObjectOfType<InputManager>();
            if (levels is null || flow is null || input is null)
            {
                Log.Error("Watch needs the level, game-state and input managers; nothing is replayed.", this);
                yield break;
            }
            _watching = true;
            MarkedTap = null;
            float speedBefore = World.Time.TimeScale;
            flow.fail?.SetActive(false);
            Show(shield, true);
            Banner(WatchingText);
            try
            {
                yield return levels.RebuildLevel();
                EventManager.RaiseOnLevelStarted();
                World.Time.TimeScale = speedBefore * speed;
                var columns = BoardColumns.Current;

                // Every move but the last, the tap which lost the level the first time.
                int tapsPlayed = 0;
                for (int i = 0; i < moves.Count - 1 && !_stopAsked; i++)
                {
                    while (!BoardActivity.IsAtRest) yield return null;
                    var move = moves[i];
                    Vector3 spot;
                    if (move.IsSendBack)
                    {
                        var sendBack = World.FindObjectOfType<SendBackManager>();
                        if (sendBack is null || !sendBack.Replay(move)) break;
                        spot = columns.Count > move.Column ? columns.PlaceOf(move.Column, 0) : Vector3.Zero;
                    }
                    else
                    {
                        var bolt = columns.Front(move.Column);
                        if (bolt is null) break;
                        spot = bolt.Node.Position;
                        input.Pick(bolt);
                        tapsPlayed++;
                    }
                    while (input.HasWaiting || !BoardActivity.IsAtRest) yield return null;
                    yield return WaitForVerdict();
                    var advice = adviceManager.Exists() ? adviceManager : null;
                    if (MarkedTap is null && advice is { State: LampState.Lost })
                    {
                        MarkedTap = i;
                        Mark(spot);
                        Banner(move.IsSendBack ? LosingSendBackText : $"{LosingTapText} (tap {tapsPlayed})");
                        float resumeAt = Time.UnscaledTimeSinceStart + markPauseSeconds;
                        while (!_stopAsked && Time.UnscaledTimeSinceStart < resumeAt) yield return null;
                    }
                }
                while (!BoardActivity.IsAtRest) yield return null;
            }
            finally
            {
                World.Time.TimeScale = speedBefore;
                Show(shield, false);
                _watching = false;
                _stopAsked = false;
            }
            if (MarkedTap is null) Banner("");
            // The level was lost: the board shown is the one before the losing tap, not a game to go on with.
            (undoManager.Exists() ? undoManager : World.FindObjectOfType<UndoManager>())?.EndPlay();
            flow.fail?.SetActive(true);
        }

        private IEnumerator WaitForVerdict()
        {
            var advice = adviceManager.Exists() ? adviceManager : null;
            if (advice is null) yield break;
            float until = Time.UnscaledTimeSinceStart + verdictWaitSeconds;
            while (!_stopAsked && advice.State == LampState.Thinking && Time.UnscaledTimeSinceStart < until) yield return null;
        }

        private void Mark(Vector3 at)
        {
            if (!losingTapMarker.Exists()) return;
            losingTapMarker.Position = at + markerOffset;
            losingTapMarker.SetActive(true);
        }

        private void Banner(string text)
        {
            if (!bannerLabel.Exists()) return;
            bannerLabel.Text = text;
            bannerLabel.Node.SetActive(text.Length > 0);
        }

        private static void Show(Node? node, bool on)
        {
            if (node.Exists()) node.SetActive(on);
        }

        protected override void OnEnable() => EventManager.OnLevelBuilt += HideMarkOutsideWatch;

        protected override void OnDisable() => EventManager.OnLevelBuilt -= HideMarkOutsideWatch;

        // A new level (Retry, Next) clears the last replay's mark and banner.
        private void HideMarkOutsideWatch()
        {
            if (_watching) return;
            Show(losingTapMarker, false);
            Banner("");
        }
    }
}
