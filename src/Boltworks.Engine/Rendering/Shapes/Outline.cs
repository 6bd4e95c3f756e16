/*
 * Turns a flat outline of points into a solid centred on z = 0, with two caps, side walls and,
 * when a bevel is asked for, a sloping rim at each end. Extrude copies the points, refuses doubled
 * points, crossings and zero area, and makes the order counter-clockwise, which the ear clipping
 * and the inward normals both rely on. Triangulate yields corner indices rather than points, so
 * one set of triples serves both caps. The faces go into a SurfaceBuilder, which the caller gets
 * back unbuilt.
 */
using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>Flat outlines: checking, ear-clipping and extruding with a bevelled rim.</summary>
internal static class Outline
{
    /// <summary>Signed area: positive when the points run counter-clockwise (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> points)
    {
        // Summed in double to limit rounding. The unit square (0,0), (1,0), (1,1), (0,1) gives 0 +
        // 1 + 1 + 0 = 2, halved to 1; reversed, it gives -1.
        double area = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return (float)(area * 0.5);
    }

    public static SurfaceBuilder Extrude(IReadOnlyList<Vector2> given, float depth, float bevel)
    {
        // A copy, because Reverse below works in place and must not reorder the caller's list.
        var outline = given.ToList();
        RequireSimple(outline, "the outline");
        float area = SignedArea(outline);
        if (MathF.Abs(area) < 1e-6f) throw MeshKit.Refused("the outline has no area");
        if (area < 0) outline.Reverse();

        // Indices into outline stay valid for inset, since Inset returns one corner for each
        // corner in the same order.
        var triangles = Triangulate(outline);
        var inset = bevel > 0f ? Inset(outline, bevel) : outline;
        if (bevel > 0f)
        {
            if (SignedArea(inset) <= 0f || !IsSimple(inset))
                throw MeshKit.Refused($"bevel {bevel:0.###} is too wide for the outline (its rim would cross itself)");
        }

        // Depth 1 and bevel 0.1 give caps at z = ±0.5 and walls between z = ±0.4; each rim spans
        // the 0.1 left over.
        float h = depth * 0.5f, side = h - bevel;
        var s = new SurfaceBuilder();
        foreach (var (a, b, c) in triangles)
        {
            s.Triangle(At(inset[a], -h), At(inset[b], -h), At(inset[c], -h), -Vector3.UnitZ);
            s.Triangle(At(inset[a], h), At(inset[b], h), At(inset[c], h), Vector3.UnitZ);
        }
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var edge = outline[j] - outline[i];
            var outward = new Vector3(edge.Y, -edge.X, 0f); // right of travel round a counter-clockwise outline
            s.Quad(At(outline[i], -side), At(outline[j], -side), At(outline[j], side), At(outline[i], side), outward);
            if (bevel > 0f)
            {
                // outward is as long as its edge, so a z part of the same length tilts the rim's
                // direction by 45 degrees. SurfaceBuilder uses only its sign against the face to
                // choose the winding.
                float length = outward.Length();
                s.Quad(At(inset[i], -h), At(inset[j], -h), At(outline[j], -side), At(outline[i], -side), outward - Vector3.UnitZ * length);
                s.Quad(At(outline[i], side), At(outline[j], side), At(inset[j], h), At(inset[i], h), outward + Vector3.UnitZ * length);
            }
        }
        return s;
    }

    private static Vector3 At(Vector2 p, float z) => new(p.X, p.Y, z);

    /// <summary>Each corner moved inwards so every edge lies <paramref name="distance"/> inside its original (mitre capped).</summary>
    private static List<Vector2> Inset(List<Vector2> outline, float distance)
    {
        int n = outline.Count;
        var result = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var prev = outline[(i + n - 1) % n];
            var here = outline[i];
            var next = outline[(i + 1) % n];
            var inPrev = InwardNormal(here - prev);
            var inNext = InwardNormal(next - here);
            var mitre = inPrev + inNext;
            // Two unit normals add up to twice the cosine of half the angle between them. At a
            // square corner this is 0.707, so the corner moves 1.414 times the distance; the floor
            // of 0.25 caps the move at 4 times.
            float cosHalf = mitre.Length() * 0.5f;
            // When the path doubles back the normals cancel, and normalizing a sum near zero would
            // give no usable direction.
            mitre = mitre.LengthSquared() > 1e-12f ? Vector2.Normalize(mitre) : inPrev;
            result.Add(here + mitre * distance / MathF.Max(cosHalf, 0.25f));
        }
        return result;
    }

    /// <summary>
    /// Left of travel, so inward only for counter-clockwise order. A zero-length edge would give
    /// NaN; RequireSimple has refused those by now.
    /// </summary>
    private static Vector2 InwardNormal(Vector2 edge) => Vector2.Normalize(new Vector2(-edge.Y, edge.X));

    /// <summary>Ear clipping of a simple counter-clockwise polygon: index triples, counter-clockwise.</summary>
    public static List<(int, int, int)> Triangulate(List<Vector2> polygon)
    {
        var remaining = Enumerable.Range(0, polygon.Count).ToList();
        var result = new List<(int, int, int)>(polygon.Count - 2);
        int guard = polygon.Count * polygon.Count + 8;
        while (remaining.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int a = remaining[(i + remaining.Count - 1) % remaining.Count], b = remaining[i], c = remaining[(i + 1) % remaining.Count];
                if (Cross(polygon[a], polygon[b], polygon[c]) <= 1e-9f) continue; // reflex or flat corner
                bool empty = true;
                foreach (int p in remaining)
                {
                    // The ear's own corners lie on its border, which InTriangle counts as inside,
                    // so they would block every ear.
                    if (p == a || p == b || p == c) continue;
                    if (InTriangle(polygon[p], polygon[a], polygon[b], polygon[c])) { empty = false; break; }
                }
                if (!empty) continue;
                result.Add((a, b, c));
                // Removal shifts the later positions, so the scan starts again from the front.
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (remaining.Count == 3) result.Add((remaining[0], remaining[1], remaining[2]));
        else throw MeshKit.Refused("the outline could not be split into triangles (points on a line or doubled?)");
        return result;
    }

    /// <summary>
    /// Twice the signed area of a, b, c: positive when c lies left of the line from a to b.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f;

    private static void RequireSimple(List<Vector2> outline, string what)
    {
        for (int i = 0; i < outline.Count; i++)
        {
            // The index wraps, so a closed list that repeats its first point at the end is refused
            // too.
            if (Vector2.DistanceSquared(outline[i], outline[(i + 1) % outline.Count]) < 1e-10f)
                throw MeshKit.Refused($"{what} has point {i} twice in a row");
        }
        if (!IsSimple(outline)) throw MeshKit.Refused($"{what} crosses itself");
    }

    private static bool IsSimple(List<Vector2> polygon)
    {
        int n = polygon.Count;
        for (int i = 0; i < n; i++)
        {
            var a1 = polygon[i];
            var a2 = polygon[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                if (j == i || (j + 1) % n == i || (i + 1) % n == j) continue; // neighbours share a corner
                if (SegmentsCross(a1, a2, polygon[j], polygon[(j + 1) % n])) return false;
            }
        }
        return true;
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        // Each segment must have its ends strictly on both sides of the other; a touch or overlap
        // gives a zero and doesn't count as a crossing.
        return ((d1 > 0) != (d2 > 0)) && ((d3 > 0) != (d4 > 0)) && d1 != 0 && d2 != 0 && d3 != 0 && d4 != 0;
    }
}
