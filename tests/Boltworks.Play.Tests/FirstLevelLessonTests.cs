/*
 * Plays Level01 and its tutorial in the main scene to check which bolt the guide's hand rests on,
 * which taps the board takes, and how a restart, an undo and a hint treat the lesson. The scene
 * tests go through the nested Game, which solves the level, opens the scene and presses Start, so
 * each begins with the first step open. Taps enter as screen points through the input queue, and
 * the hand is measured in that same space. The kit tests load the level without the scene and
 * compare BoardExtractor's result, or its problem text, with the tutorial's bolts.
 */
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Solving.Levels;
using Orvane.VeskGuide;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>The shipped first level's lesson, played through the main scene as a player would.</summary>
public class FirstLevelLessonTests
{
    private sealed class Game : IDisposable
    {
        public readonly World World;
        public readonly InputManager Input;
        public readonly GameStateManager State;
        public readonly SolvedLevel Solved;

        /// <summary>
        /// Order matters: the coins are written in the callback handed to OpenMainScene, and the
        /// advisor is registered before the frames stepped here. Input and State are looked up
        /// last, once Start has been pressed and the scene has run a few frames.
        /// </summary>
        public Game(_GameData.Scripts.Helpers.IPlayAdvisor? advisor = null, int coins = 0)
        {
            var content = Content;
            Solved = Solve(content, "Levels/Level01");
            World = OpenMainScene(content, () => Boltworks.Engine.Storage.Preferences.SetInt("MainCurrency", coins));
            if (advisor is not null) World.SetService(advisor);
            World.StepFrames(3, Frame);
            Press(World, PlayButton.Start);
            World.StepFrames(3, Frame);
            Input = World.FindObjectOfType<InputManager>()!;
            State = World.FindObjectOfType<GameStateManager>()!;
        }

        /// <summary>
        /// Searched anew at each read, so after a restart or undo it gives the rebuilt level's
        /// lesson. Single throws unless exactly one is active. To keep hold of an old lesson, store
        /// it in a variable first.
        /// </summary>
        public Level1Tutorial Lesson => World.FindObjectsOfType<Level1Tutorial>().Single(t => t.Node.ActiveInHierarchy);

        /// <summary>
        /// Goes through the camera and the input queue instead of calling the bolt, so an overlay
        /// in the way could swallow the tap. The 90 frames let the bolt's move and the lesson's
        /// next step play out before the caller asserts.
        /// </summary>
        public void Tap(BoltController bolt)
        {
            var screen = Input.myCamera!.WorldToScreenPoint(bolt.Node.Position);
            World.Input.QueueTap(screen.X, screen.Y);
            World.StepFrames(90, Frame);
        }

