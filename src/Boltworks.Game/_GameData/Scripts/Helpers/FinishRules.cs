namespace _GameData.Scripts.Helpers
{
    /// <summary>Pure checks on numbers that say whether a level's outcome is already settled.</summary>
    public static class FinishRules
    {
        /// <summary>
        /// Plays the dock's resolution out on numbers, as the board does with no further tap: while
        /// a dock bolt (in slot order) has a number an open place wants, it leaves for that place;
        /// otherwise the first three equal neighbours merge into the next number. True when every
        /// wanted number is met that way. Both lists are used up: <paramref name="wanted"/> holds
        /// the open places' numbers, <paramref name="dock"/> the dock's numbers in slot order.
        /// </summary>
        public static bool ResolutionMeetsEveryWant(List<int> wanted, List<int> dock)
        {
            if (wanted.Count == 0) return false; // nothing open: the places decide, not the dock
            while (wanted.Count > 0)
            {
                int leaving = FirstWanted(dock, wanted);
                if (leaving >= 0)
                {
                    wanted.Remove(dock[leaving]);
                    dock.RemoveAt(leaving);
                    continue;
                }
                int triple = FirstTriple(dock);
                if (triple < 0) return false;
                dock[triple]++;
                dock.RemoveRange(triple + 1, 2);
            }
            return true;
        }

        private static int FirstWanted(List<int> dock, List<int> wanted)
        {
            for (int i = 0; i < dock.Count; i++) if (wanted.Contains(dock[i])) return i;
            return -1;
        }

        private static int FirstTriple(List<int> dock)
        {
            for (int i = 0; i + 2 < dock.Count; i++)
                if (dock[i] == dock[i + 1] && dock[i + 1] == dock[i + 2]) return i;
            return -1;
        }
    }
}
