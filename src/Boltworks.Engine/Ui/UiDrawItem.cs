using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Ui;

public enum UiDrawKind
{
    Image,
    Label,
}

/// <summary>
/// One thing to draw, in window pixels, in draw order. The rectangle is <see cref="Size"/> large,
/// its <see cref="Pivot"/> point (fractions of the size) at <see cref="Position"/>, turned by
/// <see cref="RotationDegrees"/> about that point (clockwise on screen, as y grows down).
/// <see cref="Color"/> already carries the alpha of every group above.
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(UiDrawKind kind, Component source, Vector2 position, Vector2 size, Vector2 pivot, float rotationDegrees,
        Rect bounds, Color color, float scale, int sortOrder, bool blocksRaycasts)
    {
        Kind = kind;
        Source = source;
        Position = position;
        Size = size;
        Pivot = pivot;
        RotationDegrees = rotationDegrees;
        Bounds = bounds;
        Color = color;
        Scale = scale;
        CanvasSortOrder = sortOrder;
        BlocksRaycasts = blocksRaycasts;
    }

    public UiDrawKind Kind { get; }

    /// <summary>The <see cref="UiImage"/> or <see cref="UiLabel"/> this item draws.</summary>
    public Component Source { get; }

    public UiImage? Image => Source as UiImage;
    public UiLabel? Label => Source as UiLabel;

    public Vector2 Position { get; }
    public Vector2 Size { get; }
    public Vector2 Pivot { get; }
    public float RotationDegrees { get; }

    /// <summary>Bounds of the turned rectangle.</summary>
    public Rect Bounds { get; }

    /// <summary>Top-left corner of the rectangle before it is turned.</summary>
    public Vector2 TopLeft => Position - Pivot * Size;

    public Color Color { get; }

    /// <summary>Window pixels per canvas unit for this item (vertical): font sizes and radii multiply by it.</summary>
    public float Scale { get; }

    public int CanvasSortOrder { get; }

    internal bool BlocksRaycasts { get; }

    public float FontSizePixels => Source is UiLabel l ? l.FontSize * Scale : 0f;
    public float CornerRadiusPixels => Source is UiImage i ? i.CornerRadius * Scale : 0f;
}
