/*
 * Drives FrameSplit through one uncounted frame and three counted ones, using real sleeps as the
 * measured work. A mark closes the span since the previous mark or BeginFrame, so the order of
 * sleeps and marks decides which part is charged.
 */
using Boltworks.Desktop.Diagnostics;

namespace Boltworks.Desktop.Tests;

public class FrameSplitTests
{
    [Fact]
    public void Each_part_gets_the_time_up_to_its_mark_summed_over_the_frame_and_uncounted_frames_are_left_out()
    {
        var split = new FrameSplit();
        split.BeginFrame();
        Thread.Sleep(30);
        split.Mark(FramePart.Ui);
        split.EndFrame(drawCalls: 99, count: false); // the first frame: loading, not play

        for (int frame = 0; frame < 3; frame++)
        {
            split.BeginFrame();
            // Marked before the first sleep, so the sleeps fall to Scene3D alone.
            split.Mark(FramePart.World);
            Thread.Sleep(6);
            split.Mark(FramePart.Scene3D);
            Thread.Sleep(6);
            split.Mark(FramePart.Scene3D); // a part marked twice in a frame adds up
            split.Mark(FramePart.Swap);
            split.EndFrame(drawCalls: 19, count: true);
        }

        Assert.Equal(3, split.Of(FramePart.Scene3D).Count);
        // Two sleeps of 6 ms per frame sum to at least 12.
        Assert.True(split.Of(FramePart.Scene3D).Min >= 12, $"3d {split.Of(FramePart.Scene3D).Min} ms");
        Assert.True(split.Of(FramePart.Ui).Max < 6, "the uncounted frame's UI time was counted");
        Assert.True(split.Of(FramePart.Swap).Max < split.Of(FramePart.Scene3D).Min);
        Assert.Equal(19, split.DrawCalls.Max);
        Assert.Contains(" 3d=", split.Summary());
        Assert.Contains("draw-calls median=19 max=19", split.Summary());
    }
}
