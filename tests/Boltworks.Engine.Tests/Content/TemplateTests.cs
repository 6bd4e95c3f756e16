/*
 * Checks how template and scene JSON becomes nodes and components. Each test puts its JSON into a
 * fresh ContentWorld, instantiates it with Make, the library or SceneLoader, and inspects the
 * result. The tests cover value conversion, references by id, nesting with overrides, and the
 * order in which fields are filled and components wake. AwakeRecorder, called Waker in the data,
 * shows what was already set when its Awake ran.
 */
using System.Numerics;
using Boltworks.Engine.Content;
using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// Holds one value for nearly every field of Kinds. The number 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold, so reading it through a double would show as a wrong last digit.
    /// The references to childNode and childKinds come before the child that declares those ids, so
    /// they can only be resolved once the whole tree is known.
    /// </summary>
    private const string EveryKind = """
        {
          // comments and trailing commas are fine
          "root": {
            "name": "Holder", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
            "components": [{
              "type": "Kinds", "id": "kinds",
              "count": -7, "big": 9007199254740993, "speed": 1.5, "precise": 0.1, "on": true,
              "label": "hi", "mood": "Busy",
              "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
              "quaternion": [0, 0, 0.70710677, 0.70710677], "euler": [0, 0, 90],
              "maybe": null,
              "numbers": [3, 1, 2], "words": ["a", "b"],
              "stages": [{ "position": [0, 1, 0], "scale": 0.5, "places": [{"ref": "kinds"}, {"ref": "childNode"}] }],
              "curve": { "keys": [[0, 0], [1, 2, 0, 0]] },
              "target": {"ref": "childNode"},
              "other": {"ref": "childKinds"},
              "palette": {"asset": "Colors/Palette"},
              "Prop": 4,
              "_names": ["Level01", "Level02"],
            }],
            "children": [
              { "name": "Child", "id": "childNode", "active": false, "scale": [1, 2, 3],
                "components": [{ "type": "Kinds", "id": "childKinds", "enabled": false }] },
            ],
          },
        }
        """;

    private const string Palette = """
        { "type": "Palette", "fields": { "swatches": [{ "name": "red", "weight": 1 }] } }
        """;

    [Fact]
    public void Every_value_kind_is_read_into_its_field()
    {
        using var content = new ContentWorld().With("Items/Holder", EveryKind).With("Colors/Palette", Palette);
        var root = content.Make("Items/Holder");
        var k = root.GetComponent<Kinds>()!;
        var child = root.GetChild(0);

        Assert.Equal(("Holder", new Vector3(1, 2, 3), new Vector3(2)), (root.Name, root.LocalPosition, root.LocalScale));
        // Rotations are written as degrees around x, y and z. They are compared approximately
        // because the conversion goes through floating-point trigonometry.
        Assert.True(MathUtil.Approximately(root.LocalRotation, MathUtil.Euler(0, 90, 0)));
        Assert.Equal((-7, 9007199254740993L, 1.5f, 0.1, true, "hi", Mood.Busy), (k.count, k.big, k.speed, k.precise, k.on, k.label, k.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (k.v2, k.v3, k.v4));
        // The four numbers are x, y, z, w; 0.70710677 is the sine and cosine of 45 degrees, half
        // the angle, so this is 90 degrees around z. The euler field below states the same turn as
        // three angles.
        Assert.True(MathUtil.Approximately(k.quaternion, MathUtil.Euler(0, 0, 90)));
        Assert.True(MathUtil.Approximately(k.euler, MathUtil.Euler(0, 0, 90)));
        Assert.Null(k.maybe);
        Assert.Equal(new[] { 3, 1, 2 }, k.numbers);
        Assert.Equal(new[] { "a", "b" }, k.words);
        Assert.Equal(new[] { "Level01", "Level02" }, k.Names);
        Assert.Equal(7, k.Hidden); // private and not marked: left alone
        Assert.Equal(4, k.Prop);
        // The keys are (0, 0) and (1, 2), so halfway in time the value is halfway up, 1, checked
        // to three decimals.
        Assert.Equal(1f, k.curve!.Evaluate(0.5f), 3);

        var stage = Assert.Single(k.stages);
        Assert.Equal((new Vector3(0, 1, 0), 0.5f), (stage.position, stage.scale));
        // A component may refer to itself, even from inside a list in a struct.
        Assert.Same(k, stage.places[0]);
        Assert.Same(child.GetComponent<Kinds>(), stage.places[1]); // a node id stands for its component

        Assert.Same(child, k.target);
        Assert.Same(child.GetComponent<Kinds>(), k.other);
        Assert.False(k.other!.Enabled);
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), child.LocalScale);
        Assert.Equal("red", Assert.Single(k.palette!.swatches).name);
        Assert.Equal("Palette", k.palette.Name);
    }

    [Fact]
    public void Each_clone_of_a_template_points_into_itself()
    {
        using var content = new ContentWorld().With("Items/Holder", EveryKind).With("Colors/Palette", Palette);
        var template = content.Template("Items/Holder");
        var first = content.Library.Instantiate(template)!;
        var second = content.Library.Instantiate(template)!;

        // Both clones are checked after both exist, so a second instantiation that redirected the
        // first one's references would be caught.
        foreach (var root in new[] { first, second })
        {
            var k = root.GetComponent<Kinds>()!;
            Assert.Same(root.GetChild(0), k.target);
            Assert.Same(root.GetChild(0).GetComponent<Kinds>(), k.other);
            Assert.Same(k, k.stages[0].places[0]);
        }
        var (a, b) = (first.GetComponent<Kinds>()!, second.GetComponent<Kinds>()!);
        Assert.NotSame(a.numbers, b.numbers); // lists are each instance's own
        Assert.NotSame(a.curve, b.curve);     // so is a curve written in place
        Assert.Same(a.palette, b.palette);    // assets are shared
    }

    [Fact]
    public void Nested_template_is_made_in_place_with_its_overrides_and_its_own_references()
    {
        using var content = new ContentWorld()
            .With("Prefabs/Pair", """
                { "root": { "name": "Pair", "position": [9, 9, 9],
                    "components": [{ "type": "Waker", "value": 1, "partner": {"ref": "inner"} }],
                    "children": [{ "name": "Inner", "components": [{ "type": "Waker", "id": "inner", "value": 2 }] }] } }
                """)
            .With("Levels/Two", """
                { "root": { "name": "Level", "children": [
                    { "template": "Prefabs/Pair", "id": "left" },
                    { "template": "Prefabs/Pair", "name": "Right", "position": [1, 0, 0],
                      "overrides": { "Waker.value": 5, "Waker.partner": {"ref": "left"} } },
                    { "name": "Watcher", "components": [{ "type": "Kinds", "other": null, "target": {"ref": "left"} }] },
                ] } }
                """);
        // The left child gives only an id, so it keeps the template's name, position and value.
        // The right child replaces all three and also points its partner at the left one.
        var level = content.Make("Levels/Two");
        var left = level.GetChild(0);
        var right = level.GetChild(1);
        var leftWaker = left.GetComponent<AwakeRecorder>()!;
        var rightWaker = right.GetComponent<AwakeRecorder>()!;

        Assert.Equal(("Pair", new Vector3(9, 9, 9), 1), (left.Name, left.LocalPosition, leftWaker.value));
        // With no override, the partner is the Inner node of this same copy, found through the id
        // inside the nested template.
        Assert.Same(left.GetChild(0).GetComponent<AwakeRecorder>(), leftWaker.partner);
        Assert.Equal(("Right", new Vector3(1, 0, 0), 5), (right.Name, right.LocalPosition, rightWaker.value));
        Assert.Same(leftWaker, rightWaker.partner); // the override's reference is resolved in the outer file
        // The key Waker.value reached the Waker on the nested root only; the Waker on Inner keeps
        // its 2.
        Assert.Equal(2, right.GetChild(0).GetComponent<AwakeRecorder>()!.value);
        Assert.Same(left, level.GetChild(2).GetComponent<Kinds>()!.target);
        // Only components on the root node itself count. Level has none, although its children
        // carry several.
        Assert.True(content.Template("Levels/Two").RootComponentTypes.Count == 0);
        Assert.True(content.Template("Prefabs/Pair").RootHas<AwakeRecorder>());
    }

    [Fact]
    public void A_template_names_the_nodes_that_carry_a_component_without_making_anything()
    {
        using var content = new ContentWorld()
            .With("Prefabs/Pair", """
                { "root": { "name": "Pair", "components": [{ "type": "Waker" }],
                    "children": [{ "name": "Inner", "components": [{ "type": "Waker" }] }] } }
                """)
            .With("Levels/Two", """
                { "root": { "name": "Level", "children": [
                    { "template": "Prefabs/Pair" },
                    { "template": "Prefabs/Pair", "name": "Right" },
                    { "name": "Watcher", "components": [{ "type": "Kinds" }] },
                ] } }
                """);
        // Set before the template is loaded, so any Awake or OnEnable on the way would leave an
        // entry and fail the check below.
        AwakeRecorder.Journal = new List<string>();
        var level = content.Template("Levels/Two");

        // Depth first, a nested template's own nodes included, under the names they will be made with.
        Assert.Equal(["Pair", "Inner", "Right", "Inner"], level.NamesOfNodesWith<AwakeRecorder>());
        Assert.Equal(["Watcher"], level.NamesOfNodesWith<Kinds>());
        Assert.Empty(AwakeRecorder.Journal); // nothing was made
        Assert.Empty(content.World.Roots);
    }

    [Fact]
    public void Awake_sees_every_field_set_including_those_of_components_made_after_it()
    {
        AwakeRecorder.Journal = new List<string>();
        try
        {
            // A comes first in the tree but refers to B, so its Awake runs while B is still
            // asleep.
            using var content = new ContentWorld().With("Prefabs/Chain", """
                { "root": { "name": "A", "components": [{ "type": "Waker", "value": 1, "partner": {"ref": "b"} }],
                    "children": [{ "name": "B", "components": [{ "type": "Waker", "id": "b", "value": 2 }] }] } }
                """);
            var root = content.Make("Prefabs/Chain");
            var a = root.GetComponent<AwakeRecorder>()!;
            // A saw its partner's 2 although B wakes later, as the journal shows. Fields
            // throughout the tree must therefore be filled before the first Awake; waking each
            // component as it is made would break this.
            Assert.Equal((1, 2), (a.ValueSeenInAwake, a.PartnerValueSeenInAwake));
            Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, AwakeRecorder.Journal);
        }
        finally
        {
            // The list is static, so it is dropped even when an assertion fails. Otherwise later
            // worlds would go on adding to it.
            AwakeRecorder.Journal = null;
        }
    }

    [Fact]
    public void Scene_file_builds_all_its_top_level_nodes_with_references_between_them()
    {
        // The two nodes are siblings without a common parent, so the id ui has to be known across
        // the whole file and not just within one tree.
        using var content = new ContentWorld().With("Scenes/Main", """
            { "nodes": [
                { "name": "Manager", "components": [{ "type": "Waker", "value": 3, "partner": {"ref": "ui"} }] },
                { "name": "Ui", "components": [{ "type": "Waker", "id": "ui", "value": 4 }] },
            ] }
            """);
        var roots = SceneLoader.Load(content.World, "Scenes/Main")!;
        Assert.Equal(new[] { "Manager", "Ui" }, roots.Select(r => r.Name));
        // Ui's value was in place before Manager woke, so the rule about filling fields first
        // holds across separate roots too.
        Assert.Equal(4, roots[0].GetComponent<AwakeRecorder>()!.PartnerValueSeenInAwake);
        Assert.Equal(2, content.World.Roots.Count);
    }

    [Fact]
    public void Template_node_made_under_an_inactive_parent_sleeps_until_activated()
    {
        using var content = new ContentWorld().With("Prefabs/One", """{ "root": { "components": [{ "type": "Waker", "value": 8 }] } }""");
        var parent = content.World.CreateNode("parent");
        // Must come before Make. Under an active parent the component would wake during
        // instantiation and there would be nothing left to observe.
        parent.SetActive(false);
        var made = content.Make("Prefabs/One", parent);
        var waker = made.GetComponent<AwakeRecorder>()!;
        Assert.Same(parent, made.Parent);
        // Still the initial -1, so Awake has not run, although the field itself was already filled
        // from the JSON.
        Assert.Equal(-1, waker.ValueSeenInAwake);
        parent.SetActive(true);
        Assert.Equal(8, waker.ValueSeenInAwake);
    }
}
