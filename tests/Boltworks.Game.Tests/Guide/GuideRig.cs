using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskGuide;
using Cursor = Orvane.VeskCursor.VeskCursor;

namespace Boltworks.Game.Tests.Guide;

/// <summary>
/// The guide's overlay built in code under a canvas, as the main scene authors it: the guide
/// node with its hand (a released and a pressed look), the "Spot" child with its alpha group and
/// a scenario node whose markers each carry an "Arrow" and a "Number".
/// </summary>
internal sealed class GuideRig
{
    public readonly VeskGuide Guide;
    public readonly Cursor Cursor;
    public readonly Node Released, Pressed;
    public readonly UiGroup Spot;
    public readonly Node Scenario;
    public readonly List<VeskGuideMarker> Markers = new();

    public GuideRig(World world, Node canvas, params (MarkerType type, SpotType spot, Vector2 at)[] markers)
    {
        using (world.DeferLifecycle())
        {
            var guideNode = Rect(world, "Guide", canvas, Vector2.Zero);
            Guide = guideNode.AddComponent<VeskGuide>();

            var spotNode = Rect(world, "Spot", guideNode, Vector2.Zero);
            Spot = spotNode.AddComponent<UiGroup>();
            Spot.Alpha = 0f;
            Spot.BlocksRaycasts = false;
            spotNode.AddComponent<UiImage>().RaycastTarget = false;

            var cursorNode = Rect(world, "Cursor", guideNode, Vector2.Zero);
            Cursor = cursorNode.AddComponent<Cursor>();
            Cursor.RotationPower = 0.5f;
            Released = Rect(world, "Released", cursorNode, Vector2.Zero);
            Released.AddComponent<UiImage>().RaycastTarget = false;
            Pressed = Rect(world, "Pressed", cursorNode, Vector2.Zero);
            Pressed.AddComponent<UiImage>().RaycastTarget = false;
            Pressed.SetActive(false);
            Cursor.Released = Released;
            Cursor.Pressed = Pressed;

            Scenario = Rect(world, "Scenario", guideNode, Vector2.Zero);
            Guide.cursor = Cursor;
            Guide.scenarioTransform = Scenario;
            foreach (var (type, spot, at) in markers) Markers.Add(Marker(world, Scenario, type, spot, at));
        }
    }

    public static VeskGuideMarker Marker(World world, Node scenario, MarkerType type, SpotType spot, Vector2 at, float z = 0f)
    {
        var node = Rect(world, $"Marker {scenario.ChildCount}", scenario, at);
        node.LocalPosition = new Vector3(at, z);
        var marker = node.AddComponent<VeskGuideMarker>();
        marker.markerType = type;
        marker.spotType = spot;
        var arrow = Rect(world, "Arrow", node, Vector2.Zero);
        arrow.GetComponent<UiRect>()!.SizeDelta = new Vector2(10, 24);
        arrow.AddComponent<UiImage>();
        Rect(world, "Number", node, Vector2.Zero).AddComponent<UiLabel>();
        return marker;
    }

    /// <summary>A UI node with a rectangle anchored and pivoted at the top left, so local positions read as pixels whenever layout runs.</summary>
    private static Node Rect(World world, string name, Node parent, Vector2 at)
    {
        var node = world.CreateNode(name, parent);
        var rect = node.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        node.LocalPosition = new Vector3(at, 0);
        return node;
    }

    public Vector2 CursorAt => new(Cursor.Node.Position.X, Cursor.Node.Position.Y);

    public bool IsPressed => Pressed.ActiveSelf && !Released.ActiveSelf;
}
