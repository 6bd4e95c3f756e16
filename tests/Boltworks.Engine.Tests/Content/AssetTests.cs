/*
 * Checks how data asset files, JSON with a type and its fields, become shared objects. A
 * ContentWorld holds the files under resource paths; its library loads an asset by path, and
 * templates and scenes reach the same assets through references. A fault is logged with its file
 * and place and the load returns null, but a reference to a broken asset of an OptionalAsset type
 * just leaves its field empty. The nested Holder, Chime and ChimeHolder types are there to be
 * named in the files.
 */
using Boltworks.Engine.Audio;
using Boltworks.Engine.Content;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Tests.Content;

public class AssetTests
{
    [Fact]
    public void Built_in_asset_kinds_load_from_their_files()
    {
        // The curve's keys are written in two accepted ways, one as a list and one as an object
        // with named members.
        using var content = new ContentWorld()
            .With("Curves/Rise", """{ "type": "Curve", "fields": { "keys": [[0, 0, 0, 0], { "time": 1, "value": 2 }] } }""")
            .With("Materials/Red", """{ "type": "Material", "fields": { "MainColor": "#FF000080", "EmissionColor": [0, 0.5, 1] } }""")
            .With("Sounds/Click", """
                { "type": "AudioClip", "fields": { "duration": 0.05, "layers": [{ "wave": "square", "frequency": 880 }] } }
                """);

        var curve = content.Library.Load<Curve>("Curves/Rise")!;
        Assert.Equal(2f, curve.Evaluate(1f));
        // Halfway in time lies halfway between the values 0 and 2.
        Assert.Equal(1f, curve.Evaluate(0.5f), 3);

        var red = content.Library.Load<Material>("Materials/Red")!;
        // The name is the last part of the path, and the final pair of digits, 80, is hexadecimal
        // for an alpha of 128 out of 255.
        Assert.Equal(("Red", new Color(1, 0, 0, 128 / 255f), new Color(0, 0.5f, 1)), (red.Name, red.MainColor, red.EmissionColor));

        var click = content.Library.Load<AudioClip>("Sounds/Click")!;
        Assert.Equal(Synth.SampleRate, click.SampleRate);
        Assert.Contains(click.Samples, s => s != 0f);
        Assert.Empty(content.World.Logger.Errors);
    }

