/*
 * Checks the procedural mesh shapes for size, winding, normals, enclosed volume and sharing, and
 * the way content files name them. One theory runs a table of shapes through the general rules,
 * while the facts after it examine what a particular shape must do. Volume ties much of this
 * together: it sums signed tetrahedra, so a flipped, missing or doubled face shows up as a wrong
 * number. The last tests go through the content loader, where equal descriptions must give one
 * shared mesh and bad values must be reported with the place they stand.
 */
using System.Numerics;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Tests.Content;

namespace Boltworks.Engine.Tests.Rendering;

public class MeshKitTests
{
    /// <summary>
    /// A 2 x 2 square without its upper right 1 x 1 quarter, listed counter-clockwise: area 3, with
    /// one concave corner at (1, 1). The volume and cap tests use that area.
    /// </summary>
    private static readonly Vector2[] LShape = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    // name, mesh, expected bounds size, expected vertices (-1: not fixed), closed
    public static TheoryData<string, Func<Mesh>, Vector3, int, bool> Shapes => new()
    {
        // a 5 x 5 grid per face, smooth throughout: a subdivided cube's 6 n^2 + 2 vertices
        { "rounded box", () => MeshKit.RoundedBox(new Vector3(2, 1, 0.6f), 0.2f, 4), new Vector3(2, 1, 0.6f), 6 * 25 + 2, true },
        // every face its own: 6 faces and 12 edge strips of 4, 8 corners of 3
        { "bevelled box", () => MeshKit.BevelBox(new Vector3(1, 2, 3), 0.1f), new Vector3(1, 2, 3), 96, true },
        // caps (centre + rim), two chamfer rings and the side, each ring its own: 8n + 2
        { "bevelled cylinder", () => MeshKit.BevelCylinder(0.5f, 1f, 0.05f, 24), new Vector3(1, 1, 1), 8 * 24 + 2, true },
        { "tube", () => MeshKit.Tube(0.5f, 0.3f, 0.4f, 0.03f, 16), new Vector3(1, 1, 0.4f), 8 * 2 * 16, true },
        { "lathe vase", () => MeshKit.Lathe([new(0, 1), new(0.3f, 1), new(0.5f, 0.2f), new(0.35f, -1), new(0, -1)], 20), new Vector3(1, 1, 2), -1, true },
        { "torus", () => MeshKit.Torus(0.5f, 0.1f, 24, 8), new Vector3(1.2f, 1.2f, 0.2f), -1, true },
        { "capsule", () => MeshKit.Capsule(0.25f, 1.5f, 16, 4), new Vector3(0.5f, 0.5f, 1.5f), -1, true },
        { "extruded L", () => MeshKit.Extrude(LShape, 0.4f, 0.05f), new Vector3(2, 2, 0.4f), -1, true },
        // front and back faces 7 each; six chamfer facets and six sides of 4, all crisp
        { "hex head", () => MeshKit.HexHead(0.42f, 0.26f, 0.05f), new Vector3(0.84f, 0.84f * MathF.Sin(MathF.PI / 3), 0.26f), 62, true },
        // turned 45 degrees a square stands on a flat side: as wide as its side, not its diagonal
        { "square head, turned", () => MeshKit.PolygonHead(4, 0.5f, 0.26f, 0.05f, 45f), new Vector3(0.5f * MathF.Sqrt(2), 0.5f * MathF.Sqrt(2), 0.26f), -1, true },
        { "threaded shaft", () => MeshKit.ThreadedShaft(0.15f, 0.85f, 5, 8), new Vector3(0.3f, 0.3f, 0.85f), -1, true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_is_as_big_as_asked_closed_and_wound_outwards_over_unit_normals(string name, Func<Mesh> make, Vector3 size, int vertices, bool closed)
    {
        var mesh = make();

        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 2e-3f, $"{name}: size {mesh.Bounds.Size}, wanted {size}");
        // Where a count is given it also pins which vertices are shared: welding a crisp edge or
        // splitting a smooth one changes it while the size stays the same.
        if (vertices >= 0) Assert.Equal(vertices, mesh.VertexCount);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // Summing the three corner normals gives a direction for the whole triangle, which
            // holds on smooth shapes too, where no single corner normal matches the face.
            var normal = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            // Stored counter-clockwise on screen: in plain vector terms the cross points inwards.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f, $"{name}: triangle {t / 3} is wound against its normals");
        }
        if (closed) Assert.True(Volume(mesh) > 0f, $"{name}: encloses {Volume(mesh)}, so it is inside out or open");
    }

