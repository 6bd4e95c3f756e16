using System.Numerics;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>Text pinned to a point in the world, drawn centred on its projection.</summary>
/// <param name="WorldHeight">Height of the glyphs in world units at the label's depth.</param>
/// <param name="OutlineWidth">Outline thickness as a fraction of the glyph height; 0 for none.</param>
/// <param name="Facing">Normal of the face the label sits on (its node's z axis); zero for a card facing the screen.</param>
/// <param name="MinScreenHeight">The smallest glyph height, in pixels of a 960-pixel-tall window; 0 for none.</param>
public readonly record struct WorldLabel(Vector3 Position, string Text, Color Color, float WorldHeight,
    float OutlineWidth = 0f, Color OutlineColor = default, Vector3 Facing = default, float MinScreenHeight = 0f);

/// <summary>
/// Draws a frame's world labels after the 3D pass, against the depth the 3D pass left. The text
/// faces the screen, but its depth is that of a card lying parallel to the face the label sits
/// on (through the label's point, a little toward the camera), so the face itself never cuts
/// into it however it turns, while whatever stands in front hides the text. Labels are drawn grouped by the font size they use, so
/// each size costs one draw call instead of one per change of glyph atlas.
/// </summary>
public sealed class WorldLabelPainter
{
    /// <summary>
    /// How far a label's card is pulled toward the camera, as a fraction of its height: keeps it
    /// clear of the face it sits just in front of, and small enough that a bolt's head still
    /// hides the number of the place it is screwed into.
    /// </summary>
    public const float DepthBiasPerHeight = 0.05f;

    /// <summary>The window height that <see cref="WorldLabel.MinScreenHeight"/> is given for.</summary>
    public const float ReferenceScreenHeight = 960f;

    private readonly TextRenderer _text;
    private readonly List<(int Step, int Index, Vector2 Screen, float Pixels, DepthPlane Depth)> _visible = new();
    private static readonly Comparison<(int Step, int Index, Vector2 Screen, float Pixels, DepthPlane Depth)> ByStepThenOrder =
        (a, b) => a.Step != b.Step ? a.Step.CompareTo(b.Step) : a.Index.CompareTo(b.Index);

    public WorldLabelPainter(TextRenderer text) => _text = text;

    public void Draw(IReadOnlyList<WorldLabel> labels, in CameraView camera, Vector2 screenSize)
    {
        _visible.Clear();
        var eye = camera.Position;
        Matrix4x4.Invert(camera.ViewProjection, out var inverseViewProjection);
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0 || label.Color.A == 0) continue;
            if (!camera.TryProject(label.Position, screenSize, out var screen, out float w)) continue;
            float pixels = label.WorldHeight * camera.PixelsPerWorldUnit(w, screenSize.Y);
            if (pixels < 4f) continue; // too small to read; also hides labels of nodes scaled to 0
            pixels = MathF.Max(pixels, label.MinScreenHeight * screenSize.Y / ReferenceScreenHeight);
            var anchor = TowardEye(label.Position, eye, label.WorldHeight * DepthBiasPerHeight);
            if (!camera.TryDepthPlane(anchor, label.Facing, screen, screenSize, pixels * 0.5f, inverseViewProjection, out var depth)) continue;
            _visible.Add((TextRenderer.StepFor(pixels), i, screen, pixels, depth));
        }
        if (_visible.Count == 0) return;
        _visible.Sort(ByStepThenOrder);

        // The depth state is GL state: what raylib has queued so far is drawn under the old one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask(); // labels never hide each other or what is drawn later
        foreach (var (_, index, screen, pixels, depth) in _visible)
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
                    _text.DrawCenteredAtDepth(label.Text, screen + offset, pixels, label.OutlineColor, depth);
                }
            }
            _text.DrawCenteredAtDepth(label.Text, screen, pixels, label.Color, depth);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private static Vector3 TowardEye(Vector3 point, Vector3 eye, float distance)
    {
        var toEye = eye - point;
        float length = toEye.Length();
        if (length <= 1e-6f) return point;
        return point + toEye * (MathF.Min(distance, length * 0.5f) / length);
    }
}