    [Fact]
    public void Engine_components_take_meshes_materials_and_clips_from_content_and_clones_share_them()
    {
        using var content = new ContentWorld()
            .With("Materials/Red", """{ "type": "Material", "fields": { "MainColor": "#FF0000" } }""")
            .With("Sounds/Click", """{ "type": "AudioClip", "fields": { "layers": [{ "frequency": 440 }] } }""")
            .With("Prefabs/Nut", """
                { "root": { "components": [
                    { "type": "MeshRenderer", "Mesh": "HexPrism(0.5,0.3)", "SharedMaterial": {"asset": "Materials/Red"} },
                    { "type": "AudioSource", "Clip": {"asset": "Sounds/Click"}, "Volume": 0.5 },
                    { "type": "BoxCollider", "Size": [1, 2, 3] } ] } }
                """);
        var nut = content.Make("Prefabs/Nut");
        // Instantiate on a live node clones it, so the loop holds a node built from the file and a
        // copy of that node to the same rules.
        var copy = content.Library.Instantiate(nut);
        foreach (var node in new[] { nut, copy })
        {
            var renderer = node.GetComponent<MeshRenderer>()!;
            // The text HexPrism(0.5,0.3) must lead to the very mesh that the Primitives call
            // returns, so equal sizes share one mesh.
            Assert.Same(Primitives.HexPrism(0.5f, 0.3f), renderer.Mesh);
            Assert.Same(content.Library.Load<Material>("Materials/Red"), renderer.SharedMaterial);
            Assert.Same(content.Library.Load<AudioClip>("Sounds/Click"), node.GetComponent<AudioSource>()!.Clip);
            Assert.Equal(0.5f, node.GetComponent<AudioSource>()!.Volume);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), node.GetComponent<Boltworks.Engine.Physics.BoxCollider>()!.Size);
        }
    }

    [Fact]
    public void An_asset_is_made_once_and_shared_by_everything_that_names_it()
    {
        using var content = new ContentWorld()
            .With("Colors/Palette", """{ "type": "Palette", "fields": { "swatches": [{ "name": "red" }] } }""")
            .With("Prefabs/Painted", """{ "root": { "components": [{ "type": "Kinds", "palette": {"asset": "Colors/Palette"} }] } }""");
        var palette = content.Library.Load<Palette>("Colors/Palette")!;
        var a = content.Make("Prefabs/Painted").GetComponent<Kinds>()!;
        var b = content.Library.Instantiate(a.Node).GetComponent<Kinds>()!;

        Assert.Same(palette, a.palette);
        Assert.Same(palette, b.palette);
        // The leading slash and the .json ending make no difference to the look-up, so this
        // spelling finds the same object.
        Assert.Same(palette, content.Library.Load<Palette>("/Colors/Palette.json"));
        // Two loads by path, one reference in a prefab and one clone have left loadedCalls at 1.
        Assert.Equal(("Colors/Palette", 1), (palette.ResourcePath, palette.loadedCalls));
    }

    /// <summary>Faults in data asset files, each named with the file and the place.</summary>
    [Theory]
    [InlineData("""{ "type": "Curve", "fields": { "keys": [[1, 0], [0, 1]] } }""", "Curves/Bad.json (line 1): fields: key 1 at time 0 comes before key 0")]
    [InlineData("""{ "type": "Curve", "fields": { "keys": [[1, 0, 0]] } }""", "fields.keys[0]: expected a list of 2 or 4 numbers")]
    [InlineData("""{ "type": "Material", "fields": { "MainColor": "#F00" } }""", "fields.MainColor: \"#F00\" is not a colour")]
    [InlineData("""{ "type": "AudioClip", "fields": { "layers": [] } }""", "fields: AudioClip rejected its fields: Sound patch: it has no layers")]
    [InlineData("""{ "type": "Palette", "fields": { "swatches": [{ "name": "red", "ref": 1 }] } }""", "fields.swatches[0].ref: Swatch has no field \"ref\"")]
    [InlineData("""{ "type": "Palete" }""", "type: unknown data asset type \"Palete\"")]
    [InlineData("""{ "type": "Palette", "fields": {}, "extra": 1 }""", "extra: unexpected \"extra\" here")]
    public void A_bad_asset_file_is_reported_with_its_place(string json, string expected)
    {
        // The row's text is filed under Curves/Bad whatever its type, so the folder plays no part
        // in choosing the asset type.
        using var content = new ContentWorld().With("Curves/Bad", json);
        // Asking for object fits any asset type, so the null comes from the fault in the file and
        // not from a mismatch with the type asked for.
        Assert.Null(content.Library.Load<object>("Curves/Bad"));
        TestLog.ExpectError(expected, count: 1);
    }

    [Fact]
    public void A_data_asset_cannot_refer_to_nodes()
    {
        using var content = new ContentWorld().With("Things/Holder", """{ "type": "Holder", "fields": { "node": {"ref": "x"} } }""");
        Assert.Null(content.Library.Load<Holder>("Things/Holder"));
        TestLog.ExpectError("fields.node: a data asset cannot refer to nodes or components", count: 1);
    }

    /// <summary>
    /// A known type with a real field called node, so the load gets past the type and field names
    /// and fails on the reference itself.
    /// </summary>
    public sealed class Holder : DataAsset
    {
        public Node? node;
    }

    /// <summary>
    /// A sound the game can do without: a reference to it that cannot be loaded is said once and
    /// left empty in the game's library, while a bare loader (an authoring check) refuses the file.
    /// </summary>
    [Fact]
    public void A_missing_or_bad_optional_asset_is_reported_once_and_left_empty()
    {
        // Three references to two assets: Sounds/Chime exists but has text where pitch needs a
        // number, and Sounds/Gone has no file.
        using var content = new ContentWorld()
            .With("Scenes/Hall", """
                { "nodes": [
                    { "name": "a", "components": [ { "type": "ChimeHolder", "chime": {"asset": "Sounds/Chime"}, "spare": {"asset": "Sounds/Gone"} } ] },
                    { "name": "b", "components": [ { "type": "ChimeHolder", "chime": {"asset": "Sounds/Chime"} } ] } ] }
                """)
            .With("Sounds/Chime", """{ "type": "Chime", "fields": { "pitch": "high" } }""");

        var made = SceneLoader.Load(content.World, "Scenes/Hall");
        Assert.NotNull(made);
        Assert.All(made!, node => Assert.Null(node.GetComponent<ChimeHolder>()!.chime));
        // The message gives the place of the first reference, in nodes[0], followed by the place
        // of the fault inside the asset's own file.
        TestLog.ExpectError("nodes[0].components[0].chime: the asset \"Sounds/Chime\" cannot be loaded: Sounds/Chime.json (line 1): fields.pitch:", count: 1);
        TestLog.ExpectError("nodes[0].components[0].spare: there is no asset \"Sounds/Gone\"", count: 1);
        TestLog.ExpectError("; the game goes on without it", count: 2); // once per asset, not per reference

        // The same files through a loader of its own: here the fault in Sounds/Chime fails the
        // whole scene, and TryLoad hands the message back in error.
        var strict = new ContentLoader(content.Files);
        Assert.False(strict.TryLoad("Scenes/Hall", typeof(Template), out _, out var error));
        Assert.Contains("Sounds/Chime", error);
    }

    /// <summary>
    /// The attribute sits on the asset type, so it covers both fields of ChimeHolder that refer to
    /// a Chime without a mark on either.
    /// </summary>
    [OptionalAsset]
    public sealed class Chime : DataAsset
    {
        public float pitch;
    }

    public sealed class ChimeHolder : Component
    {
        public Chime? chime;
        public Chime? spare;
        public Palette? palette;
    }
}
