using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace _GameData.Scripts.Managers
{
    // Level progression: the persisted position in the level list and the number shown to the
    // player. Every read and write goes straight to the preference store.
    public partial class LevelManager
    {
        private const string _levelNumberKey = "level";
        private const string _infiniteLevelNumberKey = "level_inf";
        private const string _lastLevelCountKey = "level_c";

        /// <summary>1-based position in the level list of the level to play.</summary>
        public static int LevelNumber
        {
            get => Preferences.GetInt(_levelNumberKey, 1);
            set => Preferences.SetInt(_levelNumberKey, value);
        }

        /// <summary>The number shown and reported: one more per completed level, never wraps.</summary>
        public static int InfiniteLevelNumber
        {
            get => Preferences.GetInt(_infiniteLevelNumberKey, 1);
            set => Preferences.SetInt(_infiniteLevelNumberKey, value);
        }

        /// <summary>Length of the level list at the previous start; -1 before the first start.</summary>
        private static int _lastLevelCount
        {
            get => Preferences.GetInt(_lastLevelCountKey, -1);
            set => Preferences.SetInt(_lastLevelCountKey, value);
        }

        /// <summary>
        /// Moves the persisted position when the list changed length since the last start: a
        /// player who had finished every old level goes to the first new one; a position past a
        /// shortened list goes to its new last level.
        /// </summary>
        internal static void AdaptToLevelCount(int count)
        {
            int last = _lastLevelCount;
            if (last != -1 && last != count)
            {
                if (last < count)
                {
                    if (InfiniteLevelNumber > last) LevelNumber = last + 1;
                }
                else if (LevelNumber > count)
                {
                    LevelNumber = count;
                }
            }
            _lastLevelCount = count;
        }

        /// <summary>After a win: the next level, or the loop's start once the list is done.</summary>
        internal static void AdvanceProgress(int levelCount, int loopLevelNumber)
        {
            InfiniteLevelNumber = InfiniteLevelNumber + 1;
            LevelNumber = LevelNumber + 1 > levelCount ? loopLevelNumber : LevelNumber + 1;
        }

        /// <summary>
        /// A position below 1 comes only from a loop start out of range or an empty list; it is
        /// put back to the first level (with a warning) rather than indexing before the list.
        /// </summary>
        internal static int ClampedLevelNumber(object? context)
        {
            int number = LevelNumber;
            if (number >= 1) return number;
            Log.Warning($"Level number {number} is below 1; playing level 1 instead. Check the loop level number and the level list.", context);
            LevelNumber = 1;
            return 1;
        }
    }
}
