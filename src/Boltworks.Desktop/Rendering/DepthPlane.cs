using System.Numerics;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Window depth (0 near .. 1 far) over the screen for a flat card: a plane's window depth is
/// affine in pixel coordinates, so a point, its depth and the depth's slope per pixel say it all.
/// A slope of zero is a card facing the screen.
/// </summary>
public readonly record struct DepthPlane(Vector2 Origin, float Depth, Vector2 Slope)
{
    public float At(float x, float y) =>
        Math.Clamp(Depth + Slope.X * (x - Origin.X) + Slope.Y * (y - Origin.Y), 0f, 1f);
}
