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
    private readonly List<Vector3> _corners = new();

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

    public void Append(SurfaceBuilder other) => _corners.AddRange(other._corners);

    /// <summary>The mesh, its corners welded and lit by angle (faces within <paramref name="smoothAngleDegrees"/> blend).</summary>
    public Mesh Build(string kind, float smoothAngleDegrees)
    {
        int count = _corners.Count;
        int triangles = count / 3;
        var faceNormals = new Vector3[triangles];
        var cornerWeights = new float[count];
        for (int t = 0; t < triangles; t++)
        {
            Vector3 a = _corners[3 * t], b = _corners[3 * t + 1], c = _corners[3 * t + 2];
            faceNormals[t] = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            cornerWeights[3 * t] = AngleBetween(b - a, c - a);
            cornerWeights[3 * t + 1] = AngleBetween(c - b, a - b);
            cornerWeights[3 * t + 2] = AngleBetween(a - c, b - c);
        }

        // Corners at one place, found by a grid key fine enough for shapes of this game's size.
        var byPlace = new Dictionary<(long, long, long), List<int>>();
        for (int i = 0; i < count; i++)
        {
            var key = Key(_corners[i]);
            if (!byPlace.TryGetValue(key, out var list)) byPlace[key] = list = new List<int>(6);
            list.Add(i);
        }

        float cosSmooth = MathF.Cos(smoothAngleDegrees * MathF.PI / 180f);
        var positions = new List<Vector3>(count / 2);
        var normals = new List<Vector3>(count / 2);
        var vertexOfCorner = new int[count];
        foreach (var group in byPlace.Values)
        {
            int firstVertex = positions.Count;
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
                for (int v = firstVertex; v < positions.Count; v++)
                {
                    if (Vector3.DistanceSquared(normals[v], normal) < 1e-6f) { vertex = v; break; }
                }
                if (vertex < 0)
                {
                    vertex = positions.Count;
                    positions.Add(_corners[group[0]]);
                    normals.Add(normal);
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
        return new Mesh(kind, positions.ToArray(), normals.ToArray(), indices);
    }

    private static (long, long, long) Key(Vector3 p) =>
        ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));

    private static float AngleBetween(Vector3 u, Vector3 v)
    {
        float d = Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v));
        return MathF.Acos(Math.Clamp(d, -1f, 1f));
    }
}
