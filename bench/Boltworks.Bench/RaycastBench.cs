using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boltworks.Engine;
using Boltworks.Engine.Physics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Bench;

/// <summary>
/// Ray casts against a board of 200 colliders (capsule bolts in columns along z, a few boxes and
/// spheres): a tap from the camera into the board and a bolt's look for its neighbour behind it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaycastBench
{
    private World _world = null!;
    private PhysicsWorld _physics = null!;
    private Ray _tap;
    private Vector3 _boltPosition;
    private Node _board = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var board = _board = _world.CreateNode("board");
        for (int i = 0; i < 200; i++)
        {
            int column = i % 20, row = i / 20;
            var node = _world.CreateNode($"c{i}", board);
            node.LocalPosition = new Vector3((column - 9.5f) * 1.2f, 0f, row * 1.5f);
            node.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            switch (i % 10)
            {
                case 0: node.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.4f, 1f); break;
                case 1: node.AddComponent<SphereCollider>(); break;
                default:
                    var capsule = node.AddComponent<CapsuleCollider>();
                    capsule.Direction = 2;
                    capsule.Radius = 0.3f;
                    capsule.Height = 1.2f;
                    break;
            }
        }
        var cameraNode = _world.CreateNode("camera");
        cameraNode.Position = new Vector3(0f, 14f, -6f);
        cameraNode.LookAtForBench(new Vector3(0f, 0f, 7f));
        var camera = cameraNode.AddComponent<Camera>();
        _physics = PhysicsWorld.Of(_world);
        var screen = camera.WorldToScreenPoint(_world.Roots[0].GetChild(45).Position);
        _tap = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        _boltPosition = _world.Roots[0].GetChild(45).Position;
        if (!_physics.Raycast(_tap, out _) || !_physics.Raycast(_boltPosition, Vector3.UnitZ, out _, 10f))
            throw new InvalidOperationException("The benchmark rays must hit.");
    }

    [Benchmark]
    public float TapIntoBoard() => _physics.Raycast(_tap, out var hit) ? hit.Distance : -1f;

    /// <summary>The worst case: the whole board moved since the last cast, so every collider re-derives its world shape.</summary>
    [Benchmark]
    public float TapWhileBoardMoves()
    {
        _flip = !_flip;
        _board.LocalPosition = new Vector3(0f, _flip ? 0.001f : 0f, 0f);
        return _physics.Raycast(_tap, out var hit) ? hit.Distance : -1f;
    }

    [Benchmark]
    public float NeighbourBehindBolt() => _physics.Raycast(_boltPosition, Vector3.UnitZ, out var hit, 10f) ? hit.Distance : -1f;
}

internal static class BenchNodeExtensions
{
    /// <summary>Turns the node so its forward (+z) points at the target, keeping world up.</summary>
    public static void LookAtForBench(this Node node, Vector3 target)
    {
        var forward = Vector3.Normalize(target - node.Position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        node.Rotation = Quaternion.CreateFromRotationMatrix(m);
    }
}
