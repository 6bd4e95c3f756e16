/*
 * Times one step of a bare engine world, with no game code in it. Setup builds the nodes and runs
 * ten frames first, so that first-frame work stays out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Boltworks.Engine;

namespace Boltworks.Bench;

/// <summary>One frame of a scene with 2,000 nodes and 500 components that tick every frame.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private World _world = null!;

    internal sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += World.Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var root = _world.CreateNode("root");
        for (int i = 0; i < 2000; i++)
        {
            var node = _world.CreateNode($"n{i}", i % 10 == 0 ? root : _world.Roots[^1]);
            // One node in four gets a Spinner: 2000 / 4 = 500 components.
            if (i % 4 == 0) node.AddComponent<Spinner>();
        }
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);
}
