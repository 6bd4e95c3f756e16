using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// Keeps the pre-game title card over the dock, which is empty before Start, so the card
    /// never hides the object the player is about to build, whatever the level's framing and the
    /// window's shape; it never sinks onto the button below it. Runs after the camera has framed
    /// the level, in each late tick while the card is shown.
    /// </summary>
    public sealed class PregameCardPlacement : Component
    {
        public LevelManager? levelManager;

        /// <summary>The button under the card: the card's bottom stays above its top.</summary>
        public UiRect? keepAbove;

        /// <summary>Canvas units left between the card and <see cref="keepAbove"/>.</summary>
        public float gap = 8f;

        // The dock's slots of the level last placed for, looked up once per level: no list a frame.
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
            if (_slots.Count == 0) return;
            var middle = Vector3.Zero;
            foreach (var slot in _slots) middle += slot.Node.Position;
            var dock = camera.WorldToScreenPoint(middle / _slots.Count);
            if (dock.Z <= 0f) return;

            float scale = canvas.ScaleFactor;
            float centre = dock.Y;
            if (keepAbove is { Node.ActiveInHierarchy: true })
                centre = MathF.Min(centre, keepAbove.ScreenRect.Y - gap * scale - rect.Size.Y * scale / 2f);
            // Anchored at the canvas centre; canvas units grow downwards like the screen's.
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, (centre - camera.Screen.Height / 2f) / scale);
        }
    }
}
