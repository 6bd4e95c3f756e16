using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Physics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// A perspective camera at its node's world pose, looking along the node's forward (+z) with the
/// node's up (+y) as up; the node's scale is ignored.
///
/// Matrices follow System.Numerics' row-vector convention: clip = world * View * Projection.
/// The projection is left-handed (camera space x right, y up, z away from the viewer) and maps
/// depth Near..Far to OpenGL's clip range -1..1, with clip w = camera-space z. A GLSL shader that
/// writes <c>gl_Position = uViewProjection * vec4(p, 1.0)</c> must receive the transpose of
/// <see cref="ViewProjectionMatrix"/> (or the untransposed memory, if the uniform is uploaded
/// with glUniformMatrix4fv's transpose flag set).
///
/// Screen points are pixels of <see cref="Screen"/>: origin top left, y down; their z is the
/// distance along the camera's forward.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Marks the scene's main camera; without one, the first active camera is main.</summary>
    public bool IsMain { get; set; }

    /// <summary>The current world's main camera, or none.</summary>
    public static Camera? Main => World.Current is { } world ? MainOf(world) : null;

    /// <summary>The first active camera marked <see cref="IsMain"/>, else the first active camera, else none.</summary>
    public static Camera? MainOf(World world)
    {
        var cameras = RenderScene.Of(world).Cameras;
        foreach (var camera in cameras)
        {
            if (camera.IsMain) return camera;
        }
        return cameras.Length > 0 ? cameras[0] : null;
    }

    public Screen Screen => Screen.Of(World);

    public float Aspect => Screen.Aspect;

    public Vector3 Position => Node.Position;

    public Vector3 Forward => Node.Forward;

    /// <summary>Camera space to world: the node's rotation and position, without scale.</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);

    /// <summary>World to camera space.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Node.Rotation));

    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, Near, Far);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Left-handed perspective to OpenGL clip space, row-vector convention.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = FocalScale(verticalFovDegrees);
        float depth = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>1 / tan(fov / 2): how far camera-space x/z and y/z reach across half the screen.</summary>
    private static float FocalScale(float verticalFovDegrees) => 1f / MathF.Tan(verticalFovDegrees * 0.5f * MathUtil.Deg2Rad);

    /// <summary>
    /// A world point as (x px, y px, distance along forward). A point behind the camera has a
    /// negative z and its x, y are mirrored, as the projection has them.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var screen = Screen;
        float f = FocalScale(FieldOfView);
        float z = view.Z;
        if (MathF.Abs(z) < 1e-7f) z = z < 0f ? -1e-7f : 1e-7f; // on the camera's plane: far off screen, not NaN
        float ndcX = view.X * f / (screen.Aspect * z);
        float ndcY = view.Y * f / z;
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (1f - ndcY) * 0.5f * screen.Height, view.Z);
    }

    /// <summary>The world point at pixel (x, y) and distance z along the camera's forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var screen = Screen;
        float f = FocalScale(FieldOfView);
        float ndcX = 2f * screenPoint.X / screen.Width - 1f;
        float ndcY = 1f - 2f * screenPoint.Y / screen.Height;
        float z = screenPoint.Z;
        var view = new Vector3(ndcX * z * screen.Aspect / f, ndcY * z / f, z);
        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    /// <summary>The ray from the near plane through pixel (x, y), pointing away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var eye = Node.Position;
        float start = Near > 0f ? Near : 0f;
        var far = ScreenToWorldPoint(new Vector3(pixel, 1f));
        var direction = Vector3.Normalize(far - eye);
        var origin = ScreenToWorldPoint(new Vector3(pixel, start));
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector3 pixel) => ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

    protected override void OnEnable() => RenderScene.Of(World).Attach(this);

    protected override void OnDisable() => RenderScene.Of(World).Detach(this);
}
