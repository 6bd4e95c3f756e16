/*
 * Draws each widget through raylib as soon as it is called, so the order of calls decides what
 * covers what. `Button` is built from two `Panel` calls and a `Label`, and `Panel` and `Outline`
 * share `Roundness` for their corners. No input is read and no widget state is kept: the caller
 * passes the `ButtonVisual` to show, and can test a point with `Contains`.
 */
using System.Numerics;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

public enum ButtonVisual { Normal, Hovered, Pressed, Disabled }

/// <summary>Screen-space panels, images and buttons, in pixels with the origin at the top left.</summary>
public sealed class UiPainter
{
    private const int CornerSegments = 8;
    private readonly TextRenderer _text;

    public UiPainter(TextRenderer text) => _text = text;

    public TextRenderer Text => _text;

    public void Panel(Rectangle rect, Color fill, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || fill.A == 0) return;
        if (cornerRadius <= 0f)
        {
            Raylib.DrawRectangleRec(rect, fill);
            return;
        }
        Raylib.DrawRectangleRounded(rect, Roundness(rect, cornerRadius), CornerSegments, fill);
    }

    public void Outline(Rectangle rect, Color color, float cornerRadius, float thickness)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0) return;
        Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(rect, cornerRadius), CornerSegments, thickness, color);
    }

    public void Image(Rectangle rect, Texture2D texture, Color tint)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || tint.A == 0) return;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0f, tint);
    }

    public void Label(string text, Rectangle rect, float size, Color color, TextAlign align = TextAlign.Center)
    {
        // This is the anchor, not the text's left edge: `Draw` takes off the text's width, or half
        // of it, according to `align`.
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width,
            _ => rect.X + rect.Width * 0.5f,
        };
        var extent = _text.Measure(text, size);
        _text.Draw(text, new Vector2(x, rect.Y + (rect.Height - extent.Y) * 0.5f), size, color, align);
    }

    public void Button(Rectangle rect, string text, Color fill, Color textColor, ButtonVisual visual, float cornerRadius = 14f)
    {
        // Only the face takes this shade; the lip is always darkened from `fill`. Disabled keeps
        // the colour and halves the alpha, 255 to 127.
        var shade = visual switch
        {
            ButtonVisual.Hovered => Scale(fill, 1.08f),
            ButtonVisual.Pressed => Scale(fill, 0.85f),
            ButtonVisual.Disabled => new Color(fill.R, fill.G, fill.B, (byte)(fill.A / 2)),
            _ => fill,
        };
        // A slightly darker lip under the face reads as a raised button.
        Panel(new Rectangle(rect.X, rect.Y + 3, rect.Width, rect.Height), Scale(fill, 0.7f), cornerRadius);
        // The lip reaches 3 pixels below `rect`. A pressed face drops 2 of them, leaving 1
        // showing, while the text stays where it was.
        Panel(visual == ButtonVisual.Pressed ? new Rectangle(rect.X, rect.Y + 2, rect.Width, rect.Height) : rect, shade, cornerRadius);
        // Text is half the button's height, up to 36 pixels, which a 72-pixel button reaches.
        Label(text, rect, MathF.Min(rect.Height * 0.5f, 36f), textColor);
    }

    /// <summary>
    /// The right and bottom edges are outside, so two rectangles sharing an edge never both claim a
    /// point on it.
    /// </summary>
    public static bool Contains(Rectangle rect, Vector2 point) =>
        point.X >= rect.X && point.Y >= rect.Y && point.X < rect.X + rect.Width && point.Y < rect.Y + rect.Height;

    /// <summary>
    /// Callers rule out empty rectangles first, as the shorter side is the divisor. Radius 14 on
    /// 200 by 50 gives 28 / 50 = 0.56.
    /// </summary>
    private static float Roundness(Rectangle rect, float cornerRadius) =>
        Math.Clamp(cornerRadius * 2f / MathF.Min(rect.Width, rect.Height), 0f, 1f);

    /// <summary>
    /// Clamped before the cast so a bright channel cannot overflow a byte: 250 * 1.08 = 270 becomes
    /// 255. Alpha is left alone.
    /// </summary>
    private static Color Scale(Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);
}
