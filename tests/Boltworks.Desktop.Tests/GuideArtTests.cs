/*
 * Draws the guide pictures in memory through GuideArt.Draw and samples single pixels by position.
 * The sampled offsets are in pixels and tied to the current size and shape of the art, so
 * redrawing it may mean moving them.
 */
using Boltworks.Desktop.Rendering;

namespace Boltworks.Desktop.Tests;

public class GuideArtTests
{
    [Fact]
    public void The_hand_is_an_opaque_glove_touching_at_its_pivot_with_clear_corners_and_a_pressed_look_of_its_own()
    {
        var hand = GuideArt.Draw(GuideArt.Hand)!;
        var pressed = GuideArt.Draw(GuideArt.HandPressed)!;
        // The pivot is a fraction of the picture's size, so it is scaled to find the fingertip's
        // pixel.
        int tipX = (int)(GuideArt.FingertipPivot.X * hand.Width), tipY = (int)(GuideArt.FingertipPivot.Y * hand.Height);

        Assert.Equal(255, hand.At(tipX, tipY + 30).a);           // the finger just below the tip
        Assert.True(hand.At(tipX, tipY + 30).r > 200);            // a white glove...
        Assert.True(hand.At(tipX - 22, tipY + 30).r < 100);       // ...inked along its edge
        Assert.Equal(0, hand.At(0, 0).a);
        Assert.Equal(0, hand.At(hand.Width - 1, 0).a);
        // Clamped to row 0, because a tip less than 16 pixels from the top would otherwise sample
        // outside the picture.
        Assert.True(hand.At(tipX, Math.Max(tipY - 16, 0)).a < 40); // nothing above the tip
        Assert.NotEqual(hand.Rgba, pressed.Rgba);
    }

    [Fact]
    public void The_spotlight_is_clear_in_the_middle_and_fully_dark_at_its_edges_where_the_dimming_goes_on()
    {
        var spot = GuideArt.Draw(GuideArt.Spotlight)!;
        int c = spot.Width / 2;
        Assert.Equal(0, spot.At(c, c).a);
        // One corner and the middle of the other sides and the left one: a spot that faded out too
        // late would leave a visible seam against the dimming.
        foreach (var (x, y) in new[] { (0, 0), (spot.Width - 1, c), (c, spot.Height - 1), (0, c) })
            Assert.Equal((0, 0, 0, 255), (spot.At(x, y).r, spot.At(x, y).g, spot.At(x, y).b, spot.At(x, y).a));
    }

    [Fact]
    public void A_name_the_app_does_not_draw_is_left_to_the_texture_folder()
    {
        Assert.Null(GuideArt.Draw("Guide/Unknown"));
        Assert.NotNull(GuideArt.Draw(GuideArt.Arrow));
        Assert.NotNull(GuideArt.Draw(GuideArt.MarkerRing));
    }
}
