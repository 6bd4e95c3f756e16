using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// Authored shapes for modelled objects: rounded and bevelled boxes, bevelled cylinders and
/// tubes, lathes, tori, capsules, extruded outlines with a bevel, and the parts of a hex bolt.
/// Round shapes run along local z like <see cref="Primitives"/>. Normals are set by angle
/// (faces meeting at less than the smoothing angle blend). Every parameter set is built once and
/// shared. Sizes are bounded (<see cref="MeshKitLimits"/>): a value outside them throws an
/// <see cref="ArgumentException"/> that says which value and why, so a level file that asks for a
/// huge or broken shape is refused instead of stalling the game.
/// </summary>
public static class MeshKit
{
    public const float DefaultSmoothAngle = 40f;

    private static readonly ConcurrentDictionary<string, Mesh> s_cache = new(StringComparer.Ordinal);

    /// <summary>A box with every edge rounded by <paramref name="radius"/>, <paramref name="segments"/> steps per quarter round (made even).</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4, float smoothAngle = DefaultSmoothAngle)
    {
        Sizes(size, "size");
        float smallestHalf = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f;
        Length(radius, "radius");
        if (radius > smallestHalf) throw Refused($"radius {F(radius)} is more than half the box's smallest side ({F(smallestHalf)})");
        Segments(segments, "segments", min: 2);
        segments += segments % 2;
        Angle(smoothAngle);
        return Cached(Kind("RoundedBox", [size.X, size.Y, size.Z, radius, segments, smoothAngle]), () =>
        {
            var s = new SurfaceBuilder();
            var half = size * 0.5f;
            int stepsPerFace = segments / 2;
            // Along each in-face axis: the near rounded half-edge (45 degrees down to 0), then the far one.
            var samples = new (float Side, float Tan)[2 * (stepsPerFace + 1)];
            for (int k = 0; k <= stepsPerFace; k++)
            {
                samples[k] = (-1f, MathF.Tan(MathF.PI / 4f * (1f - (float)k / stepsPerFace)));
                samples[stepsPerFace + 1 + k] = (1f, MathF.Tan(MathF.PI / 4f * k / stepsPerFace));
            }
            Vector3 Point(int axis, float sign, int u, (float Side, float Tan) su, int v, (float Side, float Tan) sv, out Vector3 direction)
            {
                Span<float> inner = stackalloc float[3];
                Span<float> d = stackalloc float[3];
                inner[axis] = sign * (half[axis] - radius); d[axis] = sign;
                inner[u] = su.Side * (half[u] - radius); d[u] = su.Side * su.Tan;
                inner[v] = sv.Side * (half[v] - radius); d[v] = sv.Side * sv.Tan;
                direction = Vector3.Normalize(new Vector3(d[0], d[1], d[2]));
                return new Vector3(inner[0], inner[1], inner[2]) + direction * radius;
            }
            for (int axis = 0; axis < 3; axis++)
            {
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    for (int i = 0; i + 1 < samples.Length; i++)
                    {
                        for (int j = 0; j + 1 < samples.Length; j++)
                        {
                            var a = Point(axis, sign, u, samples[i], v, samples[j], out var da);
                            var b = Point(axis, sign, u, samples[i + 1], v, samples[j], out var db);
                            var c = Point(axis, sign, u, samples[i + 1], v, samples[j + 1], out var dc);
                            var d = Point(axis, sign, u, samples[i], v, samples[j + 1], out var dd);
                            s.Quad(a, b, c, d, da + db + dc + dd);
                        }
                    }
                }
            }
            return s.Build(Kind("RoundedBox", [size.X, size.Y, size.Z, radius, segments, smoothAngle]), smoothAngle);
        });
    }

    /// <summary>A box with every edge cut at 45 degrees, <paramref name="bevel"/> deep, shaded flat.</summary>
    public static Mesh BevelBox(Vector3 size, float bevel)
    {
        Sizes(size, "size");
        float smallestHalf = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f;
        NonNegative(bevel, "bevel");
        if (bevel >= smallestHalf) throw Refused($"bevel {F(bevel)} is not less than half the box's smallest side ({F(smallestHalf)})");
        string kind = Kind("BevelBox", [size.X, size.Y, size.Z, bevel]);
        return Cached(kind, () =>
        {
            var s = new SurfaceBuilder();
            var h = size * 0.5f;
            var inner = h - new Vector3(bevel);
            // The corner of the inner box in the octant of signs (x, y, z), pushed out along one axis.
            Vector3 P(float x, float y, float z, int axis)
            {
                var p = new Vector3(x * inner.X, y * inner.Y, z * inner.Z);
                return axis switch
                {
                    0 => p with { X = x * h.X },
                    1 => p with { Y = y * h.Y },
                    _ => p with { Z = z * h.Z },
                };
            }
            ReadOnlySpan<float> signs = [-1f, 1f];
            foreach (float a in signs)
            {
                // faces
                s.Quad(P(a, -1, -1, 0), P(a, 1, -1, 0), P(a, 1, 1, 0), P(a, -1, 1, 0), new Vector3(a, 0, 0));
                s.Quad(P(-1, a, -1, 1), P(1, a, -1, 1), P(1, a, 1, 1), P(-1, a, 1, 1), new Vector3(0, a, 0));
                s.Quad(P(-1, -1, a, 2), P(1, -1, a, 2), P(1, 1, a, 2), P(-1, 1, a, 2), new Vector3(0, 0, a));
                foreach (float b in signs)
                {
                    // edge strips, each between two faces
                    s.Quad(P(a, b, -1, 0), P(a, b, 1, 0), P(a, b, 1, 1), P(a, b, -1, 1), new Vector3(a, b, 0));
                    s.Quad(P(a, -1, b, 0), P(a, 1, b, 0), P(a, 1, b, 2), P(a, -1, b, 2), new Vector3(a, 0, b));
                    s.Quad(P(-1, a, b, 1), P(1, a, b, 1), P(1, a, b, 2), P(-1, a, b, 2), new Vector3(0, a, b));
                    foreach (float c in signs)
                        s.Triangle(P(a, b, c, 0), P(a, b, c, 1), P(a, b, c, 2), new Vector3(a, b, c));
                }
            }
            return s.Build(kind, smoothAngleDegrees: 30f);
        });
    }

    /// <summary>A cylinder along z with both rims cut at 45 degrees, <paramref name="bevel"/> deep.</summary>
    public static Mesh BevelCylinder(float radius, float height, float bevel, int segments = 24, float smoothAngle = DefaultSmoothAngle)
    {
        Length(radius, "radius");
        Length(height, "height");
        NonNegative(bevel, "bevel");
        if (bevel >= radius || bevel * 2f >= height) throw Refused($"bevel {F(bevel)} must be less than the radius and half the height");
        Segments(segments, "segments");
        Angle(smoothAngle);
        float h = height * 0.5f;
        return LatheOf("BevelCylinder", [radius, height, bevel, segments, smoothAngle],
            [new(0, h), new(radius - bevel, h), new(radius, h - bevel), new(radius, -h + bevel), new(radius - bevel, -h), new(0, -h)],
            closed: false, segments, smoothAngle);
    }

    /// <summary>A tube along z (a pipe, a ring, a socket) with all four rims bevelled.</summary>
    public static Mesh Tube(float outerRadius, float innerRadius, float height, float bevel = 0f, int segments = 24, float smoothAngle = DefaultSmoothAngle)
    {
        Length(outerRadius, "outerRadius");
        Length(innerRadius, "innerRadius");
        Length(height, "height");
        NonNegative(bevel, "bevel");
        if (innerRadius >= outerRadius) throw Refused($"innerRadius {F(innerRadius)} must be less than outerRadius {F(outerRadius)}");
        if (bevel * 2f >= outerRadius - innerRadius || bevel * 2f >= height) throw Refused($"bevel {F(bevel)} must be less than half the wall and half the height");
        Segments(segments, "segments");
        Angle(smoothAngle);
        float h = height * 0.5f, b = bevel;
        return LatheOf("Tube", [outerRadius, innerRadius, height, bevel, segments, smoothAngle],
            [
                new(innerRadius + b, h), new(outerRadius - b, h), new(outerRadius, h - b), new(outerRadius, -h + b),
                new(outerRadius - b, -h), new(innerRadius + b, -h), new(innerRadius, -h + b), new(innerRadius, h - b),
            ],
            closed: true, segments, smoothAngle);
    }

    /// <summary>
    /// A profile turned round the z axis: points (distance from the axis, z), from one end to the
    /// other (a profile that ends on the axis is closed there). Which way the points run does not
    /// matter; the surface faces away from the axis.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24, float smoothAngle = DefaultSmoothAngle)
    {
        var parameters = Points(profile, "profile", 2, MeshKitLimits.MaxProfilePoints, onAxisSide: true);
        Segments(segments, "segments");
        Angle(smoothAngle);
        parameters.Add(segments);
        parameters.Add(smoothAngle);
        return LatheOf("Lathe", parameters.ToArray(), profile.ToArray(), closed: false, segments, smoothAngle);
    }

    public static Mesh Torus(float radius, float tubeRadius, int segments = 32, int sides = 12)
    {
        Length(radius, "radius");
        Length(tubeRadius, "tube");
        if (tubeRadius > radius) throw Refused($"tube {F(tubeRadius)} is thicker than the radius {F(radius)}");
        Segments(segments, "segments");
        Segments(sides, "sides");
        return Primitives.Torus(radius, tubeRadius, segments, sides);
    }

    public static Mesh Capsule(float radius, float height, int segments = 24, int rings = 8)
    {
        Length(radius, "radius");
        Length(height, "height");
        Segments(segments, "segments");
        if (rings < 1 || rings > MeshKitLimits.MaxSegments) throw Refused($"rings must be 1 to {MeshKitLimits.MaxSegments}, not {rings}");
        return Primitives.Capsule(radius, height, segments, rings);
    }

    /// <summary>
    /// A flat outline in the x-y plane (a blade, a fin, a bracket; concave allowed, not crossing
    /// itself) given <paramref name="depth"/> along z, centred, its rims bevelled by <paramref name="bevel"/>.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, float bevel = 0f, float smoothAngle = DefaultSmoothAngle)
    {
        var parameters = Points(outline, "outline", 3, MeshKitLimits.MaxOutlinePoints, onAxisSide: false);
        Length(depth, "depth");
        NonNegative(bevel, "bevel");
        if (bevel * 2f >= depth) throw Refused($"bevel {F(bevel)} must be less than half the depth {F(depth)}");
        Angle(smoothAngle);
        parameters.Add(depth);
        parameters.Add(bevel);
        parameters.Add(smoothAngle);
        string kind = Kind("Extrude", parameters.ToArray());
        if (s_cache.TryGetValue(kind, out var cached)) return cached;
        var mesh = Outline.Extrude(outline, depth, bevel).Build(kind, smoothAngle);
        return s_cache.GetOrAdd(kind, mesh);
    }

    /// <summary>
    /// A bolt's hexagonal head along z: corners <paramref name="radius"/> from the axis (one on +x,
    /// as <see cref="Primitives.HexPrism"/>), its front rim (the -z face, towards the camera) chamfered.
    /// </summary>
    public static Mesh HexHead(float radius, float height, float chamfer)
    {
        ValidateHead(radius, height, chamfer);
        return LatheOf("HexHead", [radius, height, chamfer], HeadProfile(radius, height, chamfer, 0f), closed: false, 6, 30f);
    }

    /// <summary>
    /// A head of <paramref name="sides"/> flat sides along z, like <see cref="HexHead"/>, turned
    /// <paramref name="turnDegrees"/> round z from a corner on +x (45 stands a square on a flat side).
    /// </summary>
    public static Mesh PolygonHead(int sides, float radius, float height, float chamfer, float turnDegrees = 0f)
    {
        ValidateHead(radius, height, chamfer);
        Segments(sides, "sides");
        if (!float.IsFinite(turnDegrees) || MathF.Abs(turnDegrees) > 360f) throw Refused($"turn {F(turnDegrees)} is outside -360 to 360 degrees");
        string kind = Kind("PolygonHead", [sides, radius, height, chamfer, turnDegrees]);
        return Cached(kind, () => LatheSurface(HeadProfile(radius, height, chamfer, 0f), closed: false, sides, turnDegrees * MathF.PI / 180f).Build(kind, 30f));
    }

    /// <summary>
    /// A threaded shaft along z, centred: a plain neck, then <paramref name="ridges"/> thread
    /// ridges (rings of the profile, one mesh), and a chamfered tip at +z.
    /// </summary>
    public static Mesh ThreadedShaft(float radius, float length, int ridges, int segments = 8)
    {
        ValidateShaft(radius, length, ridges, segments);
        return LatheOf("ThreadedShaft", [radius, length, ridges, segments], ShaftProfile(radius, length, ridges, -length * 0.5f), closed: false, segments, 50f);
    }

    /// <summary>A whole hex bolt in one mesh: the head centred on the origin, the threaded shaft running along +z behind it.</summary>
    public static Mesh HexBolt(float headRadius, float headHeight, float chamfer, float shaftRadius, float shaftLength, int ridges, int segments = 8)
    {
        ValidateHead(headRadius, headHeight, chamfer);
        ValidateShaft(shaftRadius, shaftLength, ridges, segments);
        if (shaftRadius >= headRadius) throw Refused($"shaftRadius {F(shaftRadius)} must be less than headRadius {F(headRadius)}");
        string kind = Kind("HexBolt", [headRadius, headHeight, chamfer, shaftRadius, shaftLength, ridges, segments]);
        return Cached(kind, () =>
        {
            var head = LatheSurface(HeadProfile(headRadius, headHeight, chamfer, 0f), closed: false, 6);
            var shaft = LatheSurface(ShaftProfile(shaftRadius, shaftLength, ridges, headHeight * 0.5f), closed: false, segments);
            head.Append(shaft);
            return head.Build(kind, 45f);
        });
    }

    // ---- profiles ---------------------------------------------------------------------------

    private static Vector2[] HeadProfile(float radius, float height, float chamfer, float z)
    {
        float h = height * 0.5f;
        return [new(0, z - h), new(radius - chamfer, z - h), new(radius, z - h + chamfer), new(radius, z + h), new(0, z + h)];
    }

    /// <summary>From <paramref name="start"/> along +z: neck, ridges (valley, crest), tip.</summary>
    private static Vector2[] ShaftProfile(float radius, float length, int ridges, float start)
    {
        float tip = MathF.Min(radius * 0.4f, length * 0.1f);
        float threadStart = start + length * 0.12f, threadEnd = start + length - tip;
        var points = new List<Vector2> { new(0, start), new(radius, start), new(radius, threadStart) };
        if (ridges > 0)
        {
            float pitch = (threadEnd - threadStart) / ridges;
            float core = radius - MathF.Min(radius * 0.22f, pitch * 0.4f);
            for (int k = 0; k < ridges; k++)
            {
                points.Add(new Vector2(core, threadStart + (k + 0.5f) * pitch));
                points.Add(new Vector2(radius, threadStart + (k + 1f) * pitch));
            }
        }
        points.Add(new Vector2(radius, threadEnd));
        points.Add(new Vector2(radius - tip, start + length));
        points.Add(new Vector2(0, start + length));
        return points.ToArray();
    }

    private static void ValidateHead(float radius, float height, float chamfer)
    {
        Length(radius, "headRadius");
        Length(height, "headHeight");
        NonNegative(chamfer, "chamfer");
        if (chamfer >= height || chamfer >= radius * 0.5f) throw Refused($"chamfer {F(chamfer)} must be less than the head's height and half its radius");
    }

    private static void ValidateShaft(float radius, float length, int ridges, int segments)
    {
        Length(radius, "shaftRadius");
        Length(length, "shaftLength");
        if (ridges < 0 || ridges > MeshKitLimits.MaxRidges) throw Refused($"ridges must be 0 to {MeshKitLimits.MaxRidges}, not {ridges}");
        Segments(segments, "segments");
    }

    // ---- lathe ------------------------------------------------------------------------------

    private static Mesh LatheOf(string name, float[] parameters, Vector2[] profile, bool closed, int segments, float smoothAngle)
    {
        string kind = Kind(name, parameters);
        return Cached(kind, () => LatheSurface(profile, closed, segments).Build(kind, smoothAngle));
    }

    /// <summary>Profile (r, z) turned round z. The profile is put in the order that has its outside on the left of travel.</summary>
    private static SurfaceBuilder LatheSurface(Vector2[] profile, bool closed, int segments, float turn = 0f)
    {
        // Closed through the axis (or as given), a profile whose outside is on the left runs clockwise in (r, z).
        double area = 0;
        int n = profile.Length;
        var loop = closed ? profile : [.. profile, new Vector2(0, profile[^1].Y), new Vector2(0, profile[0].Y)];
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            area += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        if (area > 0) profile = [.. profile.Reverse()];

        var cos = new float[segments];
        var sin = new float[segments];
        for (int i = 0; i < segments; i++)
        {
            float angle = MathF.Tau * i / segments + turn;
            cos[i] = MathF.Cos(angle);
            sin[i] = MathF.Sin(angle);
        }
        var s = new SurfaceBuilder();
        int spans = closed ? n : n - 1;
        for (int k = 0; k < spans; k++)
        {
            var p0 = profile[k];
            var p1 = profile[(k + 1) % n];
            float dr = p1.X - p0.X, dz = p1.Y - p0.Y;
            for (int i = 0; i < segments; i++)
            {
                int i1 = (i + 1) % segments;
                float midCos = cos[i] + cos[i1], midSin = sin[i] + sin[i1];
                var outward = new Vector3(-dz * midCos, -dz * midSin, dr * 2f);
                s.Quad(
                    new Vector3(p0.X * cos[i], p0.X * sin[i], p0.Y),
                    new Vector3(p1.X * cos[i], p1.X * sin[i], p1.Y),
                    new Vector3(p1.X * cos[i1], p1.X * sin[i1], p1.Y),
                    new Vector3(p0.X * cos[i1], p0.X * sin[i1], p0.Y),
                    outward);
            }
        }
        return s;
    }

    // ---- checks -----------------------------------------------------------------------------

    private static void Length(float value, string name)
    {
        if (!float.IsFinite(value) || value < MeshKitLimits.MinLength || value > MeshKitLimits.MaxLength)
            throw Refused($"{name} {F(value)} is outside {F(MeshKitLimits.MinLength)} to {F(MeshKitLimits.MaxLength)}");
    }

    private static void NonNegative(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f || value > MeshKitLimits.MaxLength)
            throw Refused($"{name} {F(value)} is outside 0 to {F(MeshKitLimits.MaxLength)}");
    }

    private static void Coordinate(float value, string name)
    {
        if (!float.IsFinite(value) || MathF.Abs(value) > MeshKitLimits.MaxLength)
            throw Refused($"{name} {F(value)} is outside -{F(MeshKitLimits.MaxLength)} to {F(MeshKitLimits.MaxLength)}");
    }

    /// <summary>Checks a point list (a lathe profile's x is a distance from the axis) and flattens it for the kind.</summary>
    private static List<float> Points(IReadOnlyList<Vector2> points, string name, int min, int max, bool onAxisSide)
    {
        if (points.Count < min || points.Count > max) throw Refused($"a {name} needs {min} to {max} points, not {points.Count}");
        var flat = new List<float>(points.Count * 2 + 3);
        for (int i = 0; i < points.Count; i++)
        {
            if (onAxisSide) NonNegative(points[i].X, $"{name}[{i}] distance from the axis");
            else Coordinate(points[i].X, $"{name}[{i}] x");
            Coordinate(points[i].Y, $"{name}[{i}] {(onAxisSide ? "z" : "y")}");
            flat.Add(points[i].X);
            flat.Add(points[i].Y);
        }
        return flat;
    }

    private static void Sizes(Vector3 size, string name)
    {
        Length(size.X, $"{name} x");
        Length(size.Y, $"{name} y");
        Length(size.Z, $"{name} z");
    }

    private static void Segments(int value, string name, int min = 3)
    {
        if (value < min || value > MeshKitLimits.MaxSegments) throw Refused($"{name} must be {min} to {MeshKitLimits.MaxSegments}, not {value}");
    }

    private static void Angle(float degrees)
    {
        if (!float.IsFinite(degrees) || degrees < 0f || degrees > 180f) throw Refused($"smoothAngle {F(degrees)} is outside 0 to 180 degrees");
    }

    internal static ArgumentException Refused(string message) => new(message);

    private static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Kind(string name, ReadOnlySpan<float> parameters)
    {
        var text = new StringBuilder(name).Append('(');
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(parameters[i].ToString("R", CultureInfo.InvariantCulture));
        }
        return text.Append(')').ToString();
    }

    private static Mesh Cached(string kind, Func<Mesh> build) => s_cache.GetOrAdd(kind, _ => build());
}

/// <summary>The bounds the kit keeps every authored shape within.</summary>
public static class MeshKitLimits
{
    /// <summary>Any length, radius or coordinate, in world units (a level's object is a few units).</summary>
    public const float MaxLength = 40f;
    public const float MinLength = 0.001f;
    public const int MaxSegments = 64;
    public const int MaxRidges = 32;
    public const int MaxProfilePoints = 64;
    public const int MaxOutlinePoints = 128;
}
