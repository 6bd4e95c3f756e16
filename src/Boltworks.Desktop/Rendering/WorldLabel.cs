using System.Numerics;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>Text pinned to a point in the world, drawn centred on its projection.</summary>
/// <param name="WorldHeight">Height of the glyphs in world units at the label's depth.</param>
public readonly record struct WorldLabel(Vector3 Position, string Text, Color Color, float WorldHeight);

/// <summary>Draws a frame's world labels after the 3D pass, in one run of text batches.</summary>
public sealed class WorldLabelPainter
{
    private readonly TextRenderer _text;

    public WorldLabelPainter(TextRenderer text) => _text = text;

    public void Draw(IReadOnlyList<WorldLabel> labels, in CameraView camera, Vector2 screenSize)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!camera.TryProject(label.Position, screenSize, out var screen, out float w)) continue;
            float pixels = label.WorldHeight * camera.PixelsPerWorldUnit(w, screenSize.Y);
            if (pixels < 4f) continue; // too small to read; also hides labels of nodes scaled to 0
            _text.DrawCentered(label.Text, screen, pixels, label.Color);
        }
    }
}
