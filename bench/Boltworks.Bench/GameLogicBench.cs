using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Managers;
using BenchmarkDotNet.Attributes;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Storage;
using Boltworks.LevelKit.Commands;
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;
using Boltworks.Solving;

namespace Boltworks.Bench;

/// <summary>
/// The game's logic without drawing, on the shipped content: the busiest level (the most bolts)
/// played from its pre-game panel through its winning line by the pointer, as the level kit's
/// replay plays it; and the solver over every shipped level.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(1), WarmupCount(3)]
public class GameLogicBench
{
    /// <summary>Frames of play per measured run (25 s): the Start press, taps, jumps, merges, screwing and tweens throughout.</summary>
    public const int PlayedFrames = 1500;
    private const float Frame = 1f / 60f;

    private ContentFolder _content = null!;
    private string _busiest = "";
    private int _levelNumber;
    private Dictionary<int, Vector2> _presses = new();
    private World _world = null!;
    private Board[] _boards = null!;

    [GlobalSetup(Target = nameof(PlayBusiestLevel))]
    public void FindBusiestLevel()
    {
        _content = ContentFolder.Find(null) ?? throw new InvalidOperationException("no content folder");
        int most = -1;
        foreach (var level in _content.AllLevels())
        {
            var path = _content.ResourcePathOf(level, out _)!;
            using var loaded = LoadedLevel.Load(_content, path, out _) ?? throw new InvalidOperationException($"{level} does not load");
            int bolts = BoardExtractor.Extract(loaded, out _)!.Board.BoltCount;
            if (bolts > most) (most, _busiest) = (bolts, path);
        }
        string replay = Path.GetTempFileName();
        var log = new StringWriter();
        if (Boltworks.LevelKit.Program.Run(["solve", _busiest, "--replay-file", replay, "--press-start", "--spacing", "1"], log, log) != 0)
            throw new InvalidOperationException(log.ToString());
        foreach (var line in File.ReadLines(replay).Where(l => !l.StartsWith('#')))
        {
            var parts = line.Split(' ');
            _presses[int.Parse(parts[0], CultureInfo.InvariantCulture)] =
                new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        File.Delete(replay);
        using var probe = OpenGame(1);
        _levelNumber = probe.FindObjectOfType<LevelManager>()!.LevelNames.ToList().IndexOf(_busiest["Levels/".Length..]) + 1;
        Console.WriteLine($"// busiest level: {_busiest} ({most} bolts), level number {_levelNumber}");
    }

    private World OpenGame(int levelNumber)
    {
        var world = new World();
        Resources.Use(world, _content.Source);
        world.SetService(PreferenceStore.InMemory());
        LevelManager.LevelNumber = levelNumber;
        LevelManager.InfiniteLevelNumber = levelNumber;
        if (SceneLoader.Load(world, "Scenes/Main") is null) throw new InvalidOperationException("the main scene does not load");
        return world;
    }

    /// <summary>Frames stepped before measuring: the level is built and shown, the pre-game panel waits.</summary>
    public const int BuildFrames = 30;

    [IterationSetup(Target = nameof(PlayBusiestLevel))]
    public void OpenBusiestLevel()
    {
        _world = OpenGame(_levelNumber);
        for (int frame = 0; frame < BuildFrames; frame++) StepWithPointer(frame);
    }

    [IterationCleanup(Target = nameof(PlayBusiestLevel))]
    public void CloseLevel() => _world.Dispose();

    /// <summary>One frame of game logic, averaged over the played frames (the pointer fed as a replay feeds it).</summary>
    [Benchmark(OperationsPerInvoke = PlayedFrames)]
    public void PlayBusiestLevel()
    {
        for (int frame = BuildFrames; frame < BuildFrames + PlayedFrames; frame++) StepWithPointer(frame);
    }

    private Vector2 _position;

    private void StepWithPointer(int frame)
    {
        bool down = _presses.TryGetValue(frame, out var press);
        if (down) _position = press;
        _world.Input.SetRawState(_position, down);
        _world.Step(Frame);
    }

    [IterationSetup(Target = nameof(BuildBusiestLevel))]
    public void LoadMainScene() => _world = OpenGame(_levelNumber);

    [IterationCleanup(Target = nameof(BuildBusiestLevel))]
    public void DropMainScene() => _world.Dispose();

    [GlobalSetup(Target = nameof(BuildBusiestLevel))]
    public void FindBusiestLevelToBuild() => FindBusiestLevel();

    /// <summary>The frame in which the game builds the level (cloned from its template, woken, linked, posed) and first gathers it.</summary>
    [Benchmark]
    public void BuildBusiestLevel() => _world.Step(Frame);

    [GlobalSetup(Target = nameof(SolveEveryLevel))]
    public void ExtractEveryBoard()
    {
        var content = ContentFolder.Find(null) ?? throw new InvalidOperationException("no content folder");
        _boards = content.AllLevels().Select(level =>
        {
            using var loaded = LoadedLevel.Load(content, content.ResourcePathOf(level, out _)!, out _)!;
            return BoardExtractor.Extract(loaded, out _)!.Board;
        }).ToArray();
    }

    /// <summary>Every shipped level's board solved from scratch.</summary>
    [Benchmark]
    public int SolveEveryLevel()
    {
        int solved = 0;
        foreach (var board in _boards)
            if (Solver.Solve(board).Status == SolveStatus.Solved) solved++;
        if (solved != _boards.Length) throw new InvalidOperationException("a shipped level did not solve");
        return solved;
    }
}
