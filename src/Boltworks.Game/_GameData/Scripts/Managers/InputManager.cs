using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Physics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Tweening;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// Turns taps into moves and paces the board. Every frame a new tap picks a bolt into a
    /// one-bolt buffer; every physics step, once no bolt motion runs, the buffered bolt is handed
    /// to the dock or one pass of resolution runs (target match, else merge), until the board settles.
    /// </summary>
    public class InputManager : Component, IBoardHolder
    {
        /// <summary>Preference key of the "keep every tap" option (1: taps queue up; 0, the default: the last tap wins).</summary>
        public const string KeepEveryTapKey = PlayerSettings.KeepEveryTapKey;

        private BoltController? _next;
        public Camera? myCamera;
        private bool checkForTargets;
        // With "keep every tap" on, taps made while the board moves wait here in order, each
        // handed over when the board settles; _next is then always the head of this queue.
        private readonly List<BoltController> _queued = new();

        /// <summary>The buffered bolt, highlighted and waiting to be handed over.</summary>
        public BoltController? Buffered => _next.Exists() ? _next : null;

        /// <summary>Bolts tapped and not yet handed over, oldest first (one at most unless taps are kept).</summary>
        public IReadOnlyList<BoltController> Waiting => _queued.Count > 0 ? _queued : (_next.Exists() ? [_next] : []);

        /// <summary>Whether a tapped bolt waits to be handed over: <see cref="Waiting"/> is not empty, asked every frame without making its list.</summary>
        public bool HasWaiting => _queued.Count > 0 || _next.Exists();

        /// <summary>
        /// Offered every pointer tap on a bolt before it is picked; true when it took the tap (a
        /// booster waiting for its bolt), and then the tap is not a pick.
        /// </summary>
        public Func<BoltController, bool>? TapTaker { get; set; }

        /// <summary>Raised when a tapped bolt was handed to the dock (a tap that counted).</summary>
        public event Action<BoltController>? HandedOver;

        /// <summary>A tap waiting to be handed over, or a resolution running, holds the next tap back.</summary>
        public BoardHold Hold => HasWaiting || checkForTargets ? BoardHold.Taps : BoardHold.None;

        /// <summary>True when the player asked for every tap to be kept.</summary>
        public static bool KeepEveryTap => PlayerSettings.KeepEveryTap;

        /// <summary>Taps on bolts so far, taken or not (a lesson waits for the first).</summary>
        public int PickCount { get; private set; }

        /// <summary>True while a resolution cycle runs.</summary>
        public bool IsResolving => checkForTargets;

        // Subscribed for the manager's whole life (a level built while it is disabled still resets
        // its taps), and given back when it goes, so a destroyed manager is never called.
        protected override void Awake()
        {
            EventManager.OnLevelBuilt += OnLevelBuilt;
            BoardActivity.Register(this);
        }

        protected override void OnDestroy()
        {
            EventManager.OnLevelBuilt -= OnLevelBuilt;
            BoardActivity.Unregister(this);
        }

        private void OnLevelBuilt()
        {
            _next = null;
            _queued.Clear();
        }

        protected override void Update()
        {
            var pointer = World.Input;
            // A press taken by a button or a shown panel is the UI's, not the board's.
            if (!pointer.WentDownOnScene) return;
            var camera = myCamera.Exists() ? myCamera : Camera.MainOf(World);
            if (camera is null) return;
            var ray = camera.ScreenPointToRay(pointer.Position);
            if (!Physics.Raycast(ray, out var hit)) return;
            var bolt = hit.Node.GetComponent<BoltController>();
            if (bolt is null || (TapTaker?.Invoke(bolt) ?? false)) return;
            Pick(bolt);
        }

        /// <summary>
        /// A tap on <paramref name="bolt"/>: the road every way of picking takes (pointer, keys),
        /// so all of them obey the same rules.
        /// </summary>
        public void Pick(BoltController bolt)
        {
            PickCount++;
            if (KeepEveryTap) Enqueue(bolt);
            else AddBuffer(bolt);
        }

        private void AddBuffer(BoltController nextClickable)
        {
            if (nextClickable.isOnDock) return;
            if (nextClickable.IsBehindAnotherBolt) return;
            DropQueue(); // the option was switched off with taps still queued
            if (_next.Exists()) _next.SetHighlight(false);
            _next = nextClickable;
            _next.SetHighlight(true);
        }

        private void Enqueue(BoltController tapped)
        {
            _queued.RemoveAll(b => !b.Exists() || b.isOnDock);
            if (tapped.isOnDock) return;
            // Tapping a column again while its front bolt waits asks for the next bolt behind it.
            BoltController? next = tapped;
            while (next is not null && _queued.Contains(next)) next = next.UpperNeighbor;
            if (next is not { } bolt) return;
            // A bolt behind a queued one will be the front of its column by the time its turn comes.
            if (bolt.IsBehindAnotherBolt && !_queued.Contains(bolt.LowerNeighbor!)) return;
            _queued.Add(bolt);
            bolt.SetHighlight(true);
            _next = _queued[0];
        }

        private void DropQueue()
        {
            foreach (var queued in _queued)
                if (queued.Exists() && !queued.isOnDock) queued.SetHighlight(false);
            _queued.Clear();
        }

        private void TakeFromQueue()
        {
            _queued.RemoveAt(0);
            _queued.RemoveAll(b => !b.Exists() || b.isOnDock);
            _next = _queued.Count > 0 ? _queued[0] : null;
        }

        protected override void FixedUpdate() => ProcessBuffer();

        /// <summary>
        /// A tap on a bolt that a board rule holds (a padlock, ice) is taken like any other, and
        /// judged here, once the board has settled, exactly where the level kit's model judges a
        /// tap: the bolt stays, shows why, and the tap is dropped; so is a kept tap on a bolt behind
        /// it, which can no longer come to the front in its turn. True when a tap was dropped.
        /// </summary>
        private bool RefuseHeldBolt()
        {
            var waiting = _next!;
            if (!waiting.IsHeldByRule && !waiting.IsBehindAnotherBolt) return false;
            if (waiting.IsHeldByRule) waiting.RefuseTake();
            else waiting.SetHighlight(false);
            if (_queued.Count > 0 && ReferenceEquals(_queued[0], waiting)) TakeFromQueue();
            else _next = null;
            return true;
        }

        /// <summary>
        /// The board has settled with bolts left, but a rule holds every column's front: nothing
        /// can ever change again, so the level is lost (a plain board is never held).
        /// </summary>
        private static void LoseWhenHeldFast()
        {
            var inventory = InventoryManager.instance;
            var zone = TargetZoneManager.instance;
            if (!inventory.Exists() || !zone.Exists() || !inventory.IsHeldFast()) return;
            if (!zone.TryClaimLoss()) return;
            Rules.BoardEvents.RaiseBoardHeldFast(); // before the fail panel shows: it tells why
            GameStateManager.FinishLevel(true);
        }

        private void ProcessBuffer()
        {
            if (BoardActivity.BoltsMoving) return;
            if (checkForTargets)
            {
                var zone = TargetZoneManager.instance;
                checkForTargets = zone.Exists() && zone.CheckForTargetZoneMatching();
                if (checkForTargets) return;
                var dock = DockManager.instance;
                checkForTargets = dock.Exists() && dock.CheckForMerge();
                if (!checkForTargets) LoseWhenHeldFast();
                return;
            }
            if (!_next.Exists()) return;
            if (RefuseHeldBolt()) return;
            var dockNow = DockManager.instance;
            if (!dockNow.Exists() || !dockNow.HasFreeSlotsLeft()) return;
            var handed = _next;
            handed.ClickedHandler();
            if (_queued.Count > 0 && ReferenceEquals(_queued[0], handed)) TakeFromQueue();
            else _next = null;
            checkForTargets = true;
            if (handed.isOnDock) HandedOver?.Invoke(handed);
        }
    }
}
