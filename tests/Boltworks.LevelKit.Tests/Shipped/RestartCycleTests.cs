/*
 * Solves the first three shipped levels, then wins them one after another in a single running
 * World, going from each to the next through the RestartLevel button. Solve gives a level's
 * winning line as column indexes, plus the X/Y spot of each column. Play turns each index into a
 * tap on the nearest undocked bolt at that spot. The scene lives on between rounds, so each round
 * first checks that input and dock start empty, and ends by checking that the number of scene
 * roots has not grown.
 */
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Tweening;
using Boltworks.Engine.Ui;
using Boltworks.LevelKit.Levels;
using Boltworks.LevelKit.Solving;

namespace Boltworks.LevelKit.Tests.Shipped;

/// <summary>
/// Two levels in a row in one scene, through the result panel's button: nothing of the first
/// level (its bolts, its wrench, its tweens, its managers) may reach into the second.
/// </summary>
public class RestartCycleTests
{
    /// <summary>
    /// One simulated step of a sixtieth of a second, so the 60 * 30 limits below allow 1800 steps,
    /// or 30 seconds of game time.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static ContentFolder Content => ContentFolder.Find(null) ?? throw new InvalidOperationException("content folder not found");

    [Fact]
    public void Winning_then_restarting_plays_the_next_level_on_a_clean_board()
    {
        // Read once and kept, since the property runs the folder search again on each access.
        var content = Content;
        // Solved first: every world made resets the game's statics, so none may be made mid-play.
        var solved = content.AllLevels().Take(3).Select(level => Solve(content, content.ResourcePathOf(level, out var problem) ?? throw new InvalidOperationException(problem))).ToList();
        using var game = new World();
        Resources.Use(game, content.Source);
        game.SetService(PreferenceStore.InMemory());
        Assert.NotNull(SceneLoader.Load(game, "Scenes/Main"));
        var levels = game.FindObjectOfType<LevelManager>()!;
        var names = levels._levelNames.ToList();
        game.StepFrames(3, Frame);
        // A press only queues a tap, so frames must be stepped afterwards for the button to react.
        Press(game, FindButton(game, "StartLevel"));
        game.StepFrames(3, Frame);
        var state = game.FindObjectOfType<GameStateManager>()!;
        var input = game.FindObjectOfType<InputManager>()!;

        // Taken once the first level is up, so the count already includes one level's root.
        var rootsAtStart = game.Roots.Select(r => r.Name).ToList();
        for (int round = 0; round < 3; round++)
        {
            // The solved lines follow AllLevels order while the game follows its own name list; a
            // mismatch would play a line on the wrong board.
            Assert.Equal("Levels/" + names[round], solved[round].Path);
            var (_, line, spots) = solved[round];
            // Counts active levels only; one left behind inactive at the root would show in the
            // root count at the end of the round.
            Assert.Equal(1, game.FindObjectsOfType<LevelController>().Count(l => l.Node.ActiveInHierarchy));
            Assert.False(input.IsResolving);
            Assert.Null(input.Buffered);
            var dock = DockManager.instance!;
            Assert.All(dock.Slots, s => Assert.False(s.hasBolt));
            Play(game, input, line, spots);
            Assert.True(game.StepUntil(() => state.win.Exists() && state.win!.ActiveSelf, 60 * 30, Frame), $"round {round}: the win panel did not show");
            // The level number has already moved on when the win panel shows: winning round 0
            // makes it 2, round 1 makes it 3.
            Assert.Equal(round + 2, LevelManager.InfiniteLevelNumber);
            game.StepFrames(60, Frame);
            Press(game, FindButton(game, "RestartLevel"));
            game.StepFrames(10, Frame);
            Assert.False(state.win!.ActiveSelf);
            // The scene's roots: the main scene's own and the one level now playing; no stray wrench.
            var roots = game.Roots.Where(r => !r.IsDestroyed).Select(r => r.Name).ToList();
            // Counts are compared, not names, because the level playing now is a different one
            // from that at the start.
            Assert.Equal(rootsAtStart.Count, roots.Count);
        }
        Assert.Empty(game.Logger.Errors);
        Assert.Empty(game.Logger.Warnings);
    }

    /// <summary>
    /// Loads the level apart from the game and disposes it on return; the spots are plain vectors,
    /// so they stay usable afterwards.
    /// </summary>
    private static (string Path, IReadOnlyList<int> Line, List<Vector2> Spots) Solve(ContentFolder content, string resourcePath)
    {
        using var loaded = LoadedLevel.Load(content, resourcePath, out var errors);
        Assert.True(loaded is not null, string.Join("\n", errors));
        var extracted = BoardExtractor.Extract(loaded!, out var problem);
        Assert.True(extracted is not null, problem);
        var result = Solver.Solve(extracted!.Board);
        Assert.Equal(SolveStatus.Solved, result.Status);
        // The first bolt of a column gives its X/Y, and list position is the column index that the
        // line refers to.
        return (resourcePath, result.Line, extracted.ColumnBolts.Select(c => new Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList());
    }

    private static void Play(World game, InputManager input, IReadOnlyList<int> line, List<Vector2> spots)
    {
        var camera = input.myCamera ?? Camera.MainOf(game)!;
        foreach (int column in line)
        {
            var spot = spots[column];
            // Columns are matched by place, within 0.05 on both axes: a spot at X 1.00 takes a
            // bolt at 1.04 but not at 1.06. The smallest Z among those left is the front bolt, and
            // docked bolts are skipped so that a played one is not picked again.
            var front = game.FindObjectsOfType<BoltController>()
                .Where(b => !b.isOnDock && MathF.Abs(b.Node.Position.X - spot.X) < 0.05f && MathF.Abs(b.Node.Position.Y - spot.Y) < 0.05f)
                .OrderBy(b => b.Node.Position.Z)
                .FirstOrDefault();
            Assert.True(front is not null, $"no bolt left in column {column}");
            var screen = camera.WorldToScreenPoint(front!.Node.Position);
            game.Input.QueueTap(screen.X, screen.Y);
            game.StepFrames(2, Frame);
            // A tapped bolt may be on the dock already or held as the buffered input; both show
            // that the tap hit this bolt and not another.
            Assert.True(front.isOnDock || ReferenceEquals(input.Buffered, front), $"the tap on column {column} did not pick its front bolt");
            // The next front bolt is looked up from live positions, so the tap, the buffer, the
            // resolving and the board tweens must all finish first.
            Assert.True(game.StepUntil(() => game.Input.PendingTaps == 0 && input.Buffered is null && !input.IsResolving &&
                Tween.CountRunning(BoltController.BoardTweenId) == 0, 60 * 30, Frame),
                $"the board did not settle: taps {game.Input.PendingTaps} buffered {input.Buffered?.Node.Name} resolving {input.IsResolving} board tweens {Tween.CountRunning(BoltController.BoardTweenId)} level {LevelManager.InfiniteLevelNumber}");
        }
    }

    /// <summary>
    /// Finds a button by the method it calls; Single throws when no active button, or more than
    /// one, matches.
    /// </summary>
    private static UiButton FindButton(World world, string method) =>
        world.FindObjectsOfType<UiButton>().Single(b => b.Method == method && b.Node.ActiveInHierarchy);

    private static void Press(World world, UiButton button) =>
        world.Input.QueueTap(button.GetComponent<UiRect>()!.ScreenRect.Center);
}
