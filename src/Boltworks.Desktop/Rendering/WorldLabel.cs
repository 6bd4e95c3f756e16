using System.Numerics;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>Text pinned to a point in the world, drawn centred on its projection.</summary>
/// <param name="WorldHeight">Height of the glyphs in world units at the label's depth.</param>
/// <param name="OutlineWidth">Outline thickness as a fraction of the glyph height; 0 for none.</param>
public readonly record struct WorldLabel(Vector3 Position, string Text, Color Color, float WorldHeight,
    float OutlineWidth = 0f, Color OutlineColor = default);

/// <summary>
/// Draws a frame's world labels after the 3D pass. Labels are drawn grouped by the font size
/// they use, so each size costs one draw call instead of one per change of glyph atlas.
/// </summary>
public sealed class WorldLabelPainter
{
    private readonly TextRenderer _text;
    private readonly List<(int Step, int Index, Vector2 Screen, float Pixels)> _visible = new();
    private static readonly Comparison<(int Step, int Index, Vector2 Screen, float Pixels)> ByStepThenOrder =
        (a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : a.Index.CompareTo(b.Index);

    public WorldLabelPainter(TextRenderer text) => _text = text;

    public void Draw(IReadOnlyList<WorldLabel> labels, in CameraView camera, Vector2 screenSize)
    {
        _visible.Clear();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0 || label.Color.A == 0) continue;
            if (!camera.TryProject(label.Position, screenSize, out var screen, out float w)) continue;
            float pixels = label.WorldHeight * camera.PixelsPerWorldUnit(w, screenSize.Y);
            if (pixels < 4f) continue; // too small to read; also hides labels of nodes scaled to 0
            _visible.Add((TextRenderer.StepFor(pixels), i, screen, pixels));
        }
        _visible.Sort(ByStepThenOrder);
        foreach (var (_, index, screen, pixels) in _visible)
        {
            var label = labels[index];
            float outline = label.OutlineWidth * pixels;
            if (outline >= 0.5f && label.OutlineColor.A > 0)
            {
                // Eight offset copies under the text: same atlas, so still the same batch.
                for (int k = 0; k < 8; k++)
                {
                    float angle = k * MathF.PI / 4f;
                    var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outline;
                    _text.DrawCentered(label.Text, screen + offset, pixels, label.OutlineColor);
                }
            }
            _text.DrawCentered(label.Text, screen, pixels, label.Color);
        }
    }
}
