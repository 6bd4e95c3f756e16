using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;
using Orvane.VeskAudio;
using Orvane.VeskTween;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// Turns dock bolts into parts of the object: matches a dock bolt to an open target place,
    /// flies it to the waiting line, screws waiting bolts in one by one with the wrench, advances
    /// the stages and, after the last, plays the showcase and wins the level.
    /// Every motion of the zone registers with <see cref="BoardActivity"/> as a zone motion, except
    /// the showcase and the wrench's exit move; its waiting line holds the board from rest.
    /// </summary>
    public partial class TargetZoneManager : Component, IBoardHolder
    {
        // What a stage without authored lists has: shared and never filled, so no step allocates.
        private static readonly List<TargetPlaceController> NoPlaces = new();
        private static readonly List<Boltworks.Engine.Rendering.MeshRenderer> NoMeshes = new();

        public static TargetZoneManager? instance;

        public int currentStateIndex;
        public ObjectData? objectData;
        private State _currentState;
        public Node? wrenchTransform;
        public Vector3 targetZoneQueueFirstPlace;
        public int lastState = -1;
        public List<TargetPlaceController> allTargetPlaces = new();
        public Queue<TargetPlaceController> AssemblyQueue = new();

        // A level ends once: one panel, one progress step, one report. The last match wins it
        // (the dock can no longer lose it while the last bolts are screwed in or during the
        // showcase), and a level the dock has lost is never won by bolts still being screwed in.
        private bool _wonByLastMatch;
        private bool _lost;
        private bool _showcaseStarted;

        /// <summary>True once the last stage is done and the object has begun its showcase.</summary>
        public bool ShowcaseStarted => _showcaseStarted;

        /// <summary>True once the showcase has brought the object to its whole pose, facing the player, and its spin begins.</summary>
        public bool ShowcasePosed { get; private set; }
        private TargetPlaceController? _placeBeingScrewed;
        private readonly List<BoltController> _dockBolts = new();
        // The numbers the rules read, kept so the check every idle physics step allocates nothing.
        private int[] _dockNumbers = new int[8];
        private int[] _openNumbers = new int[16];

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(() => instance = null);
        }

        public State CurrentState => _currentState;


        protected override void Awake()
        {
            instance = this;
            BoardActivity.Register(this);
            allTargetPlaces = new List<TargetPlaceController>();
            if (!wrenchTransform.Exists())
                Log.Warning($"Target zone of level '{Node.Root.Name}' has no wrench; bolts are screwed in without one.", this);
            if (objectData is null)
            {
                Log.Error("Target zone has no object data; nothing can be assembled.", this);
                return;
            }
            foreach (var state in objectData.states)
            {
                if (state.stateTargetPlaces is null) continue;
                foreach (var place in state.stateTargetPlaces) if (place is not null) allTargetPlaces.Add(place);
            }
        }

        protected override void OnEnable() => EventManager.OnLevelBuilt += OnLevelBuiltHandler;

        protected override void OnDisable() => EventManager.OnLevelBuilt -= OnLevelBuiltHandler;

        // After a screwing the wrench is a top-level node, so it would outlive its level and pile up
        // one stray wrench per level played: it goes with the zone.
        protected override void OnDestroy()
        {
            BoardActivity.Unregister(this);
            if (wrenchTransform.Exists() && !wrenchTransform.IsChildOf(Node.Root) && wrenchTransform != Node.Root)
                World.Destroy(wrenchTransform);
        }

        /// <summary>Bolts waiting to be screwed in keep the board from rest (a level being replaced no longer counts).</summary>
        public BoardHold Hold => ReferenceEquals(instance, this) && AssemblyQueue.Count > 0 ? BoardHold.Rest : BoardHold.None;

        /// <summary>Every place of the level has its bolt: the level is won, even while bolts are still being screwed in.</summary>
        public bool IsLevelWon => _wonByLastMatch;

        public bool IsLevelLost => _lost;

        /// <summary>
        /// Asked by the dock before it loses the level: true (and the level counts as lost) unless
        /// the level is already won or lost.
        /// </summary>
        public bool TryClaimLoss()
        {
            if (_wonByLastMatch || _lost) return false;
            _lost = true;
            return true;
        }

        protected override void Start()
        {
            var first = DockManager.instance.Exists() ? DockManager.instance.GetFirstDockPlace() : null;
            if (first is null)
            {
                Log.Error("Target zone found no dock slot to lay its waiting line over.", this);
                return;
            }
            targetZoneQueueFirstPlace = first.Node.Position + new Vector3(0, 2.5f, 0);
        }

        protected override void FixedUpdate() => QueueStep();

        // ---- A. level set-up --------------------------------------------------------------------

        public void OnLevelBuiltHandler()
        {
            if (objectData is null || objectData.states.Count == 0)
            {
                Log.Error("Target zone: the object has no stages.", this);
                return;
            }
            _currentState = objectData.states[0];
            currentStateIndex = 0;
            var root = objectData.Node;
            root.Rotation = Quaternion.Identity;
            foreach (var state in objectData.states)
            {
                foreach (var place in state.stateTargetPlaces ?? NoPlaces) place?.Node.SetActive(false);
                foreach (var mesh in state.stateMeshes ?? NoMeshes)
                {
                    if (mesh is null) continue;
                    var centre = root.InverseTransformPoint(mesh.WorldBounds.Center);
                    var away = MathUtil.SafeNormalize(centre);
                    mesh.Node.Position = root.Position + 15f * away;
                    mesh.Node.SetActive(false);
                }
            }
            SetState();
        }

        // ---- B. matching ------------------------------------------------------------------------

        private TargetPlaceController? CheckBoltTargetPlaceMatching(List<BoltController> bolts)
        {
            var dock = NumbersOf(bolts, static b => b.screwNumber, ref _dockNumbers);
            var open = NumbersOf(allTargetPlaces, static p => p.TargetValue, ref _openNumbers);
            var match = ZoneRules.FindMatch(dock, open);
            if (!match.Found) return null;
            var place = allTargetPlaces[match.Place];
            place.bolt = bolts[match.Bolt];
            return place;
        }

        private static ReadOnlySpan<int> NumbersOf<T>(List<T> items, Func<T, int> number, ref int[] buffer)
        {
            if (buffer.Length < items.Count) buffer = new int[items.Count * 2];
            for (int i = 0; i < items.Count; i++) buffer[i] = number(items[i]);
            return buffer.AsSpan(0, items.Count);
        }

        /// <summary>Matches one dock bolt to an open place and flies it to the waiting line; false when nothing matched.</summary>
        public bool CheckForTargetZoneMatching()
        {
            var dock = DockManager.instance;
            if (!dock.Exists()) return false;
            // The queue step asks every idle physics step; a kept list spares the garbage.
            dock.CollectBolts(_dockBolts);
            var place = CheckBoltTargetPlaceMatching(_dockBolts);
            if (place is null) return false;
            SendToQueue(place, dock);
            return true;
        }

        // Apart from the check above: the flight's callback captures the bolt, and a capture
        // costs an allocation on entry to the method that holds it, match or not.
        private void SendToQueue(TargetPlaceController place, DockManager dock)
        {
            var bolt = place.bolt!;
            allTargetPlaces.Remove(place);
            bolt.currentDockSlot?.SetHasBolt(false);
            RepositionQueueArea();

            var node = bolt.Node;
            var sequence = Tween.Sequence().AsZoneMotion();
            sequence.Append(node.MoveTo(node.Position + new Vector3(0, 0, -2), 0.25f).SetEase(Ease.InSine));
            sequence.Join(node.TurnBy(new Vector3(0, 0, 360), 0.25f, Space.Self).SetEase(Ease.InSine));
            sequence.Append(node.MoveTo(targetZoneQueueFirstPlace, 0.25f).SetEase(Ease.OutSine));
            sequence.OnComplete(() => bolt.isReadyForAssembly = true);

            AssemblyQueue.Enqueue(place);
            dock.RepositionAllBolts();
            Rules.BoardEvents.RaiseBoltClaimed(bolt.screwNumber);
            if (ZoneRules.IsObjectComplete(allTargetPlaces.Count) && !_lost) _wonByLastMatch = true;
        }

        // ---- C. waiting line --------------------------------------------------------------------

        private void RepositionQueueArea()
        {
            int k = AssemblyQueue.Count;
            foreach (var place in AssemblyQueue)
            {
                if (place.bolt.Exists())
                {
                    place.bolt.Node.MoveTo(targetZoneQueueFirstPlace + new Vector3(0, 0, 0.8f * k), 0.2f)
                        .SetEase(Ease.OutSine).AsZoneMotion();
                }
                k--;
            }
        }

        // ---- D. queue step ----------------------------------------------------------------------

        private void QueueStep()
        {
            if (BoardActivity.ZoneMoving) return;
            if (AssemblyQueue.Count == 0)
            {
                if (!BoardActivity.BoltsMoving) CheckForTargetZoneMatching();
                return;
            }
            var oldest = AssemblyQueue.Peek();
            if (!oldest.bolt.Exists())
            {
                AssemblyQueue.Dequeue(); // its bolt is gone; nothing to screw
                return;
            }
            if (!oldest.bolt.isReadyForAssembly) return;
            AssemblyQueue.Dequeue();
            int n = AssemblyQueue.Count;
            AssemblyBolt(oldest, 0.25f / (0.5f * n + 1f));
        }

        // ---- E. screwing ------------------------------------------------------------------------

        /// <summary>Screws the place's bolt in with the wrench. Lasts J + 5m, J = m (0.5 (q + 1) + 1) with q bolts still waiting.</summary>
        public void AssemblyBolt(TargetPlaceController targetPlace, float movementDuration)
        {
            var bolt = targetPlace.bolt;
            if (!bolt.Exists()) return;
            float m = movementDuration;
            int q = AssemblyQueue.Count;
            float j = m * (0.5f * (q + 1) + 1f);
            _placeBeingScrewed = targetPlace;
            var boltNode = bolt.Node;
            var wrench = wrenchTransform;
            var visual = bolt.visualTransform ?? boltNode;
            boltNode.SetParent(targetPlace.Node, keepWorldPose: true);

            var sequence = Tween.Sequence().AsZoneMotion();
            sequence.Insert(0, boltNode.LocalJumpTo(new Vector3(0, 0, -0.5f), 2f, 1, j).SetEase(Ease.InOutSine));
            sequence.Insert(0, boltNode.LocalRotateTo(Quaternion.Identity, m).SetEase(Ease.InOutSine));
            sequence.Insert(0, boltNode.ScaleTo(Vector3.One, m).SetEase(Ease.InOutSine));
            sequence.Insert(j, boltNode.LocalMoveTo(new Vector3(0, 0, -0.25f), m).SetEase(Ease.OutSine));
            sequence.Insert(j, boltNode.TurnBy(new Vector3(0, 0, -180), m, Space.Self).SetEase(Ease.InSine)
                .OnComplete(() =>
                {
                    if (wrench.Exists() && visual.Exists()) wrench.SetParent(visual, keepWorldPose: true);
                }));
            if (wrench.Exists())
            {
                sequence.Insert(j + m, wrench.LocalMoveTo(Vector3.Zero, m).SetEase(Ease.OutSine));
                sequence.Insert(j + m, wrench.ScaleTo(Vector3.One, m).SetEase(Ease.OutSine));
                sequence.Insert(j + m, wrench.LocalRotateTo(Quaternion.Identity, m).SetEase(Ease.OutSine));
            }
            sequence.Insert(j + 2 * m, boltNode.TurnBy(new Vector3(0, 0, -180), 3 * m, Space.Self).SetEase(Ease.InOutQuad)
                .OnStart(() => VeskAudio.Play(VeskAudio.lib?.wrenchTight)));
            sequence.Insert(j + 2 * m, boltNode.LocalMoveTo(Vector3.Zero, 3 * m).SetEase(Ease.InOutQuad)
                .OnComplete(() => FinishScrewing(targetPlace, bolt, wrench, m)));
        }

        private void FinishScrewing(TargetPlaceController place, BoltController bolt, Node? wrench, float m)
        {
            if (_placeBeingScrewed == place) _placeBeingScrewed = null;
            VeskAudio.Play(VeskAudio.lib?.boltTightSuccess);
            if (bolt.Exists()) EffectsManager.Play(EffectsManager.instance?.screwSparks, bolt.Node.Position);
            bolt.HideText();
            place.HideLabel();
            if (wrench.Exists()) wrench.SetParent(null, keepWorldPose: true);
            CheckShouldChangeState();
            if (wrench.Exists())
                wrench.MoveTo(wrench.Position + 15f * wrench.Right, m).SetEase(Ease.InSine);
        }
    }
}
