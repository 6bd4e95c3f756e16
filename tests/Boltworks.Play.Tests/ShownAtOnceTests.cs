using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Game.Analytics;
using Boltworks.Solving;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>
/// A board played the moment it is shown (the daily, a workshop board, a replay from the map)
/// has no start card to pose its first stage behind, as a level of the list has: it stands posed
/// when it shows, its sockets open and nothing holding a bolt back, as a level of the list does
/// when Start is pressed. (It took over two seconds of motion, the object's parts still flying in
/// and a first bolt hanging in the waiting line until they were done.)
/// </summary>
public class ShownAtOnceTests
{
    [Theory]
    [InlineData("list")]
    [InlineData("daily")]
    [InlineData("daily made in 1.3 s")]
    [InlineData("workshop")]
    [InlineData("replay")]
    [InlineData("daily retried")]
    [InlineData("replay retried")]
    public void The_first_stage_stands_posed_when_the_board_shows(string start)
    {
        var reports = new CountedReports();
        using var game = Open(start, reports);
        var zone = TargetZoneManager.instance!;
        var state = zone.objectData!.states[0];
        string where = $"{start} ({game.FindObjectOfType<LevelManager>()!.BuiltLevel!.Node.Name})";

        Assert.False(BoardActivity.ZoneMoving, $"{where}: the first stage is still being posed");
        Assert.All(state.stateMeshes, mesh =>
        {
            Assert.True(mesh.Node.ActiveInHierarchy, $"{where}: the part '{mesh.Node.Name}' is not there");
            Assert.True(mesh.Node.LocalPosition.Length() < 1e-3f, $"{where}: the part '{mesh.Node.Name}' is still on its way");
        });
        Assert.All(state.stateTargetPlaces, place =>
            Assert.True(place.Node.ActiveInHierarchy && place.Node.LocalScale == Vector3.One, $"{where}: the socket '{place.Node.Name}' is not open"));
        var root = zone.objectData.Node;
        Assert.True(Vector3.Distance(state.position, root.LocalPosition) < 1e-3f && MathF.Abs(state.scale - root.LocalScale.X) < 1e-4f,
            $"{where}: the object stands at {root.LocalPosition} x{root.LocalScale.X}, not at its first stage's {state.position} x{state.scale}");
        // Only a level of the list reports its start: the others move no progress.
        Assert.Equal(start == "list" ? 1 : 0, reports.Started);

        // The first bolt the line sends to the object is screwed in without waiting for a pose.
        var level = game.FindObjectOfType<LevelManager>()!;
        var extracted = Boltworks.Solving.Levels.BoardExtractor.Extract(level.BuiltLevel!.Node, start, out var problem);
        Assert.True(extracted is not null, problem);
        var line = Solver.Solve(extracted!.Board).Line;
        int screwed = state.stateTargetPlaces.Count(p => p.isTargetCompleted);
        foreach (int column in line)
        {
            PlayLine(game, [column]);
            if (state.stateTargetPlaces.Count(p => p.isTargetCompleted) > screwed) break;
        }
        Assert.True(state.stateTargetPlaces.Count(p => p.isTargetCompleted) > screwed, $"{where}: no bolt of the line was screwed into the first stage");
    }

