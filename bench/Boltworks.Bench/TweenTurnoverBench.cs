using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boltworks.Engine;
using Boltworks.Engine.Tweening;

namespace Boltworks.Bench;

/// <summary>
/// Many moves with one ending and one starting every frame, in a steady state: each frame the
/// runner plays them all, lets the oldest go (the rest move up) and takes a new one at the back.
/// That is the frame in which the runner rewrites its store, the price of keeping creation order.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TweenTurnoverBench
{
    private const float Frame = 1f / 64f; // exact in binary: the n-th move ends in exactly the n-th frame

    [Params(10_000, 64_000)]
    public int Moves { get; set; }

    private World _world = null!;
    private Node[] _nodes = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _nodes = new Node[Moves];
        for (int i = 0; i < Moves; i++)
        {
            _nodes[i] = _world.CreateNode("n");
            _nodes[i].MoveTo(new Vector3(i, 10, 0), (i + 1) * Frame).SetEase(Ease.InOutSine);
        }
        for (int i = 0; i < 100; i++) OneFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The oldest move ends in this frame; a new one, as long as all of them, joins at the back.</summary>
    [Benchmark]
    public void OneFrame()
    {
        var node = _nodes[_next];
        _next = (_next + 1) % Moves;
        node.MoveTo(new Vector3(_next, 10, 0), Moves * Frame).SetEase(Ease.InOutSine);
        _world.Step(Frame);
    }
}
