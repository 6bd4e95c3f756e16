using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The quick finish: once a level is decided (<see cref="IsLevelDecided"/>: nothing the player
    /// taps can change its outcome any more), the rest of it (bolts flying to the waiting line,
    /// the wrench's work, the stages posing, the showcase) plays faster through the world's time
    /// scale, every flight still shown; a tap or a key hurries it further. The result card comes in
    /// at the normal pace. Until the decision nothing is touched, so play itself keeps its exact
    /// timelines. The player's "full-length finish" setting turns it off.
    /// </summary>
    public class QuickFinish : Component
    {
        public GameStateManager? gameStateManager;
        /// <summary>How much faster the finish plays than the game speed the player chose.</summary>
        public float finishSpeed = 3.5f;
        /// <summary>How much faster again once the player taps during the finish.</summary>
        public float hurrySpeed = 2f;
        /// <summary>
        /// The fastest the world may run: above this a frame at 30 frames a second holds more fixed
        /// steps than the clock takes, and steps would be dropped.
        /// </summary>
        public float maxTimeScale = 8f;

        private bool _finishing;
        private bool _hurried;
        private float _chosenScale = 1f;
        private float _appliedScale = 1f;
        private readonly List<BoltController> _dockBolts = new();
        private readonly List<int> _wanted = new();
        private readonly List<int> _docked = new();

        /// <summary>True while the decided level's finish plays faster.</summary>
        public bool IsFinishing => _finishing;

        /// <summary>True once a tap hurried this finish.</summary>
        public bool IsHurried => _finishing && _hurried;

        /// <summary>The unscaled time at which the last finish began (for tests and reports), or null.</summary>
        public double? DecidedAt { get; private set; }

        protected override void OnEnable()
        {
            EventManager.OnLevelBuilt += Release;
            EventManager.OnLevelDestroyed += Release;
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelBuilt -= Release;
            EventManager.OnLevelDestroyed -= Release;
            Release();
        }

        protected override void Update()
        {
            if (World.IsFastForwarding) return;
            if (_finishing)
            {
                if (ResultShown()) { Release(); return; }
                // Someone else set the speed meanwhile (the settings' game speed): that is the new choice.
                if (World.Time.TimeScale != _appliedScale) _chosenScale = World.Time.TimeScale;
                if (!_hurried && (World.Input.WentDown || World.Keyboard.AnyWentDown)) _hurried = true;
                Apply();
                return;
            }
            if (PlayerSettings.FullLengthFinish || ResultShown() || IsReplaying()) return;
            if (!IsLevelDecided(TargetZoneManager.instance, DockManager.instance)) return;
            _finishing = true;
            _hurried = false;
            _chosenScale = World.Time.TimeScale;
            DecidedAt = World.Time.UnscaledTimeAsDouble;
            Apply();
        }

        private void Apply()
        {
            float factor = finishSpeed * (_hurried ? hurrySpeed : 1f);
            _appliedScale = MathF.Min(_chosenScale * factor, MathF.Max(maxTimeScale, _chosenScale));
            World.Time.TimeScale = _appliedScale;
        }

        private void Release()
        {
            if (!_finishing) return;
            _finishing = false;
            _hurried = false;
            // Left as found unless someone else has set the speed since.
            if (World.Time.TimeScale == _appliedScale) World.Time.TimeScale = _chosenScale;
        }

        /// <summary>
        /// The one place that says a level is decided: every place of the object has its bolt (in
        /// the waiting line, being screwed in or done), or the dock's own resolution (its bolts
        /// leaving for the places that want them, its triples merging) will give every open place
        /// its bolt. The board hands no new tap to the dock before that resolution is over, and
        /// dock bolts a place wants leave before the dock checks for a loss, so from then on no tap
        /// can change the outcome. A lost level is decided too, but its card shows at once: there
        /// is nothing left to hurry.
        /// </summary>
        public bool IsLevelDecided(TargetZoneManager? zone, DockManager? dock)
        {
            if (!zone.Exists() || zone.IsLevelLost) return false;
            if (zone.IsLevelWon) return true;
            if (!dock.Exists() || zone.allTargetPlaces.Count == 0) return false;
            _wanted.Clear();
            foreach (var place in zone.allTargetPlaces) _wanted.Add(place.TargetValue);
            dock.CollectBolts(_dockBolts);
            _docked.Clear();
            foreach (var bolt in _dockBolts) _docked.Add(bolt.screwNumber);
            return FinishRules.ResolutionMeetsEveryWant(_wanted, _docked, dock.Slots.Count);
        }

        private bool ResultShown()
        {
            var flow = gameStateManager.Exists() ? gameStateManager : World.FindObjectOfType<GameStateManager>();
            return flow is not null && (Shown(flow.win) || Shown(flow.fail));
        }

        private static bool Shown(Node? panel) => panel.Exists() && panel.ActiveInHierarchy;

        private bool IsReplaying() =>
            World.FindObjectOfType<WatchManager>() is { IsWatching: true } ||
            World.FindObjectOfType<UndoManager>() is { IsReplaying: true };
    }
}
