using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Boltworks.Engine;
using Orvane.VeskTween;

namespace Boltworks.Bench;

/// <summary>
/// What the studio engine's design costs before it does any tween work, to read its figures for
/// tweens with durations of their own (a routine each) against. Side by side, at 64,000 moves:
/// the floor's loop; bare routines on one host that yield the shared end-of-frame wait and do
/// nothing else; the floor's own arithmetic done by one such routine per move, into that move's
/// node (the least a routine per tween can cost here); and the studio engine itself.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class RoutinePerTweenFloorBench
{
    private const int Moves = TweenFloorStartBench.Moves;
    private const float Frame = 1f / 60f;
    private const float Long = 100_000f;

    private World _world = null!;
    private RoutineHost _host = null!;
    private FloorMoves _floor = null!;

    [GlobalSetup(Target = nameof(FloorCurve))]
    public void SetupFloor()
    {
        _floor = new FloorMoves(Moves);
        for (int i = 0; i < Moves; i++) _floor.Add(new Vector3(i, 0, 0), new Vector3(i, 10, 0), Long + i);
        for (int i = 0; i < 3; i++) _floor.StepOnCurve(Frame, StudioWorld.InOutCurve);
    }

    [GlobalSetup(Targets = [nameof(StartBareRoutines)])]
    public void SetupStart() => MakeHost();

    [GlobalSetup(Target = nameof(BareRoutines))]
    public void SetupBare()
    {
        MakeHost();
        for (int i = 0; i < Moves; i++) _host.StartRoutine(new BareRoutine());
        for (int i = 0; i < 3; i++) _world.Step(Frame);
    }

    [GlobalSetup(Target = nameof(FloorMoveInRoutines))]
    public void SetupMoveRoutines()
    {
        MakeHost();
        for (int i = 0; i < Moves; i++)
        {
            var node = _world.CreateNode("n");
            node.Position = new Vector3(i, 0, 0);
            _host.StartRoutine(new MoveRoutine(_world.Time, node, new Vector3(i, 10, 0), Long + i));
        }
        for (int i = 0; i < 3; i++) _world.Step(Frame);
    }

    [GlobalSetup(Target = nameof(StudioOwnDurations))]
    public void SetupStudio()
    {
        _world = StudioWorld.Make();
        for (int i = 0; i < Moves; i++)
        {
            var node = _world.CreateNode("n");
            node.Position = new Vector3(i, 0, 0);
            node.TweenPosition(new Vector3(i, 10, 0), Long + i).SetCurve(StudioWorld.InOutCurve);
        }
        for (int i = 0; i < 3; i++) _world.Step(Frame);
    }

    /// <summary>
    /// The same tweens on nodes that were all made before any tween, as a level's are: at this
    /// count the frame depends on how the nodes and tweeners fall in memory, and this is the other
    /// layout to read it in.
    /// </summary>
    [GlobalSetup(Target = nameof(StudioOwnDurationsNodesFirst))]
    public void SetupStudioNodesFirst()
    {
        _world = StudioWorld.Make();
        var nodes = new Node[Moves];
        for (int i = 0; i < Moves; i++)
        {
            nodes[i] = _world.CreateNode("n");
            nodes[i].Position = new Vector3(i, 0, 0);
        }
        for (int i = 0; i < Moves; i++)
            nodes[i].TweenPosition(new Vector3(i, 10, 0), Long + i).SetCurve(StudioWorld.InOutCurve);
        for (int i = 0; i < 3; i++) _world.Step(Frame);
    }

    private void MakeHost()
    {
        _world = new World();
        _host = _world.CreateNode("Routine host").AddComponent<RoutineHost>();
        _world.Step(Frame);
    }

    [IterationCleanup(Target = nameof(StartBareRoutines))]
    public void StopAll()
    {
        _host.StopAllRoutines();
        _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("frame")]
    public void FloorCurve() => _floor.StepOnCurve(Frame, StudioWorld.InOutCurve);

    /// <summary>One frame in which 64,000 bare routines each resume once and wait again.</summary>
    [Benchmark, BenchmarkCategory("frame")]
    public void BareRoutines() => _world.Step(Frame);

    /// <summary>One frame of 64,000 routines, each doing one move of the floor into its node.</summary>
    [Benchmark, BenchmarkCategory("frame")]
    public void FloorMoveInRoutines() => _world.Step(Frame);

    /// <summary>One frame of 64,000 studio tweens with durations of their own.</summary>
    [Benchmark, BenchmarkCategory("frame")]
    public void StudioOwnDurations() => _world.Step(Frame);

    /// <summary>The same, the nodes made before the tweens.</summary>
    [Benchmark, BenchmarkCategory("frame")]
    public void StudioOwnDurationsNodesFirst() => _world.Step(Frame);

    /// <summary>64,000 bare routines started in one go, each taking its first step at once, then the frame.</summary>
    [Benchmark, BenchmarkCategory("start"), InvocationCount(1), WarmupCount(30)]
    public void StartBareRoutines()
    {
        for (int i = 0; i < Moves; i++) _host.StartRoutine(new BareRoutine());
        _world.Step(Frame);
    }

    private sealed class RoutineHost : Component { }

    /// <summary>The least a routine can be: it waits for the end of every frame and never ends.</summary>
    private sealed class BareRoutine : IEnumerator
    {
        public object? Current => Wait.EndOfFrame;
        public bool MoveNext() => true;
        public void Reset() { }
    }

    /// <summary>The floor's move, one per routine: the same float alpha, curve and lerp, written into the node.</summary>
    private sealed class MoveRoutine(GameTime time, Node node, Vector3 end, float duration) : IEnumerator
    {
        private readonly Vector3 _start = node.Position;
        private float _alpha;

        public object? Current => Wait.EndOfFrame;

        public bool MoveNext()
        {
            _alpha = MathF.Min(_alpha + time.DeltaTime / duration, 1f);
            float eased = StudioWorld.InOutCurve.Evaluate(_alpha);
            node.Position = _start + (end - _start) * eased;
            return true;
        }

        public void Reset() { }
    }
}

/// <summary>
/// The bytes of a new studio tweener: an object with just the data every tweener must carry (its
/// public settings and state, serial, callback flags and child list, as plain fields), the base
/// class as it is (those and its own bookkeeping), and a node move as the helpers make it.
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

    [Benchmark]
    public object TweenerDataOnly() => new TweenerData();

    [Benchmark(Baseline = true)]
    public VeskTweener BaseFieldsOnly() => new BareTweener();

    [Benchmark]
    public VeskTweener NodeMove() => new TransformPositionToVector3(_node, Vector3.One);

    /// <summary>The fields every tweener has, with their types, and nothing else.</summary>
    private sealed class TweenerData
    {
        public Action? callback = default;
        public float callbackAlpha = 1f;
        public float loopDelay = default;
        public float startDelay = default;
        public Boltworks.Engine.Mathematics.Curve? curve = default;
        public int loops = default;
        public int sessionId = default;
        public bool isPlaying = default;
        public int id = default;
        public bool callbackSent = default;
        public bool repeatCallback = default;
        public List<VeskTweener>? childTweens = default;
    }

    private sealed class BareTweener : VeskTweener
    {
        public override TweenKey GetTweenId() => default;
    }
}
