/*
 * Checks Instantiate on live objects: the node tree is copied, references that point inside the
 * tree are turned to the copies, and those that point outside stay as they are. The first test
 * goes through a ContentWorld's library and covers fields, lists and nested records. The second
 * uses the static Resources entry and covers the order of copying and waking.
 */
using System.Numerics;
using Boltworks.Engine.Content;

namespace Boltworks.Engine.Tests.Content;

public class CloneTests
{
    [Fact]
    public void Cloning_a_live_subtree_remaps_references_inside_it_and_keeps_those_outside()
    {
        using var content = new ContentWorld();
        var world = content.World;
        var outside = world.CreateNode("outside");
        var level = world.CreateNode("level");
        level.LocalPosition = new Vector3(1, 2, 3);
        var child = world.CreateNode("child", level);
        var kinds = level.AddComponent<Kinds>();
        var childKinds = child.AddComponent<Kinds>();
        kinds.target = outside;
        kinds.other = childKinds;
        kinds.numbers.Add(4);
        // These references sit in a list inside a record inside a list, so the remapping has to go
        // deeper than the component's own fields.
        kinds.stages.Add(new Stage { scale = 2, places = new List<Kinds> { kinds, childKinds } });
        kinds.Names.Add("Level01");
        childKinds.other = kinds;
        childKinds.Enabled = false;
        level.SetActive(false); // the test level hides in the scene; its clone starts hidden too

        // Given a component, Instantiate copies its whole node with the children and returns the
        // copy of that same component.
        var copy = content.Library.Instantiate(kinds);
        var copyNode = copy.Node;
        var copyChild = copyNode.GetChild(0).GetComponent<Kinds>()!;

        Assert.NotSame(kinds, copy);
        Assert.Equal(("level", new Vector3(1, 2, 3), false), (copyNode.Name, copyNode.LocalPosition, copyNode.ActiveSelf));
        Assert.Same(outside, copy.target);
        Assert.Same(copyChild, copy.other);
        Assert.Same(copy, copyChild.other);
        Assert.False(copyChild.Enabled);
        Assert.Equal(new[] { 4 }, copy.numbers);
        Assert.NotSame(kinds.numbers, copy.numbers);
        Assert.Equal(new[] { "Level01" }, copy.Names);
        var stage = Assert.Single(copy.stages);
        Assert.Equal(2f, stage.scale);
        Assert.Equal(new[] { copy, copyChild }, stage.places);
        Assert.Equal(new[] { kinds, childKinds }, kinds.stages[0].places); // the original is untouched
    }

    [Fact]
    public void A_live_clone_wakes_after_all_its_fields_are_copied()
    {
        using var content = new ContentWorld();
        var root = content.World.CreateNode("a");
        var a = root.AddComponent<AwakeRecorder>();
        var b = content.World.CreateNode("b", root).AddComponent<AwakeRecorder>();
        a.value = 1;
        b.value = 2;
        a.partner = b;

        var copy = Resources.Instantiate(a);
        // The 2 is the decisive value: the copy of a read it from its partner in Awake, so the
        // copy of b had its fields before the copy of a woke.
        Assert.Equal((1, 2), (copy.ValueSeenInAwake, copy.PartnerValueSeenInAwake));
        Assert.NotSame(b, copy.partner);
    }
}
