using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Game.Analytics;
using Boltworks.Game.Tests.Managers;

namespace Boltworks.Game.Tests.Content;

/// <summary>
/// Every shipped level, framed by the main camera in a tall, the default, a laptop-sized and a
/// wide window: the object's places, every dock slot and every bolt the board shows stand inside
/// the play area, below the level label.
/// </summary>
public sealed class ShippedFramingTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int>();
        for (int level = 1; level <= 5; level++)
            foreach (var (w, h) in new[] { (540, 960), (430, 932), (405, 720), (1280, 720) })
                cases.Add(level, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_object_the_dock_and_the_board_are_whole_in_the_play_area(int level, int width, int height)
    {
        using var world = ShippedScene.Open(level, width, height);
        for (int i = 0; i < 30; i++) world.Step(Frame);
        var camera = Camera.MainOf(world)!;
        var area = LevelFraming.PlayArea;

        var points = new List<(string What, Vector3 At)>();
        points.AddRange(world.FindObjectsOfType<BoltController>().Where(b => b.Node.LocalScale.X > 0 && b.Node.ActiveInHierarchy).Select(b => ("bolt", b.Node.Position)));
        points.AddRange(world.FindObjectsOfType<DockPlaceController>().Select(d => ("dock slot", d.Node.Position)));
        var data = world.FindObjectOfType<ObjectData>(includeInactive: true)!;
        var parent = data.Node.Parent is { } p ? p.LocalToWorld : Matrix4x4.Identity;
        var pose = Matrix4x4.CreateScale(data.defaultScale) * Matrix4x4.CreateFromQuaternion(data.defaultRot) * Matrix4x4.CreateTranslation(data.defaultPos) * parent;
        foreach (var place in world.FindObjectsOfType<TargetPlaceController>(includeInactive: true))
        {
            // where the place stands when the object rests (the showcase's pose)
            var local = Vector3.Transform(place.Node.Position, data.Node.WorldToLocal);
            points.Add(("place", Vector3.Transform(local, pose)));
        }
        Assert.True(points.Count > 10);
        foreach (var (what, at) in points)
        {
            var s = camera.WorldToScreenPoint(at);
            float x = s.X / width, y = s.Y / height;
            Assert.True(s.Z > 0 && x >= area.Left && x <= area.Right && y >= area.Top && y <= area.Bottom,
                $"level {level} at {width} x {height}: a {what} at ({x:0.000}, {y:0.000}) of the screen is outside the play area");
        }
    }
}
