using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Tweening;
using Boltworks.Engine.Ui;
using Boltworks.Solving.Levels;
using Boltworks.Solving;

namespace Boltworks.Testing;

/// <summary>A shipped level solved on its own: its resource path, the winning line and where each column stands.</summary>
internal sealed record SolvedLevel(string Path, IReadOnlyList<int> Line, List<Vector2> ColumnSpots);

/// <summary>
/// Plays the shipped game as a player would: the main scene in a headless world, its buttons and
/// the bolts pressed through the pointer, frame by frame.
/// </summary>
internal static class MainScenePlay
{
    public const float Frame = 1f / 60f;

    public static ContentFolder Content => ContentFolder.Find(null) ?? throw new InvalidOperationException("content folder not found");

    /// <summary>Solves a level in a world of its own. Make it before the game's world: every new world resets the game's statics.</summary>
    public static SolvedLevel Solve(ContentFolder content, string resourcePath)
    {
        using var loaded = LoadedLevel.Load(content, resourcePath, out var errors);
        Assert.True(loaded is not null, string.Join("\n", errors));
        var extracted = BoardExtractor.Extract(loaded!, out var problem);
        Assert.True(extracted is not null, problem);
        var result = Solver.Solve(extracted!.Board);
        Assert.Equal(SolveStatus.Solved, result.Status);
        return new SolvedLevel(resourcePath, result.Line,
            extracted.ColumnBolts.Select(c => new Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList());
    }

    /// <summary>A world with the content, in-memory preferences and the main scene loaded; <paramref name="beforeScene"/> runs before the scene wakes.</summary>
    public static World OpenMainScene(ContentFolder content, Action? beforeScene = null) =>
        MainScene.Open(content.Source, _ => beforeScene?.Invoke());

    /// <summary>
    /// Taps the front bolt of each column of <paramref name="line"/> (columns as the solver and the
    /// game both count them) through the game's play driver, letting the board settle after each tap.
    /// </summary>
    public static void PlayLine(World game, IReadOnlyList<int> line)
    {
        var driver = PlayDriver.For(game);
        foreach (int column in line)
        {
            var front = driver.Columns.Front(column);
            Assert.True(front is not null, $"no bolt left in column {column}");
            Assert.True(driver.TapColumn(column), $"column {column} cannot be tapped");
            game.StepFrames(2, Frame);
            Assert.True(front!.isOnDock || ReferenceEquals(driver.Picked, front), $"the tap on column {column} did not pick its front bolt");
            Assert.True(game.StepUntil(() => driver.IsAtRest, 60 * 30, Frame),
                $"the board did not settle: {BoardActivity.Describe()}, picked {driver.Picked?.Node.Name}, dock {driver.DockText()}, level {driver.ShownLevel}");
        }
    }

    /// <summary>Where the level stands, as the panels show it.</summary>
    public static PlayOutcome Outcome(World world) => PlayDriver.For(world).Outcome;

    /// <summary>Presses one of the game's play buttons through the pointer, as a finger would.</summary>
    public static void Press(World world, PlayButton button)
    {
        var driver = PlayDriver.For(world);
        Assert.True(driver.Press(button), $"the {button} button cannot be pressed now (panel: {driver.Panel})");
    }

    /// <summary>A shown button bound to <paramref name="method"/> (name it with nameof), for the menus the driver leaves alone.</summary>
    public static UiButton FindButton(World world, string method) =>
        world.FindObjectsOfType<UiButton>().Single(b => b.Method == method && b.Node.ActiveInHierarchy);

    public static void Press(World world, UiButton button) =>
        world.Input.QueueTap(button.GetComponent<UiRect>()!.ScreenRect.Center);
}
