/*
 * Plays jump, slide, merge and chained motions on nodes in a World and compares poses and end
 * times with values worked out from the eases. Each test builds its motions first, then steps in
 * small frames, often stopping one frame short of an end to show that nothing completes early.
 * Motions share BoardId, set on whole sequences rather than on their parts, so CountRunning gives
 * the number of flights still going. Where a bolt changes parent, the order of reparenting and
 * local moves decides which slot it lands in.
 */
using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;
using static Boltworks.Testing.Approx;

namespace Boltworks.Engine.Tests.Tweening;

/// <summary>The bolt and dock motions, written the way the board writes them, stepped frame by frame.</summary>
public class BoardMotionTests
{
    private const int BoardId = 5;

    /// <summary>
    /// Takes 2d in all: the jump fills the first d, the drop into the slot the second. The full
    /// turn is joined to the drop but lasts d / 2, so it is over halfway down. The callback belongs
    /// to the sequence and so waits for the drop.
    /// </summary>
    private static Sequence JumpIntoSlot(Node bolt, Node slot, float d, Action callback)
    {
        // Must precede the tweens, whose targets are local to the slot; the kept world pose lets
        // the bolt start from where it is seen.
        bolt.SetParent(slot, keepWorldPose: true);
        var seq = Tween.Sequence().SetId(BoardId);
        seq.Append(bolt.LocalJumpTo(new Vector3(0, 0, -1), jumpPower: 2, jumps: 1, duration: d).SetEase(Ease.InQuad));
        seq.Join(bolt.LocalRotateTo(Quaternion.Identity, d).SetEase(Ease.InOutSine));
        seq.Join(bolt.ScaleTo(Vector3.One, d).SetEase(Ease.InOutSine));
        seq.Append(bolt.LocalMoveTo(Vector3.Zero, d).SetEase(Ease.InSine));
        seq.Join(bolt.TurnBy(new Vector3(0, 0, -360), d / 2, Space.Self).SetEase(Ease.InSine));
        seq.OnComplete(callback);
        return seq;
    }

