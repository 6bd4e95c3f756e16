using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;
using Orvane.VeskTween;
using Host = Orvane.VeskTween.VeskTween;

namespace Boltworks.Bench;

/// <summary>
/// Both tween engines against the floor: a plain loop over an array of moves doing the same
/// eased position lerp in floats and writing the positions to an array. Each engine moves one root
/// node per tween (world position) and is measured over one whole world frame. The platform
/// library eases with out-quad (its default), the studio engine with an authored in-out curve, so
/// each is compared with a floor that does its ease in the cheapest plain form. The studio engine runs twice: ten duration
/// groups (one routine per thousand tweens) and distinct durations (one routine per tween).
/// Runs are long, so nothing ends while measured.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
public class TweenFloorStepBench
{
    private const float Frame = 1f / 60f;
    private const float Long = 100_000f;

    [Params(10_000, 64_000)]
    public int Moves { get; set; }

    private FloorMoves _floor = null!;
    private World _world = null!;

    [GlobalSetup(Targets = [nameof(Floor), nameof(FloorCurve)])]
    public void SetupFloor()
    {
        _floor = new FloorMoves(Moves);
        for (int i = 0; i < Moves; i++) _floor.Add(new Vector3(i, 0, 0), new Vector3(i, 10, 0), Long + i);
        for (int i = 0; i < 3; i++) _floor.Step(Frame);
        for (int i = 0; i < 3; i++) _floor.StepOnCurve(Frame, StudioWorld.InOutCurve);
    }

    /// <summary>
    /// The floor's loop with each result written into a real node, as every engine must: what
    /// the node writes themselves cost at this count, apart from any engine's bookkeeping.
    /// </summary>
    [GlobalSetup(Targets = [nameof(FloorIntoNodes), nameof(FloorCurveIntoNodes)])]
    public void SetupFloorIntoNodes()
    {
        _world = new World();
        _floor = new FloorMoves(Moves) { Targets = new Node[Moves] };
        for (int i = 0; i < Moves; i++)
        {
            _floor.Targets[i] = _world.CreateNode("n");
            _floor.Add(new Vector3(i, 0, 0), new Vector3(i, 10, 0), Long + i);
        }
        for (int i = 0; i < 3; i++) _floor.Step(Frame);
        for (int i = 0; i < 3; i++) _floor.StepOnCurve(Frame, StudioWorld.InOutCurve);
    }

    [GlobalSetup(Target = nameof(Platform))]
    public void SetupPlatform()
    {
        _world = new World();
        for (int i = 0; i < Moves; i++)
        {
            var node = _world.CreateNode("n");
            node.Position = new Vector3(i, 0, 0);
            node.MoveTo(new Vector3(i, 10, 0), Long + i).SetEase(Ease.OutQuad);
        }
        for (int i = 0; i < 3; i++) _world.Step(Frame);
    }

    [GlobalSetup(Target = nameof(StudioTenGroups))]
    public void SetupStudioTenGroups() => SetupStudio(i => Long + i % 10);

    /// <summary>
    /// Ten groups again, each of tweens made one after another: a group's walk then reads its
    /// tweeners and nodes in the order they lie in memory, where with a duration by
    /// <c>i % 10</c> each walk strides over nine of every ten.
    /// </summary>
    [GlobalSetup(Target = nameof(StudioTenGroupsInBlocks))]
    public void SetupStudioTenGroupsInBlocks() => SetupStudio(i => Long + i * 10 / Moves);

    [GlobalSetup(Target = nameof(StudioDistinct))]
    public void SetupStudioDistinct() => SetupStudio(i => Long + i);

    private void SetupStudio(Func<int, float> duration)
    {
        _world = StudioWorld.Make();
        var ease = StudioWorld.InOutCurve;
        for (int i = 0; i < Moves; i++)
        {
            var node = _world.CreateNode("n");
            node.Position = new Vector3(i, 0, 0);
            node.TweenPosition(new Vector3(i, 10, 0), duration(i)).SetCurve(ease);
        }
        for (int i = 0; i < 3; i++) _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("out-quad")]
    public void Floor() => _floor.Step(Frame);

    [Benchmark, BenchmarkCategory("out-quad")]
    public void FloorIntoNodes() => _floor.Step(Frame);

    [Benchmark, BenchmarkCategory("out-quad")]
    public void Platform() => _world.Step(Frame);

    [Benchmark(Baseline = true), BenchmarkCategory("curve")]
    public void FloorCurve() => _floor.StepOnCurve(Frame, StudioWorld.InOutCurve);

    [Benchmark, BenchmarkCategory("curve")]
    public void FloorCurveIntoNodes() => _floor.StepOnCurve(Frame, StudioWorld.InOutCurve);

    [Benchmark, BenchmarkCategory("curve")]
    public void StudioTenGroups() => _world.Step(Frame);

