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
    public sealed class ResultCardPlacement : CardPlacement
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

        protected override float? CentreOnScreen(Camera camera, UiRect rect, float scale)
        {
            var level = levelManager?.CurrentLevel;
            if (level is null || DockSpan(camera, SlotsUnder(level.Node), dockHalfHeight) is not var (dockTop, dockBottom)) return null;
            float height = rect.Size.Y * scale;
            float screen = camera.Screen.Height;
            float below = dockBottom + gap * scale + height / 2f;
            float over = dockTop - gap * scale - height / 2f;
            return !above && below + height / 2f <= screen - gap * scale ? below : over;
        }
    }
}
