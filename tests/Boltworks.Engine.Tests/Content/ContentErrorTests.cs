/*
 * Checks what loading does with bad files: broken JSON, unknown names, values out of range,
 * dangling references and bytes that are not UTF-8 lead to a logged message and a null result,
 * with nothing left in the world. A test puts files into a fresh ContentWorld, loads or
 * instantiates them through its library, then claims the expected messages through TestLog with
 * their count. Faults and NotUtf8 feed the table-driven tests. Two tests near the end cover faults
 * that appear only while nodes are being made, after the template itself has loaded.
 */
using Boltworks.Engine.Content;

namespace Boltworks.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// A valid template that rows of Faults nest and override. Its Waker component is the class
    /// AwakeRecorder, as the GetComponent calls further down show, and its root has no Kinds, which
    /// one override row relies on.
    /// </summary>
    private const string Bolt = """{ "root": { "name": "Bolt", "components": [{ "type": "Waker" }] } }""";

    /// <summary>A file "Levels/Bad" with one fault; the message must name the file, the place and the line.</summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        {
            "malformed JSON",
            "{ \"root\": {\n  \"name\": \"x\"\n  \"active\": true } }",
            "(line 3)", "malformed JSON"
        },
        {
            "unknown component type",
            "{ \"root\": { \"components\": [\n { \"type\": \"Wakr\" } ] } }",
            "(line 2): root.components[0].type", "unknown component type \"Wakr\""
        },
        {
            "unknown field",
            "{ \"root\": { \"children\": [ {}, {}, { \"components\": [\n { \"type\": \"Waker\",\n \"valu\": 1 } ] } ] } }",
            "(line 3): root.children[2].components[0].valu", "Waker has no field \"valu\" (its fields: value, partner)"
        },
        {
            "wrong value type",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"count\": \"three\" } ] } }",
            "root.components[0].count", "expected a whole number, found the text \"three\""
        },
        {
            "wrong element in a nested record",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"stages\": [ { \"position\": [1, 2] } ] } ] } }",
            "root.components[0].stages[0].position", "expected a list of 3 numbers"
        },
        {
            "whole number outside the field's authored range",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\",\n \"layers\": 4 } ] } }",
            "(line 2): root.components[0].layers", "layers 4 is outside 0 to 3 (0 means none)"
        },
        {
            "unknown enum name",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"mood\": \"Sleepy\" } ] } }",
            "root.components[0].mood", "\"Sleepy\" is not one of Calm, Busy"
        },
        {
            "dangling reference",
            "{ \"root\": { \"components\": [ { \"type\": \"Waker\",\n \"partner\": {\"ref\": \"nobody\"} } ] } }",
            "(line 2): root.components[0].partner", "nothing in this file has the id \"nobody\""
        },
        {
            "reference of the wrong kind",
            "{ \"root\": { \"id\": \"me\", \"components\": [ { \"type\": \"Waker\", \"partner\": {\"ref\": \"me2\"} }, { \"type\": \"Kinds\", \"id\": \"me2\" } ] } }",
            "root.components[0].partner", "\"me2\" is a Kinds, not a Waker"
        },
        {
            "node id without the wanted component",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"other\": {\"ref\": \"c\"} } ], \"children\": [ { \"id\": \"c\", \"name\": \"Empty\" } ] } }",
            "root.components[0].other", "\"c\" is the node \"Empty\", which has no Kinds"
        },
        {
            "duplicate id",
            "{ \"root\": { \"id\": \"a\", \"children\": [ { \"id\": \"a\" } ] } }",
            "root.children[0].id", "the id \"a\" is already used at root.id"
        },
        {
            "missing nested template",
            "{ \"root\": { \"children\": [ { \"template\": \"Prefabs/Nut\" } ] } }",
            "root.children[0].template", "there is no template \"Prefabs/Nut\""
        },
        {
            "override of a field the nested root lacks",
            "{ \"root\": { \"children\": [ { \"template\": \"Prefabs/Bolt\", \"overrides\": { \"Waker.speed\": 1 } } ] } }",
            "root.children[0].overrides.Waker.speed", "Waker has no field \"speed\""
        },
        {
            "override of a component the nested root lacks",
            "{ \"root\": { \"children\": [ { \"template\": \"Prefabs/Bolt\", \"overrides\": { \"Kinds.count\": 1 } } ] } }",
            "root.children[0].overrides.Kinds.count", "the root of \"Prefabs/Bolt\" has no Kinds"
        },
        {
            "broken asset behind a reference",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"palette\": {\"asset\": \"Colors/Broken\"} } ] } }",
            "root.components[0].palette", "Colors/Broken.json (line 1): fields.swatches[0].weight: expected a number"
        },
        {
            "unknown key on a node",
            "{ \"root\": { \"postion\": [0, 0, 0] } }",
            "root.postion", "a node has no \"postion\""
        },
        {
            "a key written twice",
            "{ \"root\": { \"name\": \"a\", \"name\": \"b\" } }",
            "name", "written twice"
        },
        {
            "a file that includes itself",
            "{ \"root\": { \"children\": [ { \"template\": \"Levels/Bad\" } ] } }",
            "root.children[0].template", "Levels/Bad -> Levels/Bad"
        },
        {
            "a lone surrogate in a text",
            "{ \"root\": { \"children\": [ {},\n { \"name\": \"bad\\ud800\" } ] } }",
            "(line 2): root.children[1].name", "lone UTF-16 surrogate"
        },
        {
            "a lone surrogate in a key",
            "{ \"root\": {\n \"\\udc00\": 1 } }",
            "(line 2): root", "a key holds an escape that is no character"
        },
        {
            "nesting deeper than any file needs",
            "{ \"root\": { \"children\": " + new string('[', 300) + new string(']', 300) + " } }",
            "(line 1)", "malformed JSON"
        },
        {
            "a mesh with more segments than memory allows",
            "{ \"root\": { \"components\": [ { \"type\": \"MeshRenderer\", \"Mesh\": \"Sphere(0.5,100000,100000)\" } ] } }",
            "root.components[0].Mesh", "must be at most 512 (was 100000)"
        },
        {
            "a cylinder with the largest count an integer holds",
            "{ \"root\": { \"components\": [ { \"type\": \"MeshRenderer\", \"Mesh\": \"Cylinder(0.5,1,2147483647)\" } ] } }",
            "root.components[0].Mesh", "must be at most 512"
        },
        {
            "a mesh size that is no number",
            "{ \"root\": { \"components\": [ { \"type\": \"MeshRenderer\", \"Mesh\": \"Box(1e39)\" } ] } }",
            "root.components[0].Mesh", "every size must be a number between"
        },
        {
            "a position far beyond any scene",
            "{ \"root\": { \"children\": [ { \"position\": [0, 0, 2147483647] } ] } }",
            "root.children[0].position", "is out of range: a position or scale lies between -10000 and 10000"
        },
        {
            "a position with a word among its numbers",
            "{ \"root\": { \"children\": [ { \"position\": [0, \"up\", 0] } ] } }",
            "root.children[0].position[1]", "expected a number"
        },
        {
            "a position number past what a float holds",
            "{ \"root\": { \"position\": [0, 0, 1e39] } }",
            "root.position[2]", "is too large"
        },
        {
            "a scale far beyond any scene",
            "{ \"root\": { \"scale\": 1e12 } }",
            "root.scale", "is out of range"
        },
        {
            "a stage's scale far beyond any scene (a pose field)",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"stages\": [ {},\n { \"scale\": 2147483648 } ] } ] } }",
            "(line 2): root.components[0].stages[1].scale", "is out of range: a position or scale lies between -10000 and 10000"
        },
        {
            "a stage's position far beyond any scene",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"stages\": [ { \"position\": [0, 1e7, 0] } ] } ] } }",
            "root.components[0].stages[0].position", "is out of range"
        },
        {
            "a node's rotation of 1e32 degrees",
            "{ \"root\": { \"rotation\": [1e32, 0, 0] } }",
            "root.rotation", "is out of range: a rotation's number lies between"
        },
        {
            "a rotation field whose length overflows",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"quaternion\": [1e32, 0, 0, 1] } ] } }",
            "root.components[0].quaternion", "is out of range"
        },
        {
            "a field content cannot hold",
            "{ \"root\": { \"components\": [ { \"type\": \"Kinds\", \"notAuthored\": 1 } ] } }",
            "root.components[0].notAuthored", "cannot be set from content"
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_file_logs_one_message_naming_file_and_place_and_makes_nothing(string fault, string json, string place, string problem)
    {
        // Bolt and Broken are filed for every row, though just a few refer to them. In the palette
        // row the message starts with Levels/Bad.json and carries the place in Colors/Broken.json
        // inside it, so both ends of the reference can be found.
        using var content = new ContentWorld()
            .With("Levels/Bad", json)
            .With("Prefabs/Bolt", Bolt)
            .With("Colors/Broken", """{ "type": "Palette", "fields": { "swatches": [{ "weight": "heavy" }] } }""");

        // The same file is tried as a template and then as a scene. The second attempt has to
        // report again, so the first failure may not turn later ones silent.
        Assert.Null(content.Library.Load<Template>("Levels/Bad"));
        Assert.Null(SceneLoader.Load(content.World, "Levels/Bad"));

        var errors = content.World.Logger.Errors.ToList();
        TestLog.ExpectError(problem, count: 2); // one per attempt, not one per failed step
        var message = errors[0].Message;
        // The label in fault is shown just when an assertion fails, to tell the rows apart.
        Assert.True(message.StartsWith("Levels/Bad.json", StringComparison.Ordinal), $"{fault}: {message}");
        Assert.True(message.Contains(place, StringComparison.Ordinal), $"{fault}: expected '{place}' in: {message}");
        Assert.True(message.Contains(problem, StringComparison.Ordinal), $"{fault}: expected '{problem}' in: {message}");
        // No node or component may remain from either attempt, even where the fault lies deep in
        // the file, such as in the third child.
        Assert.Empty(content.World.Roots);
        Assert.Empty(content.World.AllComponents);
    }

    /// <summary>Bytes that no UTF-8 text holds: a stray pair, an overlong '/', past U+10FFFF, an encoded surrogate.</summary>
    public static TheoryData<string, byte[]> NotUtf8 => new()
    {
        { "FF FE", [0xFF, 0xFE] },
        { "C0 AF", [0xC0, 0xAF] },
        { "F4 90 80 80", [0xF4, 0x90, 0x80, 0x80] },
        { "ED A0 80", [0xED, 0xA0, 0x80] },
    };

    /// <summary>
    /// The four byte rows each run through three positions, twelve files in total.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotUtf8))]
    public void Bytes_that_are_not_utf8_are_refused_in_a_text_a_key_or_a_comment_naming_place_and_line(string hex, byte[] bad)
    {
        // Splices the raw bytes between two encoded texts. They cannot go through a string,
        // because encoding a string yields valid UTF-8.
        static byte[] With(string before, byte[] bad, string after) =>
            [.. System.Text.Encoding.UTF8.GetBytes(before), .. bad, .. System.Text.Encoding.UTF8.GetBytes(after)];
        // How exact the place is depends on where the bytes sit. In a value the path reaches the
        // field, root.name; in a key there is no readable name to give, so it stops at the
        // component; in a comment the test asks for no more than the line. The comment case also
        // shows that text which carries no data is still checked.
        var cases = new (string Place, byte[] File)[]
        {
            ("(line 2): root.name", With("{ \"root\": {\n \"name\": \"Bo", bad, "lt\" } }")),
            ("(line 3): root.components[0]", With("{ \"root\": { \"components\": [\n {\n \"ty", bad, "pe\": \"Waker\" } ] } }")),
            ("(line 2)", With("{ \"root\": {\n // a note ", bad, "\n \"name\": \"Bolt\" } }")),
        };
        foreach (var (place, file) in cases)
        {
            // A world for each file keeps Assert.Single to the messages of that file.
            using var content = new ContentWorld();
            content.Files.Add("Levels/Bad", file);
            Assert.Null(content.Library.Load<Template>("Levels/Bad"));
            var message = Assert.Single(content.World.Logger.Errors).Message;
            Assert.StartsWith("Levels/Bad.json", message);
            Assert.True(message.Contains(place, StringComparison.Ordinal) && message.Contains($"not UTF-8 ({hex})", StringComparison.Ordinal),
                $"expected '{place}' and the bytes {hex} in: {message}");
        }
        // TestLog counts across the worlds made in the loop: three files with one message each.
        TestLog.ExpectError("not UTF-8", count: cases.Length);
    }

    [Fact]
    public void A_byte_order_mark_and_text_beyond_ascii_are_read_as_written()
    {
        using var content = new ContentWorld();
        // The three bytes in front are the UTF-8 byte order mark and must not count as part of the
        // JSON. The name mixes characters of two, three and four bytes; the last is a surrogate
        // pair in UTF-16, which is accepted while the lone halves in Faults are refused.
        content.Files.Add("Prefabs/Mark", [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{ \"root\": { \"name\": \"Écrou ✓ 🔩\" } }")]);
        Assert.Equal("Écrou ✓ 🔩", content.Make("Prefabs/Mark").Name);
    }

    [Fact]
    public void A_missing_file_is_null_without_a_message_and_the_same_name_loads_once_written()
    {
        using var content = new ContentWorld();
        Assert.Null(content.Library.Load<Template>("Levels/Level99"));
        Assert.Empty(content.World.Logger.Errors);

        // The miss above must not be remembered, or the file added now would stay unseen under the
        // same name.
        content.Files.Add("Levels/Level99", Bolt);
        Assert.NotNull(content.Library.Load<Template>("Levels/Level99"));
    }

    /// <summary>
    /// A path that steps up a folder, has an empty part or starts with a drive is an error in
    /// itself and is logged, unlike a well-formed path with no file behind it, which gives a silent
    /// null.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("Levels//Level01")]
    [InlineData("C:/Windows/win")]
    [InlineData("")]
    public void A_resource_path_never_leaves_the_content_folder(string path)
    {
        using var content = new ContentWorld();
        Assert.Null(content.Library.Load<Template>(path));
        TestLog.ExpectError("the resource path", count: 1);
    }

    [Fact]
    public void A_file_of_another_kind_than_asked_for_is_reported()
    {
        // Both files are valid, so the errors come from the type asked for; the message names what
        // the file holds and what was wanted.
        using var content = new ContentWorld().With("Prefabs/Bolt", Bolt).With("Colors/Palette", """{ "type": "Palette" }""");
        Assert.Null(content.Library.Load<Palette>("Prefabs/Bolt"));
        Assert.Null(content.Library.Load<Template>("Colors/Palette"));
        TestLog.ExpectError("Prefabs/Bolt.json: the file holds a template, not a Palette", count: 1);
        TestLog.ExpectError("Colors/Palette.json: the file holds a Palette asset, not a template", count: 1);
    }

    [Fact]
    public void A_setter_that_throws_while_making_takes_back_everything_made()
    {
        // The Waker on the root is good and Touchy on the child is not, so the failed build has
        // more to take back than the part that threw.
        using var content = new ContentWorld().With("Prefabs/Touchy", """
            { "root": { "components": [{ "type": "Waker" }], "children": [{ "components": [{ "type": "Touchy", "Value": -1 }] }] } }
            """);
        // The template itself loads, as -1 is a proper number for the field; the refusal comes
        // from the setter, which runs when nodes are made.
        var template = content.Template("Prefabs/Touchy");
        // The setter's exception does not reach the caller: the failure is logged and the result
        // is null.
        Assert.Null(content.Library.Instantiate(template));
        TestLog.ExpectError("must not be negative", count: 1);
        Assert.Empty(content.World.Roots);
        Assert.Empty(content.World.AllComponents);
        content.World.Step(0.01f); // nothing half-made wakes later either
    }

    [Fact]
    public void A_build_that_failed_leaves_nothing_to_the_builds_after_it()
    {
        // In Touchy a good child follows the throwing one, so the fault is not the last thing in
        // the tree. Pair's root refers to the id inner, which is defined further down in the file,
        // so the reference can only be settled once the child exists.
        using var content = new ContentWorld()
            .With("Prefabs/Touchy", """
                { "root": { "children": [{ "components": [{ "type": "Touchy", "Value": -1 }] }, { "components": [{ "type": "Waker", "value": 9 }] }] } }
                """)
            .With("Prefabs/Pair", """
                { "root": { "name": "Pair", "components": [{ "type": "Waker", "value": 1, "partner": {"ref": "inner"} }],
                    "children": [{ "name": "Inner", "components": [{ "type": "Waker", "id": "inner", "value": 2 }] }] } }
                """);
        var touchy = content.Template("Prefabs/Touchy");
        var pair = content.Template("Prefabs/Pair");

        // Bad and good builds alternate on one library, so anything a failed build left behind,
        // such as an open reference or a component waiting to wake, could show in the next.
        Assert.Null(content.Library.Instantiate(touchy));
        var kept = content.Library.Instantiate(pair)!;
        Assert.Null(content.Library.Instantiate(touchy));
        var again = content.Library.Instantiate(pair)!;
        TestLog.ExpectError("must not be negative", count: 2);

        // Each good build is whole and stays whole through the failed one after it.
        Assert.Equal([kept, again], content.World.Roots);
        foreach (var root in new[] { kept, again })
        {
            var waker = root.GetComponent<AwakeRecorder>()!;
            // The root saw its partner's 2 during Awake, so the reference and the child's value
            // were both set before waking.
            Assert.Equal((1, 2), (waker.value, waker.PartnerValueSeenInAwake));
            // The two trees come from one template with the same ids, so the partner must be the
            // child in its own tree and not the one in the other.
            Assert.Same(root.GetChild(0).GetComponent<AwakeRecorder>(), waker.partner);
        }
        // Two pairs with two Wakers each; a component left over from a failed Touchy build would
        // raise the number above 4.
        Assert.Equal(4, content.World.AllComponents.Count());
    }
}
