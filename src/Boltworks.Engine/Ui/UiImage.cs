using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Ui;

/// <summary>A filled shape or a texture over its node's <see cref="UiRect"/>. Disabled: not drawn, not hit.</summary>
public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;

    public UiShape Shape { get; set; } = UiShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 12f;

    /// <summary>Name of the texture drawn when <see cref="Shape"/> is <see cref="UiShape.Texture"/>.</summary>
    public string? Texture { get; set; }

    /// <summary>Whether a press on the image is the UI's (and reaches a button it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;
}
