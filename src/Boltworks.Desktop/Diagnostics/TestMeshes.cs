/*
 * Builds a box and a prism as arrays of positions, normals and triangle indices, each wrapped in a
 * new MeshGeometry. Both methods give every face its own vertices, because a vertex carries one
 * normal and neighbouring faces need different ones; shared corners would blur the flat shading.
 * No state is kept between calls, so their order does not matter.
 */
using System.Numerics;
using Boltworks.Desktop.Rendering;

namespace Boltworks.Desktop.Diagnostics;

/// <summary>Flat-shaded primitives for the renderer's test scene, centred on the origin.</summary>
public static class TestMeshes
{
    /// <summary>A unit cube (side 1).</summary>
    public static MeshGeometry Box()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product would be zero: the ±Y faces take
            // X, the others Y. Since u x v = n, the corners below run counter-clockwise seen from
            // outside. For n = +X, v is +Z and the first corner is (0.5, -0.5, -0.5).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int start = positions.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                positions.Add(0.5f * (n + a * u + b * v));
                normals.Add(n);
            }
            indices.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        return new MeshGeometry("box", positions.ToArray(), normals.ToArray(), indices.ToArray());
    }

    /// <summary>A hexagonal prism of radius 0.5 and height 1 along y, a corner on +x.</summary>
    public static MeshGeometry HexPrism(int sides = 6)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        Vector3 Corner(int i, float y)
        {
            // i may equal sides: the full turn lands on corner 0 again, up to rounding.
            float a = MathF.Tau * i / sides;
            return new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a));
        }
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int centre = positions.Count;
            positions.Add(new Vector3(0, y, 0));
            normals.Add(n);
            for (int i = 0; i < sides; i++) { positions.Add(Corner(i, y)); normals.Add(n); }
            // Corner i sits at centre + 1 + i, and the modulo closes the fan: with six sides, i =
            // 5 gives centre, centre + 6, centre + 1.
            for (int i = 0; i < sides; i++)
                indices.AddRange(new[] { centre, centre + 1 + i, centre + 1 + (i + 1) % sides });
        }
        for (int i = 0; i < sides; i++)
        {
            var a = Corner(i, 0.5f); var b = Corner(i + 1, 0.5f);
            var c = Corner(i + 1, -0.5f); var d = Corner(i, -0.5f);
            // The wall's normal points through the middle of its edge: for six sides, wall 0 spans
            // 0° to 60° and faces 30°.
            var n = Vector3.Normalize(new Vector3((a.X + b.X) * 0.5f, 0, (a.Z + b.Z) * 0.5f));
            int start = positions.Count;
            foreach (var p in new[] { a, b, c, d }) { positions.Add(p); normals.Add(n); }
            indices.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        return new MeshGeometry("hex-prism", positions.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
