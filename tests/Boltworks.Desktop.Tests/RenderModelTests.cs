/*
 * Pins down how a scene becomes draw calls, checking each step on plain data with no window or
 * graphics device. Meshes and colours go into an InstanceBatcher, which groups them by mesh kind
 * and splits opaque from translucent; SceneGatherer fills it from a live World, and
 * ParticleGatherer from a particle system. Camera projection, texture lookup and the choice of the
 * flat shader are checked alongside. The tests share no state beyond a constant colour, and PuffAt
 * builds the dust puffs that two of them examine.
 */
using System.Numerics;
using Boltworks.Desktop.Diagnostics;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other, so the World built here
/// does not overlap with other tests of the same collection.
/// </summary>
[Collection(InProcessWorld.Name)]
public class RenderModelTests
{
    private static readonly Vector4 Red = new(1, 0, 0, 1);

    [Fact]
    public void InstancesOfOneMeshShareOneDrawWhateverTheirColour()
    {
        var box = Primitives.Box();
        var hex = Primitives.HexPrism();
        var batcher = new InstanceBatcher();
        for (int i = 0; i < 50; i++)
        {
            // The red channel runs from 0 to 0.98, so the 50 boxes all differ in colour while
            // alpha stays 1. If colour were part of the grouping, the draw count below would be
            // far above 3.
            batcher.Add(box, Matrix4x4.CreateTranslation(i, 0, 0), new Vector4(i / 50f, 0.5f, 0.5f, 1));
            batcher.Add(hex, Matrix4x4.CreateTranslation(0, i, 0), Red);
        }
        // Same mesh as the 50 red prisms but with alpha 0.5: it joins their batch in a separate
        // translucent list, which costs one more draw. The total is 50 + 50 + 1 = 101 instances.
        batcher.Add(hex, Matrix4x4.Identity, Red with { W = 0.5f });

        Assert.Equal(101, batcher.InstanceCount);
        Assert.Equal(3, batcher.DrawCallCount); // box, hex, translucent hex
        var hexBatch = batcher.Batches.Single(b => b.Mesh.Kind == hex.Kind);
        Assert.Equal(50, hexBatch.Opaque.Count);
        Assert.Single(hexBatch.Translucent);
        // Index 49 is the last opaque prism added, at y = 49, so this also holds the batcher to
        // keeping the order of the Add calls.
        Assert.Equal(new Vector3(0, 49, 0), hexBatch.Opaque[49].World.Translation);
    }

    [Fact]
    public void HiddenInstancesAreDroppedAndClearEmptiesEveryBatch()
    {
        var box = Primitives.Box();
        var batcher = new InstanceBatcher();
        batcher.Add(box, Matrix4x4.CreateScale(0f), Red);
        // One zero axis is enough to hide an instance, even with the other two at full size.
        batcher.Add(box, Matrix4x4.CreateScale(1f, 0f, 1f), Red);
        batcher.Add(box, Matrix4x4.Identity, Red with { W = 0f });
        Assert.Equal(0, batcher.InstanceCount);
        batcher.Add(box, Matrix4x4.CreateScale(0.01f), Red); // small is not hidden
        Assert.Equal(1, batcher.InstanceCount);

        batcher.Clear();
        Assert.Equal(0, batcher.InstanceCount);
        Assert.Equal(0, batcher.DrawCallCount);
    }

    [Fact]
    public void CameraProjectsItsTargetToTheCentreAndRefusesPointsBehindIt()
    {
        // The camera stands at z = -10 looking towards +z, so the origin is 10 units ahead. That
        // distance is the w expected below, and half of 540 by 960 gives the centre (270, 480).
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY);
        var camera = new CameraView(view, CameraView.PerspectiveGl(MathF.PI / 3, 540f / 960f, 0.1f, 100f));
        var screen = new Vector2(540, 960);

