/*
 * Plays small boards through the dock model and checks the dock, outcome and events after the
 * taps. A board gives a state through Start, or through Arrange with a chosen dock, and each Tap
 * moves a column's next bolt into the dock, where matching and merging are settled before Tap
 * returns. One theory replays rows of a rule table and compares the end position; the facts pin
 * single rules such as cascades, a full dock, and the order of matches.
 */
using Boltworks.Solving.Model;

namespace Boltworks.Solving.Tests.Model;

public class BoardStateTests
{
    /// <summary>One column holding the bolts in tap order; place 20 keeps the dock from draining.</summary>
    private static BoardState TapAll(int[] bolts, int[]? places = null, int slots = 7, List<DockEvent>? events = null)
    {
        var board = new Board([bolts], slots, places ?? [20]);
        var state = board.Start();
        // Stops at the first refused tap, so the returned state may have taken fewer bolts than
        // were passed in.
        for (int i = 0; i < bolts.Length && state.CanTap(0); i++) state.Tap(0, events);
        return state;
    }

    [Theory]
    [MemberData(nameof(RuleTable.Names), MemberType = typeof(RuleTable))]
    public void The_model_plays_the_row_like_the_game(string name)
    {
        var row = RuleTable.Row(name);
        // Each tapped bolt in a column of its own, as the game's row stands them; a held one is refused.
        var board = new Board(row.Taps.Select(n => new[] { n }), _GameData.Scripts.Rules.BoltRules.OpenSlots(row.Slots, row.ClosedSlots),
            row.PlaceNumbers, row.Stages, row.Taps.Select((_, i) => new[] { new BoltTraits(Padlock: row.PadlockOf(i), Ice: row.IceOf(i)) }));
        var state = board.Start();
        // Column i holds only tap i. A refused tap is skipped, not retried later, and the
        // following taps still get their turn.
        for (int i = 0; i < row.Taps.Length; i++)
            if (state.CanTap(i)) state.Tap(i);

        Assert.Equal(row.Dock, state.Dock);
        var outcome = state.Outcome switch
        {
            BoardOutcome.Won => RowOutcome.Won,
            BoardOutcome.Failed => RowOutcome.Lost,
            _ => RowOutcome.Playing,
        };
        Assert.Equal(row.Outcome, outcome);
        Assert.Equal(row.Stage, state.Stage);
    }

    [Fact]
    public void Cascade_reports_both_merges_in_order()
    {
        var events = new List<DockEvent>();
        TapAll([5, 5, 4, 4, 4], events: events);
        // The last 4 makes 4,4,4 into a 5, which joins the waiting 5,5 and merges again. The event
        // carries the number merged, not the number made.
        Assert.Equal([new(DockEventKind.Merged, 4), new(DockEventKind.Merged, 5)], events);
    }

    [Fact]
    public void Full_dock_without_triple_or_match_fails_once_and_takes_no_more_taps()
    {
        var events = new List<DockEvent>();
        var state = TapAll([9, 8, 7, 6, 5, 4, 3, 2], events: events);
        Assert.Equal(BoardOutcome.Failed, state.Outcome);
        Assert.Single(events, e => e.Kind == DockEventKind.Failed);
        Assert.Equal(new[] { 9, 8, 7, 6, 5, 4, 3 }, state.Dock);
        // Front is a position in the column, not a bolt number: seven bolts are gone, so the 2 at
        // index 7 is next.
        Assert.Equal(7, state.Front(0));
        Assert.False(state.CanTap(0));
    }

    [Fact]
    public void Full_dock_whose_new_bolt_is_wanted_does_not_fail()
    {
        // the seventh bolt fills the dock, but matching comes before the merge check
        var state = TapAll([9, 8, 7, 6, 5, 4, 3], places: [3, 20]);
        Assert.Equal(BoardOutcome.Playing, state.Outcome);
        Assert.Equal(new[] { 9, 8, 7, 6, 5, 4 }, state.Dock);
    }

    [Fact]
    public void Short_dock_never_merges_or_fails_it_just_stops_taking_bolts()
    {
        var state = TapAll([1, 1, 1], slots: 2);
        Assert.Equal(BoardOutcome.Playing, state.Outcome);
        Assert.Equal(new[] { 1, 1 }, state.Dock);
        // Two slots can't hold three alike, so the third 1 stays in its column. The outcome still
        // says Playing; only HasAnyTap shows that play is stuck.
        Assert.False(state.HasAnyTap());
    }

    [Fact]
    public void Dock_order_decides_before_place_order()
    {
        // places: a 3 first, then a 5; dock 5, 3 and a 3 arrives
        var board = new Board([[3]], 7, [3, 5]);
        // Arrange leaves wanted bolts lying in the dock; they are matched only when the next tap
        // settles it.
        var state = BoardState.Arrange(board, [5, 3]);
        var events = new List<DockEvent>();
        state.Tap(0, events);
        // The dock 5,3,3 is walked from its front: 5 goes to place 1, then the first 3 to place 0.
        // The second 3 stays, and the win doesn't need an empty dock.
        Assert.Equal([new(DockEventKind.Matched, 5, 1), new(DockEventKind.Matched, 3, 0)], events);
        Assert.Equal(new[] { 3 }, state.Dock);
        Assert.Equal(BoardOutcome.Won, state.Outcome);
    }

    [Fact]
    public void Places_of_one_number_fill_in_order_across_stages_and_later_stages_take_part()
    {
        // stage 0 wants 1; stage 1 wants 2 and 2
        var board = new Board([[2, 2, 1]], 7, [1, 2, 2], [0, 1, 1]);
        var state = board.Start();
        var events = new List<DockEvent>();
        state.Tap(0, events);
        // The first 2 takes place 1 though stage 0 still waits for its 1.
        Assert.Equal([new(DockEventKind.Matched, 2, 1)], events);
        Assert.True(state.IsAssigned(1));
        Assert.False(state.IsAssigned(2));
        state.Tap(0);
        state.Tap(0);
        Assert.Equal(BoardOutcome.Won, state.Outcome);
    }

    [Fact]
    public void Merged_bolt_can_be_matched_and_merges_resume_after_a_match()
    {
        // 1,1,1 -> 2, wanted at once; the dock is empty again and the level won
        var events = new List<DockEvent>();
        var state = TapAll([1, 1, 1], places: [2], events: events);
        Assert.Equal([new(DockEventKind.Merged, 1), new(DockEventKind.Matched, 2, 0)], events);
        Assert.Empty(state.Dock);
        Assert.Equal(BoardOutcome.Won, state.Outcome);
    }

    [Fact]
    public void Bad_boards_are_refused_with_the_reason()
    {
        Assert.Contains("bolt number 0", Assert.Throws<ArgumentException>(() => new Board([[1, 0]], 7, [1])).Message);
        Assert.Contains("place 1", Assert.Throws<ArgumentException>(() => new Board([[1]], 7, [1, -2])).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Board([[1]], 0, [1]));
        Assert.Throws<InvalidOperationException>(() => new Board([[1]], 7, [2]).Start().Tap(1));
    }
}
