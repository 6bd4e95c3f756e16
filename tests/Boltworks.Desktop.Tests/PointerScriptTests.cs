/*
 * Covers the pointer script, text with one press per line as frame, x and y, from parsing to
 * replay and recording. Parse hands bad lines to a callback and goes on; ReplayPointer turns
 * presses into a pointer state for each frame; RecordingPointer wraps another pointer and writes
 * its presses as lines. Both pointers are sampled here with frame numbers rising by one from 0.
 */
using System.Numerics;
using Boltworks.Desktop.Input;

namespace Boltworks.Desktop.Tests;

public class PointerScriptTests
{
    [Fact]
    public void ParsesPressesInFrameOrderAndReportsBadLinesWithTheirNumber()
    {
        var problems = new List<string>();
        // Comments and blank lines are skipped without a report but still count, so the bad lines
        // are 5 to 8. The two presses on frame 10 keep their order from the text after sorting.
        var text = "# taps\n10 100 200\n\n3 1.5 2.25\nnot a line\n7 5\n-1 0 0\n8 NaN 1\n10 50 60\n";
        var presses = PointerScript.Parse(new StringReader(text), "in.txt", problems.Add);

        Assert.Equal(new[] { new PointerPress(3, 1.5f, 2.25f), new PointerPress(10, 100, 200), new PointerPress(10, 50, 60) }, presses);
        Assert.Equal(4, problems.Count);
        Assert.StartsWith("in.txt:5:", problems[0]);
        Assert.StartsWith("in.txt:6:", problems[1]);
        Assert.StartsWith("in.txt:7:", problems[2]);
        Assert.StartsWith("in.txt:8:", problems[3]);
    }

    [Fact]
    public void FormatReadsBackToTheSamePress()
    {
        var press = new PointerPress(42, 270.5f, 811.25f);
        var line = PointerScript.Format(press);
        Assert.Equal("42 270.5 811.25", line);
        Assert.Equal(press, Assert.Single(PointerScript.Parse(new StringReader(line), "x", _ => Assert.Fail("no problem expected"))));
    }

    [Fact]
    public void ReplayPressesOnItsFrameReleasesOnTheNextAndDelaysAPressThatWouldOverlap()
    {
        // Each press takes two frames, down and then up. The first uses 2 and 3, so the presses
        // due on 3 move to 4 and 6.
        var replay = new ReplayPointer([new PointerPress(2, 10, 20), new PointerPress(3, 30, 40), new PointerPress(3, 50, 60)]);
        var frames = Enumerable.Range(0, 8).Select(replay.Sample).ToArray();

        Assert.False(frames[0].Pressed || frames[0].Down || frames[1].Pressed);
        Assert.Equal(new PointerFrame(new Vector2(10, 20), true, true, false), frames[2]);
        Assert.Equal(new PointerFrame(new Vector2(10, 20), false, false, true), frames[3]);
        Assert.Equal(new PointerFrame(new Vector2(30, 40), true, true, false), frames[4]); // frame 3's press, one late
        Assert.True(frames[5].Released);
        Assert.Equal(new PointerFrame(new Vector2(50, 60), true, true, false), frames[6]);
        Assert.True(frames[7].Released);
        Assert.True(replay.Finished);
    }

    [Fact]
    public void RecordingWritesOnlyPresses()
    {
        var writer = new StringWriter();
        var recorder = new RecordingPointer(new ReplayPointer([new PointerPress(1, 5, 6), new PointerPress(4, 7, 8)]), writer);
        // The releases fall on frames 2 and 5 and must leave no line.
        for (int frame = 0; frame < 6; frame++) recorder.Sample(frame);
        Assert.Equal(["1 5 6", "4 7 8"], writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
