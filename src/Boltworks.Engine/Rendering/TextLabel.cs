using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// Text drawn in the world at its node: a bolt's number, a target place's number. It follows the
/// node's position and scale, so a node scaled to 0 shows no text.
/// </summary>
public sealed class TextLabel : Component
{
    internal int SceneIndex = -1;

    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Glyph height in world units at a node scale of 1.</summary>
    public float FontSize { get; set; } = 0.5f;

    /// <summary>Outline thickness as a fraction of the glyph height; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>
    /// The smallest glyph height the text is drawn at, in pixels of a window 960 pixels tall (and
    /// in proportion in others), however far away or scaled down its node is; 0 for none. For text
    /// a player must read at a glance on small, distant things. A node scaled to (nearly) 0 still
    /// shows nothing.
    /// </summary>
    public float MinScreenHeight { get; set; }

    /// <summary>Turned to face the camera (the default) rather than lying in the node's x-y plane.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Where the text is centred in the world.</summary>
    public Vector3 WorldPosition => Node.Position;

    /// <summary>Where the text is drawn: its centre with the draw shifts of its node and the node's ancestors.</summary>
    public Vector3 DrawnPosition => Node.Position + Node.InheritedDrawShift();

    /// <summary>Glyph height in world units after the node's world scale (the larger of |x| and |y|).</summary>
    public float WorldFontSize
    {
        get
        {
            var s = Node.LossyScale;
            return FontSize * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    /// <summary>Something to show: text present, a visible size and colour.</summary>
    public bool IsVisible => !string.IsNullOrEmpty(Text) && WorldFontSize > 1e-6f && Color.A > 0f;

    protected override void OnEnable() => RenderScene.Of(World).Attach(this);

    protected override void OnDisable() => RenderScene.Of(World).Detach(this);
}
