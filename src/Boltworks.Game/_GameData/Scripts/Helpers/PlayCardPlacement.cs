using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// Keeps a one-line card of play (a lesson, a tip, the send-back's line) off the object and
    /// off the dock it often points at: in the band between the object and the strip over the
    /// dock when the card fits there, else in the band between the top bar and the object, else
    /// in the larger of the two. Read from the object's screen box, so it holds for every level's
    /// framing and window shape. The card is anchored at the canvas centre; runs in each late
    /// tick while the card is shown.
    /// </summary>
    public sealed class PlayCardPlacement : CardPlacement
    {
        /// <summary>Canvas units from the screen's top kept for the top bar and the wallet.</summary>
        public float topMargin = 126f;

        /// <summary>Canvas units from the dock's top kept for the Next strip over it.</summary>
        public float dockMargin = 56f;

        /// <summary>Canvas units left between the card and what it keeps clear of.</summary>
        public float gap = 6f;

        /// <summary>How far above a slot's centre the dock reaches, in world units (rim and bolt head).</summary>
        public float dockHalfHeight = 0.62f;

        // The parts and slots are read each frame while the card shows only (a few seconds): parts
        // come and go with the stages, and the dock's slots change with the level. They are read
        // into lists kept here, so a frame of it allocates nothing.
        private readonly List<DockPlaceController> _slots = new();
        private readonly List<MeshRenderer> _parts = new();

        protected override float? CentreOnScreen(Camera camera, UiRect rect, float scale)
        {
            var zone = TargetZoneManager.instance;
            var dock = DockManager.instance;
            if (!zone.Exists() || !dock.Exists()) return null;
            // Read afresh: the dock stays while levels change, and its slots with them.
            _slots.Clear();
            dock.Node.CollectComponentsInChildren(_slots);
            if (DockSpan(camera, _slots, dockHalfHeight) is not var (dockTop, _)) return null;

            float half = rect.Size.Y * scale / 2f;
            float bandTop = topMargin * scale, bandBottom = dockTop - dockMargin * scale;
            if (ObjectSpan(camera, zone) is not var (objectTop, objectBottom)) return bandBottom - half;
            float below = objectBottom + gap * scale + half, above = objectTop - gap * scale - half;
            bool fitsBelow = below + half <= bandBottom, fitsAbove = above - half >= bandTop;
            return fitsBelow ? below
                : fitsAbove ? above
                : bandBottom - objectBottom >= objectTop - bandTop ? bandBottom - half : bandTop + half;
        }

        /// <summary>The object's top and bottom on screen, in pixels (y down); null when nothing of it is drawn.</summary>
        private (float Top, float Bottom)? ObjectSpan(Camera camera, TargetZoneManager zone)
        {
            if (zone.objectData is not { } data || !data.Exists()) return null;
            float top = float.MaxValue, bottom = float.MinValue;
            _parts.Clear();
            data.Node.CollectComponentsInChildren(_parts);
            foreach (var part in _parts)
            {
                if (!part.Node.ActiveInHierarchy) continue;
                var b = part.WorldBounds;
                for (int corner = 0; corner < 8; corner++)
                {
                    var p = camera.WorldToScreenPoint(b.Center + b.Extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1));
                    if (p.Z <= 0f) continue;
                    top = MathF.Min(top, p.Y);
                    bottom = MathF.Max(bottom, p.Y);
                }
            }
            return bottom > top ? (top, bottom) : null;
        }
    }
}
