/*
 * Drives runs of the workshop in the real scene, from its card through making, playing and winning
 * or losing boards to what is saved. Most tests open the scene with OpenWorkshop, press StartRun,
 * wait in AwaitBoard and then read the built board back with Shown, so that Solver or
 * LosingPlayout can supply the taps to play. The board maker is a service and can be swapped: the
 * real one where the boards themselves matter, FixedMaker for an immediate and chosen answer,
 * EndlessMaker to hold the game in its preparing state. The service and the seed have to be set
 * before StartRun is pressed. Saved progress is static state in Preferences, prepared by the
 * callback passed when the scene is opened.
 */
using System.Text.Json;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Solving.Levels;
using Boltworks.Solving;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// The endless workshop, played in the real game: a run of boards on built objects, each proven
/// winnable before it is shown and asking more than the one before, paid and recorded as it is
/// won, ended by a loss; a board the maker cannot prove is never played; leaving cancels the work.
/// </summary>
public class WorkshopTests
{
    /// <summary>
    /// Forced through seedOverride, so that the same objects and orders come up on each run of the
    /// tests. The restart test relies on being able to tell it from RunSeed + 1.
    /// </summary>
    private const int RunSeed = 20261225;

    /// <summary>A player who has won the whole list once and plays on in its loop.</summary>
    private static void ListWon()
    {
        // The position in the list is 11 while the shown number, 61, has gone past the list's 60
        // levels; that difference is what marks the list as won. Position 11 is LevelNames[10].
        Preferences.SetInts(("level", 11), ("level_inf", 61), ("level_c", 60), ("reward_level", 60));
    }

    /// <summary>
    /// A save callback replaces ListWon and does not add to it, so a caller with its own save has
    /// to call ListWon itself. The maker and seed are in place before the card is shown, and the
    /// caller disposes the game.
    /// </summary>
    private static World OpenWorkshop(IWorkshopBoardMaker? maker = null, Action? save = null)
    {
        var game = OpenMainScene(Content, save ?? ListWon);
        game.SetService(maker ?? new WorkshopBoardMaker());
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        workshop.seedOverride = RunSeed;
        game.StepFrames(3, Frame);
        workshop.Show();
        game.StepFrames(2, Frame);
        return game;
    }

    /// <summary>
    /// Waits for the preparing to end, which also happens when no board could be made, so callers
    /// have to check Current. The two frames before the first poll give a press made just before
    /// time to take effect; otherwise the wait could pass at once.
    /// </summary>
    private static void AwaitBoard(World game)
    {
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        game.StepFrames(2, Frame);
        Assert.True(game.StepUntil(() =>
        {
            // The real maker works outside the game's frames, so a millisecond of real time per
            // poll keeps the frames from running out before it is done.
            if (workshop.IsPreparing) Thread.Sleep(1);
            return !workshop.IsPreparing;
        }, 60 * 600, Frame), "the workshop board was not made");
        game.StepFrames(3, Frame);
    }

    /// <summary>
    /// Reads the board from the objects standing in the scene, so it has the numbers and rules the
    /// player meets and not those of the template's file.
    /// </summary>
    private static ExtractedBoard Shown(World game)
    {
        var level = game.FindObjectOfType<LevelManager>()!;
        var extracted = BoardExtractor.Extract(level.BuiltLevel!.Node, "workshop", out var problem);
        Assert.True(extracted is not null, problem);
        return extracted!;
    }

    /// <summary>
    /// OpenWorkshop is not used here because it steps frames before it shows the card, and this
    /// test needs the run to start before the first frame. Exactly one active level may remain, or
    /// the start card's level and the workshop's board would stand in the scene together.
    /// </summary>
    [Fact]
    public void A_run_started_in_the_first_frame_plays_its_board_alone_in_the_scene()
    {
        using var game = OpenMainScene(Content, ListWon);
        game.SetService<IWorkshopBoardMaker>(new WorkshopBoardMaker());
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        workshop.seedOverride = RunSeed;
        workshop.Show(); // as --screen workshop shows it, before the start card's level is built
        Press(game, PlayButton.StartRun);
        AwaitBoard(game);

        var levels = game.FindObjectOfType<LevelManager>()!;
        var built = game.FindObjectsOfType<LevelController>().Where(l => l.Node.ActiveInHierarchy).Select(l => l.Node.Name).ToList();
        Assert.True(built.Count == 1, $"levels in the scene: {string.Join(", ", built)}");
        Assert.True(levels.IsWorkshopBoard, $"the level in the scene is {levels.BuiltLevel?.Node.Name}, not the workshop's board");
        Assert.Equal(WorkshopLadder.BoardLabel(1), levels.levelText!.Text);
        Assert.Equal(PlayOutcome.Playing, Outcome(game));
    }

