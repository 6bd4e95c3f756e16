/*
 * Checks where UI rectangles land in the window, in pixels with y growing down. MakeCanvas gives a
 * world with a sized screen and a canvas, AddRect hangs rectangles in it, and the tests compare
 * ScreenRect with numbers worked out by hand. ScreenRect follows later changes to the window or
 * the node, so tests change one of these and simply read it again. The canvas scale is tested both
 * through such layouts and by itself.
 */
using System.Numerics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Boltworks.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// The caller owns the world and must dispose it. At the default 540 x 960 the scale is 1, so
    /// canvas units equal pixels; other sizes scale the layout.
    /// </summary>
    private static (World world, UiSystem ui, Node canvas) MakeCanvas(float width = 540, float height = 960)
    {
        var world = new World();
        var ui = UiSystem.For(world);
        Screen.Of(world).SetSize((int)width, (int)height);
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        return (world, ui, canvas);
    }

    /// <summary>
    /// Anchors are fractions of the parent, from (0, 0) at the top left to (1, 1) at the bottom
    /// right. The size delta is added to the span between them, and the position moves the pivot
    /// away from the anchor point.
    /// </summary>
    private static UiRect AddRect(World world, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var rect = world.CreateNode("Rect", parent).AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// Centred: the anchor (270, 480) less half of 100 x 50 gives (220, 455). Stretched: the
    /// anchors span 540 x 960, and a delta of -40 leaves 500 x 920. Top right: the pivot lies at
    /// 540 - 10 = 530, and the 80 wide box reaches left from there to 450.
    /// </summary>
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, { aminX, aminY, amaxX, amaxY, pivX, pivY, posX, posY, sdX, sdY }, expected { x, y, w, h } on a 540 x 960 window
        { "centred, fixed size", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50 }, new float[] { 220, 455, 100, 50 } },
        { "centred, offset down-right", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 10, 20, 100, 50 }, new float[] { 230, 475, 100, 50 } },
        { "stretched, inset 20", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -40, -40 }, new float[] { 20, 20, 500, 920 } },
        { "top-right corner, pivot there", new float[] { 1, 0, 1, 0, 1, 0, -10, 10, 80, 80 }, new float[] { 450, 10, 80, 80 } },
        { "bottom strip", new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 120 }, new float[] { 0, 840, 540, 120 } },
        { "top-left pivot", new float[] { 0, 0, 0, 0, 0, 0, 15, 25, 200, 60 }, new float[] { 15, 25, 200, 60 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_the_window(string name, float[] input, float[] expected)
    {
        _ = name;
        var (world, _, canvas) = MakeCanvas();
        // A tuple cannot be taken apart in a using declaration, so a second variable holds the
        // world to dispose it when the test ends.
        using var _w = world;
        var rect = AddRect(world, canvas, new(input[0], input[1]), new(input[2], input[3]), new(input[4], input[5]), new(input[6], input[7]), new(input[8], input[9]));
        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), rect.ScreenRect);
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_and_the_canvas_scales_with_the_window_height()
    {
        // Twice the default window in both directions, hence the scale of 2 checked below.
        var (world, ui, canvas) = MakeCanvas(1080, 1920);
        using var _w = world;
        // A 300 x 200 panel centred, and a 100 x 40 button along its bottom edge, 10 units up.
        var panel = AddRect(world, canvas, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(300, 200));
        var button = AddRect(world, panel.Node, new(.5f, 1), new(.5f, 1), new(.5f, 1), new(0, -10), new(100, 40));

        Assert.Equal(2f, canvas.GetComponent<UiCanvas>()!.ComputeScaleFactor(ui.ScreenSize), 4);
        // 300 x 200 units become 600 x 400 pixels around the centre (540, 960), so the corner is
        // at (240, 760).
        AssertRect(new Rect(240, 760, 600, 400), panel.ScreenRect);
        // The panel ends at y 1160. Ten units up are 20 pixels, which puts the button's bottom at
        // 1140 and its top 80 pixels higher at 1060.
        AssertRect(new Rect(440, 1060, 200, 80), button.ScreenRect);
        // UI nodes' world positions are window pixels: the button's pivot (bottom centre).
        Assert.Equal(new Vector3(540, 1140, 0), button.Node.Position);
    }

    /// <summary>
    /// Height alone gives 720 / 960 = 0.75 and 932 / 960 = 0.9708. Width would give 1280 / 540 =
    /// 2.37, which is larger and ignored, or 430 / 540 = 0.7963, which is smaller and wins when
    /// shrinking is on.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false, 1f)]
    [InlineData(1280, 720, true, 0.75f)]   // wider: the height rules either way
    [InlineData(430, 932, false, 0.9708f)] // narrower: by height the reference width runs off the sides...
    [InlineData(430, 932, true, 0.7963f)]  // ...fitted, the whole reference width shows
    public void Shrinking_to_fit_the_width_only_ever_lowers_the_scale(int width, int height, bool shrink, float expected)
    {
        // The scale depends only on these settings and the size passed in, so the canvas needs no
        // node or world.
        var canvas = new UiCanvas { ReferenceResolution = new(540, 960), MatchWidthOrHeight = 1f, ShrinkToFitWidth = shrink };
        Assert.Equal(expected, canvas.ComputeScaleFactor(new Vector2(width, height)), 3);
    }

    [Fact]
    public void A_wider_window_keeps_corner_anchored_elements_in_their_corners()
    {
        var (world, ui, canvas) = MakeCanvas();
        using var _w = world;
        var corner = AddRect(world, canvas, new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(80, 80));
        AssertRect(new Rect(450, 10, 80, 80), corner.ScreenRect);

        Screen.Of(world).SetSize(1080, 960); // same height: same scale, twice the room
        // The right edge is now 1080: less the 10 inset and the width of 80, the box starts at
        // 990.
        AssertRect(new Rect(990, 10, 80, 80), corner.ScreenRect);
        Assert.Equal(new Vector2(-10, 10), corner.AnchoredPosition);
    }

    [Fact]
    public void Moving_or_turning_the_node_moves_the_rectangle_and_its_hit_area()
    {
        var (world, _, canvas) = MakeCanvas();
        using var _w = world;
        // Anchored at the window's top left with the pivot in the middle of its left edge, so node
        // position and anchored position are the same numbers.
        var arrow = AddRect(world, canvas, Vector2.Zero, Vector2.Zero, new(0, .5f), Vector2.Zero, new(100, 10));

        arrow.Node.Position = new Vector3(200, 300, 0); // as a tween would
        Assert.Equal(new Vector2(200, 300), arrow.AnchoredPosition);
        // The pivot is halfway down the 10 high box, so its top is 5 above y 300.
        AssertRect(new Rect(200, 295, 100, 10), arrow.ScreenRect);

        // Turned a quarter about z, it points down the screen (y grows down).
        arrow.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The box turns about its pivot at (200, 300): its length of 100 now runs down from y 300,
        // and its thickness of 10 lies evenly around x 200.
        AssertRect(new Rect(195, 300, 10, 100), arrow.ScreenRect);
        Assert.True(arrow.ContainsScreenPoint(new Vector2(200, 390)));
        // This point was inside before the turn, so the hit area has turned with the drawing.
        Assert.False(arrow.ContainsScreenPoint(new Vector2(290, 300)));

        arrow.Size = new Vector2(50, 10);
        // With both anchors at one point they span nothing, so the size and the size delta are
        // equal.
        Assert.Equal(new Vector2(50, 10), arrow.SizeDelta);
    }

    [Fact]
    public void A_cloned_panel_is_laid_out_like_its_original()
    {
        var (world, _, canvas) = MakeCanvas();
        using var _w = world;
        var panel = AddRect(world, canvas, new(0, 0), new(1, 1), new(.5f, .5f), new(0, 30), new(-40, -100));
        var title = AddRect(world, panel.Node, new(0, 0), new(1, 0), new(.5f, 0), new(0, 10), new(-20, 60));
        _ = panel.ScreenRect; // laid out once before cloning, as in play

        // Cloned under the same canvas, so the copy stretches over the same parent and must land
        // exactly on the original.
        var copy = Boltworks.Engine.Content.NodeCloner.Clone(world, panel.Node, canvas, out _);
        var copyTitle = copy.Children[0].GetComponent<UiRect>()!;
        AssertRect(panel.ScreenRect, copy.GetComponent<UiRect>()!.ScreenRect);
        AssertRect(title.ScreenRect, copyTitle.ScreenRect);
        // The panel is 500 x 860 with its corner at (20, 80). The title is 20 narrower and
        // centred, so it starts at x 30, and sits 10 below the panel's top at y 90.
        AssertRect(new Rect(30, 90, 480, 60), copyTitle.ScreenRect);
    }

    /// <summary>
    /// Differences are rounded to three digits before comparing, which forgives float noise from
    /// scaling and turning but not a visible shift.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        const int digits = 3;
        Assert.True(
            MathF.Round(expected.X - actual.X, digits) == 0 && MathF.Round(expected.Y - actual.Y, digits) == 0
            && MathF.Round(expected.Width - actual.Width, digits) == 0 && MathF.Round(expected.Height - actual.Height, digits) == 0,
            $"expected {expected}, got {actual}");
    }
}
