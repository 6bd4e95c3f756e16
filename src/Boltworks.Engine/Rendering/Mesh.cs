using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// Triangle mesh data: one position and one normal per vertex and a triangle list of indices.
/// Treated as immutable once made, so the desktop may upload it once per <see cref="Kind"/>.
/// Front faces wind counter-clockwise on screen through <see cref="Camera"/> (OpenGL's default),
/// which in this left-handed world means cross(b - a, c - a) points into the mesh.
/// </summary>
public sealed class Mesh
{
    public Mesh(string kind, Vector3[] positions, Vector3[] normals, int[] indices)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (positions.Length != normals.Length)
            throw new ArgumentException($"Mesh '{kind}': {positions.Length} positions but {normals.Length} normals.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{kind}': {indices.Length} indices is not a whole number of triangles.");
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
                throw new ArgumentException($"Mesh '{kind}': index {index} is outside 0..{positions.Length - 1}.");
        }
        Kind = kind;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Bounds = Bounds.Enclosing(positions);
    }

    /// <summary>Stable key: equal kinds are equal geometry (e.g. "Box", "Cylinder(r=0.5,h=1,n=24)").</summary>
    public string Kind { get; }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public Bounds Bounds { get; }

    public override string ToString() => $"Mesh {Kind} ({VertexCount} vertices, {TriangleCount} triangles)";
}
