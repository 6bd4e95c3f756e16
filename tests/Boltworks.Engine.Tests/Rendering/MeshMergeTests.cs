using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Tests.Rendering;

/// <summary>Baked parts land where their poses put them, shade as drawn, and keep their front faces.</summary>
public class MeshMergeTests
{
    private static Vector3 FaceNormal(Mesh mesh, int triangle)
    {
        var a = mesh.Positions[mesh.Indices[3 * triangle]];
        var b = mesh.Positions[mesh.Indices[3 * triangle + 1]];
        var c = mesh.Positions[mesh.Indices[3 * triangle + 2]];
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    [Fact]
    public void Parts_land_at_their_poses_one_after_another()
    {
        var box = Primitives.Box();
        var merged = MeshMerge.Merge("two boxes", [(box, Matrix4x4.Identity), (box, Matrix4x4.CreateTranslation(3, 0, 0))])!;

        Assert.Equal(2 * box.VertexCount, merged.VertexCount);
        Assert.Equal(2 * box.TriangleCount, merged.TriangleCount);
        Assert.Equal(new Vector3(1.5f, 0, 0), merged.Bounds.Center);
        Assert.Equal(new Vector3(2f, 0.5f, 0.5f), merged.Bounds.Extents);
        Assert.Null(MeshMerge.Merge("nothing", []));
    }

    [Theory]
    [InlineData(1f, 4f, 1f)]   // stretched: normals follow the inverse transpose, stay unit length
    [InlineData(-1f, 1f, 1f)]  // mirrored: the triangles turn round so their faces still point as their normals
    [InlineData(2f, 2f, 2f)]
    public void A_part_shades_as_drawn_under_any_scale(float x, float y, float z)
    {
        var sphere = Primitives.Sphere(0.5f, 12, 8);
        var merged = MeshMerge.Merge("scaled", [(sphere, Matrix4x4.CreateScale(x, y, z))])!;

        for (int t = 0; t < merged.TriangleCount; t++)
        {
            // Both the winding and the corner normals agree with the original's sense (into or out of the mesh).
            var original = Vector3.Dot(FaceNormal(sphere, t), sphere.Normals[sphere.Indices[3 * t]]);
            var baked = Vector3.Dot(FaceNormal(merged, t), merged.Normals[merged.Indices[3 * t]]);
            if (MathF.Abs(original) < 0.2f) continue; // a sliver at a pole
            Assert.Equal(MathF.Sign(original), MathF.Sign(baked));
        }
        Assert.All(merged.Normals, n => Assert.Equal(1f, n.Length(), 0.001f));
    }
}
