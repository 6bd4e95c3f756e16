using System.Numerics;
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
    public sealed class PregameCardPlacement : CardPlacement
    {
        public LevelManager? levelManager;

        /// <summary>The button under the card: the card's bottom stays above its top.</summary>
        public UiRect? keepAbove;

        /// <summary>Canvas units left between the card and <see cref="keepAbove"/>.</summary>
        public float gap = 8f;

        protected override float? CentreOnScreen(Camera camera, UiRect rect, float scale)
        {
            var level = levelManager?.CurrentLevel;
            if (level is null) return null;
            var slots = SlotsUnder(level.Node);
            if (slots.Count == 0) return null;
            var middle = Vector3.Zero;
            for (int i = 0; i < slots.Count; i++) middle += slots[i].Node.Position; // by index: no boxed enumerator a frame
            var dock = camera.WorldToScreenPoint(middle / slots.Count);
            if (dock.Z <= 0f) return null;

            float centre = dock.Y;
            if (keepAbove is { Node.ActiveInHierarchy: true })
                centre = MathF.Min(centre, keepAbove.ScreenRect.Y - gap * scale - rect.Size.Y * scale / 2f);
            return centre;
        }
    }
}
