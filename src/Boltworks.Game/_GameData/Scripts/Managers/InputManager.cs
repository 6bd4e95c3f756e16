using _GameData.Scripts.Controllers;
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
    public class InputManager : Component
    {
        private BoltController? _next;
        public Camera? myCamera;
        private bool checkForTargets;

        /// <summary>The buffered bolt, highlighted and waiting to be handed over.</summary>
        public BoltController? Buffered => _next.Exists() ? _next : null;

        /// <summary>True while a resolution cycle runs.</summary>
        public bool IsResolving => checkForTargets;

        protected override void Awake() => EventManager.OnLevelBuilt += OnLevelBuilt;

        private void OnLevelBuilt() => _next = null;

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
            if (bolt is not null) AddBuffer(bolt);
        }

        private void AddBuffer(BoltController nextClickable)
        {
            if (nextClickable.isOnDock) return;
            if (nextClickable.IsBehindAnotherBolt) return;
            if (_next.Exists()) _next.SetHighlight(false);
            _next = nextClickable;
            _next.SetHighlight(true);
        }

        protected override void FixedUpdate() => ProcessBuffer();

        private void ProcessBuffer()
        {
            if (Tween.CountRunning(BoltController.BoardTweenId) > 0) return;
            if (checkForTargets)
            {
                var zone = TargetZoneManager.instance;
                checkForTargets = zone.Exists() && zone.CheckForTargetZoneMatching();
                if (checkForTargets) return;
                var dock = DockManager.instance;
                checkForTargets = dock.Exists() && dock.CheckForMerge();
                return;
            }
            if (!_next.Exists()) return;
            var dockNow = DockManager.instance;
            if (!dockNow.Exists() || !dockNow.HasFreeSlotsLeft()) return;
            _next.ClickedHandler();
            _next = null;
            checkForTargets = true;
        }
    }
}
