using System.Collections;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// Takes back the last move, free and as often as the player likes, while the level is in play
    /// and the board is at rest. It never rewinds state by hand: it rebuilds the level and re-runs
    /// every recorded move but the last in fast-forward (not drawn, silent, no reports), so the
    /// game's own rules make the board again and cannot drift from what a fresh run would show.
    /// A move is a tap or a send-back; taking a send-back back gives the booster back too (the
    /// move never happened), while re-running one costs nothing.
    /// </summary>
    public class UndoManager : Component
    {
        private const int MaxReplayFrames = 200_000;

        public LevelManager? levelManager;
        public InputManager? inputManager;
        /// <summary>Its send-backs are moves too: recorded, re-run, and given back when taken back.</summary>
        public SendBackManager? sendBackManager;
        /// <summary>The undo button's group: dimmed while there is nothing to take back.</summary>
        public UiGroup? undoGroup;
        public float dimmedAlpha = 0.35f;

        private readonly List<PlayMove> _moves = new();
        private BoardColumns? _columns;
        private bool _inPlay;
        private List<PlayMove>? _replay;
        private int _replayNext;
        private InputManager? _subscribed;
        private SendBackManager? _subscribedSendBack;

        /// <summary>The columns of the taps that counted in this level, in order (send-backs left out).</summary>
        public IReadOnlyList<int> Taps => _moves.Where(m => !m.IsSendBack).Select(m => m.Column).ToList();

        /// <summary>The moves of this level, in order: the taps that counted and the send-backs.</summary>
        public IReadOnlyList<PlayMove> Moves => _moves;

        /// <summary>True while an undo rebuilds the level and re-runs its taps.</summary>
        public bool IsReplaying => _replay is not null;

        /// <summary>True when <see cref="Undo"/> would take a tap back now.</summary>
        public bool CanUndo
        {
            get
            {
                var zone = TargetZoneManager.instance;
                if (!_inPlay || _replay is not null || _moves.Count == 0) return false;
                if (World.FindObjectOfType<WatchManager>() is { IsWatching: true }) return false;
                if (zone.Exists() && (zone.IsLevelWon || zone.IsLevelLost)) return false;
                var input = Input();
                return input is not null && BoardActivity.IsAtRest;
            }
        }

        protected override void OnEnable()
        {
            EventManager.OnLevelBuilt += OnLevelBuilt;
            EventManager.OnLevelStarted += OnLevelStarted;
            EventManager.OnLevelCompleted += OnLevelEnded;
            EventManager.OnLevelFailed += OnLevelEnded;
            _subscribed = Input();
            if (_subscribed is not null) _subscribed.HandedOver += OnHandedOver;
            _subscribedSendBack = SendBack();
            if (_subscribedSendBack is not null) _subscribedSendBack.SentBack += OnSentBack;
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelBuilt -= OnLevelBuilt;
            EventManager.OnLevelStarted -= OnLevelStarted;
            EventManager.OnLevelCompleted -= OnLevelEnded;
            EventManager.OnLevelFailed -= OnLevelEnded;
            if (_subscribed is not null) _subscribed.HandedOver -= OnHandedOver;
            _subscribed = null;
            if (_subscribedSendBack is not null) _subscribedSendBack.SentBack -= OnSentBack;
            _subscribedSendBack = null;
        }

        private void OnLevelBuilt()
        {
            _columns = BoardColumns.Current;
            _inPlay = false;
            if (_replay is null) _moves.Clear();
        }

        private void OnLevelStarted() => _inPlay = true;

        /// <summary>The level is over for undo (a replay shown after a loss ends on the fail panel again).</summary>
        public void EndPlay() => OnLevelEnded();

        private void OnLevelEnded()
        {
            _inPlay = false;
            _replay = null;
        }

        private void OnHandedOver(BoltController bolt)
        {
            int column = _columns?.IndexOf(bolt) ?? -1;
            if (column >= 0) _moves.Add(PlayMove.Tap(column));
            else Log.Warning($"A bolt was handed over from outside every column ({bolt.Name}); undo cannot replay it.", this);
        }

        private void OnSentBack(PlayMove move) => _moves.Add(move);

        /// <summary>The undo button: takes the last move back, or does nothing (with the button's refusal sound) when it cannot.</summary>
        public void Undo()
        {
            if (!CanUndo)
            {
                VeskAudio.Play(VeskAudio.lib?.buttonPress);
                return;
            }
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            StartRoutine(UndoRoutine());
        }

        private IEnumerator UndoRoutine()
        {
            _replay = _moves.GetRange(0, _moves.Count - 1);
            _replayNext = 0;
            if (_moves[^1].IsSendBack) ShopManager.AddSendBacks(1);
            _moves.Clear();
            var levels = levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
            if (levels is null)
            {
                Log.Error("Undo needs the level manager; nothing was taken back.", this);
                _replay = null;
                yield break;
            }
            yield return levels.RebuildLevel();
            EventManager.RaiseOnLevelStarted();
            World.FastForward(ReplayDone, MaxReplayFrames);
        }

        protected override void Update()
        {
            if (undoGroup.Exists() && !World.IsFastForwarding) undoGroup.Alpha = CanUndo ? 1f : dimmedAlpha;
            if (_replay is null || !World.IsFastForwarding) return;
            var input = Input();
            if (input is null || !BoardActivity.IsAtRest) return;
            if (_replayNext >= _replay.Count) return;
            var move = _replay[_replayNext++];
            if (move.IsSendBack)
            {
                if (SendBack()?.Replay(move) == true) return;
                Log.Error($"Undo could not re-run a move ({move}). The board stays as rebuilt so far.", this);
                _replayNext = _replay.Count;
                return;
            }
            var bolt = _columns?.Front(move.Column);
            if (bolt is null)
            {
                Log.Error("Undo could not re-run a tap: its column is empty. The board stays as rebuilt so far.", this);
                _replayNext = _replay.Count;
                return;
            }
            input.Pick(bolt);
        }

        private bool ReplayDone()
        {
            if (_replay is null) return true;
            var input = Input();
            bool done = _replayNext >= _replay.Count && (input is null || BoardActivity.IsAtRest);
            if (done) _replay = null;
            return done;
        }

        private InputManager? Input() => inputManager.Exists() ? inputManager : World.FindObjectOfType<InputManager>();

        private SendBackManager? SendBack() => sendBackManager.Exists() ? sendBackManager : World.FindObjectOfType<SendBackManager>();
    }
}
