using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles for the primitives. Callers give each triangle's corners
/// counter-clockwise about its outward normal in plain vector terms (cross(b - a, c - a) points
/// out); the builder stores them the other way round, which is counter-clockwise on screen in
/// this left-handed world.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly ScratchList<Vector3> _positions = new();
    private readonly ScratchList<Vector3> _normals = new();
    private readonly ScratchList<int> _indices = new();

    public int Vertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(normal);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        // Slivers at the poles of round shapes have no area: leave them out.
        var area = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (area.LengthSquared() < 1e-14f) return;
        _indices.Add(a);
        _indices.Add(c);
        _indices.Add(b);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Revolves a profile about the z axis. Each row is (distance from the axis, z, outward normal
    /// in the same two terms), listed so that the surface's outside lies to the left of travel in
    /// the (distance, z) plane — top to bottom along the outside. <paramref name="closed"/> joins
    /// the last row back to the first.
    /// </summary>
    public void Lathe(ReadOnlySpan<(float Radius, float Z, float NormalRadius, float NormalZ)> rows, int segments, bool closed)
    {
        int first = _positions.Count;
        foreach (var row in rows)
        {
            for (int i = 0; i < segments; i++)
            {
                float angle = MathF.Tau * i / segments;
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                Vertex(new Vector3(row.Radius * cos, row.Radius * sin, row.Z),
                    Vector3.Normalize(new Vector3(row.NormalRadius * cos, row.NormalRadius * sin, row.NormalZ)));
            }
        }
        int rowCount = closed ? rows.Length : rows.Length - 1;
        for (int j = 0; j < rowCount; j++)
        {
            int row = first + j * segments;
            int next = first + (j + 1) % rows.Length * segments;
            for (int i = 0; i < segments; i++)
            {
                int i1 = (i + 1) % segments;
                // Going down the profile then round the axis turns about the outward normal.
                Quad(row + i, next + i, next + i1, row + i1);
            }
        }
    }

    /// <summary>A flat disc about the z axis at height <paramref name="z"/>, facing +z or -z.</summary>
    public void Disc(float radius, float z, int segments, bool facingPlusZ, float angleOffset = 0f)
    {
        var normal = facingPlusZ ? Vector3.UnitZ : -Vector3.UnitZ;
        int center = Vertex(new Vector3(0, 0, z), normal);
        int first = _positions.Count;
        for (int i = 0; i < segments; i++)
        {
            float angle = angleOffset + MathF.Tau * i / segments;
            Vertex(new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), z), normal);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i, b = first + (i + 1) % segments;
            if (facingPlusZ) Triangle(center, a, b); else Triangle(center, b, a);
        }
    }

    /// <summary>The mesh, in arrays of its exact size; the working lists go back to the pool and the builder is left empty.</summary>
    public Mesh Build(string kind)
    {
        try
        {
            return new(kind, _positions.ToArray(), _normals.ToArray(), _indices.ToArray());
        }
        finally
        {
            _positions.Release();
            _normals.Release();
            _indices.Release();
        }
    }
}
