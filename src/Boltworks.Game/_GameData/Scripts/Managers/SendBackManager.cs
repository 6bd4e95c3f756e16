using System.Globalization;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The send-back booster on the board. Its button arms it (the dock's bolts light up and a
    /// line says what to do); the next tap on a dock bolt sends that bolt back to the front of the
    /// column it came from, where the column's bolts step back to make room. The button again, or
    /// Esc, disarms it. It is refused, with the reason, while the board moves, before Start, once
    /// the level is decided, in the first level's lesson, with an empty dock or none bought, and
    /// for a bolt whose column is full. Every send-back is recorded as a move
    /// (<see cref="SentBack"/>), which undo re-runs and the advisor's model plays.
    /// </summary>
    public class SendBackManager : Component
    {
        public InputManager? inputManager;
        public LevelManager? levelManager;
        public UiLabel? buttonLabel;
        /// <summary>The button's group: dimmed while a send-back cannot be used now.</summary>
        public UiGroup? buttonGroup;
        public UiLabel? messageLabel;
        /// <summary>What shows and hides with a message (its card); the label's own node when none.</summary>
        public Node? messagePanel;
        public float flightSeconds = 0.55f;
        public float columnStepSeconds = 0.25f;
        public float messageSeconds = 2.5f;
        public float dimmedAlpha = 0.35f;
        /// <summary>How much the dock's bolts light up while the booster waits for its bolt.</summary>
        public float armedGlow = 0.45f;

        public const string ButtonText = "Send back";
        public const string CancelText = "Cancel";
        public const string PromptText = "Tap a dock bolt to send it back (Esc cancels)";
        public const string NoneLeftText = "No send-backs left: the shop sells them";
        public const string NotInPlayText = "Press Start first";
        public const string DecidedText = "The level is over";
        public const string LessonText = "Not during the lesson";
        public const string MovingText = "Wait until the board is still";
        public const string EmptyDockText = "The dock is empty";
        public const string ColumnFullText = "Its column is full: pick another bolt";
        public const string PickDockBoltText = "Tap a bolt in the dock, or Esc to cancel";

        /// <summary>Raised for every send-back carried out, a replayed one too, as the move it was.</summary>
        public event Action<PlayMove>? SentBack;

        private bool _inPlay;
        private float _messageShownAt = float.NegativeInfinity;
        private int _shownCount = -1;
        private InputManager? _input;

        /// <summary>True while the booster waits for the dock bolt to send back.</summary>
        public bool IsArmed { get; private set; }

        /// <summary>
        /// True while a level is in play, not yet decided and past the first level's lesson, and
        /// the player holds a send-back: the button is theirs to use (at the board's next still moment).
        /// </summary>
        public bool IsHeldInPlay
        {
            get
            {
                if (!_inPlay || ShopManager.SendBacks <= 0) return false;
                var zone = TargetZoneManager.instance;
                if (zone.Exists() && (zone.IsLevelWon || zone.IsLevelLost)) return false;
                return World.FindObjectOfType<Level1Tutorial>()?.GuidedBolt is null;
            }
        }

        /// <summary>The line shown now (the prompt or a refusal), or null.</summary>
        public string? Message => MessageNode is { ActiveInHierarchy: true } ? messageLabel?.Text : null;

        protected override void OnEnable()
        {
            EventManager.OnLevelBuilt += OnLevelBuilt;
            EventManager.OnLevelStarted += OnLevelStarted;
            EventManager.OnLevelCompleted += OnLevelEnded;
            EventManager.OnLevelFailed += OnLevelEnded;
            ShopManager.SendBacksChanged += RefreshButton;
            _input = inputManager.Exists() ? inputManager : World.FindObjectOfType<InputManager>();
            if (_input is not null) _input.TapTaker = TakeTap;
            RefreshButton();
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelBuilt -= OnLevelBuilt;
            EventManager.OnLevelStarted -= OnLevelStarted;
            EventManager.OnLevelCompleted -= OnLevelEnded;
            EventManager.OnLevelFailed -= OnLevelEnded;
            ShopManager.SendBacksChanged -= RefreshButton;
            if (_input is not null && _input.TapTaker == TakeTap) _input.TapTaker = null;
            _input = null;
        }

        private void OnLevelBuilt()
        {
            _inPlay = false;
            Disarm(quiet: true);
        }

        private void OnLevelStarted() => _inPlay = true;

        private void OnLevelEnded()
        {
            _inPlay = false;
            Disarm(quiet: true);
        }

        /// <summary>The board's button: arms the booster, or disarms it when armed; says why when it cannot be used.</summary>
        public void Press()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            if (IsArmed)
            {
                Disarm(quiet: false);
                return;
            }
            if (WhyNot() is { } why)
            {
                Say(why);
                return;
            }
            IsArmed = true;
            LightDock(true);
            Say(PromptText);
            RefreshButton();
        }

        /// <summary>Esc: disarms an armed booster; false when it was not armed.</summary>
        public bool Cancel()
        {
            if (!IsArmed) return false;
            Disarm(quiet: false);
            return true;
        }

        /// <summary>Why a send-back cannot be used now, or null when it can.</summary>
        public string? WhyNot()
        {
            var zone = TargetZoneManager.instance;
            if (zone.Exists() && (zone.IsLevelWon || zone.IsLevelLost)) return DecidedText;
            if (!_inPlay) return NotInPlayText;
            if (ShopManager.SendBacks <= 0) return NoneLeftText;
            if (World.FindObjectOfType<Level1Tutorial>()?.GuidedBolt is not null) return LessonText;
            if (World.FindObjectOfType<WatchManager>() is { IsWatching: true }) return MovingText;
            if (!BoardActivity.IsAtRest) return MovingText;
            return DockHasBolts() ? null : EmptyDockText;
        }

        // While armed every tap on a bolt is the booster's: a dock bolt is sent back, a board bolt is not picked.
        private bool TakeTap(BoltController bolt)
        {
            if (!IsArmed) return false;
            if (TrySendBack(bolt) is { } why) Say(why);
            return true;
        }

        /// <summary>
        /// Sends <paramref name="bolt"/> back to its column and uses one booster; the reason when it
        /// cannot (the booster stays armed for another bolt then, unless the moment has passed).
        /// </summary>
        public string? TrySendBack(BoltController bolt)
        {
            if (WhyNot() is { } why)
            {
                Disarm(quiet: true);
                return why;
            }
            var dock = DockManager.instance!;
            var columns = Columns();
            if (!bolt.isOnDock || bolt.currentDockSlot is not { } slot || !dock.Slots.Contains(slot)) return PickDockBoltText;
            int column = columns.IndexOf(bolt);
            if (column < 0) return PickDockBoltText;
            if (columns.Bolts(column).Count >= columns.PlaceCount(column)) return ColumnFullText;
            int slotIndex = IndexOfSlot(dock, slot);
            ShopManager.AddSendBacks(-1);
            Disarm(quiet: true);
            Carry(bolt, column);
            SentBack?.Invoke(PlayMove.SendBack(slotIndex, column));
            return null;
        }

        /// <summary>The keys' way to the dock while armed: 1-9 name the dock's slots from the first.</summary>
        public void PickSlot(int slot)
        {
            if (!IsArmed) return;
            var dock = DockManager.instance;
            var bolt = dock.Exists() && slot >= 0 && slot < dock.Slots.Count ? dock.Slots[slot].bolt : null;
            if (!bolt.Exists()) Say(PickDockBoltText);
            else TakeTap(bolt!);
        }

        /// <summary>
        /// Carries out a recorded send-back again (undo's re-run, Watch): the bolt in that dock
        /// slot goes back to that column; no booster is used. False when the move does not fit the board.
        /// </summary>
        public bool Replay(PlayMove move)
        {
            var dock = DockManager.instance;
            var columns = Columns();
            if (!dock.Exists() || move.DockSlot < 0 || move.DockSlot >= dock.Slots.Count) return false;
            var bolt = dock.Slots[move.DockSlot].bolt;
            if (!bolt.Exists() || columns.IndexOf(bolt) != move.Column || columns.Bolts(move.Column).Count >= columns.PlaceCount(move.Column)) return false;
            Carry(bolt, move.Column);
            SentBack?.Invoke(move);
            return true;
        }

        private static int IndexOfSlot(DockManager dock, DockPlaceController slot)
        {
            for (int i = 0; i < dock.Slots.Count; i++)
                if (ReferenceEquals(dock.Slots[i], slot)) return i;
            return -1;
        }

        /// <summary>The column's bolts step back one place each, the bolt flies to the front place, and the dock closes its gap.</summary>
        private void Carry(BoltController bolt, int column)
        {
            var columns = Columns();
            var standing = columns.Bolts(column);
            for (int i = standing.Count - 1; i >= 0; i--) standing[i].MoveInColumn(columns.PlaceOf(column, i + 1), columnStepSeconds);
            bolt.GoBackToColumn(columns.PlaceOf(column, 0), standing.Count > 0 ? standing[0] : null, flightSeconds);
            columns.PutInFront(bolt);
            DockManager.instance?.RepositionAllBolts();
            VeskAudio.Play(VeskAudio.lib?.boltClick);
        }

        private void Disarm(bool quiet)
        {
            if (IsArmed) LightDock(false);
            IsArmed = false;
            if (!quiet || Message == PromptText) Hide();
            RefreshButton();
        }

        private void LightDock(bool on)
        {
            if (!DockManager.instance.Exists()) return;
            foreach (var bolt in DockManager.instance.GetBolts())
                if (bolt.clickableMeshRenderer is { } head) head.Glow = on ? armedGlow : 0f;
        }

        // The dock packs its bolts from slot 0, so its first slot says whether it holds any.
        private static bool DockHasBolts() => DockManager.instance is { } dock && dock.Exists() && dock.Slots.Count > 0 && dock.Slots[0].hasBolt;

        protected override void Update()
        {
            if (World.IsFastForwarding) return;
            if (MessageNode is { ActiveSelf: true } shown && !IsArmed && Time.UnscaledTimeSinceStart - _messageShownAt > messageSeconds) shown.SetActive(false);
            if (buttonGroup.Exists()) buttonGroup.Alpha = IsArmed || WhyNotCheap() is null ? 1f : dimmedAlpha;
        }

        // The button's dimming, every frame: the same reasons as WhyNot but the booster count read
        // from what the label shows, so a frame never parses the save.
        private string? WhyNotCheap() => _shownCount <= 0 ? NoneLeftText : WhyNotExceptCount();

        private string? WhyNotExceptCount()
        {
            var zone = TargetZoneManager.instance;
            if (zone.Exists() && (zone.IsLevelWon || zone.IsLevelLost)) return DecidedText;
            if (!_inPlay || !BoardActivity.IsAtRest) return MovingText;
            return DockHasBolts() ? null : EmptyDockText;
        }

        private void RefreshButton()
        {
            _shownCount = ShopManager.SendBacks;
            if (!buttonLabel.Exists()) return;
            buttonLabel.Text = IsArmed ? CancelText : string.Format(CultureInfo.InvariantCulture, "{0} {1}", ButtonText, _shownCount);
        }

        private void Say(string text)
        {
            if (!messageLabel.Exists()) return;
            messageLabel.Text = text;
            MessageNode!.SetActive(true);
            _messageShownAt = Time.UnscaledTimeSinceStart;
        }

        private void Hide()
        {
            if (MessageNode is { } node) node.SetActive(false);
        }

        private Node? MessageNode => messagePanel.Exists() ? messagePanel : messageLabel.Exists() ? messageLabel.Node : null;

        private BoardColumns Columns() => (levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>())?.Columns ?? BoardColumns.Current;
    }
}