        /// <summary>
        /// The bolt is projected to the screen, while the hand's node position is already read as
        /// screen coordinates. A hand 3 across and 4 down from the bolt gives 5; the tests take
        /// less than 1 as resting on it.
        /// </summary>
        public float HandDistanceTo(BoltController bolt)
        {
            var screen = Input.myCamera!.WorldToScreenPoint(bolt.Node.Position);
            var hand = VeskGuide.instance!.cursor!.Node.Position;
            return MathF.Sqrt((screen.X - hand.X) * (screen.X - hand.X) + (screen.Y - hand.Y) * (screen.Y - hand.Y));
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void After_start_the_hand_taps_on_bolt1_and_a_tap_through_the_overlay_picks_it_while_locked_bolts_stay_put()
    {
        using var game = new Game();
        var lesson = game.Lesson;
        Assert.True(VeskGuide.instance!.IsOpen);
        Assert.True(game.HandDistanceTo(lesson.bolt1!) < 1f);

        var locked = lesson.bolt3!;
        game.Tap(locked);
        // Both checks are needed: a refused tap must neither dock the bolt nor leave it buffered
        // to be picked later.
        Assert.Null(locked.currentDockSlot);
        Assert.Null(game.Input.Buffered);

        game.Tap(lesson.bolt1!);
        Assert.NotNull(lesson.bolt1!.currentDockSlot);
        Assert.True(game.HandDistanceTo(lesson.bolt2!) < 1f, "the hand moved on to bolt2");
        Assert.Empty(game.World.Logger.Errors);
    }

    [Fact]
    public void Restarting_the_first_level_mid_lesson_guides_it_again_from_bolt1_and_it_can_still_be_won()
    {
        using var game = new Game();
        game.Tap(game.Lesson.bolt1!); // step 2 is open when the level is thrown away
        Assert.True(VeskGuide.instance!.IsOpen);

        game.State.RestartLevel(); // what the result panel's button does
        game.World.StepFrames(10, Frame);
        var fresh = game.Lesson;
        Assert.True(VeskGuide.instance.IsOpen, "the restarted level's first step was refused");
        Assert.True(game.HandDistanceTo(fresh.bolt1!) < 1f);
        // Nothing has been tapped in the fresh level, so isOnDock here marks a bolt as locked; a
        // bolt really in the dock is told by its currentDockSlot.
        Assert.All(fresh.blockedBolts, b => Assert.True(b!.isOnDock));

        PlayLine(game.World, game.Solved.Line);
        Assert.True(game.World.StepUntil(() => Outcome(game.World) == PlayOutcome.Won, 60 * 30, Frame), "the restarted first level was not won");
        Assert.Empty(game.World.Logger.Errors);
    }

    [Fact]
    public void The_undo_button_works_through_the_dimming_and_takes_a_guided_tap_back_with_the_lesson_following()
    {
        using var game = new Game();
        game.Tap(game.Lesson.bolt1!);
        game.Tap(game.Lesson.bolt2!);
        Assert.True(game.HandDistanceTo(game.Lesson.bolt3!) < 1f);

        // The undo button lies under the dimmed screen; the overlay must not take its press.
        var undo = game.World.FindObjectOfType<UndoManager>()!;
        // Kept so that the wait below can see the old lesson cease to exist, which shows that the
        // undo rebuilt the level.
        var before = game.Lesson;
        Assert.True(game.World.StepUntil(() => undo.CanUndo, 600, Frame), "nothing to take back");
        Press(game.World, PlayButton.Undo);
        Assert.True(game.World.StepUntil(() => !before.Exists() && !undo.IsReplaying, 120, Frame), "the undo did not rebuild the level");
        game.World.StepFrames(30, Frame);
        var lesson = game.Lesson;
        // The undo takes back only the last tap: bolt1 is docked again in the rebuilt level, and
        // bolt2 is free.
        Assert.NotNull(lesson.bolt1!.currentDockSlot);
        Assert.Null(lesson.bolt2!.currentDockSlot);
        Assert.True(VeskGuide.instance!.IsOpen, "after the undo no step is open");
        Assert.True(game.HandDistanceTo(lesson.bolt2) < 1f, "the hand is not back on bolt2");

        // The first tap of the line survived the undo, so playing starts from the second.
        PlayLine(game.World, game.Solved.Line.Skip(1).ToList());
        Assert.True(game.World.StepUntil(() => Outcome(game.World) == PlayOutcome.Won, 60 * 30, Frame), "the level was not won after the undo");
        Assert.Empty(game.World.Logger.Errors);
    }

    /// <summary>Says every position is winnable by tapping one fixed spot next: a locked column, during the lesson.</summary>
    private sealed class FixedColumnAdvisor(int column) : _GameData.Scripts.Helpers.IPlayAdvisor, _GameData.Scripts.Helpers.IPlayAdvisorSession
    {
        public _GameData.Scripts.Helpers.IPlayAdvisorSession Begin(Node levelRoot, Action<string> problem) => this;

        /// <summary>
        /// Ignores the taps and answers with a completed task, so the same column comes back for
        /// every position.
        /// </summary>
        public Task<_GameData.Scripts.Helpers.PlayAdvice?> AdviseAsync(IReadOnlyList<int> taps, CancellationToken cancel) =>
            Task.FromResult<_GameData.Scripts.Helpers.PlayAdvice?>(new(true, column));
    }

    [Fact]
    public void During_the_lesson_a_hint_names_the_guided_bolt_for_free_whatever_the_advisor_says()
    {
        int lockedColumn;
        // The probe game is closed before the real one opens, because BoardColumns.Current is
        // static and must describe the game under test. Only the column number is carried over.
        using (var probe = new Game())
        {
            // A bolt with no lower neighbour is at the front of its column, so the advisor will
            // name a column whose front bolt is locked.
            var locked = probe.Lesson.blockedBolts.First(b => b!.LowerNeighbor is null)!;
            lockedColumn = BoardColumns.Current.IndexOf(locked);
            Assert.True(lockedColumn >= 0);
        }
        using var game = new Game(new FixedColumnAdvisor(lockedColumn), coins: 100);
        var advice = game.World.FindObjectOfType<AdviceManager>()!;
        var lesson = game.Lesson;
        foreach (var guided in new[] { lesson.bolt1!, lesson.bolt2!, lesson.bolt3! })
        {
            Assert.True(game.World.StepUntil(() => advice.State == LampState.Winnable && BoardActivity.IsAtRest, 600, Frame), "the lamp never lit");
            Assert.Same(guided, lesson.GuidedBolt);
            var hinted = advice.TryHint();
            Assert.Equal(BoardColumns.Current.IndexOf(guided), hinted);
            // Still the full 100 after each of the three hints, so no guided hint was charged.
            Assert.Equal(100, Boltworks.Engine.Storage.Preferences.GetInt("MainCurrency"));
            game.Tap(guided);
        }
        // After the lesson the advisor's line is the hint again, and it is paid for.
        Assert.True(game.World.StepUntil(() => advice.State == LampState.Winnable && BoardActivity.IsAtRest, 600, Frame));
        Assert.Null(lesson.GuidedBolt);
        Assert.Equal(lockedColumn, advice.TryHint());
        Assert.Equal(100 - advice.hintCost, Boltworks.Engine.Storage.Preferences.GetInt("MainCurrency"));
        Assert.Empty(game.World.Logger.Errors);
    }

    [Fact]
    public void The_kit_opens_the_first_levels_line_with_the_three_guided_bolts()
    {
        using var loaded = LoadedLevel.Load(Content, "Levels/Level01", out var errors)!;
        var extracted = BoardExtractor.Extract(loaded, out var problem)!;
        Assert.Null(problem);
        var lesson = loaded.Find<Level1Tutorial>()!;
        // Pairs each column with its index and returns the index of the one holding the bolt.
        // Single throws if the bolt is in no column or in several.
        int ColumnOf(BoltController b) => extracted.ColumnBolts.Select((c, i) => (c, i)).Single(x => x.c.Contains(b)).i;
        var guided = new[] { ColumnOf(lesson.bolt1!), ColumnOf(lesson.bolt2!), ColumnOf(lesson.bolt3!) };
        Assert.Equal(guided, extracted.Lesson!.Columns);
        Assert.Equal(guided, Boltworks.Solving.Solver.Solve(extracted.Board).Line.Take(3));
    }

    [Theory]
    [InlineData("bolt1 locked", "locks its own bolt1")]
    [InlineData("bolt2 behind a locked bolt", "stands behind")]
    [InlineData("no bolt3", "has no bolt3")]
    public void A_lesson_that_could_never_be_played_through_is_reported(string fault, string message)
    {
        using var loaded = LoadedLevel.Load(Content, "Levels/Level01", out _)!;
        var lesson = loaded.Find<Level1Tutorial>()!;
        // Read before the fault is put in, since extraction returns null afterwards.
        var columns = BoardExtractor.Extract(loaded, out _)!.ColumnBolts;
        switch (fault)
        {
            case "bolt1 locked": lesson.blockedBolts.Add(lesson.bolt1); break;
            // Takes the second bolt of the first column that has at least two and does not hold
            // bolt1, so another bolt stands before the guided one.
            case "bolt2 behind a locked bolt": lesson.bolt2 = columns.First(c => !c.Contains(lesson.bolt1!) && c.Count > 1)[1]; break;
            default: lesson.bolt3 = null; break;
        }
        Assert.Null(BoardExtractor.Extract(loaded, out var problem));
        Assert.Contains(message, problem);
    }
}