    [Fact]
    public void Dock_jump_arcs_lands_in_the_slot_after_one_full_turn_and_calls_back_once_at_twice_the_duration()
    {
        using var world = new World();
        var dock = world.CreateNode("dock");
        dock.Position = new Vector3(0, -3, 0);
        dock.Rotation = MathUtil.Euler(10, 0, 0);
        var slot = world.CreateNode("slot", dock);
        slot.LocalPosition = new Vector3(2, 0, 0);
        var bolt = world.CreateNode("bolt");
        bolt.Position = new Vector3(-1, 1, 4);
        bolt.Rotation = MathUtil.Euler(0, 30, 0);
        bolt.LocalScale = new Vector3(0.8f);

        const float d = 0.5f, delta = 0.005f; // 200 frames for the whole jump
        int calls = 0;
        JumpIntoSlot(bolt, slot, d, () => calls++);
        // Read after the reparenting, so it is in slot space, and before any step, so it is still
        // the starting point.
        Vector3 start = bolt.LocalPosition;

        // Half of the first step: InQuad has covered 1/4 of the way; the arc stands at 3/4 of its height.
        world.StepFrames(50, delta);
        // The arc follows the eased fraction, not the time: 4 * 0.25 * 0.75 = 0.75 of the jump
        // power 2, which lifts the bolt 1.5 above the chord.
        var chord = start + (new Vector3(0, 0, -1) - start) * 0.25f;
        Near(chord + new Vector3(0, 2 * 0.75f, 0), bolt.LocalPosition);

        world.StepFrames(50, delta);
        Near(new Vector3(0, 0, -1), bolt.LocalPosition, 1e-3f);
        Near(Quaternion.Identity, bolt.LocalRotation, 1e-4f);
        Near(Vector3.One, bolt.LocalScale, 1e-4f);

        // Halfway through the turn it is part of the way round (additive), not parked at identity.
        world.StepFrames(25, delta);
        // The turn lasts 0.25 s, or 50 frames, so 25 frames are half of it. InSine gives 1 -
        // cos(pi/4) = 0.293 there, about -105 degrees.
        double turned = -360 * (1 - Math.Cos(Math.PI / 4));
        Near(MathUtil.Euler(0, 0, (float)turned), bolt.LocalRotation, 1e-4f);

        // Brings the total to 199 of 200 frames: the sequence must still be counted and the
        // callback not yet called.
        world.StepFrames(74, delta);
        Assert.Equal(0, calls);
        Assert.Equal(1, Tween.CountRunning(BoardId));

        world.Step(delta);
        Assert.Equal(1, calls);
        Assert.Equal(0, Tween.CountRunning(BoardId));
        Assert.Equal(Vector3.Zero, bolt.LocalPosition);
        Near(Quaternion.Identity, bolt.LocalRotation);
        Assert.Same(slot, bolt.Parent);

        // Frames past the end must not call back again.
        world.StepFrames(20, delta);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Slide_is_eased_as_a_whole_and_reparents_when_step_two_ends_so_the_last_local_move_ends_in_the_new_slot()
    {
        using var world = new World();
        var dock = world.CreateNode("dock");
        dock.Position = new Vector3(1, -2, 3);
        var from = world.CreateNode("slot0", dock);
        var to = world.CreateNode("slot3", dock);
        to.LocalPosition = new Vector3(3.3f, 0, 0);
        var bolt = world.CreateNode("bolt", from);

        const float d = 0.3f, delta = 0.0025f;
        Vector3 p = bolt.Position, s = to.Position;
        Vector3 seenAtReparent = default;
        double reparentedAt = -1, completedAt = -1;

        var seq = Tween.Sequence().SetId(BoardId);
        seq.Append(bolt.MoveTo(p + new Vector3(0, 0, -1.5f), d).SetEase(Ease.OutSine));
        seq.Join(bolt.TurnBy(new Vector3(0, 0, 360), d).SetEase(Ease.OutSine));
        seq.Append(bolt.MoveTo(s + new Vector3(0, 0, -1.5f), d).SetEase(Ease.InOutSine).OnComplete(() =>
        {
            seenAtReparent = bolt.Position;
            reparentedAt = world.Time.TimeAsDouble;
            // Runs before the closing local move starts, so that its zero means the new slot.
            // Under the old parent the same move would carry the bolt back to slot0.
            bolt.SetParent(to, keepWorldPose: true);
        }));
        seq.Append(bolt.TurnBy(new Vector3(0, 0, -360), d / 2).SetEase(Ease.InSine));
        seq.Join(bolt.LocalMoveTo(Vector3.Zero, d / 2));
        // This ease bends the time of the whole sequence, on top of the eases of its parts. The
        // total stays 2.5d = 0.75 s, but the inner boundaries shift.
        seq.SetEase(Ease.InSine).OnComplete(() => completedAt = world.Time.TimeAsDouble);

        Assert.True(world.StepUntil(() => completedAt >= 0, 1000, delta));

        // Sequence time 2d of 2.5d is reached when InSine(x) = 0.8.
        double rawAtStepTwoEnd = 2.5 * d * Math.Acos(0.2) / (Math.PI / 2);
        // A callback can only fire on a frame, so it may come up to one delta after the exact
        // moment.
        Assert.InRange(reparentedAt, rawAtStepTwoEnd, rawAtStepTwoEnd + delta);
        // The move is put on its end value before its completion runs, even when the frame has
        // gone past that end.
        Near(s + new Vector3(0, 0, -1.5f), seenAtReparent, 1e-5f);
        Assert.Equal(2.5 * d, completedAt, 1e-6);
        Assert.Same(to, bolt.Parent);
        Assert.Equal(Vector3.Zero, bolt.LocalPosition);
        Near(Quaternion.Identity, bolt.LocalRotation, 1e-4f);
        Assert.Equal(0, Tween.CountRunning(BoardId));
    }

    [Fact]
    public void Merge_flights_of_half_a_second_and_0_55_seconds_end_at_0_65_and_0_715_seconds()
    {
        using var world = new World();
        var slots = new Node[3];
        var bolts = new Node[3];
        for (int i = 0; i < 3; i++)
        {
            slots[i] = world.CreateNode($"slot{i}");
            slots[i].Position = new Vector3(1.2f * i, -2, 0);
            bolts[i] = world.CreateNode($"bolt{i}", slots[i]);
        }
        var ended = new double[3];
        Vector3 target = bolts[0].Position;

        // The parts last d/2 + d/2 + 0.3d = 1.3d, hence 0.65 s for 0.5 and 0.715 s for 0.55. The
        // first move is local to the bolt's own slot, the later two aim at a world position.
        void Flight(Node bolt, float d, int index)
        {
            Vector3 scale = bolt.LocalScale;
            var seq = Tween.Sequence().SetId(BoardId);
            seq.Append(bolt.LocalMoveTo(new Vector3(0, 0, -1), d / 2).SetEase(Ease.InSine));
            seq.Join(bolt.TurnBy(new Vector3(0, 0, 360), d / 2).SetEase(Ease.InSine));
            seq.Append(bolt.MoveTo(target + new Vector3(0, 0, -1), d / 2).SetEase(Ease.InSine));
            seq.Append(bolt.MoveTo(target, 0.3f * d).SetEase(Ease.OutSine));
            seq.Join(bolt.ScaleTo(scale * 0.5f, 0.3f * d).SetEase(Ease.OutSine));
            seq.OnComplete(() => ended[index] = world.Time.TimeAsDouble);
        }

        Flight(bolts[1], 0.5f, 1);
        Flight(bolts[2], 0.55f, 2);

        const float delta = 0.005f; // not exact in binary: the frames add up to the ends only within rounding
        world.StepFrames(129, delta);
        // Zero is the array's initial value and stands for a flight that has not ended.
        Assert.Equal(0, ended[1]);
        world.Step(delta);
        Assert.Equal(0.65, ended[1], 1e-6);
        Assert.Equal(1, Tween.CountRunning(BoardId));
        world.StepFrames(12, delta);
        Assert.Equal(0, ended[2]);
        world.Step(delta);
        Assert.Equal(0.715, ended[2], 1e-6);
        Assert.Equal(0, Tween.CountRunning(BoardId));

        foreach (int i in new[] { 1, 2 })
        {
            Assert.Equal(target, bolts[i].Position);
            Assert.Equal(new Vector3(0.5f), bolts[i].LocalScale);
        }
    }

    [Fact]
    public void A_motion_made_in_a_completion_callback_keeps_the_id_count_above_zero_until_it_ends()
    {
        using var world = new World();
        var bolt = world.CreateNode("bolt");
        double lastEnd = -1;
        bool sawZero = false;

        // The second move is made, with its id, while the first is completing, so a count taken
        // after any step must find one or the other.
        bolt.MoveTo(new Vector3(0, 0, 1), 0.25f).SetId(BoardId).OnComplete(() =>
            bolt.MoveTo(new Vector3(0, 0, 2), 0.5f).SetId(BoardId).OnComplete(() => lastEnd = world.Time.TimeAsDouble));

        const float delta = 1f / 64;
        while (lastEnd < 0)
        {
            world.Step(delta);
            if (lastEnd < 0 && Tween.CountRunning(BoardId) == 0) sawZero = true;
        }
        Assert.False(sawZero);
        // Exact, since 1/64 s steps add up without rounding: 16 for the first move and 32 for the
        // second, with no frame lost between them.
        Assert.Equal(0.75, lastEnd);
        Assert.Equal(0, Tween.CountRunning(BoardId));
        Assert.Equal(new Vector3(0, 0, 2), bolt.Position);
    }
}
