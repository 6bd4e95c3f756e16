/*
 * Checks the number and the arrow a guide marker shows, given its index and the marker after it.
 * Refresh updates a whole row in order, and Arrow and Number then read the result from the
 * marker's child nodes. The arrow is expected only on a drag followed directly by a drop; it is
 * turned along the full direction in space, while its length is the flat distance less 30 units.
 */
using System.Numerics;
using Boltworks.Engine.Ui;
using Orvane.VeskGuide;

namespace Boltworks.Game.Tests.Guide;

public class MarkerTests
{
    private static UiImage Arrow(VeskGuideMarker m) => m.Node.FindChild("Arrow")!.GetComponent<UiImage>()!;
    private static string Number(VeskGuideMarker m) => m.Node.FindChild("Number")!.GetComponent<UiLabel>()!.Text;

    /// <summary>
    /// Each marker gets its index and its successor, and the last gets null: three markers receive
    /// (0, second), (1, third) and (2, null).
    /// </summary>
    private static void Refresh(IReadOnlyList<VeskGuideMarker> markers)
    {
        for (int i = 0; i < markers.Count; i++) markers[i].UpdateMarker(i, i + 1 < markers.Count ? markers[i + 1] : null);
    }

    [Fact]
    public void A_drag_marker_shows_its_number_and_an_arrow_aimed_at_its_drop_30_units_short()
    {
        using var w = new GuideWorld().With(
            (MarkerType.DragThis, SpotType.Following, new Vector2(100, 100)),
            (MarkerType.DropHere, SpotType.Following, new Vector2(160, 180)),
            (MarkerType.ClickHere, SpotType.Fixed, new Vector2(300, 300)));
        var m = w.Rig.Markers;
        // Switched on by hand, so the false expected below shows that the update hides a stray
        // arrow.
        Arrow(m[1]).Enabled = true;
        Refresh(m);

        Assert.Equal(new[] { "0", "1", "2" }, m.Select(Number));
        Assert.Equal(new[] { true, false, false }, m.Select(x => Arrow(x).Enabled));
        var arrow = Arrow(m[0]).Node;
        var toward = Vector3.Normalize(m[1].Node.Position - m[0].Node.Position);
        Assert.True(Vector3.Distance(toward, arrow.Right) < 1e-4f, $"arrow points along {arrow.Right}, not {toward}");
        var size = arrow.GetComponent<UiRect>()!.Size;
        Assert.Equal(new Vector2(100 - 30, 24), size); // the 60-80-100 triangle
    }

    [Fact]
    public void The_arrow_length_ignores_the_depth_between_the_markers()
    {
        using var w = new GuideWorld().With();
        // Counting depth, 100 across and 250 deep would make about 269 before the 30 are taken
        // off; the expected 70 comes from the 100 alone.
        var drag = GuideRig.Marker(w.World, w.Rig.Scenario, MarkerType.DragThis, SpotType.Fixed, new Vector2(0, 0), z: 0f);
        var drop = GuideRig.Marker(w.World, w.Rig.Scenario, MarkerType.DropHere, SpotType.Fixed, new Vector2(100, 0), z: 250f);
        Refresh(new[] { drag, drop });
        Assert.Equal(70f, Arrow(drag).Node.GetComponent<UiRect>()!.Size.X, 3);
    }

    [Fact]
    public void The_arrow_aims_along_the_whole_way_to_its_drop_depth_included()
    {
        using var w = new GuideWorld().With();
        var drag = GuideRig.Marker(w.World, w.Rig.Scenario, MarkerType.DragThis, SpotType.Fixed, new Vector2(0, 0), z: 0f);
        var drop = GuideRig.Marker(w.World, w.Rig.Scenario, MarkerType.DropHere, SpotType.Fixed, new Vector2(60, 80), z: 75f);
        Refresh(new[] { drag, drop });
        var toward = Vector3.Normalize(drop.Node.Position - drag.Node.Position);
        // 60, 80 and 75 make a length of 125, so z should be near 75 / 125 = 0.6; without real
        // depth the direction check would prove nothing new.
        Assert.True(toward.Z > 0.5f, "the rig should put the drop deeper than the drag");
        var right = Arrow(drag).Node.Right;
        Assert.True(Vector3.Distance(toward, right) < 1e-4f, $"arrow points along {right}, not {toward}");
        Assert.Equal(70f, Arrow(drag).Node.GetComponent<UiRect>()!.Size.X, 3); // its length is still measured flat
    }

    [Theory]
    [InlineData(false)] // the drag is the last marker
    [InlineData(true)]  // a tap follows it instead of a drop
    public void A_drag_without_a_drop_after_it_shows_no_arrow(bool tapAfter)
    {
        using var w = new GuideWorld().With((MarkerType.DragThis, SpotType.Fixed, new Vector2(10, 10)));
        // Copied to a list of its own, so a tap can be appended.
        var markers = w.Rig.Markers.ToList();
        if (tapAfter) markers.Add(GuideRig.Marker(w.World, w.Rig.Scenario, MarkerType.ClickHere, SpotType.Fixed, new Vector2(50, 50)));
        Arrow(markers[0]).Enabled = true;
        Refresh(markers);
        Assert.False(Arrow(markers[0]).Enabled);
    }

    [Fact]
    public void A_marker_without_its_children_is_reported_once_and_left_alone()
    {
        using var w = new GuideWorld().With((MarkerType.ClickHere, SpotType.Fixed, new Vector2(10, 10)));
        var marker = w.Rig.Markers[0];
        // Removed at once, as the update follows directly in the same frame. The second update
        // must not repeat the error.
        w.World.DestroyImmediate(marker.Node.FindChild("Number"));
        marker.UpdateMarker(0, null);
        marker.UpdateMarker(0, null);
        TestLog.ExpectError("Guide marker 'Marker 0' needs a child \"Arrow\" (an image with a rectangle) and a child \"Number\"", count: 1);
    }
}
