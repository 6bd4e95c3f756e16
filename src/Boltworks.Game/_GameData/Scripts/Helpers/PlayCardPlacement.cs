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
    /// tick while the card is shown. A card that keeps clear of others (<see cref="keepClearOf"/>)
    /// moves out of the way of each one shown, which keeps its own place; with no room left it
    /// waits unseen (its <see cref="UiGroup"/> clear) until the other goes.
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

        /// <summary>
        /// Cards placed like this one that it gives way to while they show: a rule's lesson to the
        /// send-back's line, which belongs by the dock it speaks of. (A tip waits instead.)
        /// </summary>
        public List<Node?> keepClearOf = new();

        // The parts and slots are read each frame while the card shows only (a few seconds): parts
        // come and go with the stages, and the dock's slots change with the level.
        protected override float? CentreOnScreen(Camera camera, UiRect rect, float scale)
        {
            if (Bands(camera, scale) is not { } bands) return null;
            float half = rect.Size.Y * scale / 2f;
            float centre = bands.Centre(half, gap * scale);
            bool room = true;
            foreach (var other in keepClearOf)
            {
                if (!other.Exists() || !other.ActiveInHierarchy) continue;
                if (other.GetComponent<PlayCardPlacement>() is not { } placement || other.GetComponent<UiRect>() is not { } otherRect) continue;
                // Where the other card puts itself this frame, whichever of the two moves first.
                if (placement.Bands(camera, scale) is not { } its) continue;
                float otherHalf = otherRect.Size.Y * scale / 2f;
                if (bands.ClearOf(centre, half, its.Centre(otherHalf, placement.gap * scale), otherHalf, gap * scale) is { } clear) centre = clear;
                else room = false;
            }
            // No place off the object and the other card: this one waits unseen until the other goes.
            if (Node.GetComponent<UiGroup>() is { } group) group.Alpha = room ? 1f : 0f;
            return centre;
        }

        /// <summary>True while this card is given way to another with no room beside it, and waits unseen.</summary>
        public bool IsWaiting => Node.GetComponent<UiGroup>() is { Alpha: <= 0f };

        /// <summary>Where a card may go on screen this frame, in pixels (y down); null without a target zone or a dock on screen.</summary>
        private Bands? Bands(Camera camera, float scale)
        {
            var zone = TargetZoneManager.instance;
            var dock = DockManager.instance;
            if (!zone.Exists() || !dock.Exists()) return null;
            // Read afresh: the dock stays while levels change, and its slots with them.
            if (DockSpan(camera, dock.Node.GetComponentsInChildren<DockPlaceController>(), dockHalfHeight) is not var (dockTop, _)) return null;
            return new Bands(topMargin * scale, dockTop - dockMargin * scale, ObjectSpan(camera, zone));
        }

        /// <summary>The object's top and bottom on screen, in pixels (y down); null when nothing of it is drawn.</summary>
        private (float Top, float Bottom)? ObjectSpan(Camera camera, TargetZoneManager zone)
        {
            if (zone.objectData is not { } data || !data.Exists()) return null;
            float top = float.MaxValue, bottom = float.MinValue;
            foreach (var part in data.Node.GetComponentsInChildren<MeshRenderer>())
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

    /// <summary>The room for a card of play: from under the top bar (<paramref name="Top"/>) to over the Next strip (<paramref name="Bottom"/>), around the object's span.</summary>
    internal readonly record struct Bands(float Top, float Bottom, (float Top, float Bottom)? Object)
    {
        /// <summary>A card's own place: below the object when it fits, else above it, else the larger side.</summary>
        public float Centre(float half, float gap)
        {
            if (Object is not var (objectTop, objectBottom)) return Bottom - half;
            float below = objectBottom + gap + half, above = objectTop - gap - half;
            return Fits(below, half) ? below
                : Fits(above, half) ? above
                : Bottom - objectBottom >= objectTop - Top ? Bottom - half : Top + half;
        }

        /// <summary>
        /// <paramref name="centre"/>, or where the card goes instead when it would overlap another
        /// card at <paramref name="otherCentre"/>: the first of the object's other side and the
        /// places just above and just below the other card that fits and keeps off the object;
        /// null when none does.
        /// </summary>
        public float? ClearOf(float centre, float half, float otherCentre, float otherHalf, float gap)
        {
            bool Clear(float c) => MathF.Abs(c - otherCentre) >= half + otherHalf + gap;
            if (Clear(centre)) return centre;
            float stackedAbove = otherCentre - otherHalf - gap - half, stackedBelow = otherCentre + otherHalf + gap + half;
            Span<float> candidates = stackalloc float[4];
            int count = 0;
            if (Object is var (objectTop, objectBottom))
            {
                candidates[count++] = objectBottom + gap + half;
                candidates[count++] = objectTop - gap - half;
            }
            candidates[count++] = stackedAbove;
            candidates[count++] = stackedBelow;
            foreach (float c in candidates[..count])
                if (Clear(c) && Fits(c, half) && OffObject(c, half)) return c;
            return null;
        }

        private bool Fits(float centre, float half) => centre - half >= Top && centre + half <= Bottom;

        private bool OffObject(float centre, float half) =>
            Object is not var (objectTop, objectBottom) || centre + half <= objectTop || centre - half >= objectBottom;
    }
}
