using System.Numerics;
using Boltworks.Engine.Ui;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// The UI's drawn icons (gear, coin, gem, happy and sad face), in the image's colour with shades
/// of it, fitted to the smaller side of the rectangle and turned with the node, so a rocking emoji
/// rocks on screen. Shapes are built from circles, rings and triangles: no textures to ship.
/// </summary>
internal static class IconPainter
{
    private const int Segments = 36;
    private static readonly Color Ink = new(43, 53, 68, 255);

    public static bool Draws(UiShape shape) =>
        shape is UiShape.Gear or UiShape.Coin or UiShape.Gem or UiShape.HappyFace or UiShape.SadFace or UiShape.Star or UiShape.Hexagon;

    public static void Draw(UiShape shape, Vector2 centre, float size, float degrees, Color color)
    {
        float r = size * 0.5f;
        if (r < 1f) return;
        var frame = new Frame(centre, r, degrees, color.A);
        switch (shape)
        {
            case UiShape.Gear: Gear(frame, color); break;
            case UiShape.Coin: Coin(frame, color); break;
            case UiShape.Gem: Gem(frame, color); break;
            case UiShape.HappyFace: Face(frame, color, smiling: true); break;
            case UiShape.SadFace: Face(frame, color, smiling: false); break;
            case UiShape.Star: Star(frame, color); break;
            case UiShape.Hexagon: Hexagon(frame, color); break;
        }
    }

