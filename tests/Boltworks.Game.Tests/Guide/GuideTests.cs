/*
 * Exercises the tutorial guide through its static entry points: refusals, polling of a step's
 * condition, hand and spotlight animation, scripted markers and level rebuilds. Built sets up a
 * GuideWorld with a guide that has already heard one level build, and tests then open a step,
 * advance frames and read the rig. A step stays open until its condition is true at a frame tick,
 * so most tests flip a captured flag and step once to close it. Expected frame numbers rest on a
 * step of a sixteenth of a second.
 */
using System.Numerics;
using Boltworks.Engine;
using Orvane.VeskGuide;

namespace Boltworks.Game.Tests.Guide;

public class GuideTests
{
    /// <summary>
    /// A condition for tests that need the step to stay open for as long as they run.
    /// </summary>
    private static readonly Func<bool> Never = () => false;

    /// <summary>
    /// The order matters: the guide gets a frame to start before the level build reaches it.
    /// Afterwards the guide has read its markers, and both it and they are hidden, which is the
    /// state the tests begin from.
    /// </summary>
    private static GuideWorld Built(params (MarkerType, SpotType, Vector2)[] markers)
    {
        var w = new GuideWorld().With(markers);
        w.Step();
        w.LevelBuilt();
        return w;
    }

    /// <summary>
    /// Names instead of delegates keep the theory cases readable in test output; Call turns each
    /// one back into a call.
    /// </summary>
    public static TheoryData<string> EntryPoints() => new() { "EnterState", "ClickHere", "ClickThis", "DragDrop points", "DragDrop nodes" };

