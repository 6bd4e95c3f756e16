using System.Numerics;

namespace Boltworks.Engine.Ui;

/// <summary>
/// The root of a screen-space UI tree: it covers the whole window and scales its content.
/// Canvases draw in ascending <see cref="SortOrder"/> (equal orders in the order they were enabled);
/// within one canvas, later siblings and children draw over earlier ones.
/// <para>
/// Scaling: with <see cref="UiScaleMode.ScaleWithScreenSize"/> the factor is
/// (width / reference width)^(1 - m) x (height / reference height)^m for m =
/// <see cref="MatchWidthOrHeight"/>. The default m = 1 scales with the window's height: a layout
/// authored for 540 x 960 fills a 1080 x 1920 window at factor 2, and a wider window shows more
/// room at the sides, where corner-anchored elements go. The canvas node is placed at the window's
/// origin with the factor as its scale, so UI nodes' world positions are window pixels.
/// </para>
/// A canvas inside another canvas's tree is a root of its own, laid out against the window.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }

    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(540, 960);

    /// <summary>0: follow the width; 1: follow the height; between: a geometric blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>
    /// With <see cref="UiScaleMode.ScaleWithScreenSize"/>: never scale past width / reference
    /// width, so a window narrower than the reference shape still holds the reference width
    /// whole (the layout grows taller instead of running off the sides or into itself).
    /// </summary>
    public bool ShrinkToFitWidth { get; set; }

    /// <summary>Window pixels per canvas unit, as of the latest layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The window in canvas units, as of the latest layout.</summary>
    public Vector2 Size { get; private set; }

    internal int EnableOrder;

    public float ComputeScaleFactor(Vector2 screenSize)
    {
        float scale;
        if (ScaleMode == UiScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            scale = ConstantScaleFactor;
        }
        else
        {
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float byWidth = MathF.Log2(MathF.Max(screenSize.X, 1f) / ReferenceResolution.X);
            float byHeight = MathF.Log2(MathF.Max(screenSize.Y, 1f) / ReferenceResolution.Y);
            scale = MathF.Pow(2f, byWidth + (byHeight - byWidth) * m);
            if (ShrinkToFitWidth) scale = MathF.Min(scale, MathF.Max(screenSize.X, 1f) / ReferenceResolution.X);
        }
        return scale > 1e-6f && float.IsFinite(scale) ? scale : 1f;
    }

    /// <summary>Places the canvas node over the window and returns its rectangle in canvas units.</summary>
    internal Rect Apply(Vector2 screenSize)
    {
        ScaleFactor = ComputeScaleFactor(screenSize);
        Size = screenSize / ScaleFactor;

        var node = Node;
        var parentScale = node.Parent?.LossyScale ?? Vector3.One;
        var wantScale = new Vector3(ScaleFactor / NonZero(parentScale.X), ScaleFactor / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        if (node.Position != Vector3.Zero) node.Position = Vector3.Zero;
        if (node.Rotation != Quaternion.Identity) node.Rotation = Quaternion.Identity;
        if (node.LocalScale != wantScale) node.LocalScale = wantScale;

        var rect = new Rect(0, 0, Size.X, Size.Y);
        node.GetComponent<UiRect>()?.ApplyAsCanvas(rect);
        return rect;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    protected override void OnEnable() => UiSystem.For(World).AddCanvas(this);

    protected override void OnDisable() => UiSystem.For(World).RemoveCanvas(this);
}