    /// <summary>
    /// Three boards are enough to cross from the first world's objects to the second's. Progress in
    /// the list is compared with the values from ListWon at the end, because a workshop win must
    /// pay coins without counting as a level won.
    /// </summary>
    [Fact]
    public void A_run_climbs_board_by_board_on_built_objects_each_proven_and_won_without_moving_progress()
    {
        using var game = OpenWorkshop();
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        var levels = game.FindObjectOfType<LevelManager>()!;
        int started = 0;
        EventManager.OnLevelStarted += () => started++;
        // Positions count from 1 and LevelNames from 0, hence p - 1. Each set holds the level
        // names of one world.
        var worlds = WorldPages.For(game, levels.LevelNames).Select(w => w.Positions.Select(p => levels.LevelNames[p - 1]).ToHashSet()).ToList();

        Press(game, PlayButton.StartRun);
        var targets = new List<double>();
        int coinsBefore = CurrencyManager.Get(CurrencyType.MainCurrency);
        int paid = 0;
        for (int board = 1; board <= 3; board++)
        {
            AwaitBoard(game);
            var facts = workshop.Current;
            // The warnings are put in the message because the reason a board was turned down is
            // logged there and would otherwise be lost.
            Assert.True(facts is not null, $"board {board} was not shown: {string.Join(" / ", game.Logger.Warnings)}");
            Assert.Equal(board, facts!.Order.Board);
            Assert.True(levels.IsWorkshopBoard);
            Assert.Equal(WorkshopLadder.BoardLabel(board), levels.levelText!.Text);
            // OnLevelStarted must fire once per board, so after board 2 the count is 2. Building
            // the objects without playing them must not raise it.
            Assert.Equal(board, started);
            // The first two boards draw on the first world's objects (never the lesson's), the third on the first two worlds'.
            Assert.NotEqual("Level01", facts.Order.Template);
            Assert.Contains(facts.Order.Template, worlds.Take(board <= 2 ? 1 : 2).SelectMany(w => w));
            // The target is the share of wins expected of a beginner, so a harder board has a
            // lower one; the check after the loop wants each to be smaller than the one before.
            targets.Add(facts.Order.TargetBeginnerWin);

            // Proven winnable: a solver of its own, with more room than the maker's, wins it through the game.
            var shown = Shown(game);
            var solved = Solver.Solve(shown.Board, new SolverOptions { NodeBudget = 2_000_000 });
            Assert.Equal(SolveStatus.Solved, solved.Status);
            PlayLine(game, solved.Line);
            Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 60, Frame), $"board {board} was not won");
            game.StepFrames(60, Frame);
            // StagesOfObject takes no argument and goes by the current object, so the pay is
            // worked out before Next replaces the board just won.
            paid += WorkshopRecord.CoinsFor(board, WorkshopManager.StagesOfObject());

