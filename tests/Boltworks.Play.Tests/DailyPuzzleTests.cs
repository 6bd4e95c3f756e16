/*
 * Opens the daily puzzle for fixed dates in the real scene and checks its board, its win and its
 * effect on the saved progress. Most tests go through OpenDaily, which stores the progress,
 * presses Daily, waits for the board and returns it as text: the level's name, then its numbers
 * column by column. That text is what tests compare between runs, after an undo and against what
 * the advisor was given. To play the board, the solver works on bolts extracted from the scene,
 * never on the authored level file. Two small fakes stand in for the board maker and the advisor
 * where a test must hold or observe them.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Solving.Levels;
using Boltworks.Solving;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>Today's puzzle: the same board for the same date, proven winnable, won in the real game, and beside the progress.</summary>
public class DailyPuzzleTests
{
    /// <summary>
    /// Follows one date through everything a win touches, then opens the same date again in a fresh
    /// world and expects the same text. The dates include a year's first day and a February's last.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24")]
    [InlineData("2027-01-01")]
    [InlineData("2027-02-28")]
    public void A_dates_puzzle_is_the_same_board_every_run_and_is_won_without_moving_progress(string date)
    {
        // Kept beyond the first world's life: it is plain text, so it can be compared after that
        // game is disposed.
        var first = OpenDaily(date, out var game);
        using (game)
        {
            // Winnable: the solver's line on the board as shown wins it through the real game.
            var level = game.FindObjectOfType<LevelManager>()!;
            Assert.True(level.IsDailyPuzzle);
            var extracted = BoardExtractor.Extract(level.BuiltLevel!.Node, "daily", out var problem);
            Assert.True(extracted is not null, problem);

            // The solver gets the board extracted from the scene, so its line fits the numbers on
            // show. A line solved from the template's file would belong to other numbers.
            var solved = Solver.Solve(extracted!.Board);
            Assert.Equal(SolveStatus.Solved, solved.Status);
            // One screen spot per column, taken from its first bolt and kept in column order.
            var spots = extracted.ColumnBolts.Select(c => new System.Numerics.Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList();
            PlayLine(game, solved.Line);
            Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the daily puzzle was not won");
            // Goes on for 60 frames past the win, so progress written late would still be caught
            // by the checks below.
            game.StepFrames(60, Frame);
            Assert.Equal(3, Preferences.GetInt("level"));     // as it was before the daily puzzle
            Assert.Equal(3, Preferences.GetInt("level_inf"));
            Assert.Empty(game.Logger.Errors);

            // The day is noted: a first streak day, its reward paid once, the month's calendar on the win panel.
            var day = DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(DailyPuzzleManager.LabelFor(day), level.levelText!.Text);
            var win = game.FindObjectOfType<DailyPuzzleManager>()!.LastWin!;
            Assert.Equal(new DailyWin(day, 1, DailyRecord.CoinsFor(1), 0, true), win);
            Assert.Equal(DailyRecord.CoinsFor(1), CurrencyManager.Get(CurrencyType.MainCurrency));
            Assert.Contains(day, DailyRecord.Played());
            var calendar = game.FindObjectOfType<DailyCalendarController>()!;
            Assert.True(calendar.card!.ActiveInHierarchy);
            // The card says what the day paid; the win card's "+0" would say nothing was.
            Assert.False(game.FindObjectOfType<WinRewardController>()!.rewardRow!.ActiveInHierarchy);
            Assert.Equal(day.ToString("dddd d MMMM yyyy", System.Globalization.CultureInfo.InvariantCulture), calendar.dateLabel!.Text);
            // Day nodes are named without a leading zero: 1 January is looked up as "Day 1", 24
            // December as "Day 24".
            Assert.Equal(DailyCalendarController.WonColor, calendar.days!.FindChild($"Day {day.Day}")!.GetComponent<Boltworks.Engine.Ui.UiImage>()!.Color);
        }

        var second = OpenDaily(date, out game);
        game.Dispose();
        Assert.Equal(first, second);

        // Numbered anew: not the board its template ships with (read in a world of its own, after the game's).
        string template = first[..first.IndexOf(':')];
        using var authored = LoadedLevel.Load(Content, $"Levels/{template}", out _);
        // Must be built exactly as Numbers and ShownBoard build theirs. If the separators
        // differed, the two texts would be unequal whatever the numbers, and the check below could
        // no longer fail.
        var shipped = template + ": " + string.Join(" | ", BoardExtractor.Extract(authored!, out _)!.Board.Columns.Select(c => string.Join(",", c)));
        Assert.NotEqual(shipped, first);
    }

    /// <summary>
    /// On 2026-12-25 the whole list's draw is the ice world's first level. A player in the second
    /// world gets a level of the first two instead, and no lesson of a rule still ahead; a player
    /// who has played the list through gets the day's level, as everyone that far does.
    /// </summary>
    [Theory]
    [InlineData(22, 22, 2)]
    [InlineData(11, 61, 5)]
    public void The_daily_is_a_level_of_the_worlds_the_player_has_reached(int level, int shownLevel, int worldsReached)
    {
        const string date = "2026-12-25";
        var shown = OpenDaily(date, out var game, level: level, shownLevel: shownLevel);
        using (game)
        {
            var names = game.FindObjectOfType<LevelManager>()!.LevelNames;
            var worlds = WorldPages.For(game, names).ToList();
            // Positions count from 1 while IndexOf counts from 0, hence the plus one. The world
            // returned counts from 0, so a player who has reached two worlds may get 0 or 1.
            int WorldOf(string template) => worlds.FindIndex(w => w.Positions.Contains(names.ToList().IndexOf(template) + 1));
            string days = DailyPuzzleManager.TemplateFor(DailyPuzzleManager.SeedFor(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture)), names);
            // Pins the premise: the draw from the whole list must lie beyond the second world.
            // Were it within the first two, the case at level 22 would pass without any narrowing
            // of the choice.
            Assert.Equal(3, WorldOf(days)); // the ice world's

            string template = shown[..shown.IndexOf(':')];
            Assert.True(WorldOf(template) < worldsReached, $"a player at level {level} got {template}, of world {WorldOf(template) + 1}");
            // With every world reached nothing is held back, so the template must be the very one
            // drawn from the whole list.
            if (worldsReached == worlds.Count) Assert.Equal(days, template);
            var lessons = game.FindObjectOfType<RuleLessonManager>()!;
            var rules = Boltworks.Engine.Content.Resources.Of(game).Load<WorldList>(WorldList.ResourcePathOfList)!.worlds.Select(w => w.rule).ToList();
            // A negative Teaching means no lesson is open, and it would not be a valid index into
            // the rule names.
            if (lessons.Teaching >= 0)
                Assert.True(rules.IndexOf(BoltRules.Names[lessons.Teaching]) < worldsReached, $"the lesson of '{BoltRules.Names[lessons.Teaching]}' opened at level {level}");
        }
    }

    [Fact]
    public void Different_dates_give_different_boards()
    {
        // Each world is disposed before the next date opens; only the texts remain. Two distinct
        // boards among the three are enough, so a single coincidence does not fail the test.
        var boards = new[] { "2026-12-24", "2026-12-25", "2026-12-26" }.Select(d =>
        {
            var board = OpenDaily(d, out var game);
            game.Dispose();
            return board;
        }).ToList();
        Assert.True(boards.Distinct().Count() >= 2, "three dates gave one board");
    }

    [Fact]
    public void Undo_in_the_daily_puzzle_rebuilds_the_daily_board_and_a_win_moves_no_progress()
    {
        var shown = OpenDaily("2026-12-24", out var game);
        using (game)
        {
            var level = game.FindObjectOfType<LevelManager>()!;
            var undo = game.FindObjectOfType<UndoManager>()!;
            // Solved before the first tap, so the line starts from the full board and can be
            // played again from its beginning once the undo has restored it.
            var solved = SolveShown(level);
            PlayLine(game, [solved.Line[0]]);
            Assert.True(undo.CanUndo, "undo refused after the first tap");
            Press(game, PlayButton.Undo);
            // Waits for all three: the replay over, no taps left on record, and the board at rest.
            // Reading or tapping the board sooner could catch it halfway through the rebuild.
            Assert.True(game.StepUntil(() => !undo.IsReplaying && undo.Taps.Count == 0 && PlayDriver.For(game).IsAtRest, 60 * 10, Frame), "the undo did not end");

            Assert.True(level.IsDailyPuzzle, "after Undo the level in the scene is no longer the daily puzzle");
            // Compares name and numbers, so a rebuild from the same template with its authored
            // numbers would fail here even though the level's name is right.
            Assert.Equal(shown, ShownBoard(level));

            PlayLine(game, solved.Line);
            Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the daily puzzle was not won after Undo");
            game.StepFrames(60, Frame);
            Assert.Equal(3, Preferences.GetInt("level"));
            Assert.Empty(game.Logger.Errors);
        }
    }

    [Fact]
    public void The_lamp_and_the_hint_judge_the_daily_numbers_not_the_authored_ones()
    {
        var advisor = new RecordingAdvisor();
        var shown = OpenDaily("2027-01-01", out var game, advisor);
        using (game)
        {
            Assert.NotEmpty(advisor.Boards);
            // Looks at the last board advised on, because the advisor may have been asked about
            // another level before the daily one replaced it.
            Assert.Equal(shown, advisor.Boards[^1]);
        }
    }

    [Fact]
    public void A_daily_board_still_being_made_is_cancelled_when_its_manager_goes_and_the_card_comes_down()
    {
        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 3));
        var maker = new EndlessMaker();
        game.SetService<IDailyBoardMaker>(maker);
        var daily = game.FindObjectOfType<DailyPuzzleManager>()!;
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Daily);
        game.StepFrames(10, Frame);
        // Establishes that the work is under way, the card is up and nothing is cancelled yet;
        // otherwise the checks after the destroy could hold for the wrong reason.
        Assert.True(daily.IsPreparing);
        Assert.True(daily.preparingCard!.ActiveSelf);
        Assert.False(maker.Cancel.IsCancellationRequested);

        game.Destroy(daily);
        // One frame lets the destruction run its course before its effects are checked.
        game.Step(Frame);

        Assert.True(maker.Cancel.IsCancellationRequested, "the board maker was never told to stop");
        Assert.False(daily.IsPreparing);
        Assert.False(daily.preparingCard.ActiveSelf, "the preparing card stays up");
    }

    /// <summary>
    /// The number of frames before the press decides how far the start card's level has got, from
    /// no frame stepped at all to two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Daily_pressed_while_the_start_cards_level_is_still_building_is_the_one_level_in_the_scene(int framesBeforePress)
    {
        using var game = OpenMainScene(Content, () =>
        {
            Preferences.SetInt("level", 3);
            Preferences.SetInt("level_inf", 3);
        });
        game.SetService<IDailyBoardMaker>(new DailyBoardMaker());
        var daily = game.FindObjectOfType<DailyPuzzleManager>()!;
        daily.dateOverride = "2026-12-24";
        game.StepFrames(framesBeforePress, Frame);
        Press(game, PlayButton.Daily);
        game.StepFrames(3, Frame);
        // Without this a lost press would slip through: the wait below ends as soon as nothing is
        // being prepared, which is also true when nothing ever began.
        Assert.True(daily.IsPreparing, "the press was lost");
        Assert.True(game.StepUntil(() =>
        {
            // Frames are stepped far faster than real time, so each one spent waiting sleeps a
            // millisecond to give the board's task time to finish within the frame limit.
            if (daily.IsPreparing) Thread.Sleep(1);
            return !daily.IsPreparing;
        }, 60 * 600, Frame), "the daily board was not made");
        // Leaves time for a start card's level still in the making to turn up beside the daily
        // one, which the count below would then show.
        game.StepFrames(30, Frame);

        var level = game.FindObjectOfType<LevelManager>()!;
        var built = game.FindObjectsOfType<LevelController>().Where(l => l.Node.ActiveInHierarchy).Select(l => l.Node.Name).ToList();
        Assert.True(built.Count == 1, $"levels in the scene: {string.Join(", ", built)}");
        Assert.True(level.IsDailyPuzzle, $"the level in the scene is {level.BuiltLevel?.Node.Name}, not the daily puzzle");
        Assert.Equal(DailyPuzzleManager.LabelFor(daily.Date), level.levelText!.Text);
        Assert.Equal(PlayOutcome.Playing, Outcome(game));
    }

    /// <summary>A maker whose board is never done: it ends only when cancelled.</summary>
    private sealed class EndlessMaker : IDailyBoardMaker
    {
        /// <summary>
        /// Holds the default token, which never reports cancellation, until GenerateAsync stores
        /// the one the manager passed in.
        /// </summary>
        public CancellationToken Cancel { get; private set; }

        /// <summary>
        /// Borrows the columns from the real maker so the manager works with the scene's own bolts;
        /// only the generating is replaced.
        /// </summary>
        public IDailyBoard? Read(Node levelRoot, Action<string> problem) =>
            new Board(this, new DailyBoardMaker().Read(levelRoot, problem)!.Columns);

        private sealed class Board(EndlessMaker maker, IReadOnlyList<IReadOnlyList<BoltController>> columns) : IDailyBoard
        {
            public IReadOnlyList<IReadOnlyList<BoltController>> Columns => columns;

            public Task<int[][]?> GenerateAsync(int seed, CancellationToken cancel)
            {
                maker.Cancel = cancel;
                // The infinite delay ends only through the token. The continuation is not given
                // that token, so it still runs after the cancel and turns the cancelled delay into
                // a task completed with null, which does not throw when awaited.
                return Task.Delay(Timeout.Infinite, cancel).ContinueWith(int[][]? (_) => null, TaskScheduler.Default);
            }
        }
    }

    /// <summary>The solver's advisor, noting the board of each level it is asked to advise on.</summary>
    private sealed class RecordingAdvisor : IPlayAdvisor
    {
        private readonly SolverAdvisor _inner = new();
        public List<string> Boards { get; } = new();

        public IPlayAdvisorSession? Begin(Node levelRoot, Action<string> problem)
        {
            // Notes the numbers as they stand when the session begins, then hands over to the real
            // advisor, so the game is still judged as usual.
            Boards.Add(levelRoot.Name + ": " + Numbers(BoardExtractor.Extract(levelRoot, "advised", out _)!));
            return _inner.Begin(levelRoot, problem);
        }
    }

    /// <summary>
    /// Solves the level now in the scene and pairs the line with one spot per column. The line
    /// names columns by index, so the spots must stay in the extractor's column order.
    /// </summary>
    private static SolvedLevel SolveShown(LevelManager level)
    {
        var extracted = BoardExtractor.Extract(level.BuiltLevel!.Node, "daily", out var problem);
        Assert.True(extracted is not null, problem);
        var solved = Solver.Solve(extracted!.Board);
        Assert.Equal(SolveStatus.Solved, solved.Status);
        return new SolvedLevel("daily", solved.Line,
            extracted.ColumnBolts.Select(c => new System.Numerics.Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList());
    }

    /// <summary>
    /// Columns are parted by " | " and bolts by commas, so columns of 1, 2 and of 3 read "1,2 | 3".
    /// </summary>
    private static string Numbers(ExtractedBoard board) => string.Join(" | ", board.Board.Columns.Select(c => string.Join(",", c)));

    private static string ShownBoard(LevelManager level) =>
        level.BuiltLevel!.Node.Name + ": " + Numbers(BoardExtractor.Extract(level.BuiltLevel!.Node, "daily", out _)!);

    /// <summary>Opens the date's puzzle from the pre-game panel; returns its level and numbers, column by column.</summary>
    private static string OpenDaily(string date, out World game, IPlayAdvisor? advisor = null, int level = 3, int shownLevel = 3)
    {
        // The world is handed to the caller, who must dispose it, also when only the returned text
        // is wanted.
        game = OpenMainScene(Content, () =>
        {
            Preferences.SetInt("level", level);
            Preferences.SetInt("level_inf", shownLevel);
            Preferences.SetInt("level_c", 60);
        });
        // Services are registered before the first frame is stepped, so they are in place when the
        // level starts to build.
        game.SetService<IDailyBoardMaker>(new DailyBoardMaker());
        if (advisor is not null) game.SetService(advisor);
        var daily = game.FindObjectOfType<DailyPuzzleManager>()!;
        // Set before the press, so the puzzle is the requested date's.
        daily.dateOverride = date;
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Daily);
        game.StepFrames(3, Frame);
        var started = game;
        Assert.True(game.StepUntil(() =>
        {
            if (daily.IsPreparing) Thread.Sleep(1);
            // Ends once preparing is over, and fails after 36,000 frames. The few frames after it
            // let the finished board settle into the scene before it is read as text.
            return !daily.IsPreparing;
        }, 60 * 600, Frame), "the daily board was not made");
        game.StepFrames(3, Frame);
        return ShownBoard(game.FindObjectOfType<LevelManager>()!);
    }
}
