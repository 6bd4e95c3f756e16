using System.Numerics;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Draws a frame's batched mesh instances with the lit shader, one instanced draw per mesh
/// (two when some of its instances are translucent). Must run between BeginDrawing and
/// EndDrawing, before any 2D drawing of that frame.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private Shader _shader;
    private readonly int _viewProjectionLoc, _lightDirLoc, _lightColorLoc, _ambientLoc, _cameraLoc, _specularLoc, _shininessLoc;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile; see the GL log above");
        _viewProjectionLoc = Raylib.GetShaderLocation(_shader, "uViewProjection");
        _lightDirLoc = Raylib.GetShaderLocation(_shader, "uLightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "uLightColor");
        _ambientLoc = Raylib.GetShaderLocation(_shader, "uAmbientColor");
        _cameraLoc = Raylib.GetShaderLocation(_shader, "uCameraPosition");
        _specularLoc = Raylib.GetShaderLocation(_shader, "uSpecularStrength");
        _shininessLoc = Raylib.GetShaderLocation(_shader, "uShininess");
    }

    public float SpecularStrength { get; set; } = 0.25f;
    public float Shininess { get; set; } = 24f;

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int LastDrawCalls { get; private set; }

    public void Draw(InstanceBatcher batcher, in CameraView camera, in LightSettings light)
    {
        Rlgl.DrawRenderBatchActive(); // anything raylib queued so far goes first
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The engine's handedness decides the winding; lighting is two-sided in the shader.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);

        // Rlgl hands the matrix to GL as written; the shader multiplies column vectors.
        Rlgl.SetUniformMatrix(_viewProjectionLoc, Matrix4x4.Transpose(camera.ViewProjection));
        SetVec3(_lightDirLoc, Vector3.Normalize(light.Direction));
        SetVec3(_lightColorLoc, light.Color);
        SetVec3(_ambientLoc, light.Ambient);
        SetVec3(_cameraLoc, camera.Position);
        SetFloat(_specularLoc, SpecularStrength);
        SetFloat(_shininessLoc, Shininess);

        int calls = 0;
        foreach (var batch in batcher.Batches)
        {
            if (batch.Opaque.Count == 0) continue;
            _meshes.Get(batch.Mesh).DrawInstanced(InstanceBatcher.AsSpan(batch.Opaque));
            calls++;
        }
        Rlgl.DisableDepthMask(); // translucent pass: tested against, never hiding, what is behind
        foreach (var batch in batcher.Batches)
        {
            if (batch.Translucent.Count == 0) continue;
            _meshes.Get(batch.Mesh).DrawInstanced(InstanceBatcher.AsSpan(batch.Translucent));
            calls++;
        }
        LastDrawCalls = calls;

        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private static void SetVec3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetFloat(int location, float value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    public void Dispose()
    {
        _meshes.Dispose();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
