using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Effects;
using Boltworks.Engine.Rendering;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The particle effects of the game's events, one per scene, authored as effect assets. The
    /// board and the target zone call <see cref="Play"/> from callbacks they already have, so
    /// no motion, timeline or tween count changes; the win's burst follows the completion event.
    /// Nothing plays while the game fast-forwards (an undo replaying taps).
    /// </summary>
    public class EffectsManager : Component
    {
        public static EffectsManager? instance;

        /// <summary>A bolt screws into its dock slot.</summary>
        public ParticleEffect? dockPop;
        /// <summary>Three bolts become one.</summary>
        public ParticleEffect? mergeRing;
        /// <summary>The wrench has driven a bolt home.</summary>
        public ParticleEffect? screwSparks;
        /// <summary>A stage's new parts land on the object.</summary>
        public ParticleEffect? stagePuff;
        /// <summary>The level is won: a burst, and confetti falling.</summary>
        public ParticleEffect? winBurst;
        public ParticleEffect? winConfetti;
        /// <summary>Where the confetti starts, above the object's centre.</summary>
        public float confettiHeight = 1.5f;

        static EffectsManager()
        {
            GameStatics.Register(static () => instance = null);
        }

        protected override void Awake() => instance = this;

        protected override void OnEnable()
        {
            EventManager.OnLevelCompleted += OnLevelCompletedHandler;
            EventManager.OnLevelDestroyed += OnLevelDestroyedHandler;
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelCompleted -= OnLevelCompletedHandler;
            EventManager.OnLevelDestroyed -= OnLevelDestroyedHandler;
        }

        protected override void OnDestroy()
        {
            if (instance == this) instance = null;
        }

        /// <summary>Plays an effect of the scene's host at a world point; without a host, or an effect, nothing.</summary>
        public static void Play(ParticleEffect? effect, Vector3 position, Color? tint = null)
        {
            var host = instance;
            if (effect is null || !host.Exists() || host.World.IsFastForwarding) return;
            ParticleSystem.Of(host.World).Play(effect, position, tint);
        }

        private void OnLevelCompletedHandler()
        {
            var zone = TargetZoneManager.instance;
            var center = zone.Exists() && zone.objectData.Exists() ? zone.objectData.Node.Position : Node.Position;
            Play(winBurst, center);
            // Reduced motion leaves out the screen-filling confetti; the small bursts stay.
            if (!_GameData.Scripts.Helpers.PlayerSettings.ReducedMotion) Play(winConfetti, center + new Vector3(0f, confettiHeight, 0f));
        }

        // A level torn down takes its sparks with it.
        private void OnLevelDestroyedHandler()
        {
            if (World.GetService<ParticleSystem>() is { } particles) particles.Clear();
        }
    }
}
