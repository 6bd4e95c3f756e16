/*
 * Walks one DrawDecision through eight frames on a clock the test advances itself. The steps build
 * on each other: an answer depends on the picture and time of the last draw, so reordering them
 * changes the expected results and the final tally.
 */
using Boltworks.Desktop.Presenters;

namespace Boltworks.Desktop.Tests;

/// <summary>A window draws a frame only when its picture changed, it is saved, or a refresh is due.</summary>
public class DrawDecisionTests
{
    /// <summary>
    /// Both share the first value and differ only in the second, so a change in that alone has to
    /// count.
    /// </summary>
    private static readonly PictureFingerprint Board = new(40, 1234), Moved = new(40, 5678);

    [Fact]
    public void A_picture_drawn_once_is_not_drawn_again_until_it_changes_is_shot_or_a_refresh_is_due()
    {
        var draws = new DrawDecision();
        var t = TimeSpan.FromSeconds(10);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        Assert.True(draws.ShouldDraw(Board, mustDraw: false, t), "the first frame");
        Assert.False(draws.ShouldDraw(Board, mustDraw: false, t += frame), "the same picture again");
        Assert.True(draws.ShouldDraw(Board, mustDraw: true, t += frame), "a frame saved as a PNG");
        Assert.True(draws.ShouldDraw(Moved, mustDraw: false, t += frame), "a changed picture");
        Assert.False(draws.ShouldDraw(Moved, mustDraw: false, t += frame));
        Assert.True(draws.ShouldDraw(Board, mustDraw: false, t += frame), "back to an older picture is a change too");
        // Refresh is measured from the last draw at t; one frame short of it still rests.
        Assert.False(draws.ShouldDraw(Board, mustDraw: false, t + DrawDecision.Refresh - frame));
        Assert.True(draws.ShouldDraw(Board, mustDraw: false, t + DrawDecision.Refresh), "the refresh");
        Assert.Equal((5, 3), (draws.Drawn, draws.Rested));
    }
}
