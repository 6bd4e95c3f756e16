using System.Runtime.InteropServices;
using _GameData.Scripts.Rules;

namespace _GameData.Scripts.Helpers
{
    /// <summary>Whether a level's outcome is already settled, asked of the board's own rules.</summary>
    public static class FinishRules
    {
        /// <summary>
        /// Plays the dock's resolution out on numbers, as the board does with no further tap
        /// (<see cref="ZoneRules.FindMatch"/> first, then <see cref="DockRules.CheckMerge"/>, the
        /// gaps closed after each): true when every wanted number is met that way. Both lists are
        /// used up: <paramref name="wanted"/> holds the open places' numbers, <paramref name="dock"/>
        /// the dock's bolts in slot order, in a dock of <paramref name="slotCount"/> slots.
        /// </summary>
        public static bool ResolutionMeetsEveryWant(List<int> wanted, List<int> dock, int slotCount)
        {
            if (wanted.Count == 0) return false; // nothing open: the places decide, not the dock
            Span<int> slots = stackalloc int[Math.Max(slotCount, dock.Count)];
            while (wanted.Count > 0)
            {
                var match = ZoneRules.FindMatch(CollectionsMarshal.AsSpan(dock), CollectionsMarshal.AsSpan(wanted));
                if (match.Found)
                {
                    wanted.RemoveAt(match.Place);
                    dock.RemoveAt(match.Bolt);
                    continue;
                }
                slots.Fill(DockRules.FreeSlot);
                CollectionsMarshal.AsSpan(dock).CopyTo(slots);
                var merge = DockRules.CheckMerge(slots);
                if (merge.Kind != MergeCheckKind.Merge) return false;
                dock[merge.Window] = DockRules.MergedNumber(dock[merge.Window]);
                dock.RemoveRange(merge.Window + 1, DockRules.MergeCount - 1);
            }
            return true;
        }
    }
}
