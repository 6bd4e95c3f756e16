/*
 * Plays known lines in the real game and compares the lamp, the hint, the replay of a lost level
 * and undo with what the solver says about the same board. CarelessLine finds, on a solver model
 * of the level, a line of taps that passes from winnable to lost while still in play;
 * LoseTightLevel plays that line in a running game up to the fail panel, where the replay tests
 * begin. An advisor has to be set as a service before the start button is pressed, or the lamp
 * stays off. The advisor answers from another thread while the game advances only when a test
 * steps it, so the waiting loops also sleep while the lamp is thinking. Column indexes are shared
 * between model and game, and Spots turns an index into a place on the board.
 */
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;
using Boltworks.Solving;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The still-winnable lamp, judged by the solver off the main thread, in the real game.</summary>
public class WinnableLampTests
{
    // The piano's board is tight enough for a careless line to doom it with taps still to make.
    private const int TightLevel = 18;

    /// <summary>
    /// Taps holds column indexes in playing order, and Spots[c] is the x and y of the first bolt in
    /// column c. DoomedAfter is a zero-based index into Taps: with the value 5, a win is still
    /// possible after the first five taps and gone after the sixth.
    /// </summary>
    private sealed record DoomedLine(List<int> Taps, int DoomedAfter, List<System.Numerics.Vector2> Spots, Board Board);

    /// <summary>
    /// A careless line: high front numbers first (wanted least), never a tap that ends the level,
    /// until the solver says no win is left; then on, any tap, until the level is lost.
    /// </summary>
    private static DoomedLine CarelessLine(int level)
    {
        // The search counter is static and would otherwise carry over from an earlier call, which
        // could use up the limit in FindDoomed before this search has begun.
        s_searched = 0;
        using var loaded = LoadedLevel.Load(Content, $"Levels/Level{level:00}", out var errors);
        Assert.True(loaded is not null, string.Join("\n", errors));
        var extracted = BoardExtractor.Extract(loaded!, out var problem)!;
        // Plain coordinates are taken here because the loaded level is disposed when the method
        // returns, while the line is used later against another, running game.
        var spots = extracted.ColumnBolts.Select(c => new System.Numerics.Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList();
        var taps = new List<int>();
        Assert.True(FindDoomed(extracted.Board.Start(), taps, depth: 0), "no careless line dooms this level");
        // FindDoomed stops right after adding the tap that removed the last win, so that tap is
        // the last entry at this point. The loop below appends more, so the index has to be taken
        // first.
        int doomedAfter = taps.Count - 1;
        Assert.True(doomedAfter > 0, "the very first tap dooms the level");
        // The search worked on clones, so the line is replayed on a fresh model to reach the
        // doomed position before it is played out.
        var model = extracted.Board.Start();
        foreach (int c in taps) model.Tap(c);
        while (model.Outcome == BoardOutcome.Playing && model.HasAnyTap())
        {
            // The choice only has to be legal, since the solver found no win from here; taking the
            // highest front number makes the continuation the same on each run.
            int next = Enumerable.Range(0, extracted.Board.ColumnCount).Where(model.CanTap).OrderByDescending(model.FrontNumber).First();
            model.Tap(next);
            taps.Add(next);
        }
        Assert.Equal(BoardOutcome.Failed, model.Outcome);
        return new DoomedLine(taps, doomedAfter, spots, extracted.Board);
    }

    /// <summary>
    /// The verdict is checked after each tap up to one past the dooming one, so a lamp that turns
    /// too early, too late or back again fails. If DoomedAfter were 5, taps 0 to 4 would expect
    /// Winnable and taps 5 and 6 Lost.
    /// </summary>
    [Fact]
    public void On_a_losing_line_the_lamp_turns_red_exactly_at_the_tap_after_which_no_win_is_left()
    {
        var content = Content;
        var (losing, doomedAfter, spots, _) = CarelessLine(TightLevel);
        const int level = TightLevel;

        using var game = OpenMainScene(content, () => LevelManager.LevelNumber = level);
        game.SetService<IPlayAdvisor>(new SolverAdvisor());
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        var advice = game.FindObjectOfType<AdviceManager>()!;
        Assert.Equal(LampState.Winnable, Judged(game, advice));

        // Index doomedAfter + 1 exists because FindDoomed accepts only positions still in play
        // with a tap open, so CarelessLine adds at least one tap after the dooming one.
        for (int i = 0; i <= doomedAfter + 1; i++)
        {
            PlayLine(game, [losing[i]]);
            var expected = i < doomedAfter ? LampState.Winnable : LampState.Lost;
            Assert.True(expected == Judged(game, advice), $"after tap {i} the lamp is {advice.State}, not {expected} (lost after tap {doomedAfter})");
        }
        // With no winning line left a hint says so and costs nothing.
        Preferences.SetInt("MainCurrency", 100);
        // With 100 coins in the wallet a refusal cannot come from the price, which has a message
        // of its own, NotEnoughText.
        Assert.Null(advice.TryHint());
        Assert.Equal(AdviceManager.NoWinLeftText, advice.Message);
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>The tight level lost on a careless line in the real game, its fail panel shown.</summary>
    private static World LoseTightLevel(out DoomedLine line, out Func<int> failures)
    {
        // The chained assignment fills the out parameter and takes the record apart at once. The
        // caller owns the returned game and has to dispose it.
        var (losing, _, spots, _) = line = CarelessLine(TightLevel);
        var game = OpenMainScene(Content, () => Preferences.SetInt("level", TightLevel));
        game.SetService<IPlayAdvisor>(new SolverAdvisor());
        int failed = 0;
        EventManager.OnLevelFailed += () => failed++;
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        foreach (int column in losing.Take(losing.Count - 1)) PlayLine(game, [column]);
        // The losing tap is queued as raw input at the front bolt's screen point, and the wait
        // that follows looks for the fail panel. The var pattern matches whatever it is given and
        // serves to name the point, so the default branch is not taken.
        game.Input.QueueTap(game.FindObjectOfType<Boltworks.Engine.Rendering.Camera>()!.WorldToScreenPoint(
            FrontBolt(game, spots[losing[^1]]).Node.Position) is var p ? new System.Numerics.Vector2(p.X, p.Y) : default);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Lost, 60 * 30, Frame), "the careless line did not lose");
        game.StepFrames(90, Frame); // the panel's entrance
        // The delegate reads the captured counter when it is called, so a test that asks after the
        // replay also sees a loss reported during it.
        failures = () => failed;
        return game;
    }

