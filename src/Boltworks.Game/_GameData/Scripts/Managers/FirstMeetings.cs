using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;
using Orvane.VeskGuide;

namespace _GameData.Scripts.Managers
{
    /// <summary>What the player meets for the first time, each explained once by a one-line card.</summary>
    public enum Meeting { Merge, DockOneShort, LaterStage, Lamp, Hint, SendBack }

    /// <summary>
    /// First meetings: the first time a merge happens, the dock is one bolt short of full, a bolt
    /// leaves for a socket of a later stage, the lamp and Hint come up, or a level starts with a
    /// send-back in hand (bought in the shop, easily never noticed on its button), a one-line card says
    /// what it means. Each card shows once (kept in the preferences, <see cref="SeenKey"/>), for a
    /// few seconds or until the next tap, one at a time, never over a lesson, a replay, a menu, the
    /// showcase or a result card. The settings' "Tips again" forgets them, so each shows again at its next meeting.
    /// </summary>
    public class FirstMeetings : Component
    {
        /// <summary>Preference key of the meetings already explained, one bit per <see cref="Meeting"/>.</summary>
        public const string SeenKey = "tips_seen";

        public static readonly IReadOnlyList<string> Lines =
        [
            "Three of a number merge into one of the next number.",
            "One slot left: a full dock with no three alike loses.",
            "That bolt went to a later stage: its socket is under Next.",
            "The lamp: green, still winnable; red, not any more.",
            "Hint (15 coins) rings the column to tap next.",
            "Send back (B), then a dock bolt: back to its column.",
        ];

        public Node? card;
        public UiLabel? cardText;
        public AdviceManager? adviceManager;
        public SendBackManager? sendBackManager;
        public GameStateManager? gameStateManager;
        /// <summary>Nodes that, while shown, hold a card back (menus, the rule lesson's card).</summary>
        public List<Node?> holdBackWhileShown = new();
        public float cardSeconds = 4f;

        private readonly Queue<Meeting> _due = new();
        private readonly Dictionary<BoltController, int> _dockNumbers = new();
        private readonly List<BoltController> _dockBolts = new();
        private float _shownAt;

        /// <summary>The meeting whose card is up now, or null.</summary>
        public Meeting? Showing { get; private set; }

        public static bool IsSeen(Meeting meeting) => (Preferences.GetInt(SeenKey, 0) & (1 << (int)meeting)) != 0;

        private static void MarkSeen(Meeting meeting) => Preferences.SetInt(SeenKey, Preferences.GetInt(SeenKey, 0) | (1 << (int)meeting));

        /// <summary>The settings' "Tips again": every card shows again at its next meeting.</summary>
        public void ForgetSeen()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            Preferences.SetInt(SeenKey, 0);
        }

        protected override void Awake() => Hide();

        protected override void OnEnable() => EventManager.OnLevelBuilt += OnLevelBuilt;

        protected override void OnDisable() => EventManager.OnLevelBuilt -= OnLevelBuilt;

        private void OnLevelBuilt()
        {
            _dockNumbers.Clear();
            _due.Clear();
            Hide();
        }

        protected override void LateUpdate()
        {
            if (World.IsFastForwarding) return;
            Notice(); // what happens meanwhile is explained after
            if (Showing is { } up)
            {
                if (World.Input.WentDownOnScene || Time.UnscaledTimeSinceStart - _shownAt > cardSeconds || HeldBack()) { MarkSeen(up); Hide(); }
                else return;
            }
            if (HeldBack()) return;
            while (_due.Count > 0)
            {
                var next = _due.Dequeue();
                if (IsSeen(next)) continue;
                Show(next);
                break;
            }
        }

        private void Notice()
        {
            var dock = DockManager.instance;
            if (dock.Exists())
            {
                dock.CollectBolts(_dockBolts);
                foreach (var bolt in _dockBolts)
                {
                    if (_dockNumbers.TryGetValue(bolt, out int was) && bolt.screwNumber > was) Due(Meeting.Merge);
                    _dockNumbers[bolt] = bolt.screwNumber;
                }
                int free = 0;
                var slots = dock.Slots; // by index: a foreach over the interface would box its enumerator every frame
                for (int i = 0; i < slots.Count; i++) if (!slots[i].hasBolt) free++;
                if (free == 1 && slots.Count > 1) Due(Meeting.DockOneShort);
            }
            var zone = TargetZoneManager.instance;
            if (zone.Exists() && zone.objectData is { } data)
                for (int s = zone.currentStateIndex + 1; s < data.states.Count; s++)
                    foreach (var place in data.states[s].stateTargetPlaces)
                        if (place.Exists() && place.isTargetCompleted) Due(Meeting.LaterStage);
            if (adviceManager.Exists() && adviceManager.State is LampState.Winnable or LampState.Lost)
            {
                Due(Meeting.Lamp);
                Due(Meeting.Hint);
            }
            if (sendBackManager.Exists() && sendBackManager.IsHeldInPlay) Due(Meeting.SendBack);
        }

        private void Due(Meeting meeting)
        {
            if (!IsSeen(meeting) && !_due.Contains(meeting) && Showing != meeting) { _due.Enqueue(meeting); }
        }

        private bool HeldBack()
        {
            if (VeskGuide.instance is { IsOpen: true }) return true;
            if (World.FindObjectOfType<WatchManager>() is { IsWatching: true }) return true;
            // The built object's showcase is the level's reward: no card covers it.
            if (TargetZoneManager.instance is { } zone && zone.Exists() && zone.ShowcaseStarted) return true;
            var flow = gameStateManager;
            if (flow.Exists() && (Shown(flow.win) || Shown(flow.fail) || Shown(flow.pregame))) return true;
            foreach (var node in holdBackWhileShown) if (Shown(node)) return true;
            return false;
        }

        private static bool Shown(Node? node) => node.Exists() && node.ActiveInHierarchy;

        private void Show(Meeting meeting)
        {
            Showing = meeting;
            _shownAt = Time.UnscaledTimeSinceStart;
            if (cardText.Exists()) cardText.Text = Lines[(int)meeting];
            if (card.Exists()) card.SetActive(true);
        }

        private void Hide()
        {
            Showing = null;
            if (card.Exists()) card.SetActive(false);
        }
    }
}
