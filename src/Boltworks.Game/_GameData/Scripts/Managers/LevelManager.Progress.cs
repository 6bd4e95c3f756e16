using System.Runtime.InteropServices;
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
        /// shortened list goes to its new last level. Then repairs what no list change explains
        /// (a position past the list, a shown number below 1), with a warning.
        /// </summary>
        internal static void AdaptToLevelCount(int count, object? context = null)
        {
            int last = _lastLevelCount;
            int position = LevelNumber;
            if (last != -1 && last != count)
            {
                if (last < count)
                {
                    if (InfiniteLevelNumber > last) position = last + 1;
                }
                else if (position > count)
                {
                    position = count;
                }
            }
            if (count > 0 && position > count)
            {
                Log.Warning($"The saved level position {position} is past the end of the level list ({count} levels); playing level {count} instead.", context);
                position = count;
            }
            int shown = InfiniteLevelNumber;
            if (shown < 1)
            {
                int repaired = Math.Max(1, position);
                Log.Warning($"The saved level number {shown} is below 1; showing level {repaired} instead.", context);
                shown = repaired;
            }
            // One write: a kill part way through never keeps a repaired number without its position.
            var changes = new List<(string, int)>(3) { (_lastLevelCountKey, count) };
            if (position != LevelNumber) changes.Add((_levelNumberKey, position));
            if (shown != InfiniteLevelNumber) changes.Add((_infiniteLevelNumberKey, shown));
            Preferences.SetInts(CollectionsMarshal.AsSpan(changes));
        }

        /// <summary>
        /// After a win: the next level, or the loop's start once the list is done. The shown
        /// number and the position are saved in one write, so a kill can never leave one of them
        /// advanced without the other.
        /// </summary>
        internal static void AdvanceProgress(int levelCount, int loopLevelNumber)
        {
            int shown = InfiniteLevelNumber;
            if (shown == int.MaxValue)
                Log.Warning($"The level number has reached {int.MaxValue} and stays there.");
            else
                shown++;
            int position = LevelNumber;
            position = position >= levelCount ? loopLevelNumber : position + 1;
            Preferences.SetInts((_infiniteLevelNumberKey, shown), (_levelNumberKey, position));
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
