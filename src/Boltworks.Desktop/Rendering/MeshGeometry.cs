using System.Numerics;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Triangle mesh as the renderer uploads it: one position and one normal per vertex, and a
/// triangle list of indices. Instances of the same object share one GPU copy (see MeshCache).
/// </summary>
public sealed class MeshGeometry
{
    public MeshGeometry(string name, Vector3[] positions, Vector3[] normals, int[] indices)
    {
        if (positions.Length != normals.Length)
            throw new ArgumentException($"mesh '{name}': {positions.Length} positions but {normals.Length} normals");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        foreach (int index in indices)
            if ((uint)index >= (uint)positions.Length)
                throw new ArgumentException($"mesh '{name}': index {index} is out of range (0..{positions.Length - 1})");
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public int[] Indices { get; }
}
