using System.Numerics;
using EngineCamera = Boltworks.Engine.Rendering.Camera;
using EngineLight = Boltworks.Engine.Rendering.DirectionalLight;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// The camera as the renderer needs it: view and projection in the row-vector convention
/// (v' = v * M), the projection already mapping to OpenGL clip space.
/// </summary>
public readonly record struct CameraView(Matrix4x4 View, Matrix4x4 Projection)
{
    public Matrix4x4 ViewProjection => View * Projection;

    public static CameraView From(EngineCamera camera) => new(camera.ViewMatrix, camera.ProjectionMatrix);

    public Vector3 Position => Matrix4x4.Invert(View, out var inverse) ? inverse.Translation : Vector3.Zero;

    /// <summary>
    /// Projects a world point to pixels (origin top left). False when the point is behind the
    /// camera. <paramref name="w"/> is the clip-space w, the point's distance along the view axis.
    /// </summary>
    public bool TryProject(Vector3 world, Vector2 screenSize, out Vector2 screen, out float w)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        w = clip.W;
        if (w <= 1e-5f)
        {
            screen = default;
            return false;
        }
        float x = clip.X / w, y = clip.Y / w;
        screen = new Vector2((x + 1f) * 0.5f * screenSize.X, (1f - y) * 0.5f * screenSize.Y);
        return true;
    }

    /// <summary>Pixel height of something <paramref name="worldHeight"/> tall at clip depth w.</summary>
    public float PixelsPerWorldUnit(float w, float screenHeight) => Projection.M22 / w * 0.5f * screenHeight;

    /// <summary>
    /// A left-handed perspective (x right, y up, z away from the viewer) that maps depth to
    /// OpenGL's -1..1, for scenes that do not come with a camera of their own.
    /// </summary>
    public static Matrix4x4 PerspectiveGl(float verticalFovRadians, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovRadians * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }
}

/// <summary>One directional light plus ambient. Direction is where the light travels.</summary>
public readonly record struct LightSettings(Vector3 Direction, Vector3 Color, Vector3 Ambient)
{
    /// <summary>The scene's light; without one, the default light keeps the scene readable.</summary>
    public static LightSettings From(EngineLight? light)
    {
        if (light is null) return Default;
        var c = light.Color * light.Intensity;
        var a = light.AmbientColor;
        var direction = light.Direction;
        if (direction.LengthSquared() < 1e-12f) direction = Default.Direction;
        return new LightSettings(Vector3.Normalize(direction), new Vector3(c.R, c.G, c.B), new Vector3(a.R, a.G, a.B));
    }

    public static readonly LightSettings Default = new(
        Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.5f)),
        new Vector3(0.85f, 0.83f, 0.8f),
        new Vector3(0.38f, 0.40f, 0.45f));
}
