using System.Buffers;
using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Tests.Rendering;

/// <summary>
/// The shape builders work in arrays rented from the shared pool: what an earlier shape (or any
/// other user of the pool) left in them must never reach the next mesh, and a list that gave its
/// array back must never write into it again.
/// </summary>
public class ShapeScratchTests
{
    private static Mesh Box(float size)
    {
        var s = new SurfaceBuilder();
        float h = size / 2;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            foreach (int side in new[] { -1, 1 })
            {
                var n = axis * side;
                // Two directions across the face.
                var u = axis == Vector3.UnitX ? Vector3.UnitY : Vector3.UnitX;
                var v = Vector3.Cross(axis, u);
                Vector3 Corner(int a, int b) => (n + u * a + v * b) * h;
                s.Quad(Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1), n);
            }
        }
        return s.Build($"test box {size}", 30f);
    }

    private static Mesh Ring(int segments)
    {
        var b = new MeshBuilder();
        b.Lathe([(0.5f, 0.1f, 0f, 1f), (0.6f, 0f, 1f, 0f), (0.5f, -0.1f, 0f, -1f), (0.4f, 0f, -1f, 0f)], segments, closed: true);
        return b.Build($"test ring {segments}");
    }

    /// <summary>Fills pooled arrays of every size the builders rent with <paramref name="junk"/>.</summary>
    private static void Spoil(int junk)
    {
        for (int size = 1; size <= 1 << 16; size *= 2)
        {
            var vectors = Enumerable.Range(0, 4).Select(_ => ArrayPool<Vector3>.Shared.Rent(size)).ToList();
            var floats = Enumerable.Range(0, 4).Select(_ => ArrayPool<float>.Shared.Rent(size)).ToList();
            var ints = Enumerable.Range(0, 4).Select(_ => ArrayPool<int>.Shared.Rent(size)).ToList();
            foreach (var a in vectors) { a.AsSpan().Fill(new Vector3(junk == 0 ? float.NaN : junk)); ArrayPool<Vector3>.Shared.Return(a); }
            foreach (var a in floats) { a.AsSpan().Fill(junk == 0 ? float.NaN : junk); ArrayPool<float>.Shared.Return(a); }
            foreach (var a in ints) { a.AsSpan().Fill(junk == 0 ? -1 : junk); ArrayPool<int>.Shared.Return(a); }
        }
    }

    private static void AssertSame(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Positions, actual.Positions);
        Assert.Equal(expected.Normals, actual.Normals);
        Assert.Equal(expected.Indices, actual.Indices);
    }

    [Fact]
    public void A_shape_built_after_others_in_spoilt_arrays_is_the_shape_built_alone()
    {
        var box = Box(1f);
        var ring = Ring(8);
        Assert.Equal(24, box.VertexCount);
        Assert.DoesNotContain(box.Normals, n => float.IsNaN(n.X) || MathF.Abs(n.Length() - 1f) > 1e-4f);

        foreach (int junk in new[] { 0, 7, 1 << 20 })
        {
            Spoil(junk);
            // A bigger shape first leaves its own data behind in the arrays the next one rents.
            _ = Ring(64);
            _ = Box(3f);
            AssertSame(box, Box(1f));
            AssertSame(ring, Ring(8));
        }
    }

    [Fact]
    public void A_list_that_gave_back_its_array_writes_only_into_a_new_one()
    {
        var first = new ScratchList<int>();
        for (int i = 0; i < 100; i++) first.Add(i);
        first.Release();
        Assert.Equal(0, first.Count);

        // The next to rent from the pool most likely gets the array the first gave back.
        var second = new ScratchList<int>();
        for (int i = 0; i < 100; i++) second.Add(-i);
        first.Add(42);

        Assert.Equal(Enumerable.Range(0, 100).Select(i => -i), second.AsSpan().ToArray());
        Assert.Equal([42], first.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => first[1]);
        second.Release();
        first.Release();
    }
}
