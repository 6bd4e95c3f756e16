/*
 * Converts colours between 0..1 floats and raylib's bytes; both ToRaylib overloads share one clamp
 * and rounding.
 */
using System.Numerics;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

internal static class Colors
{
    /// <summary>Engine colours (red, green, blue, alpha in 0..1) as raylib's bytes.</summary>
    public static Color ToRaylib(Vector4 c) => new(
        (byte)MathF.Round(Math.Clamp(c.X, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.Y, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.Z, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.W, 0f, 1f) * 255f));

    public static Color ToRaylib(Boltworks.Engine.Rendering.Color c) => ToRaylib(c.ToVector4());

    /// <summary>
    /// Gives back a ToRaylib result only to the nearest byte step: 0.5 is stored as 128 and returns
    /// as about 0.502.
    /// </summary>
    public static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
