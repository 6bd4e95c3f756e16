using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Draws text with a TrueType font from the system (fontconfig's "sans"), rasterised at a few
/// fixed pixel sizes and drawn from the nearest size at or above the one asked for, so glyphs
/// are only ever scaled down a little. Everything shares raylib's batch: consecutive text in
/// one size is one draw call. Falls back to raylib's built-in font when no file is found.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private static readonly int[] SizeSteps = { 12, 16, 20, 24, 28, 32, 40, 48, 64, 80, 96, 128 };
    private const int FirstCodepoint = 32, LastCodepoint = 255; // ASCII and Latin-1
    private readonly Font?[] _fonts = new Font?[SizeSteps.Length];
    private readonly int[] _codepoints;

    public TextRenderer(string? fontPath)
    {
        FontPath = fontPath is not null && File.Exists(fontPath) ? fontPath : null;
        _codepoints = Enumerable.Range(FirstCodepoint, LastCodepoint - FirstCodepoint + 1).ToArray();
    }

    /// <summary>The TrueType file in use, or null when drawing with raylib's built-in font.</summary>
    public string? FontPath { get; private set; }

    public float Spacing { get; set; } = 0f;

    /// <summary>Asks fontconfig for the system's sans font (or its bold face). Null when there is none.</summary>
    public static string? FindSystemSansFont(bool bold = false)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", bold ? "sans:bold" : "sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null) return null;
            string path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this machine
        }
    }

    public Vector2 Measure(string text, float size)
    {
        var font = FontFor(size);
        return Raylib.MeasureTextEx(font, text, size, Spacing);
    }

    /// <summary>Draws text whose top edge is at position.Y, aligned horizontally on position.X.</summary>
    public void Draw(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (text.Length == 0 || size < 1f || color.A == 0) return;
        var font = FontFor(size);
        if (align != TextAlign.Left)
        {
            float width = Raylib.MeasureTextEx(font, text, size, Spacing).X;
            position.X -= align == TextAlign.Center ? width * 0.5f : width;
        }
        // Whole pixels keep small text crisp.
        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        Raylib.DrawTextEx(font, text, position, size, Spacing, color);
    }

    /// <summary>
    /// Draws text turned clockwise by <paramref name="degrees"/> about <paramref name="pivot"/>;
    /// <paramref name="origin"/> is the pivot's offset from the text's top-left corner.
    /// </summary>
    public void DrawTurned(string text, Vector2 pivot, Vector2 origin, float degrees, float size, Color color)
    {
        if (text.Length == 0 || size < 1f || color.A == 0) return;
        Raylib.DrawTextPro(FontFor(size), text, pivot, origin, degrees, size, Spacing, color);
    }

    /// <summary>Draws text centred both ways on a point, as labels on scene objects are.</summary>
    public void DrawCentered(string text, Vector2 center, float size, Color color)
    {
        if (text.Length == 0 || size < 1f || color.A == 0) return;
        var font = FontFor(size);
        var extent = Raylib.MeasureTextEx(font, text, size, Spacing);
        var position = new Vector2(MathF.Round(center.X - extent.X * 0.5f), MathF.Round(center.Y - extent.Y * 0.5f));
        Raylib.DrawTextEx(font, text, position, size, Spacing, color);
    }

    /// <summary>
    /// Like <see cref="DrawCentered"/>, but each glyph corner gets the window depth that
    /// <paramref name="depth"/> gives its pixel, so with the depth test on, the scene's depth
    /// buffer hides the text where something stands in front of it. Needs raylib's default 2D
    /// projection (near 0, far 1), under which a vertex z of -d lands at window depth d.
    /// </summary>
    public unsafe void DrawCenteredAtDepth(string text, Vector2 center, float size, Color color, in DepthPlane depth)
    {
        if (text.Length == 0 || size < 1f || color.A == 0) return;
        var font = FontFor(size);
        var extent = Raylib.MeasureTextEx(font, text, size, Spacing);
        float left = MathF.Round(center.X - extent.X * 0.5f), top = MathF.Round(center.Y - extent.Y * 0.5f);
        float scale = size / font.BaseSize, padding = font.GlyphPadding;
        float texWidth = font.Texture.Width, texHeight = font.Texture.Height;
        float x = 0f, y = 0f;

        Rlgl.CheckRenderBatchLimit(4 * text.Length); // a full batch is drawn first, not split mid-label
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                y += size + LineSpacing;
                x = 0f;
                continue;
            }
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float gx = left + x + (glyph.OffsetX - padding) * scale;
                float gy = top + y + (glyph.OffsetY - padding) * scale;
                float gw = (rec.Width + 2f * padding) * scale, gh = (rec.Height + 2f * padding) * scale;
                float u0 = (rec.X - padding) / texWidth, v0 = (rec.Y - padding) / texHeight;
                float u1 = (rec.X + rec.Width + padding) / texWidth, v1 = (rec.Y + rec.Height + padding) / texHeight;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(gx, gy, -depth.At(gx, gy));
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(gx, gy + gh, -depth.At(gx, gy + gh));
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(gx + gw, gy + gh, -depth.At(gx + gw, gy + gh));
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(gx + gw, gy, -depth.At(gx + gw, gy));
            }
            x += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + Spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // raylib's gap between lines of one text, in pixels; kept the same so measuring agrees.
    private const float LineSpacing = 2f;

    internal static int StepFor(float size)
    {
        for (int i = 0; i < SizeSteps.Length; i++)
            if (SizeSteps[i] >= size) return i;
        return SizeSteps.Length - 1;
    }

    private Font FontFor(float size)
    {
        int step = StepFor(size);
        if (_fonts[step] is { } cached) return cached;
        Font font = default;
        if (FontPath is not null)
        {
            font = Raylib.LoadFontEx(FontPath, SizeSteps[step], _codepoints, _codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                Console.Error.WriteLine($"warning: could not load font '{FontPath}'; using the built-in font");
                FontPath = null;
                font = default;
            }
        }
        if (FontPath is null) font = Raylib.GetFontDefault();
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            DropGlyphImages(font);
        }
        _fonts[step] = font;
        return font;
    }

    /// <summary>
    /// Every glyph is also kept as a CPU image, used only to draw text into images, which this
    /// app never does: freed once the atlas is on the GPU.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } font && font.Texture.Id != fallback) Raylib.UnloadFont(font);
            _fonts[i] = null;
        }
    }
}