            Assert.Equal(board, WorkshopRecord.Standing.BestRun);
            var ribbon = game.FindObjectsOfType<WorkshopRunRibbon>().Single(r => r.onWin);
            Assert.True(ribbon.ribbon!.ActiveInHierarchy, "the win card shows no run");
            Assert.Equal($"Workshop run: board {board} done", ribbon.runLabel!.Text);
            Assert.Equal(WorkshopRunRibbon.NextBoardText, ribbon.buttonLabel!.Text);
            // The win card may still be on its way in; the button can be pressed once the driver
            // finds a point for it.
            Assert.True(game.StepUntil(() => PlayDriver.For(game).PointOf(PlayButton.Next) is not null, 60 * 10, Frame), "Next cannot be pressed");
            Press(game, PlayButton.Next);
        }
        Assert.True(targets[0] > targets[1] && targets[1] > targets[2], $"the targets do not climb: {string.Join(", ", targets)}");
        Assert.Equal(coinsBefore + paid, CurrencyManager.Get(CurrencyType.MainCurrency));
        // Beside the list: the position, the shown number and the levels' stars are as they were.
        Assert.Equal(11, Preferences.GetInt("level"));
        Assert.Equal(61, Preferences.GetInt("level_inf"));
        Assert.Null(Preferences.GetSection("stars"));
        // The standing is best run, runs and boards in that order: three boards won in one single
        // run give 3, 1, 3.
        Assert.Equal(new WorkshopStanding(3, 1, 3), WorkshopRecord.Standing);
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void A_loss_ends_the_run_keeps_its_best_and_the_fail_cards_button_starts_a_new_run()
    {
        using var game = OpenWorkshop(save: () =>
        {
            ListWon();
            // The saved best of 4 is higher than anything won here, so the test can tell a best
            // that is kept from one overwritten by the run that was lost.
            Preferences.Change(b => b.SetSection("workshop", JsonSerializer.SerializeToElement(new { best = 4, runs = 2, boards = 6 })));
        });
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        Press(game, PlayButton.StartRun);
        AwaitBoard(game);
        PlayLine(game, LosingPlayout(Shown(game).Board));
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Lost, 60 * 60, Frame), "the board was not lost");
        game.StepFrames(30, Frame);

        Assert.False(workshop.InRun);
        Assert.Null(WorkshopRecord.Run); // nothing to go on with after a restart
        var ribbon = game.FindObjectsOfType<WorkshopRunRibbon>().Single(r => !r.onWin);
        Assert.Equal("Run over: 0 boards won", ribbon.runLabel!.Text);
        Assert.Equal("Best run: 4 boards", ribbon.bestLabel!.Text);
        Assert.Equal(WorkshopRunRibbon.NewRunText, ribbon.buttonLabel!.Text);
        // The run's lines and the card both show whole: neither sits over the other.
        var run = ribbon.ribbon!.GetComponent<Boltworks.Engine.Ui.UiRect>()!.ScreenRect;
        var card = ribbon.Node.GetComponentsInChildren<Boltworks.Engine.Ui.UiRect>().Single(r => r.Node.Name == "Card").ScreenRect;
        // Two spans overlap when each begins before the other ends. With run lines from 100 to 160
        // and a card from 160, the second comparison is 160 < 160, so touching edges pass.
        Assert.False(run.Y < card.Y + card.Height && card.Y < run.Y + run.Height,
            $"the run's lines ({run.Y:0} to {run.Y + run.Height:0}) and the fail card ({card.Y:0} to {card.Y + card.Height:0}) overlap");

        Assert.True(game.StepUntil(() => PlayDriver.For(game).PointOf(PlayButton.Retry) is not null, 60 * 10, Frame), "Retry cannot be pressed");
        Press(game, PlayButton.Retry);
        AwaitBoard(game);
        Assert.Equal("Retry", ribbon.buttonLabel.Text); // the card closed with the new run
        Assert.Equal(1, workshop.Current?.Order.Board);
        // The save began at 4, 2, 6. The lost run and the new one each add to the runs, giving 4,
        // while the best and the number of boards stay, because no board was won.
        Assert.Equal(new WorkshopStanding(4, 4, 6), WorkshopRecord.Standing);

    }

    /// <summary>
    /// Hidden bolts come from rules laid on an object and not from the object itself, so the test
    /// needs a third board whose object has none of its own. It looks for a seed that yields one
    /// and plays up to it.
    /// </summary>
    [Fact]
    public void Once_hidden_bolts_are_reached_a_plain_object_is_made_and_shown_with_them()
    {
        var maker = new FixedMaker(proven: true, fits: true);
        int seed = 0;
        using var game = OpenMainScene(Content, ListWon);
        var levels = game.FindObjectOfType<LevelManager>()!;
        // Position 1 is left out because the workshop does not use the lesson level. The lists
        // have to match those the workshop builds for itself, or the orders predicted below differ
        // from those in the game.
        var worlds = WorldPages.For(game, levels.LevelNames)
            .Select(w => (IReadOnlyList<string>)w.Positions.Where(p => p > 1).Select(p => levels.LevelNames[p - 1]).ToList()).ToList();
        // A run whose third board (the first to reach the second world and its hidden bolts) is on a first-world, plain object.
        for (int s = 1; s < 500 && seed == 0; s++)
        {
            string? previous = null;
            WorkshopBoardOrder? order = null;
            for (int board = 1; board <= 3; board++)
            {
                // Taking the first order is a sound forecast because this maker proves and fits
                // each board, so no second object is tried. The template is passed on as the
                // previous one, as it influences the next choice.
                order = WorkshopLadder.OrdersFor(board, s, worlds, previous)[0];
                previous = order.Template;
            }
            // Seed 0 stands for not found, which is why the search begins at 1 and stops as soon
            // as seed changes.
            if (worlds[0].Contains(order!.Template)) seed = s;
        }
        Assert.NotEqual(0, seed);
        game.SetService<IWorkshopBoardMaker>(maker);
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        workshop.seedOverride = seed;
        game.StepFrames(3, Frame);
        workshop.Show();
        game.StepFrames(2, Frame);
        Press(game, PlayButton.StartRun);
        for (int board = 1; board <= 3; board++)
        {
            AwaitBoard(game);
            Assert.Equal(board, workshop.Current?.Order.Board);
            var shown = Shown(game);
            // Both sides are compared for each board, so rules that appear on board 1 or 2 fail
            // the test just as rules missing from board 3 do.
            Assert.Equal(board == 3, levels.CurrentRecipe!.Rules is not null);
            Assert.Equal(board == 3, shown.Board.Traits.SelectMany(c => c).Any(t => t.Hidden));
            // The maker was asked about the board as it is played: with the rules laid on it.
            Assert.Equal(board == 3, maker.LastRead!.Traits.SelectMany(c => c).Any(t => t.Hidden));
            if (board == 3) break;
            PlayLine(game, Solver.Solve(shown.Board).Line);
            Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 60, Frame), $"board {board} was not won");
            Assert.True(game.StepUntil(() => PlayDriver.For(game).PointOf(PlayButton.Next) is not null, 60 * 10, Frame), "Next cannot be pressed");
            Press(game, PlayButton.Next);
        }
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>
    /// Either shortcoming alone must be enough to refuse a board. The refusal is seen from all
    /// sides: no level started, none left built, and the card back with its note.
    /// </summary>
    [Theory]
    [InlineData(false, true)]  // made, but the solver did not prove it
    [InlineData(true, false)]  // proven, but for other columns than the board's
    public void A_board_that_is_not_proven_for_these_columns_is_never_played(bool proven, bool fits)
    {
        var maker = new FixedMaker(proven, fits);
        using var game = OpenWorkshop(maker);
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        var levels = game.FindObjectOfType<LevelManager>()!;
        int started = 0;
        EventManager.OnLevelStarted += () => started++;

        Press(game, PlayButton.StartRun);
        AwaitBoard(game);

        // Each object offered for the board is asked for once before the workshop gives up, so
        // requests and warnings both equal ObjectsPerBoard.
        Assert.Equal(WorkshopLadder.ObjectsPerBoard, maker.Asked);
        Assert.Equal(0, started);
        Assert.Null(workshop.Current);
        Assert.Null(levels.BuiltLevel);
        Assert.True(workshop.IsCardShown, "the workshop's card did not come back");
        Assert.Equal(WorkshopManager.NoBoardText, workshop.noteLabel!.Text);
        Assert.Equal(WorkshopLadder.ObjectsPerBoard, game.Logger.Warnings.Count(w => w.Message.Contains("another object is tried")));
        TestLog.ExpectWarning("another object is tried", WorkshopLadder.ObjectsPerBoard);
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>
    /// The maker does not finish by itself, so the game is certain to be still preparing when the
    /// leave button is pressed.
    /// </summary>
    [Fact]
    public void Leaving_while_a_board_is_made_cancels_it_and_brings_the_start_card_back_with_the_list_level()
    {
        var maker = new EndlessMaker();
        using var game = OpenWorkshop(maker);
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        var flow = game.FindObjectOfType<GameStateManager>()!;
        var levels = game.FindObjectOfType<LevelManager>()!;
        Press(game, PlayButton.StartRun);
        game.StepFrames(10, Frame);
        Assert.True(workshop.IsPreparing);
        Assert.True(workshop.preparingCard!.ActiveSelf);
        // Shows that the token is still live before leaving, so the cancellation found afterwards
        // was caused by the button.
        Assert.False(maker.Cancel.IsCancellationRequested);

        Press(game, FindButton(game, nameof(WorkshopManager.Leave)));
        game.StepFrames(5, Frame);

        Assert.True(maker.Cancel.IsCancellationRequested, "the board maker was never told to stop");
        Assert.False(workshop.IsPreparing);
        Assert.False(workshop.preparingCard.ActiveSelf, "the preparing card stays up");
        Assert.True(flow.pregame!.ActiveSelf, "the start card did not come back");
        // ListWon sets position 11, which is index 10, so the start card must stand over the level
        // the player had reached in the list.
        Assert.Equal(levels.LevelNames[10], levels.PlayingTemplate);
        Assert.False(levels.IsWorkshopBoard);
    }

    /// <summary>
    /// Leaving between boards must keep the run: going on leads to board 2 and the number of runs
    /// stays 1. FixedMaker returns the object's own numbers, so the boards come without a search.
    /// </summary>
    [Fact]
    public void A_run_left_part_way_goes_on_from_the_card_with_its_next_board()
    {
        using var game = OpenWorkshop(new FixedMaker(proven: true, fits: true));
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        Press(game, PlayButton.StartRun);
        AwaitBoard(game);
        PlayLine(game, Solver.Solve(Shown(game).Board).Line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 60, Frame), "board 1 was not won");
        game.StepFrames(30, Frame);

        var ribbon = game.FindObjectsOfType<WorkshopRunRibbon>().Single(r => r.onWin);
        Assert.Equal(WorkshopRunRibbon.BoardWonText, ribbon.headerLabel!.Text);

        // Away to the list (the map's workshop button brings the workshop's card over the win card, then Back), then back to the workshop.
        workshop.Show();
        game.StepFrames(2, Frame);
        workshop.Leave();
        game.StepFrames(5, Frame);
        // The win card, closed, holds the list's words again: none of the workshop's wait for its next showing.
        Assert.False(ribbon.Node.ActiveInHierarchy);
        // The win card is shared with the ordinary levels. Its words are checked while it is
        // closed, since they must already be right when it next appears for a level of the list.
        Assert.Equal(("Level complete!", "Next", false), (ribbon.headerLabel.Text, ribbon.buttonLabel!.Text, ribbon.ribbon!.ActiveSelf));
        workshop.Show();
        game.StepFrames(2, Frame);
        Assert.True(workshop.CanGoOn);
        Assert.Equal(WorkshopManager.GoOnText, workshop.startLabel!.Text);
        Assert.Equal(WorkshopManager.GoOnNote(1, workshop.CoinsInRun), workshop.noteLabel!.Text);

        Press(game, PlayButton.StartRun);
        AwaitBoard(game);
        Assert.Equal(2, workshop.Current?.Order.Board);
        Assert.Equal(1, WorkshopRecord.Standing.Runs);
    }

    /// <summary>
    /// Two games are opened one after the other, and just the workshop section of the save passes
    /// between them, so whatever the run needs to go on must be in that section.
    /// </summary>
    [Fact]
    public void A_run_left_part_way_goes_on_after_the_game_is_quit_with_its_seed_and_its_coins()
    {
        System.Text.Json.JsonElement saved;
        int paid;
        using (var game = OpenWorkshop(new FixedMaker(proven: true, fits: true)))
        {
            Press(game, PlayButton.StartRun);
            AwaitBoard(game);
            PlayLine(game, Solver.Solve(Shown(game).Board).Line);
            Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 60, Frame), "board 1 was not won");
            game.StepFrames(30, Frame);
            paid = WorkshopRecord.CoinsFor(1, WorkshopManager.StagesOfObject());
            Assert.Equal(paid, game.FindObjectOfType<WorkshopManager>()!.CoinsInRun);
            // Read while the first game is still open, since the block's end disposes it.
            saved = Preferences.GetSection("workshop")!.Value;
        }

        // Started again on that save, with another seed at hand: the run is the one left.
        using var again = OpenMainScene(Content, () =>
        {
            ListWon();
            Preferences.Change(b => b.SetSection("workshop", saved));
        });
        again.SetService<IWorkshopBoardMaker>(new FixedMaker(proven: true, fits: true));
        var workshop = again.FindObjectOfType<WorkshopManager>()!;
        // A different seed is offered on purpose: had the run taken it, the seed of board 2
        // checked below would be SeedFor(RunSeed + 1, 2).
        workshop.seedOverride = RunSeed + 1;
        again.StepFrames(3, Frame);
        workshop.Show();
        again.StepFrames(2, Frame);
        Assert.True(workshop.CanGoOn, "the run did not survive the restart");
        Assert.Equal(WorkshopManager.GoOnText, workshop.startLabel!.Text);
        Assert.Equal(WorkshopManager.GoOnNote(1, paid), workshop.noteLabel!.Text);

        Press(again, PlayButton.StartRun);
        AwaitBoard(again);
        Assert.Equal(2, workshop.Current?.Order.Board);
        Assert.Equal(WorkshopLadder.SeedFor(RunSeed, 2), workshop.Current!.Order.Seed);
        Assert.Equal(new WorkshopStanding(1, 1, 1), WorkshopRecord.Standing); // no second run counted
    }

    /// <summary>
    /// Each entry breaks one rule of a saved run: it is no object, has no board won, has negative
    /// coins, lacks its seed, has text for a number, or has a number as its previous object. The
    /// best, runs and boards beside it are valid and must survive.
    /// </summary>
    [Theory]
    [InlineData("\"run\": 3")]
    [InlineData("\"run\": { \"won\": 0, \"coins\": 0, \"seed\": 5 }")]
    [InlineData("\"run\": { \"won\": 2, \"coins\": -4, \"seed\": 5 }")]
    [InlineData("\"run\": { \"won\": 2, \"coins\": 40 }")]
    [InlineData("\"run\": { \"won\": \"two\", \"coins\": 40, \"seed\": 5 }")]
    [InlineData("\"run\": { \"won\": 2, \"coins\": 40, \"seed\": 5, \"previous\": 9 }")]
    public void A_damaged_run_is_dropped_alone_with_a_word_and_the_card_offers_a_new_run(string entry)
    {
        TestLog.ExpectWarning("The saved workshop of \"run\" could not be read and is left out", 1);
        // The element reads from the memory of its JsonDocument, so the document is left
        // undisposed while the save callback still needs it.
        var section = System.Text.Json.JsonDocument.Parse("{ \"best\": 4, \"runs\": 2, \"boards\": 6, " + entry + " }").RootElement;
        using var game = OpenWorkshop(save: () =>
        {
            ListWon();
            Preferences.Change(b => b.SetSection("workshop", section));
        });
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        Assert.False(workshop.CanGoOn);
        Assert.Equal(WorkshopManager.StartRunText, workshop.startLabel!.Text);
        Assert.Equal(new WorkshopStanding(4, 2, 6), WorkshopRecord.Standing);
        Assert.Null(WorkshopRecord.Run);
        // Dropping the run in memory is not enough: the entry must also leave the save, or the
        // same warning would come back at the next start.
        Assert.False(Preferences.GetSection("workshop")!.Value.TryGetProperty("run", out _), "the damaged run stays in the save");
    }

    /// <summary>
    /// The keys must do what the buttons do. The endless maker leaves a board in the making, so
    /// Escape has something to drop.
    /// </summary>
    [Fact]
    public void Enter_starts_a_run_from_the_workshops_card_and_Esc_drops_the_board_being_made()
    {
        var maker = new EndlessMaker();
        using var game = OpenWorkshop(maker);
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        Assert.True(workshop.IsCardShown);

        game.Keyboard.QueuePress(Key.Enter);
        game.StepFrames(3, Frame);
        Assert.True(workshop.IsPreparing, "Enter did not start a run");
        Assert.False(workshop.IsCardShown);

        game.Keyboard.QueuePress(Key.Escape);
        game.StepFrames(5, Frame);
        Assert.True(maker.Cancel.IsCancellationRequested, "Esc did not drop the board being made");
        Assert.False(workshop.IsPreparing);
        Assert.True(game.FindObjectOfType<GameStateManager>()!.pregame!.ActiveSelf, "Esc did not bring the start card back");
    }

    [Fact]
    public void A_board_being_made_is_cancelled_when_the_workshop_goes()
    {
        var maker = new EndlessMaker();
        using var game = OpenWorkshop(maker);
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        Press(game, PlayButton.StartRun);
        game.StepFrames(10, Frame);
        Assert.True(workshop.IsPreparing);

        // The component is removed without Leave being called, so cancelling and hiding the
        // preparing card have to be part of its own teardown. One frame is stepped for the removal
        // to run its course before the checks.
        game.Destroy(workshop);
        game.Step(Frame);

        Assert.True(maker.Cancel.IsCancellationRequested, "the board maker was never told to stop");
        Assert.False(workshop.preparingCard!.ActiveSelf, "the preparing card stays up");
        Assert.Null(WorkshopEntrance.Of(game));
    }

    /// <summary>
    /// Both cases have a board maker in place, so the saved progress alone decides: at 60 of 60 the
    /// last level is still to be won, while 61 shown at position 11 means it has been.
    /// </summary>
    [Theory]
    [InlineData(60, 60, false)] // at the last level, not yet won
    [InlineData(11, 61, true)]  // the list won, in its loop
    public void The_map_offers_the_workshop_only_once_the_last_level_is_won(int position, int shown, bool open)
    {
        using var game = OpenMainScene(Content, () => Preferences.SetInts(("level", position), ("level_inf", shown), ("level_c", 60)));
        game.SetService<IWorkshopBoardMaker>(new EndlessMaker());
        game.StepFrames(3, Frame);
        var map = game.FindObjectOfType<LevelMapScreen>(includeInactive: true)!;
        map.Show();
        game.StepFrames(2, Frame);
        var doorway = game.FindObjectOfType<WorkshopDoorway>()!;
        Assert.Equal(open, doorway.IsOffered);
        Assert.Equal(open, WorkshopEntrance.Of(game) is not null);
        // With the workshop closed there is no doorway to press, so the first case ends here.
        if (!open) return;

        Press(game, doorway.button!.GetComponent<Boltworks.Engine.Ui.UiButton>()!);
        game.StepFrames(2, Frame);
        Assert.False(map.IsShown);
        Assert.True(game.FindObjectOfType<WorkshopManager>()!.IsCardShown);
    }

    /// <summary>
    /// The finale is shown directly, without winning the last level first, because what counts is
    /// that its button closes it and opens the workshop's card.
    /// </summary>
    [Fact]
    public void The_finales_workshop_choice_opens_the_workshops_card()
    {
        using var game = OpenMainScene(Content, ListWon);
        game.StepFrames(3, Frame);
        var finale = game.FindObjectOfType<FinaleScreen>(includeInactive: true)!;
        finale.Show();
        game.StepFrames(2, Frame);
        Assert.True(finale.workshopButton!.Node.ActiveInHierarchy, "the finale offers no workshop");

        Press(game, finale.workshopButton);
        game.StepFrames(3, Frame);
        Assert.False(finale.IsShown);
        Assert.True(game.FindObjectOfType<WorkshopManager>()!.IsCardShown);
    }

    /// <summary>Taps of a random player that lose the board (seeded playouts on the solver's model, up to a thousand).</summary>
    internal static IReadOnlyList<int> LosingPlayout(Solving.Model.Board board)
    {
        // The fixed seed gives the same taps for the same board, so a failing test can be
        // repeated.
        var random = new Random(7);
        for (int game = 0; game < 1000; game++)
        {
            var state = board.Start();
            var line = new List<int>();
            // A playout ends when the outcome is decided or no tap is left. Only a failed board is
            // returned; a won one, or one stuck without an outcome, leads to the next game.
            while (state.Outcome == Solving.Model.BoardOutcome.Playing && state.HasAnyTap())
            {
                var open = Enumerable.Range(0, board.ColumnCount).Where(state.CanTap).ToList();
                int column = open[random.Next(open.Count)];
                state.Tap(column);
                line.Add(column);
            }
            if (state.Outcome == Solving.Model.BoardOutcome.Failed) return line;
        }
        // The win share and the board go into the message because a board this easy cannot be used
        // for a loss, and both help to choose another. They are worked out only when it comes to
        // this.
        throw new InvalidOperationException($"a thousand random games all won the board; random share {Difficulty.WinShare(board, new DifficultyOptions(), greedy: false)}, board {string.Join(" | ", board.Columns.Select(c => string.Join(",", c)))} dock {board.DockSlots}");
    }

    /// <summary>Hands back the board's own numbers, proven or not, fitting its columns or not.</summary>
    private sealed class FixedMaker(bool proven, bool fits) : IWorkshopBoardMaker
    {
        /// <summary>
        /// Counts the requests to make a board and not the levels read, so it equals the number of
        /// objects tried.
        /// </summary>
        public int Asked { get; private set; }

        /// <summary>The board of the level last read, its rules included.</summary>
        public Solving.Model.Board? LastRead { get; private set; }

        /// <summary>
        /// Called on the level as it stands in the scene, so LastRead shows whether the rules had
        /// been laid on it before the maker was asked.
        /// </summary>
        public IWorkshopBoard? Read(Node levelRoot, Action<string> problem)
        {
            var extracted = BoardExtractor.Extract(levelRoot, levelRoot.Name, out _)!;
            LastRead = extracted.Board;
            return new Board(this, extracted);
        }

        private sealed class Board(FixedMaker maker, ExtractedBoard extracted) : IWorkshopBoard
        {
            public IReadOnlyList<IReadOnlyList<BoltController>> Columns => extracted.ColumnBolts;

            public Task<MadeWorkshopBoard?> MakeAsync(WorkshopBoardOrder order, CancellationToken cancel)
            {
                // The answer is a finished task, so no other thread is involved and the game can
                // go on without waiting for a search.
                maker.Asked++;
                var numbers = extracted.Board.Columns.Select(c => c.ToArray()).ToArray();
                // Dropping the first column leaves one list of numbers fewer than Columns has,
                // which is the mismatch the workshop has to notice.
                if (!maker.FitsFlag) numbers = numbers.Skip(1).ToArray();
                return Task.FromResult<MadeWorkshopBoard?>(new MadeWorkshopBoard(numbers, maker.ProvenFlag, 0.5, InBand: true));
            }
        }

        /// <summary>
        /// Parameters of a primary constructor are not members and cannot be reached through an
        /// instance, so these properties pass them on to the nested Board.
        /// </summary>
        private bool ProvenFlag => proven;
        private bool FitsFlag => fits;
    }

    /// <summary>A maker whose board is never done: it ends only when cancelled.</summary>
    private sealed class EndlessMaker : IWorkshopBoardMaker
    {
        /// <summary>
        /// Holds the token of the latest request. Until one is made it is the default token, which
        /// cannot be cancelled, so a cancelled one also proves that the maker was asked.
        /// </summary>
        public CancellationToken Cancel { get; private set; }

        /// <summary>
        /// The real maker reads the level, so the columns are true ones, but its board is not kept
        /// and its search does not start.
        /// </summary>
        public IWorkshopBoard? Read(Node levelRoot, Action<string> problem) =>
            new Board(this, new WorkshopBoardMaker().Read(levelRoot, problem)!.Columns);

        private sealed class Board(EndlessMaker maker, IReadOnlyList<IReadOnlyList<BoltController>> columns) : IWorkshopBoard
        {
            public IReadOnlyList<IReadOnlyList<BoltController>> Columns => columns;

            public Task<MadeWorkshopBoard?> MakeAsync(WorkshopBoardOrder order, CancellationToken cancel)
            {
                maker.Cancel = cancel;
                // The delay ends only by cancellation. The continuation then turns it into a
                // normal result of null, so the workshop receives no board and no cancellation
                // exception.
                return Task.Delay(Timeout.Infinite, cancel).ContinueWith(MadeWorkshopBoard? (_) => null, TaskScheduler.Default);
            }
        }
    }
}
