using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Tweening;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// Lets the level's object float gently up and down while nothing is being carried to it,
    /// so the thing the player is building looks alive. Only its drawing moves (a draw shift of
    /// the object's node): its target places, the flights to them and every timeline keep the
    /// real pose, and the bob settles to rest as soon as a bolt sets off towards the object, so
    /// a bolt always lands where the object is drawn. Off with reduced motion.
    /// </summary>
    public sealed class ObjectIdleBob : Component
    {
        public LevelManager? levelManager;

        /// <summary>How far the object rises and falls from its rest, in world units.</summary>
        public float height = 0.06f;

        /// <summary>Seconds for one rise and fall.</summary>
        public float period = 3.2f;

        /// <summary>Seconds to come to rest when the zone gets busy, and to swing back in after.</summary>
        public float settleTime = 0.25f;

        /// <summary>
        /// Seconds without a press or a key after which the object comes to rest, so that a game
        /// left alone draws nothing new (the window then keeps its last picture); 0 never rests.
        /// The next press or key sets it going again.
        /// </summary>
        public float restAfter = 8f;

        private float _untouched;
        private const float LeftAloneSettleSeconds = 1f;

        private Node? _level;
        private Node? _object;
        private float _weight;
        private float _phase;

        /// <summary>How much of the bob is shown now: 0 at rest, 1 in full swing.</summary>
        public float Weight => _weight;

        protected override void Update()
        {
            var level = levelManager?.CurrentLevel;
            if (!ReferenceEquals(level?.Node, _level))
            {
                Rest();
                _level = level?.Node;
                _object = _level?.GetComponentsInChildren<ObjectData>(includeInactive: true).FirstOrDefault()?.Node;
            }
            if (_object is null || _object.IsDestroyed) return;

            bool touched = World.Input.WentDown || World.Keyboard.AnyWentDown;
            _untouched = touched ? 0f : _untouched + World.Time.UnscaledDeltaTime;
            bool stopped = PlayerSettings.ReducedMotion || !BoardActivity.IsZoneAtRest;
            bool leftAlone = restAfter > 0f && _untouched >= restAfter;
            bool idle = !stopped && !leftAlone;
            // A busy zone or reduced motion stops the object at once; left alone, it sinks to rest slowly.
            float settle = !stopped && leftAlone ? Math.Max(settleTime, LeftAloneSettleSeconds) : settleTime;
            float step = settle > 0f ? World.Time.DeltaTime / settle : 1f;
            _weight = Math.Clamp(_weight + (idle ? step : -step), 0f, 1f);
            _phase = period > 0f ? (_phase + World.Time.DeltaTime / period) % 1f : 0f;
            float eased = _weight * _weight * (3f - 2f * _weight);
            _object.DrawShift = new Vector3(0f, height * eased * MathF.Sin(_phase * MathF.Tau), 0f);
        }

        protected override void OnDisable() => Rest();

        private void Rest()
        {
            if (_object is { IsDestroyed: false }) _object.DrawShift = Vector3.Zero;
            _object = null;
            _level = null;
            _weight = 0f;
            _phase = 0f;
            _untouched = 0f;
        }
    }
}
