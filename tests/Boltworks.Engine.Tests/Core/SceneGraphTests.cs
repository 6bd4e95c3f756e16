/*
 * Checks node poses through the hierarchy, reparenting, turns, and the searches for components and
 * nodes. Each test builds a small tree in its own world and never steps it, so a read must reflect
 * the writes before it without waiting for a frame. Poses are compared with a tolerance, while
 * names, counts and references must match exactly.
 */
using System.Numerics;
using Boltworks.Engine;
using static Boltworks.Testing.Approx;

namespace Boltworks.Engine.Tests.Core;

public class SceneGraphTests
{
    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_translation()
    {
        using var world = new World();
        var parent = world.CreateNode("p");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +z turns into +x
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateNode("c", parent);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale comes first, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2),
        // turns to (2, 0, 0) and moves to (12, 0, 0). Another order would give a different point.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        parent.LocalPosition = Vector3.Zero; // moving the parent moves the cached child
        Near(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_pose()
    {
        using var world = new World();
        var a = world.CreateNode("a");
        a.LocalPosition = new Vector3(1, 2, 3);
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        var slot = world.CreateNode("slot");
        slot.LocalPosition = new Vector3(-4, 0, 5);
        slot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        // The scale is uniform, so the old world pose can be written as a local position, rotation
        // and scale without shear.
        slot.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        var before = (a.Position, a.Rotation, a.LossyScale);
        a.SetParent(slot, keepWorldPose: true);
        Near(before.Position, a.Position);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared rather than the components.
        Assert.True(MathF.Abs(Quaternion.Dot(before.Rotation, a.Rotation)) > 0.9999f);
        Near(before.LossyScale, a.LossyScale);
        Assert.Same(slot, a.Parent);
        Assert.DoesNotContain(a, world.Roots);

        var b = world.CreateNode("b");
        b.LocalPosition = new Vector3(1, 0, 0);
        // Here the local values stay and the world pose changes: the same (1, 0, 0) is now read in
        // the slot's space.
        b.SetParent(slot, keepWorldPose: false);
        Near(new Vector3(1, 0, 0), b.LocalPosition);
        Near(slot.TransformPoint(new Vector3(1, 0, 0)), b.Position);
    }

    [Fact]
    public void Setting_world_position_and_rotation_under_a_parent_writes_the_local_values()
    {
        using var world = new World();
        var parent = world.CreateNode("p");
        parent.LocalPosition = new Vector3(0, 5, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateNode("c", parent);
        child.Position = new Vector3(0, 5, 4);
        // The setter undoes the parent's pose: (0, 5, 4) less (0, 5, 0) is (0, 0, 4), and halving
        // for the scale gives (0, 0, 2).
        Near(new Vector3(0, 0, 2), child.LocalPosition);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        child.Rotation = q;
        Assert.True(MathF.Abs(Quaternion.Dot(q, child.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Additive_turns_about_own_and_world_axes()
    {
        using var world = new World();
        var node = world.CreateNode("n");
        node.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, node.Forward);
        node.Rotate(new Vector3(0, 0, 90)); // about its own forward (world +x): up turns toward...
        Near(Vector3.UnitX, node.Forward);
        // After the roll the node's own up no longer points along world +y, so the space matters.
        // About world y, forward goes from +x back to +z; about its own y it would end at -y.
        node.Rotate(new Vector3(0, -90, 0), Space.World);
        Near(Vector3.UnitZ, node.Forward);
    }

    [Fact]
    public void Component_queries_walk_depth_first_in_sibling_order_and_skip_inactive_nodes()
    {
        using var world = new World();
        var root = world.CreateNode("root");
        var a = world.CreateNode("a", root);
        var a1 = world.CreateNode("a1", a);
        var b = world.CreateNode("b", root);
        var hidden = world.CreateNode("hidden", root);
        var hiddenChild = world.CreateNode("hc", hidden);
        // Added in a different order from the tree's, so the expected names can only come from the
        // walk and not from the order of adding.
        foreach (var n in new[] { b, a1, root, a, hiddenChild }) n.AddComponent<Plain>().Value = n.Name.Length;
        // Only the parent is switched off. Its child keeps its own flag but is inactive in the
        // hierarchy, so the default queries skip it.
        hidden.SetActive(false);

        var names = root.GetComponentsInChildren<Plain>().Select(p => p.Node.Name);
        Assert.Equal(new[] { "root", "a", "a1", "b" }, names);
        var all = root.GetComponentsInChildren<Plain>(includeInactive: true).Select(p => p.Node.Name);
        Assert.Equal(new[] { "root", "a", "a1", "b", "hc" }, all);
        Assert.Equal("a", a.GetComponentInChildren<Plain>()!.Node.Name);
        Assert.Null(hidden.GetComponentInChildren<Plain>());
        Assert.False(hiddenChild.ActiveInHierarchy);
        Assert.True(hiddenChild.ActiveSelf);

        Assert.Equal(4, world.FindObjectsOfType<Plain>().Count);
        Assert.Equal(5, world.FindObjectsOfType<Plain>(includeInactive: true).Count);
        // The node found is a grandchild, so this search goes below the direct children. The path
        // in the next check starts under root and leaves out root's own name.
        Assert.Equal("a1", root.FindChild("a1")!.Name);
        Assert.Same(a1, root.FindByPath("a/a1"));
    }
}
