/*
 * Checks each shipped level by solving it and then playing the solution in the main scene. The
 * solving part yields a line of column indexes and one X/Y spot per column, which outlive the
 * loaded level. A first World is opened just to find the level's place in the game's list, and a
 * second one starts at that level. Each index then becomes a pointer tap on the front bolt at its
 * spot, with a wait for the board to settle before the next, until the win panel shows.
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
/// Every level the game ships is solved, and the solver's winning line is played through the real
/// game: the main scene, the Start button and taps on the bolts through the pointer, frame by frame,
/// until the win panel shows.
/// </summary>
public class ShippedLevelTests
{
    private const float Frame = 1f / 60f;

    private static ContentFolder Content => ContentFolder.Find(null) ?? throw new InvalidOperationException("content folder not found");

    /// <summary>
    /// Gives one test case per level, so a failure names its level and the others still run.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in Content.AllLevels()) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_winning_line_of_a_shipped_level_wins_it_in_the_real_game(string level)
    {
        // 1. Solve it on its own.
        var content = Content;
        var resourcePath = content.ResourcePathOf(level, out var problem) ?? throw new InvalidOperationException(problem);
        List<Vector2> columnSpots;
        IReadOnlyList<int> line;
        // The block disposes the loaded level before any game world is made; only the line and the
        // copied coordinates leave it.
        using (var loaded = LoadedLevel.Load(content, resourcePath, out var errors))
        {
            Assert.True(loaded is not null, string.Join("\n", errors));
            var extracted = BoardExtractor.Extract(loaded!, out problem);
            Assert.True(extracted is not null, problem);
            var result = Solver.Solve(extracted!.Board);
            Assert.Equal(SolveStatus.Solved, result.Status);
            line = result.Line;
            columnSpots = extracted.ColumnBolts.Select(c => new Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList();
        }

        // 2. Play it: the main scene with this level as the current one.
        using var world = new World();
        Resources.Use(world, content.Source);
        world.SetService(PreferenceStore.InMemory());
        // The game's list holds bare names, so "Levels/Level01" is looked up as "Level01".
        var levelName = resourcePath["Levels/".Length..];
        Assert.NotNull(SceneLoader.Load(world, "Scenes/Main"));
        var levels = world.FindObjectOfType<LevelManager>()!;
        // IndexOf gives -1 for a level missing from the list, which the next check reports before
        // it could become level number 0.
        int index = levels._levelNames.IndexOf(levelName);
        Assert.True(index >= 0, $"{levelName} is not in the level list");
        world.Dispose();

        using var game = new World();
        Resources.Use(game, content.Source);
        game.SetService(PreferenceStore.InMemory());
        // The stored level number counts from 1, so index 0 is saved as 1. It goes in after the
        // in-memory store is installed and before the scene loads, so that the scene starts on
        // this level.
        Preferences.SetInt("level", index + 1);
        Assert.NotNull(SceneLoader.Load(game, "Scenes/Main"));
        game.StepFrames(3, Frame);

        Press(game, FindButton(game, "StartLevel"));
        game.StepFrames(3, Frame);
        var input = game.FindObjectOfType<InputManager>()!;
        // Taps are aimed with the camera the input manager holds, or with the main one when it has
        // none.
        var camera = input.myCamera ?? Camera.MainOf(game)!;
        var state = game.FindObjectOfType<GameStateManager>()!;

        foreach (int column in line)
        {
            var spot = columnSpots[column];
            // Bolts in a column share X and Y within 0.05, and the one with the smallest Z is in
            // front. It is searched afresh for each tap, since earlier taps have moved bolts to
            // the dock or to their places.
            var front = game.FindObjectsOfType<BoltController>()
                .Where(b => !b.isOnDock && MathF.Abs(b.Node.Position.X - spot.X) < 0.05f && MathF.Abs(b.Node.Position.Y - spot.Y) < 0.05f)
                .OrderBy(b => b.Node.Position.Z)
                .FirstOrDefault();
            Assert.True(front is not null, $"no bolt left in column {column}");
            var screen = camera.WorldToScreenPoint(front!.Node.Position);
            game.Input.QueueTap(screen.X, screen.Y);
            // The queued tap needs frames to be handled before its effect can be checked.
            game.StepFrames(2, Frame);
            // Being buffered counts as picked too, because the bolt need not have reached the dock
            // after two frames.
            Assert.True(front.isOnDock || ReferenceEquals(input.Buffered, front), $"the tap on column {column} did not pick its front bolt");
            Assert.True(game.StepUntil(() => Settled(game, input), 60 * 30, Frame), "the board did not settle");
        }

        // Waits up to 1800 frames, 30 simulated seconds, as the panel may come some time after the
        // last bolt settles.
        Assert.True(game.StepUntil(() => state.win.Exists() && state.win!.ActiveSelf, 60 * 30, Frame), "the win panel did not show");
        Assert.False(state.fail.Exists() && state.fail!.ActiveSelf);
        // A bolt counts as screwed in when its parent node carries a target place.
        var screwed = game.FindObjectsOfType<BoltController>().Where(b => b.Node.Parent?.GetComponent<TargetPlaceController>() is not null).ToList();
        // Needed because the check on all of them below would pass on an empty list.
        Assert.NotEmpty(screwed);
        Assert.All(screwed, b => Assert.False(b.screwNumberTMP!.Node.ActiveInHierarchy, $"{b.Node.Name} still shows its number"));
        Assert.Empty(game.Logger.Errors);
    }

    /// <summary>
    /// Run as the wait condition between taps: no tap queued, none buffered, nothing resolving and
    /// no board tween running. Dropping one could let the next tap aim at a bolt still in motion.
    /// </summary>
    private static bool Settled(World world, InputManager input) =>
        world.Input.PendingTaps == 0 && input.Buffered is null && !input.IsResolving &&
        Tween.CountRunning(BoltController.BoardTweenId) == 0;

    /// <summary>
    /// Inactive buttons are left out, and Single throws unless exactly one active button calls the
    /// method.
    /// </summary>
    private static UiButton FindButton(World world, string method) =>
        world.FindObjectsOfType<UiButton>().Single(b => b.Method == method && b.Node.ActiveInHierarchy);

    /// <summary>
    /// Queues a tap at the middle of the button's screen rectangle; nothing happens until the
    /// caller steps frames.
    /// </summary>
    private static void Press(World world, UiButton button)
    {
        var centre = button.GetComponent<UiRect>()!.ScreenRect.Center;
        world.Input.QueueTap(centre);
    }
}
