using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Ui;

/// <summary>Text drawn inside its node's <see cref="UiRect"/>, centred vertically. Labels are never hit.</summary>
public sealed class UiLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>Text height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = Color.Black;

    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.Center;

    public bool Bold { get; set; }
}