    [Fact]
    public void Volumes_match_the_shapes_so_no_face_is_missing_or_doubled()
    {
        // An open or doubled face changes the enclosed volume; these have closed forms.
        // Bevelled box: each edge loses half a b x b prism, each corner 5/6 of a b cube.
        float b = 0.1f, edges = 4f * (1 + 2 + 3) - 24f * b;
        // With b = 0.1 the edge term is 24 - 2.4 = 21.6, so the box of 6 loses 0.108 along its
        // edges and about 0.0067 at its corners, leaving about 5.8853.
        Assert.Equal(6f - b * b * edges / 2f - 8f * 5f * b * b * b / 6f, Volume(MeshKit.BevelBox(new Vector3(1, 2, 3), b)), 4);
        // The outline's area of 3 times the depth of 0.4 gives 1.2.
        Assert.Equal(3f * 0.4f, Volume(MeshKit.Extrude(LShape, 0.4f)), 4);
        // A regular hexagon with corner radius r has area 1.5 * sqrt(3) * r^2; for r = 0.5 and
        // height 0.3 that makes about 0.1949. The chamfer is zero so that the plain prism formula
        // applies.
        Assert.Equal(1.5f * MathF.Sqrt(3) * 0.25f * 0.3f, Volume(MeshKit.HexHead(0.5f, 0.3f, 0f)), 4);
        // 64 sides: within a percent of the round tube's pi (R^2 - r^2) h
        Assert.Equal(MathF.PI * (0.25f - 0.09f) * 0.2f, Volume(MeshKit.Tube(0.5f, 0.3f, 0.2f, 0f, 64)), 2);
    }

    [Fact]
    public void Normals_follow_the_angle_between_faces()
    {
        // Rounded: smooth everywhere, each normal points (within a few degrees of blending) from the inner box to its vertex.
        var rounded = MeshKit.RoundedBox(new Vector3(2, 1, 1), 0.25f, 6);
        // Half the size less the radius: (1, 0.5, 0.5) - 0.25. A rounded box is this inner box
        // grown by the radius in every direction.
        var inner = new Vector3(0.75f, 0.25f, 0.25f);
        for (int i = 0; i < rounded.VertexCount; i++)
        {
            var p = rounded.Positions[i];
            // Clamping finds the point of the inner box closest to the vertex. On a flat face the
            // difference is perpendicular to it, at a corner it runs out from the corner sphere's
            // centre.
            var nearest = Vector3.Clamp(p, -inner, inner);
            Assert.True(Vector3.Dot(Vector3.Normalize(p - nearest), rounded.Normals[i]) > 0.99f, $"vertex {p}: normal {rounded.Normals[i]}");
        }

        // Bevelled: hard, every normal a face, an edge or a corner direction of the cut.
        var bevelled = MeshKit.BevelBox(new Vector3(1, 1, 1), 0.1f);
        foreach (var n in bevelled.Normals)
        {
            var abs = Vector3.Abs(n);
            float largest = MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
            // A face normal such as (1, 0, 0), an edge normal (0.71, 0.71, 0) and a corner normal
            // (0.58, 0.58, 0.58) have components that are either zero or equal to the largest. An
            // averaged one such as (0.92, 0.38, 0) does not.
            foreach (float c in new[] { abs.X, abs.Y, abs.Z }) Assert.True(c < 1e-4f || MathF.Abs(c - largest) < 1e-4f, $"normal {n} is blended");
        }

        // Bevelled cylinder: the side is smooth round the axis but hard against its chamfers.
        var cylinder = MeshKit.BevelCylinder(0.5f, 1f, 0.05f, 24);
        var side = cylinder.Normals.Where(n => MathF.Abs(n.Z) < 1e-4f).ToList();
        // Two rings of 24 with level normals: the side shares vertices round the axis but none
        // with the chamfers, whose normals would tilt them.
        Assert.Equal(2 * 24, side.Count);
        // A chamfer cut at 45 degrees has an axial normal component of sqrt(0.5), about 0.707, at
        // either end.
        Assert.Contains(cylinder.Normals, n => MathF.Abs(MathF.Abs(n.Z) - MathF.Sqrt(0.5f)) < 1e-3f);
    }

