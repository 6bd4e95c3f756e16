using System.Buffers;
using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// Collects a shape as loose triangles, then gives each corner a normal by angle: faces that meet
/// at less than the smoothing angle share a normal (a curved surface reads smooth), sharper
/// meetings keep their own (a bevel or a hex side stays crisp). Corners at one place with one
/// normal become one vertex. Each triangle is given with the direction its outside faces, so
/// callers need not mind the order of its corners.
/// </summary>
internal sealed class SurfaceBuilder
{
    private readonly ScratchList<Vector3> _corners = new();

    // The weld's table of places, one a thread (shapes are built on worker threads too), kept
    // between builds; one grown past this many places is let go rather than kept for ever.
    [ThreadStatic] private static Dictionary<(long, long, long), int>? t_places;
    private const int MostPlacesKept = 1 << 16;

    public int TriangleCount => _corners.Count / 3;

    /// <summary>A triangle whose outside faces roughly <paramref name="outward"/>; one without area is left out.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var cross = Vector3.Cross(b - a, c - a);
        float scale = MathF.Max((b - a).LengthSquared(), (c - a).LengthSquared());
        if (scale <= 0f || cross.LengthSquared() <= 1e-10f * scale * scale) return;
        if (Vector3.Dot(cross, outward) < 0f) (b, c) = (c, b);
        _corners.Add(a);
        _corners.Add(b);
        _corners.Add(c);
    }

    /// <summary>Corners in order round the quad's edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>Takes <paramref name="other"/>'s triangles; <paramref name="other"/> is left empty.</summary>
    public void Append(SurfaceBuilder other)
    {
        _corners.AddRange(other._corners.AsSpan());
        other._corners.Release();
    }

    /// <summary>
    /// The mesh, its corners welded and lit by angle (faces within <paramref name="smoothAngleDegrees"/>
    /// blend). The working arrays are rented and handed back; only the mesh's own three arrays are
    /// new, each of its exact size. The builder is left empty.
    /// </summary>
    public Mesh Build(string kind, float smoothAngleDegrees)
    {
        var corners = _corners.AsSpan();
        int count = corners.Length;
        int triangles = count / 3;
        var pool = ArrayPool<int>.Shared;
        var faceNormals = ArrayPool<Vector3>.Shared.Rent(Math.Max(triangles, 1));
        var cornerWeights = ArrayPool<float>.Shared.Rent(Math.Max(count, 1));
        // Corners by place: the place of each corner, and each place's corners in a row.
        var placeOf = pool.Rent(Math.Max(count, 1));
        var placeStart = pool.Rent(count + 1);
        var byPlace = pool.Rent(Math.Max(count, 1));
        var vertexOfCorner = pool.Rent(Math.Max(count, 1));
        var positions = ArrayPool<Vector3>.Shared.Rent(Math.Max(count, 1));
        var normals = ArrayPool<Vector3>.Shared.Rent(Math.Max(count, 1));
        var places = t_places ??= new Dictionary<(long, long, long), int>();
        try
        {
            for (int t = 0; t < triangles; t++)
            {
                Vector3 a = corners[3 * t], b = corners[3 * t + 1], c = corners[3 * t + 2];
                faceNormals[t] = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                cornerWeights[3 * t] = AngleBetween(b - a, c - a);
                cornerWeights[3 * t + 1] = AngleBetween(c - b, a - b);
                cornerWeights[3 * t + 2] = AngleBetween(a - c, b - c);
            }

            // Corners at one place, found by a grid key fine enough for shapes of this game's
            // size; places numbered as first met, each place's corners in their own order.
            places.Clear();
            for (int i = 0; i < count; i++)
            {
                var key = Key(corners[i]);
                if (!places.TryGetValue(key, out int place)) places[key] = place = places.Count;
                placeOf[i] = place;
            }
            // A counting sort: placeStart[p + 1] counts place p's corners, then (summed) holds
            // where it ends; each place is filled from its end backwards, which leaves
            // placeStart[p + 1] where it starts, and one shift down makes place p run from
            // placeStart[p] to placeStart[p + 1].
            int placeCount = places.Count;
            placeStart.AsSpan(0, placeCount + 1).Clear();
            for (int i = 0; i < count; i++) placeStart[placeOf[i] + 1]++;
            for (int p = 0; p < placeCount; p++) placeStart[p + 1] += placeStart[p];
            for (int i = count - 1; i >= 0; i--) byPlace[--placeStart[placeOf[i] + 1]] = i;
            for (int p = 0; p < placeCount; p++) placeStart[p] = placeStart[p + 1];
            placeStart[placeCount] = count;

            float cosSmooth = MathF.Cos(smoothAngleDegrees * MathF.PI / 180f);
            int vertexCount = 0;
            for (int p = 0; p < placeCount; p++)
            {
                var group = byPlace.AsSpan(placeStart[p], placeStart[p + 1] - placeStart[p]);
                int firstVertex = vertexCount;
                foreach (int corner in group)
                {
                    var own = faceNormals[corner / 3];
                    var sum = Vector3.Zero;
                    foreach (int other in group)
                    {
                        var face = faceNormals[other / 3];
                        if (Vector3.Dot(face, own) >= cosSmooth - 1e-5f) sum += face * cornerWeights[other];
                    }
                    var normal = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : own;
                    int vertex = -1;
                    for (int v = firstVertex; v < vertexCount; v++)
                    {
                        if (Vector3.DistanceSquared(normals[v], normal) < 1e-6f) { vertex = v; break; }
                    }
                    if (vertex < 0)
                    {
                        vertex = vertexCount++;
                        positions[vertex] = corners[group[0]];
                        normals[vertex] = normal;
                    }
                    vertexOfCorner[corner] = vertex;
                }
            }

            // Stored the other way round: counter-clockwise on screen in this left-handed world.
            var indices = new int[count];
            for (int t = 0; t < triangles; t++)
            {
                indices[3 * t] = vertexOfCorner[3 * t];
                indices[3 * t + 1] = vertexOfCorner[3 * t + 2];
                indices[3 * t + 2] = vertexOfCorner[3 * t + 1];
            }
            return new Mesh(kind, positions.AsSpan(0, vertexCount).ToArray(), normals.AsSpan(0, vertexCount).ToArray(), indices);
        }
        finally
        {
            if (places.Count > MostPlacesKept) t_places = null;
            else places.Clear();
            ArrayPool<Vector3>.Shared.Return(faceNormals);
            ArrayPool<float>.Shared.Return(cornerWeights);
            pool.Return(placeOf);
            pool.Return(placeStart);
            pool.Return(byPlace);
            pool.Return(vertexOfCorner);
            ArrayPool<Vector3>.Shared.Return(positions);
            ArrayPool<Vector3>.Shared.Return(normals);
            _corners.Release();
        }
    }

    private static (long, long, long) Key(Vector3 p) =>
        ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));

    private static float AngleBetween(Vector3 u, Vector3 v)
    {
        float d = Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v));
        return MathF.Acos(Math.Clamp(d, -1f, 1f));
    }
}
