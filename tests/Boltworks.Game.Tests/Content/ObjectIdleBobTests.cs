using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Tweening;
using Boltworks.Game.Analytics;
using Boltworks.Game.Tests.Managers;

namespace Boltworks.Game.Tests.Content;

/// <summary>
/// The shipped level 2 in the main scene: its object floats while nothing is carried to it, only
/// in how it is drawn, and comes to rest when the zone gets busy or motion is reduced.
/// </summary>
public sealed class ObjectIdleBobTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world;
    private readonly Node _object;

    public ObjectIdleBobTests()
    {
        _world = ShippedScene.Open(level: 2);
        _world.StepFrames(180, Frame); // the object has turned to its first stage's pose
        _object = _world.FindObjectOfType<ObjectData>()!.Node;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The object's drawn height above its real one, frame by frame, with its real pose checked unmoved.</summary>
    private List<float> Watch(float seconds)
    {
        var at = _object.Position;
        var places = _world.FindObjectsOfType<TargetPlaceController>(includeInactive: true).Select(p => p.Node.Position).ToList();
        var part = _object.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First();
        var rises = new List<float>();
        for (int i = 0; i < (int)(seconds / Frame); i++)
        {
            _world.Step(Frame);
            var drawn = part.DrawPose.Translation - part.Node.Position;
            rises.Add(drawn.Y);
            Assert.Equal(0f, drawn.X);
        }
        Assert.Equal(at, _object.Position);
        Assert.Equal(places, _world.FindObjectsOfType<TargetPlaceController>(includeInactive: true).Select(p => p.Node.Position));
        return rises;
    }

    [Fact]
    public void The_object_floats_only_in_its_drawing_and_rests_while_the_zone_is_busy()
    {
        var idle = Watch(3.2f);
        Assert.InRange(idle.Max(), 0.05f, 0.061f);  // up to its height and down again, smoothly
        Assert.InRange(idle.Min(), -0.061f, -0.05f);
        Assert.True(idle.Zip(idle.Skip(1)).All(p => MathF.Abs(p.First - p.Second) < 0.01f), "the bob jumps");

        // A motion of the zone starts (a bolt set off towards the object): rest within the settle time.
        _world.CreateNode("carried").MoveTo(Vector3.One, 1f).AsZoneMotion();
        var busy = Watch(0.9f);
        Assert.True(busy.Skip(16).All(y => y == 0f), $"still floating {16 * Frame:0.00} s after the zone got busy: {busy[16]}");
        Assert.True(BoardActivity.ZoneMoving);

        _world.StepFrames(10, Frame); // the carry ends: the bob swings back in
        Assert.Contains(Watch(1f), y => MathF.Abs(y) > 0.02f);

        Preferences.SetInt(PlayerSettings.ReducedMotionKey, 1);
        Assert.True(Watch(1f).Skip(16).All(y => y == 0f), "reduced motion still floats the object");
    }

    [Fact]
    public void Left_alone_the_object_sinks_to_rest_and_stays_still_until_a_press_or_a_key()
    {
        var bob = _world.FindObjectOfType<ObjectIdleBob>()!;
        // The scene opened 3 s ago with no press since: it swings until 8 s, then sinks within 1 s.
        var swinging = Watch(bob.restAfter - 3f - 0.1f);
        Assert.Contains(swinging.TakeLast(120), y => MathF.Abs(y) > 0.02f);
        var sinking = Watch(1.2f);
        Assert.True(sinking.Zip(sinking.Skip(1)).All(p => MathF.Abs(p.First - p.Second) < 0.01f), "the bob drops instead of sinking");
        Assert.True(sinking.TakeLast(6).All(y => y == 0f), $"not at rest 1 s after it was left alone: {sinking[^1]}");
        Assert.True(Watch(5f).All(y => y == 0f), "the object moved again with nobody touching the game");

        _world.Keyboard.QueuePress(Key.Tab); // any key wakes it (this one only moves the focus ring)
        Assert.Contains(Watch(2f), y => MathF.Abs(y) > 0.02f);
    }
}
