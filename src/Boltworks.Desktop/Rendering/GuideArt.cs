using System.Numerics;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// The tutorial overlay's pictures, drawn by the app itself rather than shipped as files: the
/// pointing hand (released and pressed), the spotlight's soft hole, the layout view's arrow and
/// marker ring. Each is rasterised once from signed distances (negative inside a shape), with a
/// one-pixel soft edge, into straight RGBA bytes. Content names them like any texture.
/// </summary>
public static class GuideArt
{
    public const string Hand = "Guide/Hand";
    public const string HandPressed = "Guide/HandPressed";
    public const string Spotlight = "Guide/Spotlight";
    public const string Arrow = "Guide/Arrow";
    public const string MarkerRing = "Guide/MarkerRing";

    public const int HandSize = 256;
    /// <summary>Where the index fingertip touches, as a fraction of the hand picture: the cursor's pivot.</summary>
    public static readonly Vector2 FingertipPivot = new(100f / HandSize, 20f / HandSize);

    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public (byte r, byte g, byte b, byte a) At(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>The picture of that name, or null when the app draws no picture by that name.</summary>
    public static Picture? Draw(string name) => name switch
    {
        Hand => DrawHand(pressed: false),
        HandPressed => DrawHand(pressed: true),
        Spotlight => DrawSpotlight(256),
        Arrow => DrawArrow(512, 64),
        MarkerRing => DrawRing(128),
        _ => null,
    };

    // ---- the hand ----------------------------------------------------------------------------

    private static readonly Vector3 Glove = new(1f, 1f, 1f);
    private static readonly Vector3 GloveShade = new(0.80f, 0.84f, 0.92f);
    private static readonly Vector3 Ink = new(0.13f, 0.15f, 0.22f);
    private static readonly Vector3 Cuff = new(0.35f, 0.62f, 0.95f);
    private const float Outline = 6f;

    /// <summary>
    /// A white-gloved hand pointing up with its index finger, the other fingers curled, the thumb
    /// out to the left and a blue cuff. Pressed, the finger is foreshortened toward the screen
    /// (the hand sinks closer to the tip) and two rings spread from the tip.
    /// </summary>
    private static Picture DrawHand(bool pressed)
    {
        const int size = HandSize;
        var tip = new Vector2(100, 20);
        // Pressed: everything but the tip moves up toward it, as if the finger bent into the glass.
        float squash = pressed ? 0.86f : 1f;
        Vector2 P(float x, float y) => tip + (new Vector2(x, y) - tip) * new Vector2(1f, squash);

        var indexA = P(100, 42);
        var indexB = P(100, 132);
        var knuckles = new[] { (P(142, 122), 21f), (P(178, 130), 20f), (P(210, 142), 18f) };
        var thumbA = P(86, 178);
        var thumbB = P(56, 140);
        var palmCentre = P(146, 176);
        var palmHalf = new Vector2(62, 48 * squash);
        var cuffCentre = P(150, 236);
        var cuffHalf = new Vector2(50, 16 * squash);

        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float index = Capsule(p, indexA, indexB, 22f);
                float thumb = Capsule(p, thumbA, thumbB, 17f);
                float palm = RoundedBox(p, palmCentre, palmHalf, 26f);
                float fingers = float.MaxValue;
                foreach (var (c, r) in knuckles) fingers = MathF.Min(fingers, Circle(p, c, r));
                float cuff = RoundedBox(p, cuffCentre, cuffHalf, 10f);
                float hand = Min(index, thumb, palm, fingers);
                float all = MathF.Min(hand, cuff);

                var colour = Vector3.Zero;
                float alpha = Coverage(all);
                if (alpha > 0f)
                {
                    // Fill: the glove lit from the top left, the cuff below; then the ink lines:
                    // the outer outline and the creases where curled fingers and thumb meet the palm.
                    float light = Math.Clamp((p.X * 0.4f + p.Y) / (size * 1.1f), 0f, 1f);
                    var fill = cuff < hand ? Vector3.Lerp(Cuff, Cuff * 0.8f, light) : Vector3.Lerp(Glove, GloveShade, light * light);
                    float edge = Coverage(all + Outline); // 1 well inside, 0 on the outline band
                    float crease = MathF.Max(Line(fingers, 2.2f) * Coverage(-palm + 2f),
                                   MathF.Max(Line(thumb, 2.2f) * Coverage(-palm + 2f), Line(cuff, 2.6f) * Coverage(hand + 1f)));
                    float ink = MathF.Max(1f - edge, crease);
                    colour = Vector3.Lerp(fill, Ink, ink);
                }

                if (pressed)
                {
                    // Two thin rings around the tip: the tap "lands".
                    float d = Vector2.Distance(p, tip);
                    float ring = MathF.Max(Line(d - 30f, 3f) * 0.9f, Line(d - 44f, 2.5f) * 0.55f);
                    if (all > 0f && ring > 0f)
                    {
                        colour = Vector3.Lerp(colour, Glove, ring / MathF.Max(alpha + ring, 1e-6f));
                        alpha = MathF.Max(alpha, ring);
                    }
                }
                Put(rgba, size, x, y, colour, alpha);
            }
        }
        return new Picture(size, size, rgba);
    }

    // ---- spotlight, arrow, ring ---------------------------------------------------------------

    /// <summary>
    /// The spotlight's middle: opaque black to the edges, a clear hole with a soft rim and a faint
    /// bright halo just inside it. The image's colour sets how dark the dimming is; four plain
    /// rectangles of the same colour carry it to the window's edges.
    /// </summary>
    private static Picture DrawSpotlight(int size)
    {
        float centre = size / 2f;
        float hole = size * 0.22f;
        float soft = size * 0.12f;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(centre));
                float t = Math.Clamp((d - hole) / soft, 0f, 1f);
                float dark = t * t * (3f - 2f * t);
                float halo = MathF.Max(0f, 1f - MathF.Abs(d - hole) / (soft * 0.35f)) * 0.16f * (1f - dark);
                float alpha = MathF.Max(dark, halo);
                var colour = alpha > 0f ? Vector3.Lerp(Vector3.Zero, Vector3.One, halo / alpha) : Vector3.Zero;
                Put(rgba, size, x, y, colour, alpha);
            }
        }
        return new Picture(size, size, rgba);
    }

    /// <summary>An arrow along +x: a rounded shaft and a head at the right end, white for tinting.</summary>
    private static Picture DrawArrow(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        float mid = height / 2f;
        float headLength = height * 1.1f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float shaft = Capsule(p, new Vector2(mid * 0.3f, mid), new Vector2(width - headLength, mid), height * 0.16f);
                float head = Triangle(p, new Vector2(width - 2f, mid), new Vector2(width - headLength, 2f), new Vector2(width - headLength, height - 2f));
                Put(rgba, width, x, y, Vector3.One, Coverage(MathF.Min(shaft, head)));
            }
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>A ring with a faint filled middle: the layout view's marker.</summary>
    private static Picture DrawRing(int size)
    {
        var rgba = new byte[size * size * 4];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c));
                float ring = Coverage(MathF.Abs(d - c * 0.82f) - c * 0.09f);
                float fill = Coverage(d - c * 0.76f) * 0.35f;
                Put(rgba, size, x, y, Vector3.One, MathF.Max(ring, fill));
            }
        }
        return new Picture(size, size, rgba);
    }

    // ---- distances ----------------------------------------------------------------------------

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Inside when on the same side of all three edges; the distance to the nearest edge outside.
        float e0 = Edge(p, a, b), e1 = Edge(p, b, c), e2 = Edge(p, c, a);
        bool inside = (e0 <= 0 && e1 <= 0 && e2 <= 0) || (e0 >= 0 && e1 >= 0 && e2 >= 0);
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        return inside ? -d : d;
    }

    private static float Edge(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b) => Capsule(p, a, b, 0f);

    private static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    /// <summary>How much of a pixel a shape covers at signed distance <paramref name="d"/>: a one-pixel soft edge.</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>A line of the given width along the zero contour of a distance.</summary>
    private static float Line(float d, float width) => Coverage(MathF.Abs(d) - width * 0.5f);

    private static void Put(byte[] rgba, int width, int x, int y, Vector3 colour, float alpha)
    {
        int i = (y * width + x) * 4;
        rgba[i] = ToByte(colour.X);
        rgba[i + 1] = ToByte(colour.Y);
        rgba[i + 2] = ToByte(colour.Z);
        rgba[i + 3] = ToByte(alpha);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
