using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Boltworks.Engine;
using Orvane.VeskTween;

namespace Boltworks.Bench;

/// <summary>
/// What the studio engine's design costs before it does any tween work, to read its start and
/// step figures against: a routine per tween with a duration of its own is at least a bare
/// routine on the host that yields the shared wait object and does nothing else. 64,000 of them
/// started (and the frame that plays their first step) and one frame of them waiting.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class BareRoutineFloorBench
{
    private const int Routines = TweenFloorStartBench.Moves;
    private const float Frame = 1f / 60f;

    private World _world = null!;
    private BareRoutineHost _host = null!;

    [GlobalSetup(Target = nameof(Start))]
    public void SetupStart() => MakeHost();

    [GlobalSetup(Target = nameof(Step))]
    public void SetupStep()
    {
        MakeHost();
        Start();
        _world.Step(Frame);
    }

    private void MakeHost()
    {
        _world = new World();
        _host = _world.CreateNode("Routine host").AddComponent<BareRoutineHost>();
        _world.Step(Frame);
    }

    [IterationCleanup(Target = nameof(Start))]
    public void StopAll()
    {
        _host.StopAllRoutines();
        _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>64,000 routines started in one go, each taking its first step at once, then the frame.</summary>
    [Benchmark, BenchmarkCategory("start"), InvocationCount(1), WarmupCount(30)]
    public void Start()
    {
        for (int i = 0; i < Routines; i++) _host.StartRoutine(new BareRoutine());
        _world.Step(Frame);
    }

    /// <summary>One frame in which 64,000 bare routines each resume once and wait again.</summary>
    [Benchmark, BenchmarkCategory("step")]
    public void Step() => _world.Step(Frame);

    private sealed class BareRoutineHost : Component { }

    /// <summary>The least a routine can be: it waits for the end of every frame and never ends.</summary>
    private sealed class BareRoutine : IEnumerator
    {
        public object? Current => Wait.EndOfFrame;
        public bool MoveNext() => true;
        public void Reset() { }
    }
}

/// <summary>
/// The bytes of a new studio tweener: one with only the fields every tweener carries (the base
/// class, which callers receive and configure), and a node move as the helpers make it.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class StudioTweenerSizeBench
{
    private Node _node = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _node = _world.CreateNode("n");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public VeskTweener BaseFieldsOnly() => new BareTweener();

    [Benchmark]
    public VeskTweener NodeMove() => new TransformPositionToVector3(_node, Vector3.One);

    private sealed class BareTweener : VeskTweener
    {
        public override TweenKey GetTweenId() => default;
    }
}
