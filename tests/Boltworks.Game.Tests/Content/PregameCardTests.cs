/*
 * Measures the pre-game screen in window pixels, where a larger Y is lower down, and compares UI
 * rectangles with the projected outline of the level's object. Each case opens its own world
 * through ShippedScene, steps it until the parts have landed, then reads the layout without
 * pressing anything. The top row is checked pair by pair with Overlap.
 */
using System.Numerics;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Game.Analytics;
using Boltworks.Game.Tests.Managers;

namespace Boltworks.Game.Tests.Content;

/// <summary>
/// The pre-game screen of shipped levels in a tall, the default, a narrow and a wide window,
/// once the object's first parts have landed: the title card hides none of the object and sits
/// above the Daily button, and the top row's pills do not run into each other.
/// </summary>
public sealed class PregameCardTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<int, int, int> Cases()
    {
        var cases = new TheoryData<int, int, int>();
        foreach (int level in new[] { 1, 2, 4, 5, 8 })
            foreach (var (w, h) in new[] { (540, 960), (430, 932), (360, 960), (1280, 720) })
                cases.Add(level, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_title_card_leaves_the_object_whole_and_the_buttons_clear(int level, int width, int height)
    {
        using var world = ShippedScene.Open(level, width, height);
        // 240 steps of a sixtieth make four simulated seconds; the bounds measured below depend on
        // where the parts are by then.
        world.StepFrames(240, Frame); // the first stage's parts have flown in
        var camera = Camera.MainOf(world)!;
        var card = world.FindObjectsOfType<UiRect>().Single(r => r.Node.Name == "TitleCard").ScreenRect;
        var daily = world.FindObjectsOfType<UiButton>().Single(b => b.Method == "PlayDaily").GetComponent<UiRect>()!.ScreenRect;
        string where = $"level {level} at {width} x {height}";

        var objectNode = world.FindObjectOfType<ObjectData>()!.Node;
        // Starting from the lowest float means that an object without mesh renderers fails the
        // first assertion instead of passing the comparison with the card.
        float objectBottom = float.MinValue;
        foreach (var part in objectNode.GetComponentsInChildren<MeshRenderer>())
        {
            var b = part.WorldBounds;
            for (int corner = 0; corner < 8; corner++)
            {
                // The three low bits of the corner number pick the sign on X, Y and Z: corner 5
                // (binary 101) gives (1, -1, 1). All eight are projected because which one lands
                // lowest on screen depends on the camera.
                var p = b.Center + b.Extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                objectBottom = MathF.Max(objectBottom, camera.WorldToScreenPoint(p).Y);
            }
        }
        Assert.True(objectBottom > 0, $"{where}: no part of the object is shown");
        Assert.True(card.Y >= objectBottom, $"{where}: the card's top ({card.Y:0}) covers the object, whose lowest point is at {objectBottom:0}");
        Assert.True(card.Y + card.Height <= daily.Y, $"{where}: the card ({card.Y + card.Height:0}) runs onto the Daily button ({daily.Y:0})");

        var pills = world.FindObjectsOfType<UiRect>().Where(r => r.Node.ActiveInHierarchy && r.Node.Name is "TopBar" or "Coins" or "Gems" or "SettingsButton").ToList();
        foreach (var a in pills)
            foreach (var b in pills.Where(b => !ReferenceEquals(a, b)))
                Assert.False(Overlap(a.ScreenRect, b.ScreenRect), $"{where}: '{a.Node.Name}' runs into '{b.Node.Name}'");
        // Without this count a renamed or hidden pill would drop out of the list and the pairwise
        // check would pass on fewer pairs.
        Assert.Equal(4, pills.Count);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at X 10 and one starting at X 10 are clear.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