    [Fact]
    public void Watch_replays_a_lost_level_marks_the_tap_that_lost_it_and_reports_the_loss_once()
    {
        using var game = LoseTightLevel(out var line, out var failures);
        int doomedAfter = line.DoomedAfter;
        var watch = game.FindObjectOfType<WatchManager>()!;

        Press(game, PlayButton.Watch);
        game.StepFrames(3, Frame);
        Assert.True(watch.IsWatching);
        Assert.NotEqual(PlayOutcome.Lost, Outcome(game));
        Assert.Equal(2f, game.Time.TimeScale);
        // At most 7200 frames are stepped. While the lamp is thinking each frame also sleeps a
        // millisecond, which gives the worker real time to answer before the frames run out.
        for (int i = 0; i < 60 * 120 && watch.IsWatching; i++)
        {
            game.Step(Frame);
            if (game.FindObjectOfType<AdviceManager>()!.State == LampState.Thinking) Thread.Sleep(1);
        }

        Assert.False(watch.IsWatching, "the replay did not end");
        Assert.Equal(doomedAfter, watch.MarkedTap);
        Assert.True(watch.losingTapMarker!.ActiveSelf);
        Assert.True(Outcome(game) == PlayOutcome.Lost, "the fail panel did not come back");
        Assert.Equal(1f, game.Time.TimeScale);
        // The count includes the first loss, made in LoseTightLevel, so 1 means that the loss at
        // the end of the replay was not reported again.
        Assert.Equal(1, failures());
        Assert.False(game.FindObjectOfType<UndoManager>()!.CanUndo, "a lost level can be undone after its replay");
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>
    /// Backspace and the undo button's call, pressed while the replay rests between its taps (in
    /// play, taps made, the board still): refused, the replayed level is not rebuilt, and the
    /// replay plays on to its mark and the fail panel as if nothing had been pressed.
    /// </summary>
    [Fact]
    public void Undo_is_refused_during_watch_and_the_replay_plays_on_to_its_end()
    {
        using var game = LoseTightLevel(out var line, out var failures);
        var watch = game.FindObjectOfType<WatchManager>()!;
        var undo = game.FindObjectOfType<UndoManager>()!;
        var levels = game.FindObjectOfType<LevelManager>()!;
        var lost = levels.BuiltLevel;
        Press(game, PlayButton.Watch);
        // The level object that was lost is compared by identity: a different instance shows that
        // the replay has built its own board. Without this wait the taps and rest checked next
        // could belong to the lost board.
        Assert.True(game.StepUntil(() => levels.BuiltLevel is { } built && built != lost, 60 * 10, Frame), "the replay did not rebuild the level");
        Assert.True(game.StepUntil(() => watch.IsWatching && undo.Taps.Count >= 2 && BoardActivity.IsAtRest, 60 * 60, Frame),
            "the replay did not come to rest after two taps");
        // Taken after the rebuild that the replay makes itself, so the later identity checks fail
        // if undo causes another one.
        var replayed = levels.BuiltLevel;
        var tapsBefore = undo.Taps.ToList();

        Assert.False(undo.CanUndo);
        game.Keyboard.QueuePress(Key.Backspace);
        game.StepFrames(2, Frame);
        undo.Undo(); // the button's call
        game.StepFrames(2, Frame);

        Assert.True(watch.IsWatching, "pressing undo stopped the replay");
        Assert.False(undo.IsReplaying);
        Assert.Same(replayed, levels.BuiltLevel);
        // The replay may have tapped further during the four frames stepped since, so just the
        // earlier taps are compared, as a prefix. An undo would have shortened or changed it.
        Assert.Equal(tapsBefore, undo.Taps.Take(tapsBefore.Count));
        for (int i = 0; i < 60 * 120 && watch.IsWatching; i++)
        {
            game.Step(Frame);
            if (game.FindObjectOfType<AdviceManager>()!.State == LampState.Thinking) Thread.Sleep(1);
        }
        Assert.False(watch.IsWatching, "the replay did not end");
        Assert.Same(replayed, levels.BuiltLevel);
        Assert.Equal(line.DoomedAfter, watch.MarkedTap);
        Assert.True(Outcome(game) == PlayOutcome.Lost, "the fail panel did not come back");
        Assert.Equal(1, failures());
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>
    /// Both ways of stopping must end in the same state as a replay that ran out: fail panel back,
    /// normal speed, board at rest and the loss still counted once.
    /// </summary>
    [Theory]
    [InlineData("tap")]
    [InlineData("escape")]
    public void A_tap_or_escape_stops_watch_and_brings_the_fail_panel_back_with_nothing_left_moving(string how)
    {
        using var game = LoseTightLevel(out _, out var failures);
        var watch = game.FindObjectOfType<WatchManager>()!;

        Press(game, PlayButton.Watch);
        game.StepFrames(90, Frame); // a few taps into the replay
        Assert.True(watch.IsWatching);
        if (how == "tap") game.Input.QueueTap(new System.Numerics.Vector2(270, 480));
        else game.Keyboard.QueuePress(Key.Escape);
        Assert.True(game.StepUntil(() => !watch.IsWatching, 120, Frame), "the replay went on");
        game.StepFrames(2, Frame);

        Assert.True(Outcome(game) == PlayOutcome.Lost, "the fail panel did not come back");
        // The settings node is expected to be inactive, and a plain search might not return it,
        // hence includeInactive. Escape must be used up by the replay and not reach the settings
        // as well.
        Assert.False(game.FindObjectOfType<_GameData.Scripts.Controllers.SettingsController>(includeInactive: true)!.Node.ActiveSelf, "Esc opened the settings");
        Assert.Equal(1f, game.Time.TimeScale);
        Assert.True(BoardActivity.IsAtRest, "the replay left the board moving under the card");
        Assert.Equal(1, failures());
        Assert.False(game.FindObjectOfType<UndoManager>()!.CanUndo);
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>
    /// The routines are stopped from outside, so the replay does not get to its own ending. No
    /// frame is stepped between the stop and the checks, so the cleanup has to happen within
    /// StopAllRoutines itself.
    /// </summary>
    [Fact]
    public void A_watch_stopped_mid_replay_puts_the_time_scale_back_and_no_longer_holds_undo_off()
    {
        using var game = LoseTightLevel(out _, out _);
        var watch = game.FindObjectOfType<WatchManager>()!;
        Press(game, PlayButton.Watch);
        game.StepFrames(20, Frame);
        Assert.True(watch.IsWatching);
        Assert.Equal(2f, game.Time.TimeScale);

        watch.StopAllRoutines();

        Assert.Equal(1f, game.Time.TimeScale);
        Assert.False(watch.IsWatching, "a stopped replay still counts as watching, so Undo is refused for good");
        Assert.False(watch.shield!.ActiveSelf, "the shield stays over the board");
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void A_search_that_throws_darkens_the_lamp_and_is_logged_with_its_exception()
    {
        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 2));
        game.SetService<IPlayAdvisor>(new ThrowingAdvisor());
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        // Announced before any waiting, because the fault arises on another thread and may be
        // logged in any of the frames stepped below.
        TestLog.ExpectError("The lamp's search failed: System.InvalidOperationException: the search broke", 1);
        var advice = game.FindObjectOfType<AdviceManager>()!;
        Assert.True(game.StepUntil(() =>
        {
            Thread.Sleep(1);
            return game.Logger.Errors.Any();
        }, 60 * 30, Frame), "the fault was never logged");
        game.StepFrames(3, Frame);
        Assert.Equal(LampState.Off, advice.State);
        Assert.Contains(nameof(ThrowingAdvisor), game.Logger.Errors.Single().Message); // the stack says where
    }

    /// <summary>
    /// Advisor and session in one object: Begin hands back the same instance, so a search can start
    /// and then fail.
    /// </summary>
    private sealed class ThrowingAdvisor : IPlayAdvisor, IPlayAdvisorSession
    {
        public IPlayAdvisorSession? Begin(Node levelRoot, Action<string> problem) => this;

        /// <summary>
        /// The exception is thrown inside Task.Run, so the caller receives a task that faults
        /// later, as a broken search would, and not an exception from the call itself.
        /// </summary>
        public Task<PlayAdvice?> AdviseAsync(IReadOnlyList<int> taps, CancellationToken cancel) =>
            Task.Run(PlayAdvice? () => throw new InvalidOperationException("the search broke"), cancel);
    }

    /// <summary>
    /// A column's bolts share x and y within 0.05, so z tells them apart and the smallest z is the
    /// front. Bolts on the dock are left out, and First throws if the column is empty.
    /// </summary>
    private static _GameData.Scripts.Controllers.BoltController FrontBolt(World game, System.Numerics.Vector2 spot) =>
        game.FindObjectsOfType<_GameData.Scripts.Controllers.BoltController>()
            .Where(b => !b.isOnDock && MathF.Abs(b.Node.Position.X - spot.X) < 0.05f && MathF.Abs(b.Node.Position.Y - spot.Y) < 0.05f)
            .OrderBy(b => b.Node.Position.Z).First();

    /// <summary>
    /// The three amounts lie around a price of 15: 100 leaves 85, 15 leaves 0 and 14 stays 14. The
    /// test branches on hintCost, so after a change of price these amounts have to move too, or the
    /// exact-price edge is no longer covered.
    /// </summary>
    [Theory]
    [InlineData(100)]  // coins enough: 15 spent, the ring on a winning line's next column
    [InlineData(15)]   // exactly the price is spent, to 0
    [InlineData(14)]   // short: nothing spent, the wallet's not-enough sound and a message
    public void A_hint_spends_coins_to_ring_the_next_winning_column_or_says_why_not(int coins)
    {
        var content = Content;
        using var loaded = LoadedLevel.Load(content, "Levels/Level02", out var errors);
        var extracted = BoardExtractor.Extract(loaded!, out _)!;
        var spots = extracted.ColumnBolts.Select(c => new System.Numerics.Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList();

        using var game = OpenMainScene(content, () =>
        {
            Preferences.SetInt("level", 2);
            Preferences.SetInt("MainCurrency", coins);
        });
        game.SetService<IPlayAdvisor>(new SolverAdvisor());
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        var advice = game.FindObjectOfType<AdviceManager>()!;
        Assert.Equal(LampState.Winnable, Judged(game, advice));

        var hinted = advice.TryHint();
        if (coins >= advice.hintCost)
        {
            Assert.NotNull(hinted);
            Assert.Equal(coins - advice.hintCost, Preferences.GetInt("MainCurrency"));
            Assert.True(advice.hintMarker!.ActiveSelf);
            // The ring's column is a winning line's next tap: after it the level can still be won.
            // It rings the front of that column, the kit's and the game's column alike.
            int column = hinted!.Value;
            var ringed = BoardColumns.Current.Front(column)!.Node.Position;
            Assert.True(System.Numerics.Vector2.Distance(spots[column], new System.Numerics.Vector2(ringed.X, ringed.Y)) < 0.01f);
            Assert.True(System.Numerics.Vector2.Distance(spots[column], new System.Numerics.Vector2(advice.hintMarker.Position.X, advice.hintMarker.Position.Y)) < 0.01f,
                "the ring is not on the hinted column");
            var model = extracted.Board.Start();
            // The hint is judged by its result and not against one expected column, since several
            // columns may lead to a win.
            model.Tap(column);
            Assert.Equal(SolveStatus.Solved, Solver.Solve(model).Status);
            game.Advance(advice.hintSeconds + 0.1, Frame);
            Assert.False(advice.hintMarker.ActiveSelf, "the ring stays after its moment");
        }
        else
        {
            Assert.Null(hinted);
            Assert.Equal(coins, Preferences.GetInt("MainCurrency"));
            Assert.Equal(AdviceManager.NotEnoughText, advice.Message);
            Assert.False(advice.hintMarker!.ActiveSelf);
        }
    }

    /// <summary>
    /// The other tests set an IPlayAdvisor; here none is set, and both the state and the lamp's own
    /// node must stay off after play has begun.
    /// </summary>
    [Fact]
    public void Without_a_judge_the_lamp_stays_dark()
    {
        using var game = OpenMainScene(Content, () => LevelManager.LevelNumber = 2);
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(30, Frame);
        var advice = game.FindObjectOfType<AdviceManager>()!;
        Assert.Equal(LampState.Off, advice.State);
        Assert.False(advice.lamp!.Node.ActiveSelf);
    }

    /// <summary>
    /// Counts the calls of one whole search across its recursion. A plain static is enough because
    /// xUnit runs the tests of a class one after another.
    /// </summary>
    private static int s_searched;

    /// <summary>
    /// Depth-first search that leaves its path in line. On true, the last entry is the tap after
    /// which the solver found no win; on false, line is as it was on entry, because each failed try
    /// removes its own tap.
    /// </summary>
    private static bool FindDoomed(BoardState state, List<int> line, int depth)
    {
        // Bounds the work: a path has at most 41 taps and a search enters at most 400 positions,
        // each of which may cost one solver run per open column.
        if (depth > 40 || ++s_searched > 400) return false;
        foreach (int column in Enumerable.Range(0, state.Board.ColumnCount).Where(state.CanTap).OrderByDescending(state.FrontNumber))
        {
            var next = Tapped(state, column);
            // Taps that end the level are passed over, so the doomed position still has a tap to
            // make and the lamp has something to judge.
            if (next.Outcome != BoardOutcome.Playing || !next.HasAnyTap()) continue;
            line.Add(column);
            // The budget limits a single verdict. A position the solver can neither solve nor rule
            // out within it is dropped, so the search follows proven wins and stops at a proven
            // loss.
            var verdict = Solver.Solve(next, new SolverOptions { NodeBudget = 20_000 }).Status;
            if (verdict == SolveStatus.Unsolvable) return true;
            if (verdict == SolveStatus.Solved && FindDoomed(next, line, depth + 1)) return true;
            line.RemoveAt(line.Count - 1);
        }
        return false;
    }

    /// <summary>
    /// Works on a clone, so the sibling columns tried by FindDoomed all start from the same
    /// untouched position.
    /// </summary>
    private static BoardState Tapped(BoardState state, int column)
    {
        var next = state.Clone();
        next.Tap(column);
        return next;
    }

    /// <summary>Steps frames until the lamp has an answer: the game never waits for the worker, the test does.</summary>
    internal static LampState Judged(World game, AdviceManager advice)
    {
        for (int i = 0; i < 20_000; i++)
        {
            // The lamp asks about a position on the first frame it finds the board at rest, so the
            // verdict of the position before shows for that frame: a verdict counts once it stands
            // a frame later.
            bool settled = BoardActivity.IsAtRest && advice.State is LampState.Winnable or LampState.Lost;
            game.Step(Frame);
            if (settled && BoardActivity.IsAtRest && advice.State is LampState.Winnable or LampState.Lost) break;
            if (advice.State == LampState.Thinking) Thread.Sleep(1);
        }
        // If the frames run out, the current state is returned as it is, for example Thinking, and
        // the caller's assertion reports it.
        return advice.State;
    }
}
