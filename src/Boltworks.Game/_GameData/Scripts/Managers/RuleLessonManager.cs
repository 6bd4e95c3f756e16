using _GameData.Scripts.Controllers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Orvane.VeskGuide;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The first time the player meets a board rule, the level opens with its lesson: a one-line
    /// card and the guide's hand (the one level 1's lesson uses) on the new piece, until the
    /// player's next tap on the board (a bolt or anywhere else: a closed slot takes no tap, so the
    /// lesson must not wait for one on it). A rule's lesson is given once (kept in the preferences), so it opens the
    /// first level of the list that has the rule; several new rules are taught one after another.
    /// The card and the hand never take a tap.
    /// </summary>
    public class RuleLessonManager : Component
    {
        /// <summary>Preference key of the rules already taught, one bit per rule in <see cref="BoltRules.Names"/> order.</summary>
        public const string TaughtKey = "rule_lessons";

        public InputManager? inputManager;
        public Node? card;
        public UiLabel? cardText;

        /// <summary>The card's line per rule, in <see cref="BoltRules.Names"/> order.</summary>
        public static readonly IReadOnlyList<string> Lines =
        [
            "A ? bolt shows its number in the dock.",
            "A padlock opens once the object takes its number.",
            "Ice melts by one with each merge in the dock.",
            "Closed slots: this dock holds fewer bolts.",
        ];

        private readonly Queue<(int Rule, Node Piece)> _lessons = new();
        private bool _pressedSinceOpen;

        /// <summary>The rule being taught now (its index in <see cref="BoltRules.Names"/>), or -1.</summary>
        public int Teaching { get; private set; } = -1;

        protected override void Awake() => HideCard();

        protected override void Update()
        {
            if (Teaching >= 0 && World.Input.WentDownOnScene) _pressedSinceOpen = true;
        }

        protected override void OnEnable()
        {
            EventManager.OnLevelStarted += OnLevelStarted;
            EventManager.OnLevelBuilt += OnLevelBuilt;
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelStarted -= OnLevelStarted;
            EventManager.OnLevelBuilt -= OnLevelBuilt;
        }

        public static bool IsTaught(int rule) => (Preferences.GetInt(TaughtKey, 0) & (1 << rule)) != 0;

        private static void MarkTaught(int rule) => Preferences.SetInt(TaughtKey, Preferences.GetInt(TaughtKey, 0) | (1 << rule));

        // A new level ends a lesson still open: its piece belongs to the level thrown away.
        private void OnLevelBuilt()
        {
            _lessons.Clear();
            Teaching = -1;
            HideCard();
        }

        private void OnLevelStarted()
        {
            if (World.IsFastForwarding) return;
            _lessons.Clear();
            for (int rule = 0; rule < BoltRules.Names.Count; rule++)
                if (!IsTaught(rule) && PieceOf(rule) is { } piece) _lessons.Enqueue((rule, piece));
            Next();
        }

        private void Next()
        {
            Teaching = -1;
            HideCard();
            if (!this.Exists() || _lessons.Count == 0) return;
            // The first level's own lesson has the guide; rules wait for the next level. Its
            // lesson opens on this same start, maybe after this handler, so the level is asked,
            // not the guide: a rule lesson taking the guide first would leave its bolts locked.
            if (VeskGuide.instance is { IsOpen: true } || World.FindObjectOfType<Level1Tutorial>() is not null) { _lessons.Clear(); return; }
            var (rule, piece) = _lessons.Dequeue();
            if (!piece.Exists()) { Next(); return; }
            Teaching = rule;
            if (cardText is not null) cardText.Text = Lines[rule];
            if (card.Exists()) card.SetActive(true);
            int picks = inputManager.Exists() ? inputManager.PickCount : 0;
            _pressedSinceOpen = false;
            VeskGuide.ClickThis(piece, true, () => _pressedSinceOpen || !piece.Exists() || !inputManager.Exists() || inputManager.PickCount > picks, () =>
            {
                MarkTaught(rule);
                Next();
            });
        }

        private void HideCard()
        {
            if (card.Exists()) card.SetActive(false);
        }

        /// <summary>What the hand points at for a rule in this level: a front bolt that carries it, or the first closed slot; none when the level does not use it.</summary>
        private static Node? PieceOf(int rule)
        {
            string name = BoltRules.Names[rule];
            if (name == BoltRules.ShortDock)
            {
                var dock = DockManager.instance;
                return dock.Exists() && dock.ClosedSlotNodes.Count > 0 ? dock.ClosedSlotNodes[0] : null;
            }
            var inventory = InventoryManager.instance;
            if (!inventory.Exists()) return null;
            foreach (var bolt in inventory.Node.GetComponentsInChildren<BoltController>())
            {
                if (bolt.isOnDock || bolt.IsBehindAnotherBolt) continue;
                bool carries = name == BoltRules.Hidden ? !bolt.ShowsNumber
                    : name == BoltRules.Padlock ? bolt.IsPadlocked
                    : bolt.IsFrozen;
                if (carries) return bolt.Node;
            }
            return null;
        }
    }
}
