using _GameData.Scripts.Rules;

namespace Boltworks.Game.Tests.Rules;

/// <summary>
/// The dock's rule core on docks that the rule table's taps do not reach: gaps, slots whose bolt
/// is gone, unsorted numbers, and every small sorted dock for the two ways of placing a new bolt.
/// </summary>
public class DockRulesTests
{
    private const int Free = DockRules.FreeSlot;
    private const int Gone = DockRules.TakenSlot;

    public static TheoryData<int[], MergeCheckKind, int> MergeChecks => new()
    {
        { [], MergeCheckKind.Nothing, -1 },
        { [Free, Free, Free], MergeCheckKind.Nothing, -1 },
        { [2, 2], MergeCheckKind.Nothing, -1 },                          // too short to merge or lose
        { [2, 2, 2], MergeCheckKind.Merge, 0 },
        { [5, 2, 2, 2], MergeCheckKind.Merge, 1 },
        { [5, 2, 2, Free, 2], MergeCheckKind.Nothing, -1 },              // a free slot ends the check
        { [5, Free, 2, 2, 2], MergeCheckKind.Nothing, -1 },              // even before a triple behind the gap
        { [Gone, Gone, Gone], MergeCheckKind.Lost, -1 },                  // gone bolts never merge
        { [Gone, 1, 1, 1], MergeCheckKind.Merge, 1 },
        { [3, 2, 3, 2, 3, 2], MergeCheckKind.Nothing, -1 },              // full: triples apart do not merge, and keep the level
        { [3, 2, 1], MergeCheckKind.Lost, -1 },
        { [3, 3, 3, 2, 2, 1, 1], MergeCheckKind.Merge, 0 },
    };

    [Theory]
    [MemberData(nameof(MergeChecks))]
    public void The_merge_check_goes_window_by_window(int[] slots, MergeCheckKind kind, int window)
    {
        Assert.Equal(new MergeCheck(kind, window), DockRules.CheckMerge(slots));
    }

    [Theory]
    [InlineData(new[] { 3, 2, 1 }, true)]
    [InlineData(new[] { 3, 2, Free }, false)]                             // a free slot never loses
    [InlineData(new[] { 3, 2, Gone }, true)]                              // a gone bolt's slot still fills the dock
    [InlineData(new[] { 1, 2, 1, 2, 1 }, false)]                          // three of a number anywhere keep the level
    [InlineData(new[] { 1, 2, 1, 2, 3 }, true)]
    [InlineData(new[] { Gone, Gone, Gone, 1 }, true)]                     // gone bolts make no triple
    public void A_dock_is_lost_when_full_without_three_of_a_number(int[] slots, bool lost)
    {
        Assert.Equal(lost, DockRules.IsLost(slots));
    }

    [Theory]
    [InlineData(new[] { 1, 1, 1 }, true)]
    [InlineData(new[] { 2, 1, 2, 2 }, true)]
    [InlineData(new[] { 2, 1, 2, 1 }, false)]
    [InlineData(new[] { Free, Free, Free }, false)]                       // free slots are no bolts
    [InlineData(new[] { Gone, Gone, Gone }, false)]
    public void A_triple_is_three_bolts_of_one_number_anywhere(int[] numbers, bool triple)
    {
        Assert.Equal(triple, DockRules.HasAnyTriple(numbers));
    }

    [Theory]
    [InlineData(new[] { Free, Free }, 2, true)]
    [InlineData(new[] { 4, Free }, 1, true)]
    [InlineData(new[] { 4, Free }, 2, false)]
    [InlineData(new[] { Gone, Free }, 2, false)]
    [InlineData(new[] { 4, 3 }, 1, false)]
    [InlineData(new int[0], 0, true)]
    public void Room_counts_free_slots(int[] slots, int bolts, bool room)
    {
        Assert.Equal(room, DockRules.HasRoomFor(slots, bolts));
        if (bolts == 1) Assert.Equal(room, DockRules.HasFreeSlot(slots));
    }

    [Fact]
    public void The_sort_is_stable_and_highest_first_on_any_order()
    {
        int[] numbers = [2, 5, 2, 7, 5, 1];
        var order = new int[numbers.Length];
        DockRules.SortOrder(numbers, order);
        Assert.Equal([3, 1, 4, 0, 2, 5], order);
    }

    [Fact]
    public void The_sort_needs_one_place_per_bolt()
    {
        var error = Assert.Throws<ArgumentException>(() => DockRules.SortOrder([1, 2], new int[3]));
        Assert.Contains("3 places for 2 bolts", error.Message);
    }

    [Fact]
    public void Inserting_into_a_sorted_dock_is_what_sorting_it_with_the_new_bolt_gives()
    {
        foreach (var dock in SortedDocks(maxLength: 6, maxNumber: 4))
        {
            for (int number = 1; number <= 5; number++)
            {
                var numbers = dock.Append(number).ToArray();
                var order = new int[numbers.Length];
                DockRules.SortOrder(numbers, order);
                Assert.Equal(Array.IndexOf(order, dock.Length), DockRules.InsertPosition(dock, number));
            }
        }
    }

    [Fact]
    public void A_merge_makes_the_next_number()
    {
        Assert.Equal(4, DockRules.MergedNumber(3));
    }

    private static IEnumerable<int[]> SortedDocks(int maxLength, int maxNumber)
    {
        IEnumerable<int[]> Grow(int[] dock)
        {
            yield return dock;
            if (dock.Length == maxLength) yield break;
            int top = dock.Length == 0 ? maxNumber : dock[^1];
            for (int n = top; n >= 1; n--)
                foreach (var longer in Grow([.. dock, n])) yield return longer;
        }
        return Grow([]);
    }
}
