using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// A part of the screen in fractions of its width and height (0,0 top left), which framing fills.
/// </summary>
public readonly record struct ScreenArea(float Left, float Top, float Right, float Bottom)
{
    public static readonly ScreenArea Whole = new(0f, 0f, 1f, 1f);
}

/// <summary>
/// Places a camera, keeping its rotation and field of view, so boxes fill an area of the screen
/// as closely as they can: the nearest position from which every corner projects inside the area,
/// centred on the axis that has room to spare. The screen's aspect decides which axis binds, so
/// a tall and a wide window both keep everything in view.
/// </summary>
public static class CameraFraming
{
    public static Vector3 Fit(Camera camera, ReadOnlySpan<Bounds> boxes, ScreenArea area) =>
        Fit(camera.Node.Rotation, camera.FieldOfView, camera.Screen.Aspect, MathF.Max(camera.Near, 0.01f), boxes, area);

    public static Vector3 Fit(Quaternion rotation, float verticalFovDegrees, float aspect, float near, ReadOnlySpan<Bounds> boxes, ScreenArea area)
    {
        if (boxes.Length == 0) throw new ArgumentException("nothing to frame", nameof(boxes));
        // Corners in the camera's own axes (x right, y up, z forward), about the world origin.
        var toCamera = Quaternion.Conjugate(rotation);
        var corners = new Vector3[boxes.Length * 8];
        for (int b = 0; b < boxes.Length; b++)
        {
            for (int i = 0; i < 8; i++)
            {
                var sign = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                corners[b * 8 + i] = Vector3.Transform(boxes[b].Center + boxes[b].Extents * sign, toCamera);
            }
        }
        float tanV = MathF.Tan(verticalFovDegrees * 0.5f * MathF.PI / 180f);
        float tanH = tanV * aspect;
        // The area in normalised device terms: x -1 left .. 1 right, y 1 top .. -1 bottom.
        float left = area.Left * 2f - 1f, right = area.Right * 2f - 1f;
        float top = 1f - area.Top * 2f, bottom = 1f - area.Bottom * 2f;

        float nearest = float.MaxValue;
        foreach (var c in corners) nearest = MathF.Min(nearest, c.Z);
        // The camera's depth z: corners in view need depth w = c.z - z >= near. Backing off only widens
        // the room for the others, so the closest depth that fits is found by halving.
        float close = nearest - near, far = close - 1f;
        while (!Fits(far, out _, out _) && far > close - 1e5f) far = close - (close - far) * 2f;
        for (int i = 0; i < 60; i++)
        {
            float mid = (close + far) * 0.5f;
            if (Fits(mid, out _, out _)) far = mid; else close = mid;
        }
        Fits(far, out float x, out float y);
        return Vector3.Transform(new Vector3(x, y, far), rotation);

        // For a camera depth z: is there an x and a y that put every corner inside the area?
        bool Fits(float z, out float cx, out float cy)
        {
            float xLow = float.MinValue, xHigh = float.MaxValue, yLow = float.MinValue, yHigh = float.MaxValue;
            foreach (var c in corners)
            {
                float w = c.Z - z;
                if (w < near) { cx = cy = 0f; return false; }
                // left <= (c.x - cx) / (w tanH) <= right, and the same for y
                xLow = MathF.Max(xLow, c.X - right * tanH * w);
                xHigh = MathF.Min(xHigh, c.X - left * tanH * w);
                yLow = MathF.Max(yLow, c.Y - top * tanV * w);
                yHigh = MathF.Min(yHigh, c.Y - bottom * tanV * w);
            }
            cx = (xLow + xHigh) * 0.5f;
            cy = (yLow + yHigh) * 0.5f;
            return xLow <= xHigh && yLow <= yHigh;
        }
    }
}
