/*
 * Checks what a world's render scene offers for drawing: renderers grouped by mesh and material,
 * labels and the main light, along with the poses and bounds they are drawn with. The scene is
 * fetched before the objects exist, so the tests see it follow later changes instead of a
 * snapshot. Describe turns the batches into one line of text, which lets a whole state be compared
 * at once. The other tests work out expected positions and sizes from the parent's and the node's
 * own transforms.
 */
using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Tests.Rendering;

public class RenderSceneTests
{
    /// <summary>
    /// Writes each batch as mesh/material:names. Names are sorted because order inside a batch does
    /// not matter to these tests, while batches keep the scene's order. The mesh name is cut at the
    /// opening bracket, so a kind without one would throw.
    /// </summary>
    private static string Describe(RenderScene scene)
    {
        var parts = new List<string>();
        foreach (var batch in scene.Batches)
        {
            var names = new List<string>();
            foreach (var r in batch.Renderers) names.Add(r.Node.Name);
            names.Sort(StringComparer.Ordinal);
            parts.Add($"{batch.Mesh.Kind[..batch.Mesh.Kind.IndexOf('(')]}/{batch.Material.Name}:{string.Join(",", names)}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void Active_renderers_are_batched_by_mesh_and_material_and_follow_every_change()
    {
        using var world = new World();
        var scene = RenderScene.Of(world);
        var red = new Material("red", Color.Red);
        var blue = new Material("blue", Color.Blue);
        var box = Primitives.Box();
        var sphere = Primitives.Sphere();

        MeshRenderer Make(string name, Mesh mesh, Material material)
        {
            var r = world.CreateNode(name).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            return r;
        }
        var a = Make("a", box, red);
        var b = Make("b", box, red);
        var c = Make("c", sphere, red);
        var d = Make("d", box, blue);
        var bare = world.CreateNode("bare").AddComponent<MeshRenderer>(); // no mesh: nothing to draw
        Assert.Equal("Box/red:a,b Sphere/red:c Box/blue:d", Describe(scene));
        Assert.False(bare.IsDrawn);

        a.SharedMaterial = blue;           // material swap moves it
        // This empties the box/red batch, since a has just moved to blue, and an empty batch must
        // not be listed.
        b.Enabled = false;                 // disabled
        c.Node.SetActive(false);           // inactive node
        Assert.Equal("Box/blue:a,d", Describe(scene));

        c.Node.SetActive(true);
        b.Enabled = true;
        world.Destroy(d.Node);
        // The scene is read only after a step, so the test does not claim that a destroyed node
        // vanishes at once.
        world.Step(1f / 60f);
        // c came back before b, and its batch is listed first.
        Assert.Equal("Box/blue:a Sphere/red:c Box/red:b", Describe(scene));
        Assert.Equal(3, scene.RendererCount);
    }

    [Fact]
    public void World_bounds_follow_the_nodes_pose()
    {
        using var world = new World();
        var parent = world.CreateNode("p");
        parent.Position = new Vector3(0, 1, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var node = world.CreateNode("n", parent);
        node.LocalPosition = new Vector3(1, 0, 0);
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Box(new Vector3(1, 2, 4));

        var bounds = renderer.WorldBounds;
        // The parent's scale doubles the local offset: (0, 1, 0) + 2 * (1, 0, 0) = (2, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), bounds.Center) < 1e-4f, $"{bounds}");
        // The 1 x 2 x 4 box doubles to 2 x 4 x 8 before the quarter turn about Y.
        Assert.True(Vector3.Distance(new Vector3(8, 4, 2), bounds.Size) < 1e-4f, $"{bounds}"); // turned: x and z swap
    }

    [Fact]
    public void Labels_lights_and_their_visibility()
    {
        using var world = new World();
        var scene = RenderScene.Of(world);
        var node = world.CreateNode("bolt");
        node.Position = new Vector3(1, 2, 3);
        var label = node.AddComponent<TextLabel>();
        label.Text = "7";
        label.FontSize = 0.4f;
        var light = world.CreateNode("sun").AddComponent<DirectionalLight>();

        Assert.Same(label, Assert.Single(scene.Labels.ToArray()));
        Assert.Same(light, scene.MainLight);
        Assert.Equal(new Vector3(1, 2, 3), label.WorldPosition);
        Assert.Equal(Vector3.UnitZ, light.Direction);

        node.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        // The node's scale carries over to the text: 0.4 * 0.5 = 0.2.
        Assert.Equal(0.2f, label.WorldFontSize, 5);
        Assert.True(label.IsVisible);
        // At zero scale the label counts as invisible although its node and component are still
        // active.
        node.LocalScale = Vector3.Zero;
        Assert.False(label.IsVisible);

        // The label goes by its node and the light by its own switch, so both ways of turning a
        // component off are covered.
        node.SetActive(false);
        light.Enabled = false;
        Assert.Equal(0, scene.Labels.Length);
        Assert.Null(scene.MainLight);
    }

    [Fact]
    public void A_draw_shift_moves_the_drawing_of_a_subtree_and_nothing_else()
    {
        using var world = new World();
        var holder = world.CreateNode("object");
        holder.Position = new Vector3(1, 2, 3);
        var part = world.CreateNode("part", holder);
        part.LocalPosition = new Vector3(0, 1, 0);
        var mesh = part.AddComponent<MeshRenderer>();
        mesh.Mesh = Primitives.Box();
        var label = world.CreateNode("label", part).AddComponent<TextLabel>();
        var boundsBefore = mesh.WorldBounds;

        holder.DrawShift = new Vector3(0, 0.25f, 0);
        part.DrawShift = new Vector3(0.5f, 0, 0); // shifts add up down the tree

        // The part rests at (1, 3, 3); its parent's shift adds 0.25 in Y and its own adds 0.5 in
        // X. The label sits on the part with no offset, so it is drawn at the same point.
        Assert.Equal(new Vector3(1.5f, 3.25f, 3), mesh.DrawPose.Translation);
        Assert.Equal(new Vector3(1.5f, 3.25f, 3), label.DrawnPosition);
        // Positions and bounds leave the shift out, so code that reads them sees the object where
        // it really stands.
        Assert.Equal((new Vector3(1, 3, 3), new Vector3(1, 3, 3)), (part.Position, label.WorldPosition));
        Assert.Equal(boundsBefore, mesh.WorldBounds);

        holder.DrawShift = part.DrawShift = Vector3.Zero;
        // With the shifts cleared, the drawn pose falls back to the node's position, so nothing
        // has accumulated.
        Assert.Equal(part.Position, mesh.DrawPose.Translation);
    }
}