        Assert.True(camera.TryProject(Vector3.Zero, screen, out var centre, out float w));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(10f, w, 3);
        Assert.True(camera.TryProject(new Vector3(1, 1, 0), screen, out var upRight, out _));
        Assert.True(upRight.X > 270f && upRight.Y < 480f); // x right, y up, pixels grow downwards
        // z = -20 lies 10 units behind the camera. Dividing by a negative w would mirror such a
        // point back onto the screen, hence a refusal and not a position.
        Assert.False(camera.TryProject(new Vector3(0, 0, -20), screen, out _, out _));
        // Only the view matrix was passed in, so the position has to be recovered from it.
        Assert.Equal(new Vector3(0, 0, -10), camera.Position);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToTheGlDepthRange()
    {
        var projection = CameraView.PerspectiveGl(1f, 1f, 0.5f, 50f);
        float Depth(float z)
        {
            // Depth is read after the perspective divide. GL clips to -1..1, unlike the 0..1 range
            // of System.Numerics' own perspective matrices.
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), projection);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(50f), 4);
    }

    [Fact]
    public void MeshesOfOneKindShareABatchEvenWhenBuiltTwice()
    {
        var batcher = new InstanceBatcher();
        // Two separate objects with the same kind name: the batch is keyed by that name and not by
        // reference, so a kind must stand for one geometry.
        var a = new Mesh("Custom", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);
        var b = new Mesh("Custom", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);
        batcher.Add(a, Matrix4x4.Identity, Red);
        batcher.Add(b, Matrix4x4.Identity, Red);
        Assert.Equal(1, batcher.DrawCallCount);
    }

    [Fact]
    public void GathererTurnsTheEngineSceneIntoInstancesAndLabels()
    {
        using var world = new World();
        var shared = new Material("Bolt", new Boltworks.Engine.Rendering.Color(0.2f, 0.4f, 0.6f)) { EmissionColor = new(0.1f, 0f, 0f) };
        var glow = new Material("Glow", Boltworks.Engine.Rendering.Color.White) { Unlit = true };
        Node Add(string name, Material material, Vector3 position, float scale = 1f)
        {
            var node = world.CreateNode(name);
            node.SetLocalPose(position, Quaternion.Identity, new Vector3(scale));
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.HexPrism();
            renderer.SharedMaterial = material;
            // The label is a child of the mesh's node, so it takes on the node's scale, and a
            // scale of 0 hides both.
            var label = world.CreateNode("Number", node).AddComponent<TextLabel>();
            label.Text = name;
            label.FontSize = 0.5f;
            return node;
        }
        Add("a", shared, new Vector3(1, 2, 3), 2f);
        Add("b", glow, Vector3.Zero);
        Add("hidden", shared, Vector3.One, 0f);
        world.Step(1f / 60f); // components come alive

        var batcher = new InstanceBatcher();
        var gatherer = new SceneGatherer();
        gatherer.Gather(RenderScene.Of(world), batcher);

        var batch = Assert.Single(batcher.Batches); // two materials, one mesh kind: one draw
        Assert.Equal(2, batch.Opaque.Count);
        var a = batch.Opaque.Single(i => i.World.Translation == new Vector3(1, 2, 3));
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), a.Color);
        // The fourth emission component is the unlit flag: 0 here for a lit material, 1 for the
        // glowing one below.
        Assert.Equal(new Vector4(0.1f, 0f, 0f, 0f), a.Emission);
        Assert.Equal(2f, a.World.M11, 4);
        Assert.Equal(1f, batch.Opaque.Single(i => i.World.Translation == Vector3.Zero).Emission.W); // unlit

        Assert.Equal(["a", "b"], gatherer.Labels.Select(l => l.Text).Order());
        // Font size 0.5 times the node's scale of 2 gives 1.
        Assert.Equal(1f, gatherer.Labels.Single(l => l.Text == "a").WorldHeight, 4); // follows the node's scale

        // Content copies (a measuring aid) multiply instances and labels, never draw calls.
        gatherer.Copies = 4;
        // The batcher is not cleared by hand, yet 2 visible nodes times 4 copies must give 8 and
        // not 10: a gather starts from empty batches.
        gatherer.Gather(RenderScene.Of(world), batcher);
        Assert.Equal(8, Assert.Single(batcher.Batches).Opaque.Count);
        Assert.Equal(1, batcher.DrawCallCount);
        // Counts distinct places, so copies stacked on one spot would fail.
        Assert.Equal(4, batcher.Batches[0].Opaque.Select(i => i.World.Translation).Distinct().Count(t => t.X >= 1f && t.Y >= 2f));
        Assert.Equal(8, gatherer.Labels.Count);
    }

    [Fact]
    public void TextureNamesThatLeaveTheFolderOrAreMissingAreReportedOnceAndSkipped()
    {
        var warnings = new List<string>();
        using var textures = new TextureCache("/nonexistent/Textures", warnings.Add);
        Assert.False(textures.TryGet("../../etc/passwd", out _));
        Assert.False(textures.TryGet("hand", out _));
        Assert.False(textures.TryGet("hand", out _));
        Assert.False(textures.TryGet(null, out _));
        // Four failed lookups give two warnings: the repeated "hand" and the null name stay
        // silent.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("leaves it", warnings[0]);
        Assert.Contains("'/nonexistent/Textures/hand.png'", warnings[1]);
    }

    /// <summary>A puff of dust, as the renderer draws it at an age through its life.</summary>
    private static List<InstanceData> PuffAt(float age)
    {
        // With zero speed the particle stays put, and a lifetime of 1 makes the age equal to the
        // fraction of life spent.
        var puff = new Boltworks.Engine.Effects.ParticleEffect
        {
            Count = 1, Look = Boltworks.Engine.Effects.ParticleLook.Puff, Speed = 0f, Lifetime = 1f,
            StartSize = 0.2f, EndSize = 1f, Colors = [Color.White],
        };
        var particles = new Boltworks.Engine.Effects.ParticleSystem();
        particles.Play(puff, Vector3.Zero);
        if (age > 0f) particles.Step(age);
        var batcher = new InstanceBatcher();
        new ParticleGatherer().Gather(particles, batcher);
        // Both lists are joined so that a piece wrongly drawn as opaque still reaches the caller's
        // checks.
        return batcher.Batches.SelectMany(b => b.Opaque.Concat(b.Translucent)).ToList();
    }

    [Fact]
    public void A_puff_is_drawn_flat_and_soft_bursts_out_early_and_thins_away_over_its_life()
    {
        var young = PuffAt(0.1f);
        var old = PuffAt(0.8f);
        // Flat (unlit), so it reads as a blot of dust and not a shaded ball; see-through, never solid.
        Assert.All(young.Concat(old), i => Assert.Equal(1f, i.Emission.W));
        Assert.All(young.Concat(old), i => Assert.InRange(i.Color.W, 0.001f, 0.5f));
        // A faint wide shell round a denser core softens its edge.
        Assert.Equal(2, young.Count);
        var shell = young.MaxBy(i => i.World.M11);
        var core = young.MinBy(i => i.World.M11);
        Assert.True(shell.Color.W < core.Color.W, "the wide shell is not fainter than the core");
        // Out fast: a tenth into its life it has grown by more than a tenth of the way.
        Assert.True(shell.World.M11 > 0.2f + 0.8f * 0.15f, $"the puff grows too slowly ({shell.World.M11})");
        // And thinning all the while, not holding and then fading at the end.
        Assert.True(old.Max(i => i.Color.W) < young.Min(i => i.Color.W), "an old puff is as thick as a young one");
    }
    [Fact]
    public void Only_a_batch_whose_every_instance_is_unlit_takes_the_flat_shader()
    {
        static InstanceData With(float emissionW) => new(Matrix4x4.Identity, Red, new Vector4(0.1f, 0.1f, 0.1f, emissionW), InstanceData.PaintSurface);
        // (the instances' emission w, drawn flat): the flat shader gives the lit shader's pixels only
        // where its lighting is mixed away entirely, at w exactly 1.
        var cases = new (float[] EmissionW, bool Flat)[]
        {
            ([], false),
            ([1f], true),
            ([1f, 1f, 1f], true),
            ([1f, 0f, 1f], false),     // one lit instance keeps the whole batch lit
            ([1f, 0.999f], false),
            ([1.5f], false),           // past 1 the lit shader's mix reaches beyond the colour
        };
        // The empty batch needs its own case, since a plain "all are unlit" test is true of no
        // instances.
        foreach (var (emissionW, flat) in cases)
            Assert.True(InstanceData.AllFlat(emissionW.Select(With).ToArray()) == flat, $"[{string.Join(", ", emissionW)}]: expected flat {flat}");
        // The particles' puffs are the batches this is for.
        Assert.True(InstanceData.AllFlat(PuffAt(0.3f).ToArray()));
    }
}