    [Benchmark, BenchmarkCategory("curve")]
    public void StudioTenGroupsInBlocks() => _world.Step(Frame);

    [Benchmark, BenchmarkCategory("curve")]
    public void StudioDistinct() => _world.Step(Frame);
}

/// <summary>
/// Starting 64,000 moves in each engine: making them and the first frame that plays them. The
/// floor appends to its arrays. Each iteration starts from an engine with nothing running (the
/// previous iteration's tweens ended), so the platform library's pools are as warm as in play.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(1), WarmupCount(30)] // one start per iteration: enough of them that every step is jitted at full tier
public class TweenFloorStartBench
{
    public const int Moves = 64_000;
    private const float Frame = 1f / 60f;
    private const float Long = 100_000f;

    private FloorMoves _floor = null!;
    private World _world = null!;
    private Node[] _nodes = null!;
    private Host _host = null!;

    [GlobalSetup(Target = nameof(Floor))]
    public void SetupFloor() => _floor = new FloorMoves(Moves);

    [IterationSetup(Target = nameof(Floor))]
    public void ClearFloor() => _floor.Clear();

    [GlobalSetup(Target = nameof(Platform))]
    public void SetupPlatform()
    {
        _world = new World();
        MakeNodes();
        Platform();
        EndAll();
    }

    [GlobalSetup(Targets = [nameof(StudioTenGroups), nameof(StudioDistinct)])]
    public void SetupStudio()
    {
        _world = StudioWorld.Make();
        _host = _world.FindObjectOfType<Host>()!;
        MakeNodes();
    }

    private void MakeNodes()
    {
        _nodes = new Node[Moves];
        for (int i = 0; i < Moves; i++) _nodes[i] = _world.CreateNode("n");
    }

    [IterationCleanup(Targets = [nameof(Platform), nameof(StudioTenGroups), nameof(StudioDistinct)])]
    public void EndAll()
    {
        if (_host is not null) _host.Refresh();
        else TweenRunner.For(_world).Kill(7);
        _world.Step(Frame);
        for (int i = 0; i < Moves; i++) _nodes[i].Position = new Vector3(i, 0, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true)]
    public void Floor()
    {
        for (int i = 0; i < Moves; i++) _floor.Add(new Vector3(i, 0, 0), new Vector3(i, 10, 0), Long + i);
        _floor.Step(Frame);
    }

    [Benchmark]
    public void Platform()
    {
        for (int i = 0; i < Moves; i++) _nodes[i].MoveTo(new Vector3(i, 10, 0), Long + i).SetEase(Ease.OutQuad).SetId(7);
        // A tween made in a frame plays from the next one: that is its first step.
        _world.Step(Frame);
        _world.Step(Frame);
    }

    [Benchmark]
    public void StudioTenGroups() => StartStudio(static i => Long + i % 10);

    [Benchmark]
    public void StudioDistinct() => StartStudio(static i => Long + i);

    private void StartStudio(Func<int, float> duration)
    {
        var ease = StudioWorld.InOutCurve;
        for (int i = 0; i < Moves; i++) _nodes[i].TweenPosition(new Vector3(i, 10, 0), duration(i)).SetCurve(ease);
        _world.Step(Frame); // the host's tick starts the routines and runs their first step
    }
}

/// <summary>
/// The frame in which 64,000 moves all end, in each engine. Cold: a new world for every
/// iteration, so nothing the engine pools exists yet (the platform library's first fill of its
/// pool). Warm: the same world again, its pools holding what the last round gave back. The studio
/// engine runs all the moves in one duration group; with a routine per tween, see RoutineEndBench.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(1), WarmupCount(10)]
public class TweenFloorEndBench
{
    public const int Moves = 64_000;
    private const float Frame = 1f / 60f;
    private const float Duration = 3.5f * Frame;

    private World? _world;
    private Node[] _nodes = null!;
    private Host? _host;
    private int _framesBeforeEnd;

    [GlobalSetup(Targets = [nameof(PlatformCold), nameof(PlatformWarm)])]
    public void FindPlatformEnd() => FindTheLastFrame(studio: false);

    [GlobalSetup(Targets = [nameof(StudioCold), nameof(StudioWarm)])]
    public void FindStudioEnd() => FindTheLastFrame(studio: true);

    /// <summary>Runs one round to find the frame in which every move ends, and checks that they end together.</summary>
    private void FindTheLastFrame(bool studio)
    {
        NewWorld(studio);
        Start();
        int frames = 0;
        do { _world!.Step(Frame); frames++; } while (Running() == Moves && frames < 100);
        if (Running() != 0) throw new InvalidOperationException($"{Running()} of {Moves} moves still run: they did not end in one frame.");
        _framesBeforeEnd = frames - 1;
    }

