using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boltworks.Engine;
using Boltworks.Engine.Tweening;
using Orvane.VeskTween;
using Host = Orvane.VeskTween.VeskTween;

namespace Boltworks.Bench;

/// <summary>
/// The game's own tween engine with 10,000 running node moves in ten duration groups, one frame
/// stepped per invocation; beside it the platform tween library on the same 10,000 moves.
/// Runs are long enough that no tween ends while measured.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class StudioTweenStepBench
{
    public const int Tweens = 10_000;

    private World _world = null!;

    [Params("studio", "platform")]
    public string Engine { get; set; } = "studio";

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var hostNode = _world.CreateNode("Tween host");
        using (_world.DeferLifecycle())
        {
            var host = hostNode.AddComponent<Host>();
            host.curves = new VeskCurves();
            host.yieldType = YieldType.Update;
        }
        for (int i = 0; i < Tweens; i++)
        {
            var node = _world.CreateNode($"n{i}");
            node.Position = new Vector3(i, 0, 0);
            float duration = 100_000f + i % 10; // ten groups of a thousand
            var end = new Vector3(i, 10, 0);
            if (Engine == "studio") node.TweenPosition(end, duration);
            else node.MoveTo(end, duration);
        }
        for (int i = 0; i < 3; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>One whole frame: the host's tick, every group routine's step, the engine around it.</summary>
    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}

/// <summary>
/// What a tween costs to build and schedule: a thousand node moves of one duration, and the frame
/// that starts their group routine and runs it to its end (runs of no length). Per tween.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class StudioTweenScheduleBench
{
    private const int Batch = 1_000;

    private World _world = null!;
    private Host _host = null!;
    private Node[] _nodes = null!;
    private VeskTweener[] _built = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var hostNode = _world.CreateNode("Tween host");
        using (_world.DeferLifecycle())
        {
            _host = hostNode.AddComponent<Host>();
            _host.curves = new VeskCurves();
        }
        _nodes = new Node[Batch];
        _built = new VeskTweener[Batch];
        for (int i = 0; i < Batch; i++)
        {
            _nodes[i] = _world.CreateNode($"n{i}");
            _built[i] = new TransformPositionToVector3(_nodes[i], Vector3.One);
        }
        _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>Build the tweener (start captured, default curve) and schedule it.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void BuildAndSchedule()
    {
        for (int i = 0; i < Batch; i++) _nodes[i].TweenPosition(Vector3.One, 0f);
        _world.Step(1f / 60f);
    }

    /// <summary>Schedule tweeners that exist already, as every repeat of a loop does.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void Reschedule()
    {
        for (int i = 0; i < Batch; i++) _host.ScheduleTween(0f, _built[i]);
        _world.Step(1f / 60f);
    }
}
