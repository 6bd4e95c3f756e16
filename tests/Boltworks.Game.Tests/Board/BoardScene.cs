using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Physics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Tweening;
using Boltworks.Game.Tests.Managers;

namespace Boltworks.Game.Tests.Board;

/// <summary>
/// A level board built in code inside the game's flow scene: a camera looking along +z, a dock of
/// slots in a row, an inventory with its back wall, the input manager, and bolts placed by the
/// test. Frames last 5 ms, so the motion timelines can be read to a few milliseconds.
/// </summary>
internal sealed class BoardScene : IDisposable
{
    public const float Frame = 0.005f;

    public readonly FlowScene Flow;
    public readonly Camera Camera;
    public readonly BoltColorSO Colors = new() { Name = "Test colours" };
    public readonly Node Level;
    public readonly DockManager Dock;
    public readonly InventoryManager Inventory;
    public readonly InputManager Input;
    public readonly List<DockPlaceController> Slots = new();

    /// <param name="closedSlots">Slots the dock closes at its right end (the shorter dock), set before it wakes as a level file would.</param>
    public BoardScene(int slotCount = 7, float lastZ = 0.5f, int closedSlots = 0)
    {
        Flow = new FlowScene().Build(levelCount: 1, buildLevelInPregame: false);
        var bump = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 0, 0, 0));
        Flow.Tweens.curves!.breath = bump;
        Flow.Tweens.curves.jump = bump;
        Flow.Tweens.Refresh();
        for (int n = 1; n <= 12; n++)
            Colors.boltColors.Add(new ColorPattern { ColorMaterial = new Material($"Bolt{n}", new Color(n / 12f, 0.5f, 1 - n / 12f)) });

        var cameraNode = World.CreateNode("Camera");
        cameraNode.LocalPosition = new Vector3(0, 2, -25);
        Camera = cameraNode.AddComponent<Camera>();
        Camera.IsMain = true;

        Level = World.CreateNode("Level");
        var dockNode = World.CreateNode("Dock", Level);
        dockNode.LocalPosition = new Vector3(0, 5, 0);
        using (World.DeferLifecycle())
        {
            Dock = dockNode.AddComponent<DockManager>();
            Dock.closedSlots = closedSlots;
            for (int i = 0; i < slotCount; i++)
            {
                var slot = World.CreateNode($"Slot{i}", dockNode);
                slot.LocalPosition = new Vector3((i - (slotCount - 1) / 2f) * 1.2f, 0, 0);
                Slots.Add(slot.AddComponent<DockPlaceController>());
            }
        }

        var inventoryNode = World.CreateNode("Inventory", Level);
        Inventory = inventoryNode.AddComponent<InventoryManager>();
        var wall = World.CreateNode("Back wall", inventoryNode);
        wall.LocalPosition = new Vector3(0, 0, lastZ);
        Inventory.backWall = wall;

        Input = World.CreateNode("Input").AddComponent<InputManager>();
        Input.myCamera = Camera;
    }

    public World World => Flow.World;

    public int Failures => Flow.Events.Count(e => e == "failed");

    public int Wins => Flow.Events.Count(e => e == "completed");

    /// <summary>A bolt of the board: collider and controller on its own node, a head that shows the colour, a label, a visual part.</summary>
    public BoltController Bolt(int number, float x, float y, float z, Node? parent = null)
    {
        var node = World.CreateNode($"Bolt {number} ({x},{y},{z})", parent ?? Inventory.Node);
        node.Position = new Vector3(x, y, z);
        node.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 0.9f);
        var bolt = node.AddComponent<BoltController>();
        var visual = World.CreateNode("Visual", node);
        var head = World.CreateNode("Head", visual).AddComponent<MeshRenderer>();
        head.Mesh = Primitives.HexPrism(0.45f, 0.3f);
        var label = World.CreateNode("Label", visual).AddComponent<TextLabel>();
        bolt.screwNumberTMP = label;
        bolt.clickableMeshRenderer = head;
        bolt.visualTransform = visual;
        bolt.boltColorSO = Colors;
        bolt.SetNumber(number);
        return bolt;
    }

    /// <summary>Bolts standing in the dock already, in slots 0, 1, ... as if they had landed there.</summary>
    public List<BoltController> InDock(params int[] numbers)
    {
        var bolts = new List<BoltController>();
        for (int i = 0; i < numbers.Length; i++)
        {
            var bolt = Bolt(numbers[i], 0, 0, 0);
            bolt.Node.SetParent(Slots[i].Node, keepWorldPose: false);
            bolt.Node.LocalPosition = Vector3.Zero;
            Slots[i].Fill(bolt);
            bolt.currentDockSlot = Slots[i];
            bolt.isOnDock = true;
            bolts.Add(bolt);
        }
        return bolts;
    }

    /// <summary>Announces the level as the level manager would, then runs the frame in which the bolts start.</summary>
    public void Built()
    {
        EventManager.RaiseOnLevelBuilt();
        Step();
    }

    public int[] DockNumbers() => Dock.GetBolts().Select(b => b.screwNumber).ToArray();

    /// <summary>Taps the window at the bolt's screen point, as a finger would.</summary>
    public void Tap(BoltController bolt) => TapAt(bolt.Node.Position);

    public void TapAt(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        World.Input.QueueTap(screen.X, screen.Y);
    }

    public void Step(int frames = 1) => World.StepFrames(frames, Frame);

    public void Advance(double seconds) => World.Advance(seconds, Frame);

    /// <summary>The board not at rest, as the game judges it: a tap still queued for the pointer counts.</summary>
    public bool Busy => !BoardActivity.IsAtRest;

    /// <summary>Steps until the board has settled: no tap waiting, no bolt buffered, no resolution running, no motion.</summary>
    public void Settle(double maxSeconds = 30)
    {
        // Settled means idle through several physics steps in a row: the target zone's own step
        // may still start a match after the last motion ends.
        int frames = (int)(maxSeconds / Frame);
        int idle = 0;
        for (int i = 0; i < frames && idle < 24; i++)
        {
            Step();
            idle = Busy ? 0 : idle + 1;
        }
        Assert.True(idle >= 24, "the board did not settle");
    }

    public IEnumerable<LogEntry> Errors => World.Logger.Errors;

    public TargetZoneManager? Zone { get; private set; }
    public ObjectData? Object { get; private set; }
    public Node? Wrench { get; private set; }

    /// <summary>
    /// The object to assemble and its target zone: one entry per stage, with the numbers its
    /// places want and how many meshes it reveals. Call before <see cref="Built"/>.
    /// </summary>
    public TargetZoneManager AddObject(params (int[] places, int meshes)[] stages)
    {
        var root = World.CreateNode("Object", Level);
        root.LocalPosition = new Vector3(0, 10, 5);
        Object = root.AddComponent<ObjectData>();
        Object.defaultPos = root.LocalPosition;
        int stageIndex = 0;
        foreach (var (places, meshes) in stages)
        {
            var state = new State { position = root.LocalPosition + new Vector3(0, 0.5f * stageIndex, 0), scale = 1 };
            for (int i = 0; i < places.Length; i++)
            {
                var placeNode = World.CreateNode($"Place {stageIndex}.{i} ({places[i]})", root);
                placeNode.LocalPosition = new Vector3(i - places.Length / 2f, stageIndex, -1);
                var place = placeNode.AddComponent<TargetPlaceController>();
                place.TargetValue = places[i];
                place.boltColorSO = Colors;
                place.TargetValueTMP = World.CreateNode("Label", placeNode).AddComponent<TextLabel>();
                state.stateTargetPlaces.Add(place);
            }
            for (int i = 0; i < meshes; i++)
            {
                var part = World.CreateNode($"Part {stageIndex}.{i}", root);
                part.LocalPosition = new Vector3(i, stageIndex, 0);
                var mesh = World.CreateNode("Mesh", part).AddComponent<MeshRenderer>();
                mesh.Mesh = Primitives.Box(new Vector3(1, 0.5f, 1));
                state.stateMeshes.Add(mesh);
            }
            Object.states.Add(state);
            stageIndex++;
        }
        Wrench = World.CreateNode("Wrench", Level);
        Wrench.LocalPosition = new Vector3(6, 8, -2);
        var zoneNode = World.CreateNode("Target zone", Level);
        // The zone reads its object when it is created, as it does when cloned with its level.
        using (World.DeferLifecycle())
        {
            Zone = zoneNode.AddComponent<TargetZoneManager>();
            Zone.objectData = Object;
            Zone.wrenchTransform = Wrench;
        }
        return Zone;
    }

    public List<TargetPlaceController> Places(int stage) => Object!.states[stage].stateTargetPlaces;

    public void Dispose() => Flow.Dispose();
}
