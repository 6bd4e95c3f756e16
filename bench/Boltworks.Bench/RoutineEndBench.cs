using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boltworks.Engine;
using Host = Orvane.VeskTween.VeskTween;
using Orvane.VeskTween;

namespace Boltworks.Bench;

/// <summary>
/// The frame in which many studio-engine tweens with durations of their own (one routine each)
/// all end, and disposing a world with as many root nodes: both remove that many entries from
/// one list in one go.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(1), WarmupCount(5)]
public class RoutineEndBench
{
    private const float Frame = 1f / 60f;

    [Params(10_000, 64_000)]
    public int Count { get; set; }

    private World _world = null!;
    private Host _host = null!;
    private int _framesBeforeEnd;

    [GlobalSetup(Target = nameof(EndTogether))]
    public void FindTheLastFrame()
    {
        StartTweens();
        _world.Step(Frame); // the host's tick starts one routine per tween
        if (_host.RunningRoutineCount != Count) throw new InvalidOperationException($"{_host.RunningRoutineCount} routines run, not {Count}.");
        int frames = 1;
        while (_host.RunningRoutineCount == Count) { _world.Step(Frame); frames++; }
        if (_host.RunningRoutineCount != 0) throw new InvalidOperationException("The tweens did not end in one frame.");
        _framesBeforeEnd = frames - 1;
        _world.Dispose();
    }

    [IterationSetup(Target = nameof(EndTogether))]
    public void RunUpToTheEnd()
    {
        StartTweens();
        for (int i = 0; i < _framesBeforeEnd; i++) _world.Step(Frame);
    }

    /// <summary>Durations that differ in the last bit of the float: one routine each, all ending in one frame.</summary>
    private void StartTweens()
    {
        _world = StudioWorld.Make();
        _host = _world.FindObjectOfType<Host>()!;
        int one = BitConverter.SingleToInt32Bits(1f);
        for (int i = 0; i < Count; i++)
        {
            var node = _world.CreateNode("n");
            node.TweenPosition(new Vector3(i, 1, 0), BitConverter.Int32BitsToSingle(one + i));
        }
    }

    [IterationCleanup(Target = nameof(EndTogether))]
    public void DropTheWorld() => _world.Dispose();

    [IterationSetup(Target = nameof(DisposeWorld))]
    public void MakeRoots()
    {
        _world = new World();
        for (int i = 0; i < Count; i++) _world.CreateNode("root");
    }

    [Benchmark]
    public void EndTogether() => _world.Step(Frame);

    [Benchmark]
    public void DisposeWorld() => _world.Dispose();
}
