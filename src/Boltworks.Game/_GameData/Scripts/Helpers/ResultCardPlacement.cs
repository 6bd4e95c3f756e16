using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// Keeps a result card clear of the dock, which is what the fail card tells the player to look
    /// at: just below the dock when the card fits there above the screen's bottom margin, else just
    /// above it, whatever the level's framing and the window's shape. The card is anchored at the
    /// canvas centre. Runs in each late tick while the card is shown, after the camera has framed
    /// the level.
    /// </summary>
    public sealed class ResultCardPlacement : Component
    {
        public LevelManager? levelManager;

        /// <summary>Canvas units left between the dock and the card, and under the card at the screen's bottom.</summary>
        public float gap = 10f;

        /// <summary>
        /// How far above and below a slot's centre the dock reaches, in world units: the socket's rim
        /// and the head of a bolt resting in it.
        /// </summary>
        public float dockHalfHeight = 0.62f;

        /// <summary>Above the dock rather than below it (a strip about the object, not about the dock).</summary>
        public bool above;

        private Node? _level;
        private List<DockPlaceController> _slots = new();
        private UiRect? _rect;
        private UiCanvas? _canvas;

        protected override void Awake()
        {
            _rect = Node.GetComponent<UiRect>();
            _canvas = Node.GetComponentInParent<UiCanvas>();
        }

        protected override void LateUpdate()
        {
            var rect = _rect;
            var canvas = _canvas;
            var camera = Camera.MainOf(World);
            var level = levelManager?.CurrentLevel;
            if (rect is null || canvas is null || canvas.ScaleFactor <= 0f || camera is null || level is null) return;
            if (!ReferenceEquals(level.Node, _level))
            {
                _level = level.Node;
                _slots = level.Node.GetComponentsInChildren<DockPlaceController>();
            }
            if (DockSpan(camera) is not var (dockTop, dockBottom)) return;

            float scale = canvas.ScaleFactor;
            float height = rect.Size.Y * scale;
            float screen = camera.Screen.Height;
            float below = dockBottom + gap * scale + height / 2f;
            float over = dockTop - gap * scale - height / 2f;
            float centre = !above && below + height / 2f <= screen - gap * scale ? below : over;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, (centre - screen / 2f) / scale);
        }

        /// <summary>The dock's top and bottom on screen, in pixels (y down); null when it is not in front of the camera.</summary>
        private (float Top, float Bottom)? DockSpan(Camera camera)
        {
            if (_slots.Count == 0) return null;
            float top = float.MaxValue, bottom = float.MinValue;
            foreach (var slot in _slots)
            {
                var centre = slot.Node.Position;
                var up = camera.WorldToScreenPoint(centre + new Vector3(0, dockHalfHeight, 0));
                var down = camera.WorldToScreenPoint(centre - new Vector3(0, dockHalfHeight, 0));
                if (up.Z <= 0f || down.Z <= 0f) return null;
                top = MathF.Min(top, MathF.Min(up.Y, down.Y));
                bottom = MathF.Max(bottom, MathF.Max(up.Y, down.Y));
            }
            return (top, bottom);
        }
    }
}
