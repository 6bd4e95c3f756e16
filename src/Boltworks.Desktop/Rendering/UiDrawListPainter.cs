/*
 * Walks the draw list once, in order, so later items cover earlier ones, and sends each visible
 * item by its kind to `DrawImage` or `DrawLabel`. Both place an item the same way: `Position` is
 * the screen point the pivot sits on, and `Pivot` is a fraction of `Size`, so their product is the
 * pivot's offset from the top-left corner. Shapes drawn about their middle get it from `Centre`.
 * The two text renderers and the texture cache are borrowed, and are not disposed here.
 */
using System.Numerics;
using Boltworks.Engine.Ui;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI draw list (already laid out, back to front, in window pixels) with
/// raylib. Rounded rectangles and circles are drawn unturned about their centre; raylib has no
/// turned rounded shapes, and the game turns only plain images and text.
/// </summary>
public sealed class UiDrawListPainter
{
    private const int CornerSegments = 8;
    private readonly TextRenderer _regular;
    private readonly TextRenderer _bold;
    private readonly TextureCache _textures;

    public UiDrawListPainter(TextRenderer regular, TextRenderer bold, TextureCache textures)
    {
        _regular = regular;
        _bold = bold;
        _textures = textures;
    }

    public void Draw(IReadOnlyList<UiDrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Dropping empty sizes here also keeps the roundness division in `DrawImage` from
            // dividing by zero.
            if (item.Color.A <= 0f || item.Size.X <= 0f || item.Size.Y <= 0f) continue;
            if (item.Kind == UiDrawKind.Image && item.Image is { } image) DrawImage(item, image);
            else if (item.Kind == UiDrawKind.Label && item.Label is { } label) DrawLabel(item, label);
        }
    }

    private void DrawImage(in UiDrawItem item, UiImage image)
    {
        var color = Colors.ToRaylib(item.Color);
        // raylib puts `origin` on the rectangle's X and Y and turns about that point, so the pivot
        // is not subtracted here. Position (100, 50), size (40, 20) and pivot (0.5, 0.5) give
        // origin (20, 10), and an unturned top-left of (80, 40).
        var turned = new Rectangle(item.Position.X, item.Position.Y, item.Size.X, item.Size.Y);
        var origin = item.Pivot * item.Size;
        switch (image.Shape)
        {
            case UiShape.Rectangle:
                Raylib.DrawRectanglePro(turned, origin, item.RotationDegrees, color);
                break;
            case UiShape.RoundedRectangle:
            {
                var centre = Centre(item);
                var rect = new Rectangle(centre.X - item.Size.X * 0.5f, centre.Y - item.Size.Y * 0.5f, item.Size.X, item.Size.Y);
                // raylib wants the radius as a fraction of half the shorter side: radius 10 on a
                // 100 by 40 item gives 20 / 40 = 0.5, and from radius 20 up it stays at 1, with
                // fully round ends.
                float roundness = Math.Clamp(item.CornerRadiusPixels * 2f / MathF.Min(item.Size.X, item.Size.Y), 0f, 1f);
                if (roundness <= 0f) Raylib.DrawRectangleRec(rect, color);
                else Raylib.DrawRectangleRounded(rect, roundness, CornerSegments, color);
                break;
            }
            case UiShape.Circle:
            {
                var centre = Centre(item);
                Raylib.DrawEllipse((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), item.Size.X * 0.5f, item.Size.Y * 0.5f, color);
                break;
            }
            case var icon when IconPainter.Draws(icon):
                // An icon has one size, taken from the shorter side: a 60 by 40 item passes 40.
                IconPainter.Draw(icon, Centre(item), MathF.Min(item.Size.X, item.Size.Y), item.RotationDegrees, color);
                break;
            case UiShape.Texture:
                // When the cache has no texture, nothing is drawn. Otherwise the whole texture is
                // stretched to the item's size.
                if (_textures.TryGet(image.Texture, out var texture))
                    Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), turned, origin, item.RotationDegrees, color);
                break;
        }
    }

    private void DrawLabel(in UiDrawItem item, UiLabel label)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        float size = item.FontSizePixels;
        if (size < 1f) return;
        var text = label.Bold ? _bold : _regular;
        var extent = text.Measure(label.Text, size);
        // Where the text's top-left sits in the unturned rectangle: aligned across, centred down.
        float x = label.Alignment switch
        {
            UiTextAlignment.Left => 0f,
            UiTextAlignment.Right => item.Size.X - extent.X,
            _ => (item.Size.X - extent.X) * 0.5f,
        };
        // Text larger than its rectangle gives a negative offset here, so it spills evenly over
        // top and bottom.
        var local = new Vector2(x, (item.Size.Y - extent.Y) * 0.5f);
        var color = Colors.ToRaylib(item.Color);
        // `DrawTurned` wants the pivot measured from the text's corner, not the rectangle's, hence
        // the subtraction: size (100, 40) with a centre pivot gives (50, 20), and text sitting at
        // local (20, 10) leaves (30, 10).
        if (item.RotationDegrees == 0f) text.Draw(label.Text, item.TopLeft + local, size, color);
        else text.DrawTurned(label.Text, item.Position, item.Pivot * item.Size - local, item.RotationDegrees, size, color);
    }

    /// <summary>The rectangle's centre after turning about its pivot.</summary>
    private static Vector2 Centre(in UiDrawItem item)
    {
        var offset = (new Vector2(0.5f) - item.Pivot) * item.Size;
        if (item.RotationDegrees == 0f) return item.Position + offset;
        float radians = item.RotationDegrees * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        // With y pointing down, positive degrees turn clockwise. Pivot (0, 0) and size (40, 20)
        // give offset (20, 10), which a quarter turn takes to (-10, 20).
        return item.Position + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
    }
}
