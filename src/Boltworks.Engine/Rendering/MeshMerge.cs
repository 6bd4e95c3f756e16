using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// Bakes many meshes, each at its own pose, into one mesh: a model made of dozens of parts that
/// share a material then costs one draw instead of one per part kind. Normals follow the poses'
/// inverse transpose, so a part scaled unevenly still shades as drawn; a pose that mirrors
/// (negative determinant) has its triangles turned round, so its front faces stay front faces.
/// </summary>
public static class MeshMerge
{
    /// <summary>
    /// One mesh holding every part at its pose. <paramref name="kind"/> names the result and must
    /// be unique for this geometry (the desktop uploads a kind once). Null when there are no triangles.
    /// </summary>
    public static Mesh? Merge(string kind, IEnumerable<(Mesh Mesh, Matrix4x4 Pose)> parts)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (mesh, pose) in parts)
        {
            if (mesh.TriangleCount == 0) continue;
            int first = positions.Count;
            var normalPose = Matrix4x4.Invert(pose, out var inverse) ? Matrix4x4.Transpose(inverse) : pose;
            foreach (var p in mesh.Positions) positions.Add(Vector3.Transform(p, pose));
            foreach (var n in mesh.Normals)
            {
                var turned = Vector3.TransformNormal(n, normalPose);
                float length = turned.Length();
                normals.Add(length > 1e-12f ? turned / length : n);
            }
            bool mirrored = pose.GetDeterminant() < 0f;
            var source = mesh.Indices;
            for (int i = 0; i < source.Length; i += 3)
            {
                indices.Add(first + source[i]);
                indices.Add(first + (mirrored ? source[i + 2] : source[i + 1]));
                indices.Add(first + (mirrored ? source[i + 1] : source[i + 2]));
            }
        }
        return indices.Count == 0 ? null : new Mesh(kind, positions.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
