using _GameData.Scripts.Helpers;
using Boltworks.Solving.Model;

namespace Boltworks.Solving.Tests.Model;

/// <summary>The send-back booster in the model: a dock bolt goes back to the front of its column, and the solver reads the position after it.</summary>
public class SendBackTests
{
    private static IReadOnlyList<int> Standing(BoardState state, int column) =>
        state.Board.Columns[column].Skip(state.Front(column)).ToList();

    private static SolveStatus Verdict(BoardState state) =>
        state.Outcome == BoardOutcome.Won ? SolveStatus.Solved : Solver.Solve(state).Status;

    [Fact]
    public void A_bolt_that_jams_the_dock_sent_back_makes_a_lost_position_winnable()
    {
        // The 3 is wanted by nothing and can never merge: once it is in the dock the level is lost.
        var board = new Board([[3], [1, 1, 1]], 3, [2]);
        var state = board.Start();
        state.Tap(0);
        Assert.Equal(SolveStatus.Unsolvable, Solver.Solve(state).Status);

        var after = state.SendBack(0, 0);
        Assert.Equal([3], Standing(after, 0));
        Assert.Equal([1, 1, 1], Standing(after, 1));
        Assert.Empty(after.Dock);
        Assert.Equal([3], state.Dock); // the position it came from is left as it was
        var solved = Solver.Solve(after);
        Assert.Equal(SolveStatus.Solved, solved.Status);
        Assert.Equal([1, 1, 1], solved.Line);
        foreach (int c in solved.Line) after.Tap(c);
        Assert.Equal(BoardOutcome.Won, after.Outcome);
    }

    [Fact]
    public void A_merged_bolt_goes_back_with_its_new_number_and_the_front_of_a_column_is_tapped_first()
    {
        var board = new Board([[2, 2, 2, 5], [4]], 7, [9]);
        var state = board.Start();
        for (int i = 0; i < 3; i++) state.Tap(0); // 2 2 2 merge into a 3 (the first 2's bolt)
        Assert.Equal([3], state.Dock);

        var after = state.SendBack(0, 0);
        Assert.Equal([3, 5], Standing(after, 0));
        Assert.Equal(3, after.FrontNumber(0));
        after.Tap(0);
        Assert.Equal([3], after.Dock);
        Assert.Equal([5], Standing(after, 0));
        // The column's spots are the four it was built with: it takes three more back, not four.
        var full = after.SendBack(0, 0);
        Assert.Equal(4, full.Board.SpotsOf(0));
        Assert.Equal(2, full.StandingIn(0));
    }