    private void NewWorld(bool studio)
    {
        _world?.Dispose();
        _world = studio ? StudioWorld.Make() : new World();
        _host = studio ? _world.FindObjectOfType<Host>() : null;
        _nodes = new Node[Moves];
        for (int i = 0; i < Moves; i++) _nodes[i] = _world.CreateNode("n");
    }

    private void Start()
    {
        for (int i = 0; i < Moves; i++)
        {
            _nodes[i].Position = new Vector3(i, 0, 0);
            if (_host is null) _nodes[i].MoveTo(new Vector3(i, 10, 0), Duration).SetEase(Ease.OutQuad);
            else _nodes[i].TweenPosition(new Vector3(i, 10, 0), Duration).SetCurve(StudioWorld.InOutCurve);
        }
    }

    // The studio engine keeps an ended tween registered until it is replaced; its group's routine is what ends.
    private int Running() => _host is null ? TweenRunner.For(_world!).ActiveCount : _host.RunningRoutineCount > 0 ? Moves : 0;

    private void RunUpToTheEnd()
    {
        Start();
        for (int i = 0; i < _framesBeforeEnd; i++) _world!.Step(Frame);
        if (Running() != Moves) throw new InvalidOperationException($"{Running()} of {Moves} moves run before their last frame.");
    }

    [IterationSetup(Target = nameof(PlatformCold))]
    public void ColdPlatform() { NewWorld(studio: false); RunUpToTheEnd(); }

    [IterationSetup(Target = nameof(PlatformWarm))]
    public void WarmPlatform() => RunUpToTheEnd();

    [IterationSetup(Target = nameof(StudioCold))]
    public void ColdStudio() { NewWorld(studio: true); RunUpToTheEnd(); }

    [IterationSetup(Target = nameof(StudioWarm))]
    public void WarmStudio() => RunUpToTheEnd();

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark] public void PlatformCold() => _world!.Step(Frame);
    [Benchmark] public void PlatformWarm() => _world!.Step(Frame);
    [Benchmark] public void StudioCold() => _world!.Step(Frame);
    [Benchmark] public void StudioWarm() => _world!.Step(Frame);
}

/// <summary>A world with the studio engine's host, as the main scene has it.</summary>
internal static class StudioWorld
{
    /// <summary>An ease in and out as an authored curve: flat at both ends.</summary>
    public static readonly Curve InOutCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    public static World Make()
    {
        var world = new World();
        var hostNode = world.CreateNode("Tween host");
        using (world.DeferLifecycle())
        {
            var host = hostNode.AddComponent<Host>();
            host.curves = new VeskCurves();
            host.yieldType = YieldType.Update;
        }
        world.Step(Frame);
        return world;
    }

    private const float Frame = 1f / 60f;
}

/// <summary>
/// The floor: moves as structs in one array, positions in another, nothing else, all in floats.
/// Double precision (the platform library keeps its clock and eases in doubles) is an engine's
/// choice, not the arithmetic's, so the floor does not pay for it.
/// </summary>
internal sealed class FloorMoves
{
    private struct Move
    {
        public Vector3 Start, End;
        public float Elapsed, Duration;
    }

    private readonly Move[] _moves;
    private int _count;

    public FloorMoves(int capacity)
    {
        _moves = new Move[capacity];
        Positions = new Vector3[capacity];
    }

    public Vector3[] Positions { get; }

    /// <summary>When set, each position is also written into its node (its world position).</summary>
    public Node[]? Targets { get; init; }

    public void Clear() => _count = 0;

    public void Add(Vector3 start, Vector3 end, float duration)
    {
        _moves[_count] = new Move { Start = start, End = end, Duration = duration };
        Positions[_count] = start;
        _count++;
    }

    public void Step(float delta)
    {
        var moves = _moves.AsSpan(0, _count);
        var positions = Positions.AsSpan(0, _count);
        for (int i = 0; i < moves.Length; i++)
        {
            ref var m = ref moves[i];
            m.Elapsed += delta;
            float t = MathF.Min(m.Elapsed / m.Duration, 1f);
            float eased = 1f - (1f - t) * (1f - t); // out-quad, the platform library's default ease
            positions[i] = m.Start + (m.End - m.Start) * eased;
            if (Targets is { } nodes) nodes[i].Position = positions[i];
        }
    }

    /// <summary>The same with the ease read from an authored curve, on a float alpha as the studio engine keeps it.</summary>
    public void StepOnCurve(float delta, Curve ease)
    {
        var moves = _moves.AsSpan(0, _count);
        var positions = Positions.AsSpan(0, _count);
        for (int i = 0; i < moves.Length; i++)
        {
            ref var m = ref moves[i];
            m.Elapsed += delta;
            float alpha = MathF.Min(m.Elapsed / m.Duration, 1f);
            float eased = ease.Evaluate(alpha);
            positions[i] = m.Start + (m.End - m.Start) * eased;
            if (Targets is { } nodes) nodes[i].Position = positions[i];
        }
    }
}
