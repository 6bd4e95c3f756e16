namespace _GameData.Scripts.Rules
{
    /// <summary>What a merge check found: a window to merge, a lost level, or nothing to do.</summary>
    public enum MergeCheckKind
    {
        Nothing,
        Merge,
        Lost,
    }

    /// <summary>The outcome of <see cref="DockRules.CheckMerge"/>; <see cref="Window"/> is the merging window's first slot, or -1.</summary>
    public readonly record struct MergeCheck(MergeCheckKind Kind, int Window)
    {
        public static readonly MergeCheck Nothing = new(MergeCheckKind.Nothing, -1);
        public static readonly MergeCheck Lost = new(MergeCheckKind.Lost, -1);

        public static MergeCheck MergeAt(int window) => new(MergeCheckKind.Merge, window);
    }

    /// <summary>
    /// The dock's decisions, made over numbers alone, so the game's dock and the level kit's board
    /// model take them from one place. A dock is read as its slots, slot 0 first: a bolt's number
    /// (1 or more), <see cref="FreeSlot"/> for a free slot, or <see cref="TakenSlot"/> for a slot
    /// that is taken by a bolt whose number cannot be read (it fills the dock and never merges).
    /// The dock's size is the length of what it is given.
    /// </summary>
    public static class DockRules
    {
        public const int FreeSlot = 0;

        /// <summary>A taken slot whose bolt is gone: it counts as taken, and merges, matches and counts nothing.</summary>
        public const int TakenSlot = -1;

        /// <summary>How many bolts of one number merge into one of the next number.</summary>
        public const int MergeCount = 3;

        /// <summary>True for a slot value that names a bolt's number.</summary>
        public static bool IsBolt(int slot) => slot > FreeSlot;

        public static int CountTaken(ReadOnlySpan<int> slots)
        {
            int taken = 0;
            foreach (int slot in slots)
                if (slot != FreeSlot) taken++;
            return taken;
        }

        /// <summary>True when <paramref name="bolts"/> more bolts fit into the dock's free slots.</summary>
        public static bool HasRoomFor(ReadOnlySpan<int> slots, int bolts) => HasRoomFor(CountTaken(slots), slots.Length, bolts);

        /// <summary>The same question for a dock known by its counts: <paramref name="taken"/> of <paramref name="slotCount"/> slots.</summary>
        public static bool HasRoomFor(int taken, int slotCount, int bolts) => taken + bolts <= slotCount;

        /// <summary>The hand-over's condition: at least one slot is free.</summary>
        public static bool HasFreeSlot(ReadOnlySpan<int> slots) => HasRoomFor(slots, 1);

        /// <summary>
        /// Where a bolt of <paramref name="number"/> goes among <paramref name="bolts"/> (the dock's
        /// bolts in slot order, highest first): behind every bolt of its number or higher. The same
        /// answer as <see cref="SortOrder"/> gives for a sorted dock with the new bolt appended.
        /// </summary>
        public static int InsertPosition(ReadOnlySpan<int> bolts, int number)
        {
            int at = 0;
            while (at < bolts.Length && bolts[at] >= number) at++;
            return at;
        }

        /// <summary>
        /// The hand-over's order: <paramref name="order"/>[i] becomes the index in
        /// <paramref name="numbers"/> of the bolt that takes slot i. A stable sort, highest first,
        /// so among equal numbers the one that came earlier stays further left.
        /// </summary>
        public static void SortOrder(ReadOnlySpan<int> numbers, Span<int> order)
        {
            if (order.Length != numbers.Length)
                throw new ArgumentException($"the order has {order.Length} places for {numbers.Length} bolts", nameof(order));
            // Insertion sort: a dock holds a handful of bolts, and it is stable as written.
            for (int i = 0; i < numbers.Length; i++)
            {
                int at = i;
                while (at > 0 && numbers[order[at - 1]] < numbers[i])
                {
                    order[at] = order[at - 1];
                    at--;
                }
                order[at] = i;
            }
        }

        /// <summary>
        /// The merge check, window by window (a window is three slots in a row): a window with a
        /// free slot ends the check; a window of three equal numbers merges (its first slot's bolt
        /// survives); otherwise a lost dock (<see cref="IsLost"/>) ends the level. A dock of fewer
        /// than three slots never merges and never loses. At most one merge per check.
        /// </summary>
        public static MergeCheck CheckMerge(ReadOnlySpan<int> slots)
        {
            // Whether the dock is lost does not change from window to window: asked once.
            bool lost = IsLost(slots);
            for (int i = 0; i + MergeCount <= slots.Length; i++)
            {
                int a = slots[i], b = slots[i + 1], c = slots[i + 2];
                if (a == FreeSlot || b == FreeSlot || c == FreeSlot) return MergeCheck.Nothing;
                if (AreScrewNumbersEqual(a, b, c)) return MergeCheck.MergeAt(i);
                if (lost) return MergeCheck.Lost;
            }
            return MergeCheck.Nothing;
        }

        /// <summary>Three slots hold bolts of one number.</summary>
        public static bool AreScrewNumbersEqual(int a, int b, int c) => IsBolt(a) && a == b && b == c;

        /// <summary>The fail check: every slot is taken and no number is there three times.</summary>
        public static bool IsLost(ReadOnlySpan<int> slots) =>
            CountTaken(slots) == slots.Length && !HasAnyTriple(slots);

        /// <summary>Some number occurs three times or more, anywhere in <paramref name="numbers"/>.</summary>
        public static bool HasAnyTriple(ReadOnlySpan<int> numbers)
        {
            foreach (int testingNumber in numbers)
            {
                if (!IsBolt(testingNumber)) continue;
                int count = 0;
                foreach (int number in numbers)
                    if (number == testingNumber) count++;
                if (count >= MergeCount) return true;
            }
            return false;
        }

        /// <summary>The number the surviving bolt of a merge takes.</summary>
        public static int MergedNumber(int number) => number + 1;
    }
}