    [Fact]
    public void The_threaded_shaft_reads_as_ridges_in_a_fraction_of_the_triangles_of_rings()
    {
        var shaft = MeshKit.ThreadedShaft(0.15f, 0.85f, 5, 8);
        // The yardstick is the same look built from separate parts: five tori around a plain
        // cylinder.
        var rings = Primitives.Torus(0.155f, 0.035f, 16, 6).TriangleCount * 5 + Primitives.Cylinder(0.15f, 0.85f, 16).TriangleCount;

        // Multiplying by three demands less than a third of that triangle count.
        Assert.True(shaft.TriangleCount * 3 < rings, $"{shaft.TriangleCount} triangles against {rings}");
        // Flanks tilt both ways along the axis: light catches every ridge.
        Assert.Contains(shaft.Normals, n => n.Z > 0.3f && n.Z < 0.95f);
        Assert.Contains(shaft.Normals, n => n.Z < -0.3f && n.Z > -0.95f);
        // Picks the vertices lying at the full radius of 0.15 and counts their distinct heights.
        // Rounding Z to three places makes the vertices of one ring count once.
        var crests = shaft.Positions.Where(p => MathF.Abs(new Vector2(p.X, p.Y).Length() - 0.15f) < 1e-4f).Select(p => MathF.Round(p.Z, 3)).Distinct().Count();
        Assert.True(crests >= 5 + 2, $"{crests} crest rings");
    }

    [Fact]
    public void A_lathe_profile_may_run_either_way_and_shapes_are_built_once()
    {
        // Profile points are (radius, position along the axis), here a plain cylinder of radius
        // 0.4 and height 2 that starts and ends on the axis.
        Vector2[] down = [new(0, 1), new(0.4f, 1), new(0.4f, -1), new(0, -1)];
        var forwards = MeshKit.Lathe(down, 12);
        var backwards = MeshKit.Lathe(down.Reverse().ToArray(), 12);
        // Both volumes must be positive, since reversing the profile would turn the faces inside
        // out if the winding simply followed the order of the points.
        Assert.True(Volume(forwards) > 0f && Volume(backwards) > 0f);
        Assert.Equal(Volume(forwards), Volume(backwards), 4);

        Assert.Same(MeshKit.RoundedBox(Vector3.One, 0.1f), MeshKit.RoundedBox(Vector3.One, 0.1f));
        // ToArray makes a new array with equal points, so sharing has to go by the outline's
        // contents and not by the array's identity.
        Assert.Same(MeshKit.Extrude(LShape, 0.2f), MeshKit.Extrude(LShape.ToArray(), 0.2f));
        Assert.NotSame(MeshKit.RoundedBox(Vector3.One, 0.1f), MeshKit.RoundedBox(Vector3.One, 0.2f));
    }

