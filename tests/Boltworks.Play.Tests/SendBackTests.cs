/*
 * Drives the send-back booster through the real main scene with queued taps and keys and stepped
 * frames, and checks the outcome against the solver's model of the same level. Positions worth
 * testing are found in the model alone, then the same taps are played in the game, so both sides
 * hold the same board. The two BoardText overloads print the game and the model in one format,
 * which makes them comparable as strings. The booster has to be armed by PressSendBack before
 * TapBolt picks a dock bolt, and the board has to come to rest before its text is read.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Solving;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// The send-back booster in the shipped game: its flight frame by frame, what it refuses and why,
/// the lamp and Hint after it (the model reads the board it leaves), and undo with it.
/// </summary>
public class SendBackTests
{
    /// <summary>
    /// A careless line on a shipped level (the highest front number first, never a tap that ends
    /// the level) up to the tap after which no win is left, where that tap's bolt stayed in the
    /// dock as it came: sending it back gives a winnable position again.
    /// </summary>
    private sealed record DoomingTap(int Level, List<int> Prefix, int Column, Board Board);

    /// <summary>
    /// Walks each level in the model, with no game running, and returns at the first tap that turns
    /// a Solved position into an Unsolvable one while its bolt stays in the dock.
    /// </summary>
    private static DoomingTap FindDoomingTap()
    {
        // The first level that yields such a tap is used; the later numbers are tried only when
        // the earlier ones give none.
        foreach (int level in new[] { 18, 12, 9, 14, 20 })
        {
            using var loaded = LoadedLevel.Load(Content, $"Levels/Level{level:00}", out var errors);
            Assert.True(loaded is not null, string.Join("\n", errors));
            var board = BoardExtractor.Extract(loaded!, out _)!.Board;
            var state = board.Start();
            var prefix = new List<int>();
            // Opening taps go into the prefix as well, because the game is later driven by the
            // prefix alone.
            foreach (int opening in board.OpeningTaps) { state.Tap(opening); prefix.Add(opening); }
            while (state.Outcome == BoardOutcome.Playing)
            {
                // The sort is stable, so of two columns with equal front numbers the lower column
                // comes first.
                var candidates = Enumerable.Range(0, board.ColumnCount).Where(state.CanTap).OrderByDescending(state.FrontNumber).ToList();
                int? chosen = null;
                foreach (int c in candidates)
                {
                    // The tap is tried on a clone, so a skipped candidate leaves the walk's own
                    // position untouched; the chosen one is played on it further down.
                    var next = state.Clone();
                    next.Tap(c);
                    if (next.Outcome != BoardOutcome.Playing) continue;
                    chosen = c;
                    // The dock must grow by exactly one and nothing may be assigned: a dock going
                    // from 3 to 4 with the assigned count unchanged passes, while a tap that
                    // assigns a bolt fails the second half.
                    bool stayed = next.DockCount == state.DockCount + 1 && next.AssignedCount == state.AssignedCount;
                    // The cheap test stands first, so the solver runs only for taps that stayed in
                    // the dock. Both positions are solved, which pins the loss on this one tap.
                    if (stayed && Solver.Solve(next).Status == SolveStatus.Unsolvable && Solver.Solve(state).Status == SolveStatus.Solved)
                        return new DoomingTap(level, prefix, c, board);
                    // The loop is there just to pass over taps that end the level; the first one
                    // that does not is the careless choice, and lower numbers are not considered.
                    break;
                }
                // No tap keeps the level in play, so this level is given up and the next one is
                // tried.
                if (chosen is not { } column) break;
                state.Tap(column);
                prefix.Add(column);
            }
        }
        throw new InvalidOperationException("no shipped level has a careless tap that dooms it and stays in the dock");
    }

    /// <summary>
    /// The level number is set in the opening callback, and the advisor and boosters are in place
    /// before Start is pressed. The caller owns the returned world and disposes it.
    /// </summary>
    private static World StartLevel(int level, int sendBacks)
    {
        var game = OpenMainScene(Content, () => LevelManager.LevelNumber = level);
        game.SetService<_GameData.Scripts.Helpers.IPlayAdvisor>(new SolverAdvisor());
        game.StepFrames(3, Frame);
        // This adds to the stock, so the exact counts asserted later (2 leaves 1 after one use)
        // rely on the stock being zero when the scene opens.
        ShopManager.AddSendBacks(sendBacks);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        return game;
    }

    /// <summary>
    /// Only queues the tap: nothing happens in the game until the caller steps frames. A bolt with
    /// no point to tap fails the test here.
    /// </summary>
    private static void TapBolt(World game, BoltController bolt)
    {
        var point = PlayDriver.For(game).PointOf(bolt);
        Assert.NotNull(point);
        game.Input.QueueTap(point!.Value);
    }

    /// <summary>
    /// Does not check that the booster armed, since the refusal test presses it with an empty dock
    /// too; callers look at IsArmed or Message themselves.
    /// </summary>
    private static SendBackManager PressSendBack(World game)
    {
        Press(game, FindButton(game, nameof(SendBackManager.Press)));
        game.StepFrames(2, Frame);
        return game.FindObjectOfType<SendBackManager>()!;
    }

    /// <summary>What the board and the dock hold, read from the game.</summary>
    private static string BoardText(World game)
    {
        var driver = PlayDriver.For(game);
        return string.Join(" | ", driver.ReadBoard().Select(c => string.Join(",", c))) + " || " + driver.DockText();
    }

    /// <summary>The same, from the model's position.</summary>
    private static string BoardText(BoardState state, int dockSlots) =>
        string.Join(" | ", Enumerable.Range(0, state.Board.ColumnCount).Select(c => string.Join(",", state.Board.Columns[c].Skip(state.Front(c)))))
        + " || " + string.Join(' ', Enumerable.Range(0, dockSlots).Select(s => s < state.DockCount ? state.Dock[s].ToString() : "_"));

    [Fact]
    public void A_send_back_flies_the_bolt_home_the_lamp_turns_green_and_the_hinted_line_wins()
    {
        var doom = FindDoomingTap();
        using var game = StartLevel(doom.Level, sendBacks: 2);
        var advice = game.FindObjectOfType<AdviceManager>()!;
        var undo = game.FindObjectOfType<UndoManager>()!;
        var columns = PlayDriver.For(game).Columns;
        PlayLine(game, doom.Prefix);
        var bolt = columns.Front(doom.Column)!;
        // Copied before the tap, as the order expected behind the bolt once it is home again.
        var behind = columns.Bolts(doom.Column).Skip(1).ToList();
        PlayLine(game, [doom.Column]);
        // The lamp has to read Lost here, or the Winnable reading after the send-back would prove
        // nothing.
        Assert.Equal(LampState.Lost, WinnableLampTests.Judged(game, advice));
        Assert.True(bolt.isOnDock);

        var sendBack = PressSendBack(game);
        Assert.True(sendBack.IsArmed);
        Assert.Equal(SendBackManager.PromptText, sendBack.Message);
        TapBolt(game, bolt);

        // Frame by frame: the bolt is in flight for the flight's time, holding the board, then stands at the column's front place.
        var front = columns.PlaceOf(doom.Column, 0);
        // One frame takes the queued tap: the bolt leaves the dock and the booster disarms in that
        // same step.
        game.Step(Frame);
        Assert.False(bolt.isOnDock);
        Assert.False(sendBack.IsArmed);
        int flightFrames = 0;
        while (!BoardActivity.IsAtRest && flightFrames < 600)
        {
            // Only the first 20 frames are held to this; after them the board may report ready
            // before it is fully at rest. The cap of 600 in the loop condition keeps a stuck
            // flight from hanging the test.
            Assert.False(BoardActivity.IsReadyForTap && flightFrames < 20, "the board took taps while the bolt was in flight");
            game.Step(Frame);
            flightFrames++;
        }
        // Frames are turned into seconds with slack on both sides: a flight set to 0.5 s would
        // pass between 0.4 and 0.9 s.
        Assert.InRange(flightFrames * Frame, sendBack.flightSeconds - 0.1f, sendBack.flightSeconds + 0.4f);
        Assert.True(System.Numerics.Vector3.Distance(front, bolt.Node.Position) < 1e-3f, $"the bolt stands at {bolt.Node.Position}, not {front}");
        Assert.Same(bolt, columns.Front(doom.Column));
        Assert.Equal([bolt, .. behind], columns.Bolts(doom.Column));
        // The returned bolt holds place 0, so the bolt at index i of the old followers must now
        // stand at place i + 1.
        for (int i = 0; i < behind.Count; i++)
            Assert.True(System.Numerics.Vector3.Distance(columns.PlaceOf(doom.Column, i + 1), behind[i].Node.Position) < 1e-3f, $"bolt {i + 1} behind did not step back");
        Assert.Equal(1, ShopManager.SendBacks);
        // The send-back is recorded as a move like a tap, which is what lets the replay below
        // reproduce it.
        Assert.True(undo.Moves[^1].IsSendBack);

        // The model plays the same moves to the same board, and the lamp says what its solver says.
        var model = SolverAdvisor.Replay(doom.Board, undo.Moves)!;
        // The game's slot count is passed in so that the model's text pads its empty dock slots to
        // the same length.
        Assert.Equal(BoardText(model, DockManager.instance!.Slots.Count), BoardText(game));
        Assert.Equal(LampState.Winnable, WinnableLampTests.Judged(game, advice));
        var line = Solver.Solve(model).Line;
        CurrencyManager.Add(100, CurrencyType.MainCurrency, isSilent: true);
        // The hint must name the first column of the line solved from the replayed model, so game
        // and model agree on the next move and not just on whether a win exists.
        Assert.Equal(line[0], advice.TryHint());

        PlayLine(game, line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the solver's line after the send-back did not win");
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>
    /// Undoes twice: first the send-back itself, which must refund the booster, then a tap made
    /// after a second send-back, which must leave that send-back standing and its booster spent.
    /// </summary>
    [Fact]
    public void Undo_takes_a_send_back_back_with_its_booster_and_re_runs_it_free_under_a_later_tap()
    {
        var doom = FindDoomingTap();
        using var game = StartLevel(doom.Level, sendBacks: 1);
        var undo = game.FindObjectOfType<UndoManager>()!;
        var columns = PlayDriver.For(game).Columns;
        PlayLine(game, [.. doom.Prefix, doom.Column]);
        // The prefix may have docked other bolts from this column, so the last match is taken as
        // the one from the dooming tap.
        var bolt = DockManager.instance!.GetBolts().Last(b => columns.IndexOf(b) == doom.Column);
        string doomed = BoardText(game);

        PressSendBack(game);
        TapBolt(game, bolt);
        Assert.True(game.StepUntil(() => BoardActivity.IsAtRest, 60 * 5, Frame));
        string sentBack = BoardText(game);
        // Guards the later comparisons: a send-back that changed nothing would make both texts
        // equal and the undo check empty.
        Assert.NotEqual(doomed, sentBack);
        Assert.Equal(0, ShopManager.SendBacks);

        undo.Undo();
        // Both conditions are needed, since the board can be at rest while the undo still has
        // moves to replay.
        Assert.True(game.StepUntil(() => !undo.IsReplaying && BoardActivity.IsAtRest, 60 * 10, Frame), "the undo did not end");
        Assert.Equal(doomed, BoardText(game));
        Assert.Equal(1, ShopManager.SendBacks); // the move never happened: the booster is back

        // Again, then a tap, and undo that tap: the send-back is re-run and costs nothing more.
        columns = PlayDriver.For(game).Columns;
        // Looked up afresh, as are the columns, so that nothing found before the undo's replay is
        // relied on after it.
        bolt = DockManager.instance!.GetBolts().Last(b => columns.IndexOf(b) == doom.Column);
        PressSendBack(game);
        TapBolt(game, bolt);
        Assert.True(game.StepUntil(() => BoardActivity.IsAtRest, 60 * 5, Frame));
        Assert.Equal(sentBack, BoardText(game));
        // Any column that still has a bolt will do, because this tap is undone straight away.
        int next = Enumerable.Range(0, columns.Count).First(c => columns.Front(c) is not null);
        PlayLine(game, [next]);
        undo.Undo();
        Assert.True(game.StepUntil(() => !undo.IsReplaying && BoardActivity.IsAtRest, 60 * 10, Frame), "the undo did not end");
        Assert.Equal(sentBack, BoardText(game));
        // Contrast with the first undo, which brought the count back to 1: here the send-back
        // stays among the moves, so the stock stays at 0.
        Assert.Equal(0, ShopManager.SendBacks);
        Assert.True(undo.Moves[^1].IsSendBack);
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>
    /// Removes one obstacle after another and reads the reason after each step: not started, no
    /// boosters, empty dock, board moving. It opens the scene itself because StartLevel would
    /// already have added boosters and pressed Start.
    /// </summary>
    [Fact]
    public void It_says_why_it_cannot_apply_and_while_armed_board_taps_pick_nothing()
    {
        using var game = OpenMainScene(Content, () => LevelManager.LevelNumber = 5);
        game.StepFrames(3, Frame);
        var sendBack = game.FindObjectOfType<SendBackManager>()!;
        var driver = PlayDriver.For(game);

        Assert.Equal(SendBackManager.NotInPlayText, sendBack.WhyNot());
        Press(game, PlayButton.Start);
        Assert.True(game.StepUntil(() => BoardActivity.IsAtRest, 60 * 5, Frame));
        Assert.Equal(SendBackManager.NoneLeftText, sendBack.WhyNot());
        ShopManager.AddSendBacks(2);
        Assert.Equal(SendBackManager.EmptyDockText, sendBack.WhyNot());
        // Pressing while refused must not arm the booster, and the reason is shown as its message.
        PressSendBack(game);
        Assert.False(sendBack.IsArmed);
        Assert.Equal(SendBackManager.EmptyDockText, sendBack.Message);

        // A bolt on its way to the dock: the board moves.
        Assert.True(driver.TapColumn(0));
        // Four frames are enough for the bolt to be under way but not yet settled.
        game.StepFrames(4, Frame);
        Assert.Equal(SendBackManager.MovingText, sendBack.WhyNot());
        Assert.True(game.StepUntil(() => BoardActivity.IsAtRest, 60 * 5, Frame));
        // Taps on until a bolt stays in the dock (the first may be screwed in at once).
        for (int c = 1; driver.ReadDock().All(n => n == 0); c++) PlayLine(game, [c]);

        // Armed: a tap on a board bolt is not a pick, and says where to tap; Esc disarms and spends nothing.
        PressSendBack(game);
        Assert.True(sendBack.IsArmed);
        string before = BoardText(game);
        // Empty slots read as 0, so this counts the bolts in the dock for the comparison at the
        // end.
        int inDock = driver.ReadDock().Count(n => n != 0);
        // TapColumn has to return true, so that the unchanged board below comes from the booster
        // ignoring the tap and not from a tap that was never made.
        Assert.True(driver.TapColumn(Enumerable.Range(0, driver.Columns.Count).First(c => driver.Columns.Front(c) is not null)));
        game.StepFrames(30, Frame);
        Assert.Equal(before, BoardText(game));
        Assert.Null(driver.Picked);
        Assert.Equal(SendBackManager.PickDockBoltText, sendBack.Message);
        game.Keyboard.QueuePress(Key.Escape);
        game.StepFrames(2, Frame);
        Assert.False(sendBack.IsArmed);
        Assert.Null(sendBack.Message);
        Assert.False(game.FindObjectOfType<KeyboardManager>()!.menus.Any(m => m.ActiveInHierarchy), "Esc opened a menu as well");
        Assert.Equal(2, ShopManager.SendBacks);

        // The keys: B arms it, B again disarms it, then B and 1 for the dock's first slot.
        game.Keyboard.QueuePress(Key.B);
        game.StepFrames(2, Frame);
        Assert.True(sendBack.IsArmed);
        game.Keyboard.QueuePress(Key.B);
        game.StepFrames(2, Frame);
        Assert.False(sendBack.IsArmed);
        game.Keyboard.QueuePress(Key.B);
        game.StepFrames(2, Frame);
        game.Keyboard.QueuePress(Key.Digit1);
        // Rest alone would not do: the board is already at rest while the booster is armed, before
        // the digit key is taken.
        Assert.True(game.StepUntil(() => BoardActivity.IsAtRest && !sendBack.IsArmed, 60 * 5, Frame));
        Assert.Equal(1, ShopManager.SendBacks);
        Assert.Equal(inDock - 1, driver.ReadDock().Count(n => n != 0));
    }

    /// <summary>
    /// Plays level 1 to its win and asks at both ends: the lesson refuses the booster at the start,
    /// the decided level refuses it afterwards, and the one booster is still there.
    /// </summary>
    [Fact]
    public void The_first_level_lesson_and_a_decided_level_refuse_it()
    {
        var solved = Solve(Content, "Levels/Level01");
        using var game = StartLevel(1, sendBacks: 1);
        var sendBack = game.FindObjectOfType<SendBackManager>()!;
        Assert.Equal(SendBackManager.LessonText, sendBack.WhyNot());
        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "level 1 was not won");
        Assert.Equal(SendBackManager.DecidedText, sendBack.WhyNot());
        Assert.Equal(1, ShopManager.SendBacks);
    }

    /// <summary>
    /// Finds its level in the model, docks two bolts from one column, then sends them back in the
    /// order they were tapped, which reverses them in the column.
    /// </summary>
    [Fact]
    public void Two_bolts_sent_back_to_one_column_stand_as_they_came_back_as_the_model_has_them()
    {
        // A shipped level with a column whose first two bolts both stay in the dock when tapped from the start.
        var (level, board, column) = Enumerable.Range(2, 30).Select(level =>
        {
            // The query is lazy, so levels 2 to 31 are loaded one at a time and only until one
            // fits; if none does, First throws.
            using var loaded = LoadedLevel.Load(Content, $"Levels/Level{level:00}", out _);
            var board = BoardExtractor.Extract(loaded!, out _)!.Board;
            // The fallback is -1 because 0 is a real column, and the usual default of 0 would pass
            // for a find.
            int column = Enumerable.Range(0, board.ColumnCount).FirstOrDefault(c =>
            {
                var s = board.Start();
                if (!s.CanTap(c)) return false;
                s.Tap(c);
                if (!s.CanTap(c)) return false;
                s.Tap(c);
                // Two in the dock and none assigned means that both taps left their bolts in the
                // dock.
                return s.DockCount == 2 && s.AssignedCount == 0;
            }, -1);
            return (level, board, column);
        }).First(found => found.column >= 0);
        using var game = StartLevel(level, sendBacks: 2);
        var columns = PlayDriver.For(game).Columns;
        var older = columns.Front(column)!;
        PlayLine(game, [column]);
        // Read after the first tap, when the second bolt has become the front one.
        var newer = columns.Front(column)!;
        PlayLine(game, [column]);

        // With a column A, B, C, tapping twice docks A and B. Sending A back gives A, C, and
        // sending B back then gives B, A, C: the last one home stands in front.
        foreach (var bolt in new[] { older, newer })
        {
            PressSendBack(game);
            TapBolt(game, bolt);
            Assert.True(game.StepUntil(() => BoardActivity.IsAtRest, 60 * 5, Frame));
        }
        Assert.Equal([newer, older], columns.Bolts(column).Take(2));
        Assert.True(System.Numerics.Vector3.Distance(columns.PlaceOf(column, 1), older.Node.Position) < 1e-3f, "the first one back did not step back behind the second");
        var undo = game.FindObjectOfType<UndoManager>()!;
        var model = SolverAdvisor.Replay(board, undo.Moves)!;
        // Covers a replay with two send-backs to one column, where the model must put them in the
        // same order as the game.
        Assert.Equal(BoardText(model, DockManager.instance!.Slots.Count), BoardText(game));
        Assert.Empty(game.Logger.Errors);
    }
}
