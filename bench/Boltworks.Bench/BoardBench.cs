/*
 * Assembles a small level in code, without loading content, and times one step of its world. Setup
 * builds the tween host, camera and colours first, then the dock, the inventory with its bolts,
 * and the target zone, and finally announces the level as built. It then steps the world until the
 * opening motion is over. The benchmark goes on stepping that same world, with no pointer input
 * fed to it, so state carries over from one invocation to the next.
 */
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using BenchmarkDotNet.Attributes;
using Boltworks.Engine;
using Boltworks.Engine.Physics;
using Boltworks.Engine.Rendering;
using Orvane.VeskTween;

namespace Boltworks.Bench;

/// <summary>
/// The board at rest: 80 bolts in 16 columns, a full dock, the input manager and the target zone
/// doing their per-step checks. One benchmark frame is one physics step plus one frame.
/// </summary>
[MemoryDiagnoser]
public class BoardBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var host = _world.CreateNode("Tweens").AddComponent<VeskTween>();
        host.curves = new VeskCurves();
        host.Refresh();
        var camera = _world.CreateNode("Camera").AddComponent<Camera>();
        camera.Node.LocalPosition = new Vector3(0, 0, -25);
        var colors = new BoltColorSO();
        // Twelve colours cover the bolt numbers used below, which run from 1 to 9.
        for (int n = 1; n <= 12; n++) colors.boltColors.Add(new ColorPattern { ColorMaterial = new Material($"B{n}", Color.White) });

        var level = _world.CreateNode("Level");
        var dock = _world.CreateNode("Dock", level);
        dock.LocalPosition = new Vector3(0, 6, 0);
        dock.AddComponent<DockManager>();
        var inventoryNode = _world.CreateNode("Inventory", level);
        var inventory = inventoryNode.AddComponent<InventoryManager>();
        inventory.backWall = _world.CreateNode("Wall", inventoryNode);
        inventory.backWall.LocalPosition = new Vector3(0, 0, 0.5f);

        // SetNumber comes last, once the renderer, label and colours it may draw on are assigned.
        BoltController MakeBolt(int number, Node parent, Vector3 position)
        {
            var node = _world.CreateNode("Bolt", parent);
            node.LocalPosition = position;
            node.AddComponent<BoxCollider>().Size = new Vector3(0.9f);
            var bolt = node.AddComponent<BoltController>();
            var head = _world.CreateNode("Head", node).AddComponent<MeshRenderer>();
            bolt.clickableMeshRenderer = head;
            bolt.screwNumberTMP = _world.CreateNode("Label", node).AddComponent<TextLabel>();
            bolt.visualTransform = node;
            bolt.boltColorSO = colors;
            bolt.SetNumber(number);
            return bolt;
        }

        // Fills all seven slots with the distinct numbers 9 down to 3. Bolt and slot are linked
        // both ways: the bolt holds its slot, and Fill hands the slot its bolt.
        for (int i = 0; i < 7; i++)
        {
            var slot = _world.CreateNode($"Slot{i}", dock);
            slot.LocalPosition = new Vector3(i - 3, 0, 0);
            var place = slot.AddComponent<DockPlaceController>();
            var bolt = MakeBolt(9 - i, slot, Vector3.Zero);
            bolt.isOnDock = true;
            bolt.currentDockSlot = place;
            place.Fill(bolt);
        }
        // Integer division and remainder lay the columns out as a 4 by 4 grid, five bolts deep
        // along z. Column 5 at depth 3 gives number 1 + 8 % 9 = 9 at (-0.5, -0.5, 3); the next
        // bolt behind it wraps round to 1.
        for (int column = 0; column < 16; column++)
            for (int depth = 0; depth < 5; depth++)
                MakeBolt(1 + (column + depth) % 9, inventoryNode, new Vector3(column % 4 - 1.5f, column / 4 - 1.5f, depth));

        var objectRoot = _world.CreateNode("Object", level);
        var data = objectRoot.AddComponent<ObjectData>();
        var state = new State();
        var placeNode = _world.CreateNode("Place", objectRoot);
        var target = placeNode.AddComponent<TargetPlaceController>();
        target.TargetValue = 12; // never in the dock: the zone checks and finds nothing
        state.stateTargetPlaces.Add(target);
        data.states.Add(state);
        // The zone gets its objectData before the deferred scope closes.
        using (_world.DeferLifecycle())
        {
            var zone = _world.CreateNode("Zone", level).AddComponent<TargetZoneManager>();
            zone.objectData = data;
        }
        _world.CreateNode("Input").AddComponent<InputManager>().myCamera = camera;

        EventManager.RaiseOnLevelBuilt();
        // 400 steps of 0.02 s make 8 s of world time.
        for (int i = 0; i < 400; i++) _world.Step(0.02f); // past the first pose and the reveals
    }

    [Benchmark]
    public void PhysicsStepAndFrame() => _world.Step(0.02f);
}
