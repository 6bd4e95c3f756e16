using System.Numerics;

namespace Boltworks.Engine.Ui;

/// <summary>Text drawn inside its node's <see cref="UiRect"/>, centred vertically. Labels are never hit.</summary>
public sealed class UiLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>Text height in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    public Vector4 Color { get; set; } = new(0, 0, 0, 1);

    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.Center;

    public bool Bold { get; set; }
}
