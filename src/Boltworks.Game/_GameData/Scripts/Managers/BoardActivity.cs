using Boltworks.Engine;
using Boltworks.Engine.Tweening;

namespace _GameData.Scripts.Managers
{
    /// <summary>What keeps the board from resting, as one part of the game reports it.</summary>
    public enum BoardHold
    {
        /// <summary>Nothing waits here.</summary>
        None,

        /// <summary>Work that must end before the board rests, while a new tap may already go (the zone's waiting line).</summary>
        Rest,

        /// <summary>Work that must end before the next tap is handed over (a tap waiting, a resolution running).</summary>
        Taps,
    }

    /// <summary>A part of the game that can hold the board; it registers with <see cref="BoardActivity"/>.</summary>
    public interface IBoardHolder
    {
        BoardHold Hold { get; }
    }

    /// <summary>
    /// The one owner of "the board is busy". Every motion that must hold the board back registers
    /// here as it is made (<see cref="AsBoltMotion{T}"/>, <see cref="AsZoneMotion{T}"/>, which give
    /// it its tween id), and every part of the game that waits on something else registers itself
    /// (<see cref="Register"/>). Input pacing, the target zone, undo, the lamp, Watch, autoplay
    /// and the tests ask here, and nowhere else.
    /// </summary>
    public static class BoardActivity
    {
        /// <summary>Tween id of every motion that changes where a bolt stands in the board or the dock.</summary>
        public const int BoltMotionId = 5;

        /// <summary>Tween id of the target zone's motions (not its showcase, not the wrench's exit) and of the places' scale tweens.</summary>
        public const int ZoneMotionId = 10;

        private static readonly List<IBoardHolder> Holders = new();

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(Holders.Clear);
        }

        /// <summary>Registers a motion that changes where a bolt stands: the input and the zone wait for it.</summary>
        public static T AsBoltMotion<T>(this T tween) where T : struct, ITween => tween.SetId(BoltMotionId);

        /// <summary>Registers a motion of the target zone: its queue step waits for it.</summary>
        public static T AsZoneMotion<T>(this T tween) where T : struct, ITween => tween.SetId(ZoneMotionId);

        /// <summary>True while a bolt moves in the board or the dock (or merges).</summary>
        public static bool BoltsMoving => Tween.CountRunning(BoltMotionId) > 0;

        /// <summary>True while the target zone moves: a flight, the waiting line, a screwing, a stage being posed.</summary>
        public static bool ZoneMoving => Tween.CountRunning(ZoneMotionId) > 0;

        public static void Register(IBoardHolder holder)
        {
            if (!Holders.Contains(holder)) Holders.Add(holder);
        }

        public static void Unregister(IBoardHolder holder) => Holders.Remove(holder);

        /// <summary>
        /// True when the next tap would be handed over at once: no tap waiting (in the pointer or
        /// the input), no resolution running, no bolt moving. The target zone may still be at work.
        /// </summary>
        public static bool IsReadyForTap => !PointerTapsPending && !BoltsMoving && !Holds(BoardHold.Taps);

        /// <summary>True when the board is at rest: ready for a tap, the zone still and its waiting line empty.</summary>
        public static bool IsAtRest => IsReadyForTap && IsZoneAtRest;

        /// <summary>True when the target zone neither moves nor has bolts waiting to be screwed in.</summary>
        public static bool IsZoneAtRest => !ZoneMoving && !Holds(BoardHold.Rest);

        /// <summary>Taps handed to the pointer (by a replay, autoplay or a test) that it has not given out yet.</summary>
        private static bool PointerTapsPending => World.Current is { } world && world.Input.PendingTaps > 0;

        private static bool Holds(BoardHold hold)
        {
            foreach (var holder in Holders)
                if (holder.Hold == hold && (holder is not EngineObject engineObject || engineObject.Exists())) return true;
            return false;
        }

        /// <summary>What holds the board now, for messages: "bolts moving, taps" or "at rest".</summary>
        public static string Describe()
        {
            var parts = new List<string>();
            if (PointerTapsPending) parts.Add("pointer taps pending");
            if (BoltsMoving) parts.Add("bolts moving");
            if (ZoneMoving) parts.Add("zone moving");
            foreach (var holder in Holders)
                if (holder.Hold != BoardHold.None) parts.Add($"{holder.GetType().Name} holds {holder.Hold}");
            return parts.Count == 0 ? "at rest" : string.Join(", ", parts);
        }
    }
}
