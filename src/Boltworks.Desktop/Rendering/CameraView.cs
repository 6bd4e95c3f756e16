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

    /// <summary>
    /// The window depth (0 at the near plane, 1 at the far plane) the 3D pass writes for a world
    /// point: (ndc z + 1) / 2. False when the point is behind the camera or outside near..far.
    /// </summary>
    public bool TryWindowDepth(Vector3 world, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        depth = 0f;
        if (clip.W <= 1e-5f) return false;
        depth = (clip.Z / clip.W + 1f) * 0.5f;
        return depth is >= 0f and <= 1f;
    }

    /// <summary>
    /// Where the window depth of the plane through <paramref name="point"/> with normal
    /// <paramref name="normal"/> goes across the screen, for a card drawn centred on
    /// <paramref name="screenPoint"/>. A plane seen nearly edge-on (or a zero normal) gives a card
    /// facing the screen at the point's depth. False when the point is behind the camera or
    /// outside near..far.
    /// </summary>
    public bool TryDepthPlane(Vector3 point, Vector3 normal, Vector2 screenPoint, Vector2 screenSize, float step,
        in Matrix4x4 inverseViewProjection, out DepthPlane plane)
    {
        plane = default;
        if (!TryWindowDepth(point, out float depth)) return false;
        plane = new DepthPlane(screenPoint, depth, Vector2.Zero);
        var eye = Position;
        var view = point - eye;
        if (normal.LengthSquared() < 1e-12f || view.LengthSquared() < 1e-12f || step <= 0f) return true;
        normal = Vector3.Normalize(normal);
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(view), normal)) < MinFacing) return true;
        if (!TryPlaneDepthAt(screenPoint + new Vector2(step, 0f), point, normal, screenSize, inverseViewProjection, out float right)
            || !TryPlaneDepthAt(screenPoint + new Vector2(0f, step), point, normal, screenSize, inverseViewProjection, out float down))
            return true;
        plane = plane with { Slope = new Vector2(right - depth, down - depth) / step };
        return true;
    }

    // Below this cosine between the view ray and the plane's normal the plane is treated as facing the screen.
    private const float MinFacing = 0.2f;

    private bool TryPlaneDepthAt(Vector2 screenPoint, Vector3 onPlane, Vector3 normal, Vector2 screenSize,
        in Matrix4x4 inverseViewProjection, out float depth)
    {
        depth = 0f;
        float x = screenPoint.X / screenSize.X * 2f - 1f, y = 1f - screenPoint.Y / screenSize.Y * 2f;
        var nearClip = Vector4.Transform(new Vector4(x, y, -1f, 1f), inverseViewProjection);
        var farClip = Vector4.Transform(new Vector4(x, y, 1f, 1f), inverseViewProjection);
        if (MathF.Abs(nearClip.W) < 1e-9f || MathF.Abs(farClip.W) < 1e-9f) return false;
        var origin = new Vector3(nearClip.X, nearClip.Y, nearClip.Z) / nearClip.W;
        var direction = new Vector3(farClip.X, farClip.Y, farClip.Z) / farClip.W - origin;
        float across = Vector3.Dot(direction, normal);
        if (MathF.Abs(across) < 1e-9f) return false;
        float t = Vector3.Dot(onPlane - origin, normal) / across;
        if (t < 0f) return false;
        var clip = Vector4.Transform(new Vector4(origin + direction * t, 1f), ViewProjection);
        if (clip.W <= 1e-5f) return false;
        depth = (clip.Z / clip.W + 1f) * 0.5f;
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

/// <summary>
/// One directional light plus a hemisphere ambient (sky from above, ground from below).
/// Direction is where the light travels.
/// </summary>
public readonly record struct LightSettings(Vector3 Direction, Vector3 Color, Vector3 Sky, Vector3 Ground, bool CastsShadows = true)
{
    /// <summary>The scene's light; without one, the default light keeps the scene readable.</summary>
    public static LightSettings From(EngineLight? light)
    {
        if (light is null) return Default;
        var c = light.Color * light.Intensity;
        var a = light.AmbientColor;
        var g = light.GroundColor;
        var direction = light.Direction;
        if (direction.LengthSquared() < 1e-12f) direction = Default.Direction;
        return new LightSettings(Vector3.Normalize(direction), new Vector3(c.R, c.G, c.B), new Vector3(a.R, a.G, a.B),
            new Vector3(g.R, g.G, g.B), light.CastsShadows);
    }

    public static readonly LightSettings Default = new(
        Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.5f)),
        new Vector3(0.85f, 0.83f, 0.8f),
        new Vector3(0.38f, 0.40f, 0.45f),
        new Vector3(0.22f, 0.21f, 0.22f));
}