    private static void Gear(in Frame f, Color color)
    {
        const int teeth = 8;
        float toothWidth = f.R * 0.36f, toothLength = f.R * 0.34f;
        for (int i = 0; i < teeth; i++)
        {
            float angle = f.Degrees + i * (360f / teeth);
            var at = f.Point(Rotate(new Vector2(0f, -0.8f), i * (360f / teeth)));
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, toothWidth, toothLength), new Vector2(toothWidth, toothLength) * 0.5f, angle, color);
        }
        Raylib.DrawRing(f.Centre, f.R * 0.3f, f.R * 0.72f, 0f, 360f, Segments, color);
    }

    private static void Coin(in Frame f, Color color)
    {
        Raylib.DrawCircleV(f.Centre, f.R, Shade(color, 0.72f, f.Alpha));
        Raylib.DrawCircleV(f.Point(new Vector2(0f, -0.06f)), f.R * 0.9f, color);
        Raylib.DrawRing(f.Centre, f.R * 0.6f, f.R * 0.7f, 0f, 360f, Segments, Shade(color, 0.8f, f.Alpha));
        // The stamped mark: an upright bar with a shine beside it.
        Quad(f, new Vector2(-0.09f, -0.32f), new Vector2(0.09f, -0.32f), new Vector2(0.09f, 0.32f), new Vector2(-0.09f, 0.32f), Shade(color, 0.78f, f.Alpha));
        Raylib.DrawCircleV(f.Point(new Vector2(-0.42f, -0.42f)), f.R * 0.12f, Tint(color, 0.6f, f.Alpha));
    }

    private static void Gem(in Frame f, Color color)
    {
        // Outline: a flat top, two shoulders and a point at the bottom; facets in three shades.
        var tl = new Vector2(-0.5f, -0.62f);
        var tr = new Vector2(0.5f, -0.62f);
        var sr = new Vector2(0.96f, -0.18f);
        var sl = new Vector2(-0.96f, -0.18f);
        var bottom = new Vector2(0f, 0.92f);
        var ml = new Vector2(-0.3f, -0.18f);
        var mr = new Vector2(0.3f, -0.18f);
        Color light = Tint(color, 0.45f, f.Alpha), dark = Shade(color, 0.7f, f.Alpha);
        Quad(f, tl, tr, mr, ml, light);                 // the table
        Triangle(f, tl, ml, sl, Tint(color, 0.2f, f.Alpha));
        Triangle(f, tr, sr, mr, color);
        Triangle(f, sl, ml, bottom, dark);
        Triangle(f, ml, mr, bottom, color);
        Triangle(f, mr, sr, bottom, Shade(color, 0.85f, f.Alpha));
    }

    private static void Face(in Frame f, Color color, bool smiling)
    {
        var ink = new Color(Ink.R, Ink.G, Ink.B, f.Alpha);
        Raylib.DrawCircleV(f.Centre, f.R, Shade(color, 0.85f, f.Alpha));
        Raylib.DrawCircleV(f.Point(new Vector2(0f, -0.05f)), f.R * 0.93f, color);
        Raylib.DrawCircleV(f.Point(new Vector2(-0.33f, -0.2f)), f.R * 0.12f, ink);
        Raylib.DrawCircleV(f.Point(new Vector2(0.33f, -0.2f)), f.R * 0.12f, ink);
        // The mouth is an arc: round the bottom of a circle above it (a smile) or the top of one below (a frown).
        if (smiling)
            Raylib.DrawRing(f.Point(new Vector2(0f, 0f)), f.R * 0.44f, f.R * 0.56f, f.Degrees + 30f, f.Degrees + 150f, Segments, ink);
        else
        {
            Raylib.DrawRing(f.Point(new Vector2(0f, 0.8f)), f.R * 0.36f, f.R * 0.47f, f.Degrees + 220f, f.Degrees + 320f, Segments, ink);
            // A tear under the right eye.
            Raylib.DrawCircleV(f.Point(new Vector2(0.42f, 0.12f)), f.R * 0.08f, new Color((byte)90, (byte)160, (byte)230, f.Alpha));
        }
    }

    private static void Star(in Frame f, Color color)
    {
        // Ten points round the centre, outer and inner by turns; each point's two halves are
        // shaded apart so the star reads as raised.
        const float inner = 0.42f;
        Span<Vector2> rim = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
            rim[i] = Rotate(new Vector2(0f, i % 2 == 0 ? -1f : -inner), i * 36f) + new Vector2(0f, 0.08f);
        var middle = new Vector2(0f, 0.08f);
        Color light = Tint(color, 0.25f, f.Alpha), dark = Shade(color, 0.82f, f.Alpha);
        for (int i = 0; i < 10; i++)
            Triangle(f, middle, rim[i], rim[(i + 1) % 10], i % 2 == 0 ? light : dark);
    }

    private static void Hexagon(in Frame f, Color color)
    {
        // Six triangles round the centre, a corner at the top; the upper three a shade lighter, as a head lit from above.
        Span<Vector2> rim = stackalloc Vector2[6];
        for (int i = 0; i < 6; i++) rim[i] = Rotate(new Vector2(0f, -1f), i * 60f);
        Color light = Tint(color, 0.18f, f.Alpha), dark = Shade(color, 0.86f, f.Alpha);
        for (int i = 0; i < 6; i++)
            Triangle(f, Vector2.Zero, rim[i], rim[(i + 1) % 6], i is 0 or 4 or 5 ? light : dark);
    }

    private static void Triangle(in Frame f, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Vector2 pa = f.Point(a), pb = f.Point(b), pc = f.Point(c);
        // raylib fills triangles given counter-clockwise on screen; take either winding.
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross > 0f) Raylib.DrawTriangle(pa, pc, pb, color);
        else Raylib.DrawTriangle(pa, pb, pc, color);
    }

    private static void Quad(in Frame f, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Triangle(f, a, b, c, color);
        Triangle(f, a, c, d, color);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float radians = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static Color Shade(Color c, float k, byte alpha) =>
        new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), alpha);

    private static Color Tint(Color c, float towardWhite, byte alpha) =>
        new((byte)(c.R + (255 - c.R) * towardWhite), (byte)(c.G + (255 - c.G) * towardWhite), (byte)(c.B + (255 - c.B) * towardWhite), alpha);

    /// <summary>Unit coordinates of the icon (x right, y down, radius 1) to window pixels, turned.</summary>
    private readonly struct Frame(Vector2 centre, float r, float degrees, byte alpha)
    {
        public Vector2 Centre { get; } = centre;
        public float R { get; } = r;
        public float Degrees { get; } = degrees;
        public byte Alpha { get; } = alpha;

        public Vector2 Point(Vector2 unit) => Centre + Rotate(unit * R, Degrees);
    }
}
