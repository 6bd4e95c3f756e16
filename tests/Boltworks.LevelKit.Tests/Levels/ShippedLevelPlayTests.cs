/*
 * Plays each level of the content folder from the start button to the win panel in a headless
 * world stepped by hand. The solver first turns the level into a list of world positions to tap;
 * the main scene is then loaded, and each position is projected through its camera and pressed.
 * Time passes only through Step and Press, so waits are counted in frames. The game keeps static
 * state, so the worlds are used one after another: solving, looking up the level number, then
 * playing.
 */
using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.LevelKit.Commands;
using Boltworks.LevelKit.Levels;
using Boltworks.LevelKit.Solving;

namespace Boltworks.LevelKit.Tests.Levels;

/// <summary>
/// Each shipped level, won for real: the solver's winning line is tapped through the pointer into
/// the shipped main scene, headless, and the game must reach its win panel and the next level.
/// </summary>
public sealed class ShippedLevelPlayTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// 150 frames at 60 a second give each tap 2.5 seconds to play out before the next.
    /// </summary>
    private const int FramesPerTap = 150;

    private static readonly ContentFolder Content = new(
        FolderContentSource.FindDefaultRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no content folder"));

    /// <summary>
    /// Yields one test case per level found in the folder, so a new level is covered without a
    /// change here.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in Content.AllLevels()) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_winning_line_tapped_into_the_real_game_reaches_the_win_panel(string level)
    {
        // Solve first, in the level's own world: a new world resets the game's single instances.
        List<Vector3> taps;
        using (var loaded = LoadedLevel.Load(Content, level, out var errors))
        {
            Assert.True(loaded is not null, string.Join("\n", errors));
            var board = BoardExtractor.Extract(loaded!, out var problem);
            Assert.True(board is not null, problem);
            var result = Solver.Solve(board!.Board);
            Assert.Equal(SolveStatus.Solved, result.Status);
            // The line is a list of column indexes, and each becomes the starting position of that
            // column's front bolt. A column tapped twice gives the same point twice, which relies
            // on the next bolt moving up to the front. Positions are read out now because the
            // level is disposed at the end of this block.
            taps = result.Line.Select(column => board.ColumnBolts[column][0].Node.Position).ToList();
        }

        // Must come before the world below is created, since the lookup builds a world of its own.
        int levelNumber = LevelNumberOf(level);
        using var world = new World();
        // Preferences, content and level number are all set before the scene loads, so that its
        // start-up code finds them.
        world.SetService(PreferenceStore.InMemory());
        Resources.Use(world, Content.Source);
        LevelManager.LevelNumber = levelNumber;
        Assert.NotNull(SceneLoader.Load(world, SolveCommand.MainScene));
        Step(world, 30);

        // Found by the method it calls, so a change of caption does not break the test; Single
        // fails if there is not exactly one.
        var start = world.FindObjectsOfType<UiButton>().Single(b => b.Method == nameof(GameStateManager.StartLevel));
        Press(world, start.Node.GetComponent<UiRect>()!.ScreenRect.Center);
        Step(world, 60);

        var camera = Camera.MainOf(world)!;
        foreach (var front in taps)
        {
            // Projected anew for each tap, so the point follows the camera if it has moved.
            var p = camera.WorldToScreenPoint(front);
            Press(world, new Vector2(p.X, p.Y));
            Step(world, FramesPerTap);
        }
        // The last screwing, the stage change and the five-second showcase.
        Step(world, 12 * 60);

        Assert.Empty(world.Logger.Errors);
        var win = world.FindObjectsOfType<UiLabel>().SingleOrDefault(l => l.Text == "Level complete!");
        Assert.True(win is not null, $"{level}: the win panel did not show after the winning line");
        Assert.DoesNotContain(world.FindObjectsOfType<UiLabel>(), l => l.Text == "Out of space");
        // The same value is expected for every level: it does not depend on levelNumber.
        Assert.Equal(2, LevelManager.InfiniteLevelNumber);
    }

    private static int LevelNumberOf(string level)
    {
        // The level list of the main scene says where each level stands.
        using var world = new World();
        Resources.Use(world, Content.Source);
        SceneLoader.Load(world, SolveCommand.MainScene);
        // Reads a private field by name, so renaming it breaks this test at run time, not at
        // compile time.
        var field = typeof(LevelManager).GetField("_levelNames", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var names = (List<string>)field.GetValue(world.FindObjectOfType<LevelManager>())!;
        // Cuts the folder prefix, so "Levels/Level08" is looked up as "Level08". The list counts
        // from 0 and level numbers from 1, hence the plus 1 below.
        int index = names.IndexOf(level["Levels/".Length..]);
        Assert.True(index >= 0, $"{level} is not in the main scene's level list");
        return index + 1;
    }

    /// <summary>
    /// Down and up each get a step of their own, so the game sees both states; one press takes two
    /// frames.
    /// </summary>
    private static void Press(World world, Vector2 at)
    {
        world.Input.SetRawState(at, true);
        world.Step(Frame);
        world.Input.SetRawState(at, false);
        world.Step(Frame);
    }

    private static void Step(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }
}
