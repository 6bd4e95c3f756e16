using System.Numerics;
using Boltworks.Engine.Tweening;
using static Boltworks.Testing.Approx;

namespace Boltworks.Engine.Tests.Core;

/// <summary>
/// A live node's local pose sits in its world's pose arrays, in a slot the node holds for life;
/// a destroyed node gives the slot back for the next node made and keeps its pose itself. The
/// tween runner writes those arrays straight from its slots, so these are the edges of that
/// layout: slots reused under a running tween, arrays that grow in the middle of a walk, and the
/// flags (parent, children, dirty) the arrays keep beside each pose.
/// </summary>
public class NodePoseSlotTests
{
    private const float Delta = 1f / 64;

    [Fact]
    public void A_new_node_in_the_slot_of_a_destroyed_one_starts_at_rest_and_no_tween_of_the_old_one_moves_it()
    {
        using var world = new World();
        var old = world.CreateNode("old");
        old.LocalPosition = new Vector3(1, 2, 3);
        old.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        old.LocalScale = new Vector3(2, 2, 2);
        bool completed = false;
        old.MoveTo(new Vector3(9, 9, 9), 8 * Delta).OnComplete(() => completed = true);
        world.StepFrames(3, Delta); // carried by its slot from the second frame
        var lastPose = (old.LocalPosition, old.LocalRotation, old.LocalScale);

        world.DestroyImmediate(old);
        var fresh = world.CreateNode("fresh");
        Assert.Equal(-1, old.PoseSlot.Slot);
        world.StepFrames(10, Delta);

        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (fresh.LocalPosition, fresh.LocalRotation, fresh.LocalScale));
        Assert.Equal(Vector3.Zero, fresh.Position);
        Assert.False(completed);
        Assert.Equal(0, TweenRunner.For(world).ActiveCount);
        // The destroyed node still answers with its last pose, and its world pose follows it.
        Assert.Equal(lastPose, (old.LocalPosition, old.LocalRotation, old.LocalScale));
        old.LocalPosition = new Vector3(-1, 0, 0);
        Near(new Vector3(-1, 0, 0), old.Position);
        Near(new Vector3(-1, 0, 0), old.LocalToWorld.Translation);
        Assert.Equal(Vector3.Zero, fresh.Position);
    }

    /// <summary>
    /// A completion early in the walk destroys a node whose move comes later in the same walk and
    /// makes nodes until the arrays grow: the new node in the freed slot must not take the dead
    /// node's move, and the moves after it must land in the grown arrays.
    /// </summary>
    [Fact]
    public void A_completion_that_frees_a_slot_and_grows_the_arrays_mid_walk_leaves_every_later_move_exact()
    {
        using var world = new World();
        const int count = 40;
        var nodes = new Node[count];
        for (int i = 0; i < count; i++) nodes[i] = world.CreateNode("n" + i);
        var made = new List<Node>();
        var victim = nodes[20];
        nodes[0].MoveTo(Vector3.One, 2 * Delta).OnComplete(() =>
        {
            world.DestroyImmediate(victim);
            for (int i = 0; i < 500; i++) made.Add(world.CreateNode("made" + i));
        });
        for (int i = 1; i < count; i++) nodes[i].MoveTo(new Vector3(i, -i, 2 * i), 4 * Delta).SetEase(Ease.InOutSine);

        world.StepFrames(2, Delta); // the first move ends in its second frame
        Assert.Equal(500, made.Count);
        Assert.Equal(20, made[0].PoseSlot.Slot); // the victim's slot, with its move still in the runner
        Assert.All(made, node => Assert.Equal(Vector3.Zero, node.Position));
        world.StepFrames(2, Delta);

        for (int i = 1; i < count; i++)
        {
            if (i != 20) Assert.Equal(new Vector3(i, -i, 2 * i), nodes[i].Position);
        }
        Assert.All(made, node => Assert.Equal(Vector3.Zero, node.Position));
        Assert.Equal(0, TweenRunner.For(world).ActiveCount);
    }

    /// <summary>
    /// A motion takes its target's slot when it is made; the target may be gone (and its slot
    /// another node's) before the motion's first frame, or gone already when it is made.
    /// </summary>
    [Theory]
    [InlineData(MotionKind.Move, false)]
    [InlineData(MotionKind.LocalMove, false)]
    [InlineData(MotionKind.LocalScale, false)]
    [InlineData(MotionKind.Move, true)]
    public void A_motion_whose_target_went_before_its_first_frame_touches_the_node_in_its_slot_never(MotionKind kind, bool goneWhenMade)
    {
        using var world = new World();
        var target = world.CreateNode("target");
        if (goneWhenMade) world.DestroyImmediate(target);
        bool completed = false;
        var end = new Vector3(4, 5, 6);
        var motion = kind switch
        {
            MotionKind.Move => target.MoveTo(end, 3 * Delta),
            MotionKind.LocalMove => target.LocalMoveTo(end, 3 * Delta),
            _ => target.ScaleTo(end, 3 * Delta),
        };
        motion.OnComplete(() => completed = true);
        if (!goneWhenMade) world.DestroyImmediate(target);
        var heir = world.CreateNode("heir");

        world.StepFrames(5, Delta);

        Assert.Equal(0, heir.PoseSlot.Slot); // the slot the target had
        Assert.Equal((Vector3.Zero, Vector3.One), (heir.LocalPosition, heir.LocalScale));
        Assert.False(completed);
        Assert.False(motion.IsActive);
    }

    [Fact]
    public void Nodes_made_after_others_were_destroyed_fill_the_lowest_free_slots_in_the_order_made()
    {
        using var world = new World();
        var keep = world.CreateNode("keep");
        var level = Enumerable.Range(0, 300).Select(i => world.CreateNode("a" + i)).ToArray();
        var last = world.CreateNode("last");
        int spanned = world.Poses.SlotsSpanned;
        for (int round = 0; round < 5; round++)
        {
            foreach (var node in level) world.Destroy(node);
            world.Step(Delta);
            level = Enumerable.Range(0, 300).Select(i => world.CreateNode("b" + i)).ToArray();
            var slots = level.Select(node => node.PoseSlot.Slot).ToArray();
            Assert.Equal(Enumerable.Range(keep.PoseSlot.Slot + 1, 300), slots);
        }
        Assert.Equal(spanned, world.Poses.SlotsSpanned);

        // Free slots at the top are dropped from the span, and taken again from the bottom up.
        world.DestroyImmediate(last);
        foreach (var node in level) world.DestroyImmediate(node);
        Assert.Equal(1, world.Poses.SlotsSpanned);
        Assert.Equal(1, world.Poses.LiveCount);
        Assert.Equal(1, world.CreateNode("next").PoseSlot.Slot);
    }

    /// <summary>
    /// A carried world move on a root writes the position array without the node; once the node
    /// has a parent (or a child) the same move must still land where it was told, in world space,
    /// and its children must follow.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_move_that_plays_on_while_its_node_is_reparented_lands_on_its_world_end_and_carries_the_children(bool keepWorldPose)
    {
        using var world = new World();
        var mover = world.CreateNode("mover");
        var holder = world.CreateNode("holder");
        holder.LocalPosition = new Vector3(5, 0, 0);
        holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        holder.LocalScale = new Vector3(2, 2, 2);
        mover.MoveTo(new Vector3(3, 4, 5), 8 * Delta);
        world.StepFrames(3, Delta);

        mover.SetParent(holder, keepWorldPose);
        var child = world.CreateNode("child", mover);
        child.LocalPosition = new Vector3(0, 1, 0);
        _ = child.Position; // cleans the child and the mover: the next write has to mark them again
        for (int frame = 0; frame < 6; frame++)
        {
            world.Step(Delta);
            Near(mover.TransformPoint(new Vector3(0, 1, 0)), child.Position);
        }
        Near(new Vector3(3, 4, 5), mover.Position);

        // And out again: a root once more, its child following each frame of a move written
        // straight into the position array.
        mover.SetParent(null, keepWorldPose: true);
        mover.MoveTo(new Vector3(-1, 0, 0), 4 * Delta);
        for (int frame = 0; frame < 5; frame++)
        {
            world.Step(Delta);
            Near(mover.TransformPoint(new Vector3(0, 1, 0)), child.Position);
        }
        Assert.Equal(new Vector3(-1, 0, 0), mover.LocalPosition);
    }

    [Fact]
    public void A_scale_tween_on_a_parent_marks_its_whole_subtree_every_frame()
    {
        using var world = new World();
        var parent = world.CreateNode("p");
        var child = world.CreateNode("c", parent);
        var grandchild = world.CreateNode("g", child);
        grandchild.LocalPosition = new Vector3(1, 0, 0);
        parent.ScaleTo(3f, 4 * Delta).SetEase(Ease.Linear);

        var seen = new List<float>();
        for (int frame = 0; frame < 5; frame++)
        {
            world.Step(Delta);
            seen.Add(grandchild.Position.X); // read every frame: the subtree is clean before each write
        }

        Assert.Equal([1.5f, 2f, 2.5f, 3f, 3f], seen);
    }

    [Fact]
    public void Nodes_of_a_disposed_world_keep_their_last_pose()
    {
        var world = new World();
        var root = world.CreateNode("root");
        var child = world.CreateNode("child", root);
        root.LocalPosition = new Vector3(1, 0, 0);
        child.LocalPosition = new Vector3(0, 2, 0);
        child.LocalScale = new Vector3(3, 3, 3);
        root.MoveTo(new Vector3(5, 0, 0), 4 * Delta).SetEase(Ease.Linear);
        world.StepFrames(3, Delta);
        var rootAt = root.Position;

        world.Dispose();

        Assert.Equal(0, world.Poses.LiveCount);
        Assert.Equal(rootAt, root.LocalPosition);
        Near(rootAt + new Vector3(0, 2, 0), child.Position);
        Assert.Equal(new Vector3(3, 3, 3), child.LossyScale);
    }
}
