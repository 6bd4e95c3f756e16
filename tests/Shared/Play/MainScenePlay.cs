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
    /// game both count them), through the pointer, letting the board settle after each tap.
    /// </summary>
    public static void PlayLine(World game, InputManager input, IReadOnlyList<int> line)
    {
        var camera = input.myCamera ?? Camera.MainOf(game)!;
        var columns = BoardColumns.Current;
        foreach (int column in line)
        {
            var front = columns.Front(column);
            Assert.True(front is not null, $"no bolt left in column {column}");
            var screen = camera.WorldToScreenPoint(front!.Node.Position);
            game.Input.QueueTap(screen.X, screen.Y);
            game.StepFrames(2, Frame);
            Assert.True(front.isOnDock || ReferenceEquals(input.Buffered, front), $"the tap on column {column} did not pick its front bolt");
            Assert.True(game.StepUntil(() => Settled(game, input), 60 * 30, Frame),
                $"the board did not settle: {BoardActivity.Describe()}, buffered {input.Buffered?.Node.Name}, level {LevelManager.InfiniteLevelNumber}");
        }
    }

    /// <summary>The board at rest, as the game itself judges it (a tap still queued for the pointer counts as busy).</summary>
    public static bool Settled(World world, InputManager input) => BoardActivity.IsAtRest;

    public static UiButton FindButton(World world, string method) =>
        world.FindObjectsOfType<UiButton>().Single(b => b.Method == method && b.Node.ActiveInHierarchy);

    public static void Press(World world, UiButton button) =>
        world.Input.QueueTap(button.GetComponent<UiRect>()!.ScreenRect.Center);
}
