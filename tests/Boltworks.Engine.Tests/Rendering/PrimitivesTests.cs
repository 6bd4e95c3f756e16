/*
 * Checks the basic meshes that are named by kind strings such as "Box(1,2,4)". A theory parses
 * each kind and tests size, centring, unit normals and triangle winding, then a separate test
 * projects a box through a real camera to confirm that the winding comes out as front-facing on
 * screen. The two belong together: the first fixes the stored order against the normals, the
 * second shows what that order means after projection. The final test covers sharing and the
 * refusal of malformed kinds.
 */
using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Tests.Rendering;

public class PrimitivesTests
{
    // kind, expected bounds size, convex (every normal points away from the centre)
    public static TheoryData<string, Vector3, bool> Shapes => new()
    {
        { "Box(1,2,4)", new Vector3(1, 2, 4), true },
        { "Cylinder(0.5,1,24)", new Vector3(1, 1, 1), true },
        { "HexPrism(0.5,0.3)", new Vector3(1, 2 * 0.5f * MathF.Sin(MathF.PI / 3), 0.3f), true },
        { "Sphere(0.5,24,16)", new Vector3(1, 1, 1), true },
        { "Capsule(0.25,2,16,4)", new Vector3(0.5f, 0.5f, 2), true },
        { "Capsule(0.5,0.5,16,4)", new Vector3(1, 1, 1), true }, // shorter than its diameter: a sphere
        { "Torus(0.5,0.15,32,12)", new Vector3(1.3f, 1.3f, 0.3f), false },
        { "Quad(2)", new Vector3(2, 2, 0), false },
        { "Disc(0.5,32)", new Vector3(1, 1, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_primitive_is_closed_over_unit_normals_wound_for_the_screen_and_as_big_as_asked(string kind, Vector3 size, bool convex)
    {
        var mesh = Primitives.FromKind(kind);

        // The mesh must carry the very text it was parsed from, so a kind can be written out and
        // read back.
        Assert.Equal(kind, mesh.Kind);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{kind}: size {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f, $"{kind}: centre {mesh.Bounds.Center}");
        Assert.True(mesh.TriangleCount > 0);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        if (convex)
        {
            // Comparing a normal with its position works because the mesh is centred on the
            // origin, as checked above. The torus is left out because its inner side faces the
            // centre, and flat shapes because their product is zero.
            for (int i = 0; i < mesh.VertexCount; i++)
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i]) > 0f, $"{kind}: normal {i} points inwards");
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var normal = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // Triangles collapsed to a line or point, as can arise at poles, are caught here,
            // before their direction is tested.
            Assert.True(cross.Length() > 0f, $"{kind}: triangle {t / 3} has no area");
            Assert.True(Vector3.Dot(cross, normal) < 0f, $"{kind}: triangle {t / 3} is wound the wrong way");
        }
    }

    [Fact]
    public void The_face_towards_the_camera_is_counter_clockwise_in_gl_clip_space()
    {
        using var world = new World();
        var camera = world.CreateNode("cam").AddComponent<Camera>();
        var mesh = Primitives.Box();
        var model = Matrix4x4.CreateTranslation(0, 0, 5);
        // With row vectors the left matrix applies first: the box is moved 5 units ahead, then
        // seen through the camera.
        var viewProjection = model * camera.ViewProjectionMatrix;
        int facing = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            if (mesh.Normals[mesh.Indices[t]] != -Vector3.UnitZ) continue; // the face looking back at the camera
            Vector2 Ndc(int i)
            {
                var clip = Vector4.Transform(new Vector4(mesh.Positions[mesh.Indices[t + i]], 1), viewProjection);
                return new Vector2(clip.X / clip.W, clip.Y / clip.W);
            }
            var (a, b, c) = (Ndc(0), Ndc(1), Ndc(2));
            // Twice the signed area, positive for counter-clockwise when Y points up: (0,0),
            // (1,0), (0,1) gives 1.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(signedArea > 0f);
            facing++;
        }
        // The near face is two triangles; the count also proves that the loop did not skip
        // everything.
        Assert.Equal(2, facing);
    }

    [Fact]
    public void Meshes_are_shared_per_parameter_set_and_kinds_read_back()
    {
        Assert.Same(Primitives.Cylinder(0.2f, 3f), Primitives.Cylinder(0.2f, 3f));
        Assert.NotSame(Primitives.Cylinder(0.2f, 3f), Primitives.Cylinder(0.2f, 2f));
        Assert.Same(Primitives.Torus(), Primitives.FromKind("Torus"));
        // A single number stands for all three sides, so both calls must reach the same shared
        // mesh.
        Assert.Same(Primitives.Box(new Vector3(2, 2, 2)), Primitives.FromKind("Box(2)"));

        // An unknown name, a missing bracket, an argument that is not a number, one argument too
        // many, and empty text.
        foreach (var bad in new[] { "Pyramid", "Box(1,2", "Box(a)", "Quad(1,2)", "" })
            Assert.False(Primitives.TryFromKind(bad, out _), bad);
    }
}