    [Fact]
    public void A_clockwise_or_concave_outline_gives_caps_that_cover_exactly_the_outline()
    {
        // Reversing the counter-clockwise outline makes it clockwise while the covered area stays
        // 3.
        var clockwise = LShape.Reverse().ToArray();
        var mesh = MeshKit.Extrude(clockwise, 0.5f);
        float front = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // Only the front cap faces straight down -Z. Areas are added unsigned, so triangles
            // that overlap or spill across the notch cannot cancel out: covering the convex hull
            // would give 3.5 instead of 3.
            if (mesh.Normals[mesh.Indices[t]] == -Vector3.UnitZ) front += Vector3.Cross(b - a, c - a).Length() * 0.5f;
        }
        Assert.Equal(3f, front, 4);
    }

    [Fact]
    public void Shapes_are_written_in_level_files_as_objects_and_shared()
    {
        using var content = new ContentWorld().With("Shapes", """
            { "root": { "children": [
              { "components": [ { "type": "MeshRenderer", "Mesh": { "shape": "RoundedBox", "size": [2, 0.4, 1.2], "radius": 0.1 } } ] },
              { "components": [ { "type": "MeshRenderer", "Mesh": { "shape": "RoundedBox", "size": [2, 0.4, 1.2], "radius": 0.1 } } ] },
              { "components": [ { "type": "MeshRenderer", "Mesh": { "shape": "Extrude", "outline": [[0,0],[1,0],[0,1]], "depth": 0.1 } } ] },
              { "components": [ { "type": "MeshRenderer", "Mesh": { "shape": "HexBolt", "headRadius": 0.3, "headHeight": 0.2, "chamfer": 0.04, "shaftRadius": 0.1, "shaftLength": 0.5 } } ] } ] } }
            """);
        var root = content.Make("Shapes");
        var meshes = root.Children.Select(c => c.GetComponent<MeshRenderer>()!.Mesh!).ToList();

        // The first two children spell out the same shape separately and must still end up with
        // one mesh instance.
        Assert.Same(meshes[0], meshes[1]);
        Assert.Equal(new Vector3(2, 0.4f, 1.2f), meshes[0].Bounds.Size);
        Assert.Equal(new Vector3(1, 1, 0.1f), meshes[2].Bounds.Size);
        Assert.True(meshes[3].Bounds.Max.Z > 0.5f);
    }

    /// <summary>
    /// Pairs a bad shape description with the message it must cause. The rows cover values out of
    /// range, values that conflict with each other, a self-crossing outline, missing and unknown
    /// fields, and an unknown shape name.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """{ "shape": "RoundedBox", "size": [2000, 1, 1], "radius": 0.1 }""", "size x 2000 is outside 0.001 to 40" },
        { """{ "shape": "RoundedBox", "size": [1, 1, 1], "radius": 0.8 }""", "radius 0.8 is more than half the box's smallest side (0.5)" },
        { """{ "shape": "BevelCylinder", "radius": 0.5, "height": 1, "bevel": 0.1, "segments": 100000 }""", "segments must be 3 to 64, not 100000" },
        { """{ "shape": "Tube", "outerRadius": 0.3, "innerRadius": 0.5, "height": 1 }""", "innerRadius 0.5 must be less than outerRadius 0.3" },
        { """{ "shape": "Lathe", "profile": [[0, 1]] }""", "a profile needs 2 to 64 points, not 1" },
        { """{ "shape": "Extrude", "outline": [[0,0],[1,1],[1,0],[0,1]], "depth": 0.2 }""", "the outline crosses itself" },
        { """{ "shape": "Extrude", "outline": [[0,0],[1,0],[0,1]], "depth": 0.2, "bevel": 0.3 }""", "bevel 0.3 must be less than half the depth 0.2" },
        { """{ "shape": "ThreadedShaft", "radius": 0.1, "length": 1, "ridges": 500 }""", "ridges must be 0 to 32, not 500" },
        { """{ "shape": "RoundedBox", "size": [1, 1, 1] }""", "RoundedBox needs \"radius\"" },
        { """{ "shape": "RoundedBox", "size": [1, 1, 1], "radius": 0.1, "colour": 3 }""", "RoundedBox has no field \"colour\"" },
        { """{ "shape": "Teapot" }""", "\"Teapot\" is not a shape" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Shapes_out_of_bounds_are_refused_as_content_errors_naming_the_value(string shape, string message)
    {
        // The doubled dollar sign lets the JSON's single braces stand as text, so only the
        // double-braced shape is filled in.
        using var content = new ContentWorld().With("Bad", $$"""
            { "root": { "components": [
              { "type": "MeshRenderer",
                "Mesh": {{shape}} } ] } }
            """);

        // A bad shape makes the load give null instead of throwing; the reason is found in the
        // log.
        Assert.Null(content.Library.Load<Template>("Bad"));
        TestLog.ExpectError(message, count: 1);
        // Assert.Single also requires that one mistake is logged once, and the path must lead to
        // the offending field.
        Assert.Contains("root.components[0].Mesh", Assert.Single(content.World.Logger.Errors).Message);
    }

    /// <summary>Enclosed volume by the divergence theorem; positive when faces wind outwards.</summary>
    private static float Volume(Mesh mesh)
    {
        // The sum is kept in double so that rounding does not build up over many small terms of
        // both signs.
        double volume = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // Each term is six times the signed volume of the tetrahedron from the origin to the
            // triangle. On a closed mesh the parts outside the surface cancel, so the origin need
            // not lie inside.
            volume -= Vector3.Dot(a, Vector3.Cross(b, c)); // stored order is the inward one
        }
        return (float)(volume / 6.0);
    }
}
