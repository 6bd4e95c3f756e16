using Boltworks.Engine;

namespace _GameData.Scripts.Rules
{
    /// <summary>
    /// What the board rules listen to: the object taking a bolt of a number from the dock (a
    /// padlock of that number opens) and a merge in the dock (every frozen bolt loses a layer).
    /// Raised by the target zone and the dock at the moments the level kit's model counts them.
    /// </summary>
    public static class BoardEvents
    {
        /// <summary>The object claimed a dock bolt of this number for one of its places.</summary>
        public static event Action<int>? BoltClaimed;

        /// <summary>Three dock bolts became one.</summary>
        public static event Action? DockMerged;

        /// <summary>The board is held fast (every column's front held for good): the level is about to be lost for it.</summary>
        public static event Action? BoardHeldFast;

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(() =>
            {
                BoltClaimed = null;
                DockMerged = null;
                BoardHeldFast = null;
            });
        }

        public static void RaiseBoltClaimed(int number) => BoltClaimed?.Invoke(number);

        public static void RaiseDockMerged() => DockMerged?.Invoke();

        public static void RaiseBoardHeldFast() => BoardHeldFast?.Invoke();
    }
}