    private static void Call(string entry, Func<bool> condition, Action? callback, Node node)
    {
        switch (entry)
        {
            case "EnterState": VeskGuide.EnterState(condition, callback); break;
            case "ClickHere": VeskGuide.ClickHere(new Vector3(10, 20, 0), false, condition, callback); break;
            case "ClickThis": VeskGuide.ClickThis(node, true, condition, callback); break;
            case "DragDrop points": VeskGuide.DragDrop(Vector3.Zero, Vector3.One, condition, callback); break;
            // The default branch serves "DragDrop nodes", and a misspelt name would land here too,
            // so new entry points need their own case.
            default: VeskGuide.DragDrop(node, node, condition, callback); break;
        }
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void Every_entry_point_before_a_guide_exists_is_refused_with_the_not_initialized_message(string entry)
    {
        using var w = new GuideWorld();
        bool called = false;
        // The condition is already true, so an accepted step would call back within the three
        // frames; the flag staying false shows that the call was dropped, not queued.
        Call(entry, () => true, () => called = true, w.Canvas);
        w.Step(3);
        Assert.Equal(new[] { VeskGuide.NotInitializedMessage }, w.Errors);
        TestLog.ExpectError(VeskGuide.NotInitializedMessage, count: 1);
        Assert.False(called);
    }

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void A_step_without_a_condition_is_refused_with_a_clear_error_and_the_guide_stays_hidden(string entry)
    {
        using var w = Built((MarkerType.ClickHere, SpotType.Fixed, new Vector2(50, 50)));
        // The callback and the target are valid, which leaves the missing condition as the one
        // reason to refuse.
        Call(entry, null!, () => { }, w.Rig.Released);
        w.Step(2);
        TestLog.ExpectError("needs a condition that says when the step is done; the step is not opened", count: 1);
        Assert.False(w.Guide.IsOpen);
        Assert.False(w.Guide.Node.ActiveSelf);
        // A refused step must not use up a scenario marker, or the next valid EnterState would
        // skip one.
        Assert.Equal(0, w.Guide.CurrentState);
    }

    [Theory]
    [InlineData("ClickHere")]
    [InlineData("ClickThis")]
    [InlineData("DragDrop points")]
    [InlineData("DragDrop nodes")]
    public void An_indicator_while_a_step_is_open_is_refused_and_the_open_step_goes_on(string entry)
    {
        using var w = Built();
        bool firstDone = false, secondCalled = false;
        VeskGuide.ClickHere(new Vector3(100, 200, 0), false, () => firstDone, null);
        w.Step(3);
        var at = w.Rig.CursorAt;

        // The second step's condition is true from the start, so if it replaced or queued behind
        // the first, its callback would run within the next frames.
        Call(entry, () => true, () => secondCalled = true, w.Rig.Released);
        w.Step(3);
        Assert.Equal(new[] { VeskGuide.InProgressMessage }, w.Errors);
        TestLog.ExpectError(VeskGuide.InProgressMessage, count: 1);
        Assert.Equal(at, w.Rig.CursorAt);
        Assert.True(w.Guide.IsOpen);

        // Closing the first step must end everything: the refused call has left nothing behind
        // that could open or call back now.
        firstDone = true;
        w.Step();
        Assert.False(w.Guide.IsOpen);
        Assert.False(secondCalled);
    }

    [Fact]
    public void A_condition_already_true_closes_the_guide_at_its_next_frame_tick_and_calls_back_then()
    {
        using var w = Built();
        long calledIn = -1;
        VeskGuide.ClickHere(new Vector3(5, 5, 0), false, () => true, () => calledIn = w.World.Time.FrameCount);
        // Opening does not test the condition, so the guide is open and the callback unrun even
        // though the condition already holds. -1 marks "not called", as no frame has that number.
        Assert.True(w.Guide.IsOpen);
        Assert.Equal(-1, calledIn);
        long opened = w.World.Time.FrameCount;
        w.Step();
        Assert.Equal(opened + 1, calledIn);
        Assert.False(w.Guide.IsOpen);
        Assert.False(w.Guide.Node.ActiveSelf);
    }

    [Fact]
    public void A_callback_may_open_the_next_step_from_inside_the_poll()
    {
        using var w = Built();
        bool secondDone = false;
        var second = new Vector3(300, 400, 0);
        // This works only if the guide closes the finished step before it runs the callback;
        // otherwise the inner call would meet an open step and be refused.
        VeskGuide.ClickHere(new Vector3(5, 5, 0), false, () => true,
            () => VeskGuide.ClickHere(second, false, () => secondDone, null));
        // The first frame finishes the first step and opens the second, and the next frame polls
        // the second, whose condition is still false.
        w.Step(2);
        Assert.Empty(w.Errors);
        Assert.True(w.Guide.IsOpen);
        Assert.True(w.Guide.Node.ActiveSelf);
        Assert.Equal(new Vector2(300, 400), w.Rig.CursorAt);
        secondDone = true;
        w.Step();
        Assert.False(w.Guide.IsOpen);
    }

    [Fact]
    public void A_tap_at_a_screen_point_stays_put_and_a_world_point_goes_through_the_camera()
    {
        using var w = Built();
        bool done = false;
        VeskGuide.ClickHere(new Vector3(120, 340, 0), false, () => done, null);
        Assert.Equal(new Vector2(120, 340), w.Rig.CursorAt);
        // The first step has to be closed before the next ClickHere, which would otherwise be
        // refused as in progress.
        done = true;
        w.Step();

        var world = new Vector3(1.5f, -2f, 4f);
        VeskGuide.ClickHere(world, true, Never, null);
        // The expected point is computed with the same camera, so the test holds whatever pose
        // that camera has.
        var expected = w.Camera.WorldToScreenPoint(world);
        Assert.Equal(new Vector2(expected.X, expected.Y), w.Rig.CursorAt);
    }

    [Fact]
    public void The_tap_presses_a_quarter_second_into_every_run_and_lets_go_half_a_second_later()
    {
        using var w = Built();
        VeskGuide.ClickHere(new Vector3(5, 5, 0), false, Never, null);
        // A run lasts one second, or 16 frames, and one more passes before the next, so presses
        // are 17 frames apart: 4, 21, 38. The release after the last press would come at frame 46,
        // beyond the 40 watched.
        var changes = PressChanges(w, frames: 40);
        // The run starts at the next frame (1); a press at 0.25 s is frame 4, its release 0.5 s on.
        // A new run starts one frame after the last one ended, when the host next starts its tweens.
        Assert.Equal(new[] { (4, true), (12, false), (21, true), (29, false), (38, true) }, changes);
    }

    [Fact]
    public void The_drag_presses_as_it_starts_to_move_half_a_second_in_and_lets_go_one_second_later()
    {
        using var w = Built();
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(2, -1, 3);
        var camera = w.Camera;
        VeskGuide.DragDrop(from, to, Never, null);
        var start = camera.WorldToScreenPoint(from);
        var end = camera.WorldToScreenPoint(to);
        // The hand stands on the start point as soon as the call returns, before a frame has run.
        Assert.Equal(new Vector2(start.X, start.Y), w.Rig.CursorAt);

        // Watching 28 frames goes three past the release at frame 25, so the position check below
        // sees the hand resting and not just arriving.
        var changes = PressChanges(w, frames: 28);
        // The run starts in frame 1: 0.5 s of waiting (frames 1-8), the press with the first
        // glide step (frame 9), 16 steps of glide, the release one second after the press.
        Assert.Equal(new[] { (9, true), (25, false) }, changes);
        Assert.Equal(new Vector2(end.X, end.Y), w.Rig.CursorAt); // held on the drop point
    }

    /// <summary>Steps frame by frame, noting each frame (counted from the call) in which the hand's look changed.</summary>
    private static List<(int frame, bool pressed)> PressChanges(GuideWorld w, int frames)
    {
        var changes = new List<(int, bool)>();
        // The look before the first step is the baseline, so a hand that is already pressed at the
        // call is not reported as a change.
        bool last = w.Rig.IsPressed;
        for (int f = 1; f <= frames; f++)
        {
            w.Step();
            // The assignment inside the tuple records the new look and makes it the next baseline
            // at once.
            if (w.Rig.IsPressed != last) changes.Add((f, last = w.Rig.IsPressed));
        }
        return changes;
    }

    [Fact]
    public void A_tap_that_follows_a_node_keeps_the_hand_on_it_and_the_spotlight_rides_on_the_hand()
    {
        using var w = Built();
        var target = w.World.CreateNode("target");
        VeskGuide.ClickThis(target, true, Never, null);
        for (int i = 0; i < 10; i++)
        {
            // The target moves before the step and the hand must match it after that same step, so
            // following may not lag by a frame.
            target.Position = new Vector3(i * 0.3f, -i * 0.2f, 0);
            w.Step();
            var screen = w.Camera.WorldToScreenPoint(target.Position);
            Assert.Equal(new Vector2(screen.X, screen.Y), w.Rig.CursorAt);
        }
        Assert.Same(w.Rig.Cursor.Node, w.Rig.Spot.Node.Parent);
        // Index 0 puts the spotlight before the hand's released and pressed looks among the
        // cursor's children.
        Assert.Equal(0, w.Rig.Spot.Node.SiblingIndex);
        Assert.Equal(1f, w.Rig.Spot.Alpha);
    }

    [Fact]
    public void The_scenario_drag_then_tap_then_close_skipping_the_drop_marker()
    {
        using var w = Built(
            (MarkerType.DragThis, SpotType.Following, new Vector2(100, 100)),
            (MarkerType.DropHere, SpotType.Following, new Vector2(200, 500)),
            (MarkerType.ClickHere, SpotType.Fixed, new Vector2(400, 300)));
        bool done = false;
        VeskGuide.EnterState(() => done, null);
        Assert.Equal(new Vector2(100, 100), w.Rig.CursorAt);
        // Half a second of waiting takes 8 frames and the one-second glide 16, so after 24 the
        // hand is exactly on the drop marker.
        w.Step(8 + 16); // the wait, then the glide: on the drop marker
        Assert.Equal(new Vector2(200, 500), w.Rig.CursorAt);
        Assert.Equal(1, w.Guide.CurrentState); // the drop marker is passed over by the next step

        done = true;
        w.Step();
        // The flag is shared by both steps, so it must be reset before the second opens, or that
        // step would close at its first poll.
        done = false;
        VeskGuide.EnterState(() => done, null);
        Assert.True(Vector2.Distance(new Vector2(400, 300), w.Rig.CursorAt) < 1e-3f);
        Assert.Same(w.Guide.Node, w.Rig.Spot.Node.Parent); // a fixed spotlight stays with the guide
        Assert.True(Vector2.Distance(new Vector2(400, 300), new Vector2(w.Rig.Spot.Node.Position.X, w.Rig.Spot.Node.Position.Y)) < 1e-3f);
        // The second call starts at state 1, passes over the drop marker there, uses the tap
        // marker at index 2 and leaves the state at 3, which is the end of the list.
        Assert.Equal(3, w.Guide.CurrentState);

        done = true;
        w.Step();
        // Running out of markers is a normal end and not an error: the call leaves the guide
        // closed and logs nothing.
        VeskGuide.EnterState(() => false, null);
        Assert.False(w.Guide.IsOpen);
        Assert.False(w.Guide.Node.ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_last_marker_that_drags_reports_its_missing_drop_and_still_opens_with_the_spotlight_only()
    {
        using var w = Built((MarkerType.DragThis, SpotType.Following, new Vector2(100, 100)));
        var before = w.Rig.CursorAt;
        VeskGuide.EnterState(Never, null);
        Assert.Equal(new[] { VeskGuide.DropTargetMissingMessage }, w.Errors);
        TestLog.ExpectError(VeskGuide.DropTargetMissingMessage, count: 1);
        // The error carries the drag marker as its context, so the log points at the marker that
        // lacks its partner.
        Assert.Same(w.Rig.Markers[0], w.World.Logger.Errors.Single().Context);
        Assert.True(w.Guide.IsOpen);
        w.Step(30);
        // With nowhere to drag to, no hand animation starts; the cursor keeps its earlier place
        // even though the step is open.
        Assert.Equal(before, w.Rig.CursorAt);
        Assert.Equal(1f, w.Rig.Spot.Alpha);
    }

    [Fact]
    public void A_level_build_while_the_guide_shows_rereads_a_scenario_hidden_by_the_first_build_and_finds_it_empty()
    {
        using var w = Built((MarkerType.ClickHere, SpotType.Fixed, new Vector2(100, 100)));
        Assert.All(w.Rig.Markers, m => Assert.False(m.Node.ActiveSelf));
        Assert.Single(w.Guide.Markers);

        // A step is opened first because the guide reacts to level builds only while it is shown.
        VeskGuide.ClickHere(Vector3.Zero, false, Never, null);
        w.LevelBuilt();
        // Re-reading takes in active markers only. The first build hid this one, so the list comes
        // back empty and the EnterState below finds nothing to show.
        Assert.Empty(w.Guide.Markers);
        VeskGuide.EnterState(Never, null);
        Assert.False(w.Guide.IsOpen);
        Assert.False(w.Guide.Node.ActiveSelf);
    }

    [Fact]
    public void A_level_built_while_a_step_is_open_ends_that_step_so_the_next_level_can_be_guided()
    {
        using var w = Built();
        bool oldCalled = false;
        VeskGuide.ClickHere(new Vector3(10, 10, 0), false, () => true, () => oldCalled = true);
        // The condition is already true, but no frame has polled it, so the build ends the step as
        // abandoned and its callback is dropped instead of run late.
        w.LevelBuilt(); // the level is rebuilt before the poll ever ran
        Assert.False(w.Guide.IsOpen);
        Assert.False(w.Guide.Node.ActiveSelf);
        Assert.False(oldCalled);

        bool newCalled = false;
        VeskGuide.ClickHere(new Vector3(50, 60, 0), false, () => true, () => newCalled = true);
        w.Step();
        // The new step being accepted without an error shows that the old one no longer counts as
        // in progress.
        Assert.Empty(w.Errors);
        Assert.True(newCalled);
        Assert.False(oldCalled);
    }

    [Fact]
    public void A_hidden_guide_does_not_hear_level_builds()
    {
        using var w = Built((MarkerType.ClickHere, SpotType.Fixed, new Vector2(100, 100)));
        // A build that the guide heard would hide the marker again, as the one in Built did. Its
        // staying active is therefore the telling check; the marker count would be 1 either way.
        w.Rig.Markers[0].Node.SetActive(true); // shown again by hand
        w.LevelBuilt();
        Assert.True(w.Rig.Markers[0].Node.ActiveSelf);
        Assert.Single(w.Guide.Markers);
    }

    [Fact]
    public void Each_new_step_restarts_the_spotlight_pulse_from_its_authored_size_instead_of_stacking_pulses()
    {
        using var w = Built();
        var spot = w.Rig.Spot.Node;
        bool done = false;
        VeskGuide.ClickHere(Vector3.Zero, false, () => done, null);
        // Stopping after 3 frames leaves the spotlight enlarged, so a pulse that started from the
        // current size would grow from there.
        w.Step(3); // part way through a pulse
        done = true;
        w.Step();
        done = false;
        VeskGuide.ClickHere(Vector3.Zero, false, () => done, null);
        // The size is restored by the call itself, before a frame has run.
        Assert.Equal(Vector3.One, spot.LocalScale);
        var scales = new List<float>();
        for (int i = 0; i < 16; i++)
        {
            w.Step();
            scales.Add(spot.LocalScale.X);
        }
        // One clean breath per half second (and the frame between runs): up to 1.25 and back to 1,
        // with no second pulse fighting it.
        Assert.Equal(1.25f, scales[3], 3);
        // Entry i is the size after i + 1 frames: the peak comes at frame 4, the end at frame 8,
        // then one frame between runs, and the next peak at frame 13, which is entry 12.
        Assert.Equal(1f, scales[7], 3);
        Assert.Equal(1.25f, scales[12], 3);
    }

    [Fact]
    public void Outside_play_the_guide_numbers_its_markers_every_frame_and_plays_nothing()
    {
        using var w = new GuideWorld();
        // Play is switched off before the guide is built, so its start-up also happens outside
        // play.
        w.World.IsPlaying = false;
        w.With(
            (MarkerType.DragThis, SpotType.Following, new Vector2(100, 100)),
            (MarkerType.DropHere, SpotType.Following, new Vector2(100, 300)));
        w.Step();
        w.LevelBuilt(); // ignored outside play
        Assert.True(w.Guide.Node.ActiveSelf);
        Assert.All(w.Rig.Markers, m => Assert.True(m.Node.ActiveSelf));
        // Added after the guide has already numbered the others, so its number can come only from
        // a later frame's renumbering.
        var extra = GuideRig.Marker(w.World, w.Rig.Scenario, MarkerType.ClickHere, SpotType.Fixed, new Vector2(10, 10));
        w.Step();
        Assert.Equal("2", extra.Node.FindChild("Number")!.GetComponent<Boltworks.Engine.Ui.UiLabel>()!.Text);
        Assert.True(w.Rig.Markers[0].arrow!.Enabled);
        // The two markers stand 200 pixels apart and the arrow measures 170, so it stops 30 short
        // of the full distance.
        Assert.Equal(170f, w.Rig.Markers[0].arrowRt!.Size.X, 3);
    }
}