    public static TheoryData<string, int[], int, int, bool> Refusals => new()
    {
        // name, taps before, dock slot, column, allowed
        { "the column it came from, with a free spot", [0], 0, 0, true },
        { "a column still full", [0], 0, 1, false },
        { "an empty dock slot", [0], 1, 0, false },
        { "a slot below zero", [0], -1, 0, false },
        { "no such column", [0], 0, 5, false },
        { "nothing in the dock yet", [], 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_send_back_needs_a_bolt_in_the_slot_and_a_free_spot_in_the_column(string name, int[] taps, int slot, int column, bool allowed)
    {
        var board = new Board([[3, 1], [1, 2]], 3, [2]);
        var state = board.Start();
        foreach (int c in taps) state.Tap(c);
        Assert.True(allowed == state.CanSendBack(slot, column), name);
        if (!allowed) Assert.Throws<InvalidOperationException>(() => state.SendBack(slot, column));
    }

    [Fact]
    public void A_decided_level_takes_no_send_back()
    {
        var won = new Board([[1], [5]], 3, [1]).Start();
        won.Tap(1);
        won.Tap(0);
        Assert.Equal(BoardOutcome.Won, won.Outcome);
        Assert.False(won.CanSendBack(0, 1));

        var lost = new Board([[9, 8, 7]], 3, [1]).Start();
        for (int i = 0; i < 3; i++) lost.Tap(0);
        Assert.Equal(BoardOutcome.Failed, lost.Outcome);
        Assert.False(lost.CanSendBack(0, 0));
    }

    [Fact]
    public void A_sent_back_bolt_is_free_of_its_rules_and_melted_ice_behind_stays_melted()
    {
        // Column 0: a hidden, padlocked 1 (the padlock opens once a 2 is claimed), then a 4 frozen for one merge.
        var board = new Board([[2, 1, 4], [1, 1, 1]], 7, [2, 9], traits:
        [
            [BoltTraits.Plain, new BoltTraits(Hidden: true, Padlock: 2), new BoltTraits(Ice: 1)],
            [BoltTraits.Plain, BoltTraits.Plain, BoltTraits.Plain],
        ]);
        var state = board.Start();
        state.Tap(0); // the 2 is claimed: the padlock opens
        Assert.True(state.CanTap(0));
        state.Tap(0); // the hidden 1 joins the dock
        Assert.False(state.CanTap(0)); // the 4 is frozen
        state.Tap(1);
        state.Tap(1); // 1 1 1 merge into a 2 on the hidden bolt (the first of them), wanted by nothing now: the ice melts
        Assert.True(state.CanTap(0));
        int slot = state.Dock.ToList().IndexOf(2);
        var after = state.SendBack(slot, 0);
        Assert.True(after.Board.TraitsOf(0, 0).IsPlain);
        Assert.False(after.IsFrontHidden(0));
        Assert.False(after.IsFrontHeld(0));
        after.Tap(0);
        Assert.True(after.CanTap(0), "the ice melted before the send-back and stays melted");
    }

    /// <summary>
    /// Sending the bolt just tapped straight back, when it stayed in the dock as it came, must
    /// give the position before that tap: the same columns, dock and claims, and the same verdict.
    /// Random small boards, so the carried-over board meets the solver's memory and cuts.
    /// </summary>
    [Fact]
    public void Sending_back_the_bolt_just_tapped_gives_the_position_before_the_tap()
    {
        var random = new Random(25);
        int checkedPositions = 0;
        for (int trial = 0; trial < 400; trial++)
        {
            int columns = random.Next(2, 4);
            var board = new Board(
                Enumerable.Range(0, columns).Select(_ => Enumerable.Range(0, random.Next(1, 5)).Select(_ => random.Next(1, 4)).ToArray()),
                random.Next(3, 6), Enumerable.Range(0, random.Next(1, 4)).Select(_ => random.Next(1, 5)).ToArray());
            var state = board.Start();
            for (int step = 0; step < 6 && state.HasAnyTap(); step++)
            {
                var open = Enumerable.Range(0, columns).Where(state.CanTap).ToList();
                int column = open[random.Next(open.Count)];
                int number = state.FrontNumber(column);
                var before = state.Clone();
                state.Tap(column);
                // Stayed as it came: one more of its number, nothing matched or merged.
                bool stayed = state.Outcome == BoardOutcome.Playing && state.DockCount == before.DockCount + 1
                    && state.AssignedCount == before.AssignedCount && state.Dock.Count(n => n == number) == before.Dock.Count(n => n == number) + 1;
                if (!stayed) continue;
                // Of equal numbers the new bolt stands last.
                int slot = state.Dock.ToList().LastIndexOf(number);
                var back = state.SendBack(slot, column);
                for (int c = 0; c < columns; c++) Assert.Equal(Standing(before, c), Standing(back, c));
                Assert.Equal(before.Dock, back.Dock);
                Assert.Equal(before.AssignedCount, back.AssignedCount);
                Assert.Equal(Verdict(before), Verdict(back));
                checkedPositions++;
            }
        }
        Assert.True(checkedPositions > 100, $"only {checkedPositions} positions were checked");
    }

    [Fact]
    public void The_advisor_replays_send_backs_and_refuses_one_the_model_cannot_play()
    {
        var board = new Board([[3], [1, 1, 1]], 3, [2]);
        var after = SolverAdvisor.Replay(board, [PlayMove.Tap(0), PlayMove.SendBack(0, 0), PlayMove.Tap(1)])!;
        Assert.Equal([1], after.Dock);
        Assert.Equal([3], Standing(after, 0));
        Assert.Null(SolverAdvisor.Replay(board, [PlayMove.Tap(0), PlayMove.SendBack(0, 1)])); // column 1 is full
        Assert.Null(SolverAdvisor.Replay(board, [PlayMove.SendBack(0, 0)])); // nothing in the dock
    }
}
