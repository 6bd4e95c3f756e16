using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// Meshes made in code, centred on the origin. Round shapes with an axis (cylinder, hexagonal
/// prism, capsule, torus) run along local z, so a bolt stands with its shaft along z; the sphere's
/// poles are on z too. Flat shapes (quad, disc) lie in the x-y plane facing -z, towards a camera
/// that looks along +z. Each parameter set is built once and shared; its <see cref="Mesh.Kind"/>
/// ("Cylinder(0.5,1,24)") names it, and <see cref="FromKind"/> reads that name back.
/// </summary>
public static class Primitives
{
    /// <summary>The most segments, rings or sides a mesh named by its kind may have (a few hundred thousand vertices at most).</summary>
    public const int MaxDivisions = 512;

    /// <summary>The largest radius, height or edge a mesh named by its kind may have.</summary>
    public const float MaxSize = 10_000f;

    private static readonly ConcurrentDictionary<string, Mesh> s_cache = new(StringComparer.Ordinal);

    public static Mesh Box() => Box(Vector3.One);

    public static Mesh Box(Vector3 size) => Cached(Kind("Box", size.X, size.Y, size.Z), () =>
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // (normal, u, v) with u x v = normal.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(b.Vertex(c - du - dv, n), b.Vertex(c + du - dv, n), b.Vertex(c + du + dv, n), b.Vertex(c - du + dv, n));
        }
        return b;
    });

    /// <summary>A smooth cylinder along z, <paramref name="height"/> long, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        return Cached(Kind("Cylinder", radius, height, segments), () =>
        {
            var b = new MeshBuilder();
            float h = height * 0.5f;
            b.Lathe([(radius, h, 1f, 0f), (radius, -h, 1f, 0f)], segments, closed: false);
            b.Disc(radius, h, segments, facingPlusZ: true);
            b.Disc(radius, -h, segments, facingPlusZ: false);
            return b;
        });
    }

    /// <summary>
    /// A hexagonal prism along z (a bolt head): corners <paramref name="radius"/> from the axis,
    /// one corner on +x, so flat sides face ±y; sides shaded flat.
    /// </summary>
    public static Mesh HexPrism(float radius = 0.5f, float height = 0.3f) => Cached(Kind("HexPrism", radius, height), () =>
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        for (int i = 0; i < 6; i++)
        {
            float a0 = MathF.Tau * i / 6f, a1 = MathF.Tau * (i + 1) / 6f, mid = (a0 + a1) * 0.5f;
            var n = new Vector3(MathF.Cos(mid), MathF.Sin(mid), 0f);
            var p0 = new Vector3(radius * MathF.Cos(a0), radius * MathF.Sin(a0), 0f);
            var p1 = new Vector3(radius * MathF.Cos(a1), radius * MathF.Sin(a1), 0f);
            b.Quad(
                b.Vertex(p0 with { Z = -h }, n),
                b.Vertex(p1 with { Z = -h }, n),
                b.Vertex(p1 with { Z = h }, n),
                b.Vertex(p0 with { Z = h }, n));
        }
        b.Disc(radius, h, 6, facingPlusZ: true);
        b.Disc(radius, -h, 6, facingPlusZ: false);
        return b;
    });

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        return Cached(Kind("Sphere", radius, segments, rings), () =>
        {
            var rows = new (float, float, float, float)[rings + 1];
            for (int j = 0; j <= rings; j++)
            {
                float polar = MathF.PI * j / rings; // 0 at +z
                float s = MathF.Sin(polar), c = MathF.Cos(polar);
                rows[j] = (radius * s, radius * c, s, c);
            }
            var b = new MeshBuilder();
            b.Lathe(rows, segments, closed: false);
            return b;
        });
    }

    /// <summary>A capsule along z, <paramref name="height"/> long end to end (at least its diameter).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(1, rings); // rings per half sphere
        return Cached(Kind("Capsule", radius, height, segments, rings), () =>
        {
            float halfSegment = MathF.Max(0f, height * 0.5f - radius);
            var rows = new List<(float, float, float, float)>();
            for (int j = 0; j <= rings; j++)
            {
                float polar = MathF.PI * 0.5f * j / rings;
                float s = MathF.Sin(polar), c = MathF.Cos(polar);
                rows.Add((radius * s, halfSegment + radius * c, s, c));
            }
            for (int j = 0; j <= rings; j++)
            {
                float polar = MathF.PI * 0.5f * (1f + (float)j / rings);
                float s = MathF.Sin(polar), c = MathF.Cos(polar);
                rows.Add((radius * s, -halfSegment + radius * c, s, c));
            }
            var b = new MeshBuilder();
            b.Lathe(rows.ToArray(), segments, closed: false);
            return b;
        });
    }

    /// <summary>A ring about the z axis in the x-y plane: <paramref name="radius"/> to the tube's centre, tube <paramref name="tubeRadius"/> thick.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 32, int sides = 12)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        return Cached(Kind("Torus", radius, tubeRadius, segments, sides), () =>
        {
            var rows = new (float, float, float, float)[sides];
            for (int j = 0; j < sides; j++)
            {
                // From the top of the tube down its outside, round and up its inside.
                float angle = MathF.PI * 0.5f - MathF.Tau * j / sides;
                float c = MathF.Cos(angle), s = MathF.Sin(angle);
                rows[j] = (radius + tubeRadius * c, tubeRadius * s, c, s);
            }
            var b = new MeshBuilder();
            b.Lathe(rows, segments, closed: true);
            return b;
        });
    }

    /// <summary>A square of side <paramref name="size"/> in the x-y plane, facing -z.</summary>
    public static Mesh Quad(float size = 1f) => Cached(Kind("Quad", size), () =>
    {
        var b = new MeshBuilder();
        float h = size * 0.5f;
        var n = -Vector3.UnitZ;
        // u = +y, v = +x, so u x v = -z.
        b.Quad(b.Vertex(new(-h, -h, 0), n), b.Vertex(new(-h, h, 0), n), b.Vertex(new(h, h, 0), n), b.Vertex(new(h, -h, 0), n));
        return b;
    });

    /// <summary>A round disc in the x-y plane, facing -z.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 32)
    {
        segments = Math.Max(3, segments);
        return Cached(Kind("Disc", radius, segments), () =>
        {
            var b = new MeshBuilder();
            b.Disc(radius, 0f, segments, facingPlusZ: false);
            return b;
        });
    }

    /// <summary>
    /// The primitive a kind names: "Box", "Box(1,2,4)", "Cylinder(0.5,1,24)", "Torus" …; missing
    /// parameters take their defaults. False for an unknown name or a malformed parameter list.
    /// </summary>
    /// <exception cref="ArgumentException">A size or a count is out of its bounds.</exception>
    public static bool TryFromKind(string? kind, out Mesh mesh)
    {
        mesh = null!;
        if (string.IsNullOrWhiteSpace(kind)) return false;
        var text = kind.Trim();
        var args = new List<float>();
        int open = text.IndexOf('(');
        string name = open < 0 ? text : text[..open].Trim();
        if (open >= 0)
        {
            if (!text.EndsWith(')')) return false;
            var inner = text[(open + 1)..^1];
            if (inner.Trim().Length > 0)
            {
                foreach (var part in inner.Split(','))
                {
                    if (!float.TryParse(part.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) return false;
                    args.Add(value);
                }
            }
        }
        float Arg(int i, float fallback)
        {
            if (i >= args.Count) return fallback;
            if (!float.IsFinite(args[i]) || MathF.Abs(args[i]) > MaxSize)
                throw new ArgumentException($"every size must be a number between -{MaxSize} and {MaxSize} (was {args[i].ToString(CultureInfo.InvariantCulture)})");
            return args[i];
        }
        int IntArg(int i, int fallback)
        {
            if (i >= args.Count) return fallback;
            // A count decides how much memory the mesh takes: a file must not ask for gigabytes.
            if (!(args[i] <= MaxDivisions))
                throw new ArgumentException($"a count of segments, rings or sides must be at most {MaxDivisions} (was {args[i].ToString(CultureInfo.InvariantCulture)})");
            return (int)args[i];
        }
        int maxArgs;
        switch (name)
        {
            case "Box": maxArgs = 3; mesh = Box(new Vector3(Arg(0, 1f), Arg(1, args.Count == 1 ? Arg(0, 1f) : 1f), Arg(2, args.Count == 1 ? Arg(0, 1f) : 1f))); break;
            case "Cylinder": maxArgs = 3; mesh = Cylinder(Arg(0, 0.5f), Arg(1, 1f), IntArg(2, 24)); break;
            case "HexPrism": maxArgs = 2; mesh = HexPrism(Arg(0, 0.5f), Arg(1, 0.3f)); break;
            case "Sphere": maxArgs = 3; mesh = Sphere(Arg(0, 0.5f), IntArg(1, 24), IntArg(2, 16)); break;
            case "Capsule": maxArgs = 4; mesh = Capsule(Arg(0, 0.5f), Arg(1, 2f), IntArg(2, 24), IntArg(3, 8)); break;
            case "Torus": maxArgs = 4; mesh = Torus(Arg(0, 0.5f), Arg(1, 0.15f), IntArg(2, 32), IntArg(3, 12)); break;
            case "Quad": maxArgs = 1; mesh = Quad(Arg(0, 1f)); break;
            case "Disc": maxArgs = 2; mesh = Disc(Arg(0, 0.5f), IntArg(1, 32)); break;
            default: return false;
        }
        if (args.Count > maxArgs)
        {
            mesh = null!;
            return false;
        }
        return true;
    }

    public static Mesh FromKind(string kind) =>
        TryFromKind(kind, out var mesh) ? mesh : throw new ArgumentException($"'{kind}' is not a primitive mesh (Box, Cylinder, HexPrism, Sphere, Capsule, Torus, Quad, Disc).", nameof(kind));

    private static string Kind(string name, params ReadOnlySpan<float> parameters)
    {
        var parts = new string[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) parts[i] = parameters[i].ToString("R", CultureInfo.InvariantCulture);
        return $"{name}({string.Join(",", parts)})";
    }

    private static Mesh Cached(string kind, Func<MeshBuilder> build) => s_cache.GetOrAdd(kind, k => build().Build(k));
}