    private static World Open(string start, IAnalyticsService reports)
    {
        void Save()
        {
            // The whole list played through once: every way in is open.
            Preferences.SetInts(("level", 11), ("level_inf", 61), ("level_c", 60), ("reward_level", 60));
        }
        var game = OpenMainScene(Content, Save);
        game.SetService(reports);
        var held = new HeldMaker();
        game.SetService<IDailyBoardMaker>(start == "daily made in 1.3 s" ? held : new DailyBoardMaker());
        game.SetService<IWorkshopBoardMaker>(new WorkshopBoardMaker());
        game.FindObjectOfType<DailyPuzzleManager>()!.dateOverride = "2027-01-01";
        var workshop = game.FindObjectOfType<WorkshopManager>()!;
        workshop.seedOverride = 20261225;
        game.StepFrames(3, Frame);
        switch (start)
        {
            case "list":
                // The start card stands while the level's first stage poses behind it.
                game.StepFrames(60 * 3, Frame);
                Press(game, PlayButton.Start);
                break;
            case "daily":
                Press(game, PlayButton.Daily);
                break;
            case "daily made in 1.3 s":
                // Made while the pose of the level it was read from waits between its parts'
                // arrival and its last move: that level is taken down with its pause still running.
                Press(game, PlayButton.Daily);
                Assert.True(game.StepUntil(() => held.Asked, 60, Frame), "the daily board was never asked for");
                Assert.True(held.Made.Wait(TimeSpan.FromMinutes(2)), "the daily board was not made");
                game.StepFrames(78, Frame);
                held.Release();
                break;
            case "workshop":
                workshop.Show();
                game.StepFrames(2, Frame);
                Press(game, PlayButton.StartRun);
                break;
            case "replay":
            case "replay retried":
                game.FindObjectOfType<LevelMapScreen>(includeInactive: true)!.Choose(5);
                break;
            case "daily retried":
                Press(game, PlayButton.Daily);
                break;
        }
        game.StepFrames(3, Frame);
        var daily = game.FindObjectOfType<DailyPuzzleManager>()!;
        Assert.True(game.StepUntil(() =>
        {
            if (!daily.IsPreparing && !workshop.IsPreparing) return true;
            Thread.Sleep(1);
            return false;
        }, 60 * 600, Frame), "the board was not made");
        game.StepFrames(3, Frame);
        if (start.EndsWith(" retried", StringComparison.Ordinal))
        {
            // Lost, then Retry on the fail card: the same board again.
            var level = game.FindObjectOfType<LevelManager>()!;
            var board = Boltworks.Solving.Levels.BoardExtractor.Extract(level.BuiltLevel!.Node, start, out var problem);
            Assert.True(board is not null, problem);
            PlayLine(game, WorkshopTests.LosingPlayout(board!.Board));
            Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Lost, 60 * 60, Frame), "the board was not lost");
            Assert.True(game.StepUntil(() => PlayDriver.For(game).PointOf(PlayButton.Retry) is not null, 60 * 10, Frame), "Retry cannot be pressed");
            Press(game, PlayButton.Retry);
            game.StepFrames(6, Frame);
            Assert.False(level.MovesProgress, "Retry did not build the lost board again");
        }
        Assert.Equal(PlayOutcome.Playing, Outcome(game));
        return game;
    }

    /// <summary>Counts the level starts reported.</summary>
    private sealed class CountedReports : IAnalyticsService
    {
        public int Started { get; private set; }
        public void LevelStarted(int levelNumber) => Started++;
        public void LevelCompleted(int levelNumber) { }
        public void LevelFailed(int levelNumber) { }
    }

    /// <summary>The daily's maker, its board held back until the test lets it go.</summary>
    private sealed class HeldMaker : IDailyBoardMaker
    {
        private readonly DailyBoardMaker _inner = new();
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _made = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Done once the board is made, before it is let go.</summary>
        public Task Made => _made.Task;

        public bool Asked { get; private set; }

        public void Release() => _released.SetResult();

        public IDailyBoard? Read(Node levelRoot, Action<string> problem) => _inner.Read(levelRoot, problem) is { } board ? new Board(this, board) : null;

        private sealed class Board(HeldMaker maker, IDailyBoard inner) : IDailyBoard
        {
            public IReadOnlyList<IReadOnlyList<BoltController>> Columns => inner.Columns;

            public async Task<int[][]?> GenerateAsync(int seed, CancellationToken cancel)
            {
                maker.Asked = true;
                var made = await inner.GenerateAsync(seed, cancel);
                maker._made.TrySetResult();
                await maker._released.Task.WaitAsync(cancel);
                return made;
            }
        }
    }
}
