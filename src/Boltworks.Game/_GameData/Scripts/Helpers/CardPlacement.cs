using System.Numerics;
using _GameData.Scripts.Controllers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// What the cards placed from the scene share: a card anchored at the canvas centre, moved
    /// along y in each late tick (after the camera has framed the level) to where its subclass says
    /// its centre belongs on screen, and the dock's slots read once per dock rather than every frame.
    /// </summary>
    public abstract class CardPlacement : Component
    {
        private UiRect? _rect;
        private UiCanvas? _canvas;
        private Node? _slotsOf;
        private List<DockPlaceController> _slots = new();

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
            if (rect is null || canvas is null || canvas.ScaleFactor <= 0f || camera is null) return;
            float scale = canvas.ScaleFactor;
            if (CentreOnScreen(camera, rect, scale) is not { } centre) return;
            // Anchored at the canvas centre; canvas units grow downwards like the screen's.
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, (centre - camera.Screen.Height / 2f) / scale);
        }

        /// <summary>Where the card's centre belongs on screen, in pixels (y down); null leaves it where it is.</summary>
        protected abstract float? CentreOnScreen(Camera camera, UiRect rect, float scale);

        /// <summary>The dock's slots under <paramref name="node"/> (a level, or the dock), looked up again only when the node changes.</summary>
        protected IReadOnlyList<DockPlaceController> SlotsUnder(Node node)
        {
            if (!ReferenceEquals(node, _slotsOf))
            {
                _slotsOf = node;
                _slots = node.GetComponentsInChildren<DockPlaceController>();
            }
            return _slots;
        }

        /// <summary>
        /// The dock's top and bottom on screen, in pixels (y down), reaching <paramref name="halfHeight"/>
        /// world units above and below each slot's centre; null when it has no slot or one is not in
        /// front of the camera.
        /// </summary>
        protected static (float Top, float Bottom)? DockSpan(Camera camera, IReadOnlyList<DockPlaceController> slots, float halfHeight)
        {
            if (slots.Count == 0) return null;
            float top = float.MaxValue, bottom = float.MinValue;
            // By index: a foreach over the interface would box its enumerator on every frame.
            for (int i = 0; i < slots.Count; i++)
            {
                var centre = slots[i].Node.Position;
                var up = camera.WorldToScreenPoint(centre + new Vector3(0, halfHeight, 0));
                var down = camera.WorldToScreenPoint(centre - new Vector3(0, halfHeight, 0));
                if (up.Z <= 0f || down.Z <= 0f) return null;
                top = MathF.Min(top, MathF.Min(up.Y, down.Y));
                bottom = MathF.Max(bottom, MathF.Max(up.Y, down.Y));
            }
            return (top, bottom);
        }
    }
}
