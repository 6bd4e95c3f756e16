using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Draws a frame's batched mesh instances: the background (a vertical gradient with a
/// vignette), then, when shadows are on, the opaque instances' depth from the light into the
/// shadow map, then every instance with the lit shader, one instanced draw per mesh (two when
/// some of its instances are translucent); a batch drawn in its colours alone (the particles'
/// puffs) goes through a flat shader that gives the same pixels without the lighting. Must run between BeginDrawing and EndDrawing, before
/// any 2D drawing of that frame.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshCache _meshes = new();
    private Shader _shader;
    private Shader _depthShader;
    private Shader _backgroundShader;
    private Shader _flatShader;
    private ShadowMap? _shadowMap;
    private ShadowMap? _stillShadowMap; // the casters that stood still, copied under the moving ones
    private readonly ShadowLayers _shadowLayers = new();
    private readonly int _viewProjectionLoc, _lightViewProjectionLoc, _lightDirLoc, _lightColorLoc, _skyLoc, _groundLoc,
        _cameraLoc, _shadowMapLoc, _shadowSizeLoc, _shadowStrengthLoc, _shadowSoftLoc, _normalOffsetLoc, _viewportLoc, _vignetteLoc;
    private readonly int _depthLightViewProjectionLoc;
    private readonly int _backgroundViewportLoc, _backgroundVignetteLoc;
    private readonly int _flatViewProjectionLoc, _flatViewportLoc, _flatVignetteLoc;

    public SceneRenderer(RenderSettings settings)
    {
        Settings = settings;
        _shader = LoadShader(LitShaderSource.Vertex, LitShaderSource.Fragment, "lit");
        _viewProjectionLoc = Raylib.GetShaderLocation(_shader, "uViewProjection");
        _lightViewProjectionLoc = Raylib.GetShaderLocation(_shader, "uLightViewProjection");
        _lightDirLoc = Raylib.GetShaderLocation(_shader, "uLightDirection");
        _lightColorLoc = Raylib.GetShaderLocation(_shader, "uLightColor");
        _skyLoc = Raylib.GetShaderLocation(_shader, "uSkyColor");
        _groundLoc = Raylib.GetShaderLocation(_shader, "uGroundColor");
        _cameraLoc = Raylib.GetShaderLocation(_shader, "uCameraPosition");
        _shadowMapLoc = Raylib.GetShaderLocation(_shader, "uShadowMap");
        _shadowSizeLoc = Raylib.GetShaderLocation(_shader, "uShadowSize");
        _shadowStrengthLoc = Raylib.GetShaderLocation(_shader, "uShadowStrength");
        _shadowSoftLoc = Raylib.GetShaderLocation(_shader, "uShadowSoft");
        _normalOffsetLoc = Raylib.GetShaderLocation(_shader, "uShadowNormalOffset");
        _viewportLoc = Raylib.GetShaderLocation(_shader, "uViewportSize");
        _vignetteLoc = Raylib.GetShaderLocation(_shader, "uVignette");

        _depthShader = LoadShader(LitShaderSource.DepthVertex, LitShaderSource.DepthFragment, "shadow depth");
        _depthLightViewProjectionLoc = Raylib.GetShaderLocation(_depthShader, "uLightViewProjection");

        _flatShader = LoadShader(LitShaderSource.FlatVertex, LitShaderSource.FlatFragment, "flat");
        _flatViewProjectionLoc = Raylib.GetShaderLocation(_flatShader, "uViewProjection");
        _flatViewportLoc = Raylib.GetShaderLocation(_flatShader, "uViewportSize");
        _flatVignetteLoc = Raylib.GetShaderLocation(_flatShader, "uVignette");

        _backgroundShader = LoadShader(LitShaderSource.BackgroundVertex, LitShaderSource.BackgroundFragment, "background");
        _backgroundViewportLoc = Raylib.GetShaderLocation(_backgroundShader, "uViewportSize");
        _backgroundVignetteLoc = Raylib.GetShaderLocation(_backgroundShader, "uVignette");

        if (settings.ShadowMapSize > 0)
        {
            _shadowMap = ShadowMap.TryCreate(settings.ShadowMapSize);
            // Without a second map every shadow pass draws every caster: the same picture, slower.
            if (_shadowMap is not null) _stillShadowMap = ShadowMap.TryCreate(settings.ShadowMapSize);
        }
    }

    public RenderSettings Settings { get; }

    /// <summary>Whether shadows are being drawn (asked for, and the GL could make the map).</summary>
    public bool ShadowsOn => _shadowMap is not null;

    /// <summary>Draw calls issued by the last <see cref="Draw"/> (shadow pass included, background excluded).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Frames whose shadow map was drawn anew (the others kept the last one).</summary>
    public int ShadowPasses { get; private set; }

    /// <summary>Draw calls of the last frame's shadow pass (0 when the map was kept).</summary>
    public int LastShadowDrawCalls { get; private set; }

    private static Shader LoadShader(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile; see the GL log above");
        return shader;
    }

    /// <summary>
    /// Fills the window with a vertical gradient around <paramref name="background"/> (lighter
    /// at the top, darker at the bottom), darkened toward the corners.
    /// </summary>
    public void DrawBackground(Vector4 background, Vector2 screen)
    {
        var top = Colors.ToRaylib(Shade(background, 1.18f, 0.03f));
        var bottom = Colors.ToRaylib(Shade(background, 0.72f, 0f));
        Raylib.BeginShaderMode(_backgroundShader);
        var viewport = RenderSize();
        SetVec2(_backgroundViewportLoc, viewport);
        SetFloat(_backgroundVignetteLoc, Settings.Vignette);
        Raylib.DrawRectangleGradientV(0, 0, (int)MathF.Ceiling(screen.X), (int)MathF.Ceiling(screen.Y), top, bottom);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static Vector4 Shade(Vector4 c, float scale, float lift) =>
        new(Math.Clamp(c.X * scale + lift, 0f, 1f), Math.Clamp(c.Y * scale + lift, 0f, 1f), Math.Clamp(c.Z * scale + lift, 0f, 1f), 1f);

    public void Draw(InstanceBatcher batcher, in CameraView camera, in LightSettings light)
    {
        Rlgl.DrawRenderBatchActive(); // anything raylib queued so far goes first
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The engine's handedness decides the winding; lighting is two-sided in the shader.
        Rlgl.DisableBackfaceCulling();

        // Every batch's instances go up once; the shadow pass and the lit pass both draw them.
        foreach (var batch in batcher.Batches)
            _meshes.Get(batch.Mesh).Upload(InstanceBatcher.AsSpan(batch.Opaque));

        var lightViewProjection = Matrix4x4.Identity;
        float radius = 0f;
        var center = Vector3.Zero;
        bool shadows = _shadowMap is not null && light.CastsShadows
            && ShadowFrustum.TryBound(batcher, out center, out radius);
        int shadowCalls = 0;
        if (shadows)
        {
            lightViewProjection = ShadowFrustum.Fit(light.Direction, center, radius, _shadowMap!.Size);
            radius = MathF.Max(ShadowFrustum.RadiusStep, MathF.Ceiling(radius / ShadowFrustum.RadiusStep) * ShadowFrustum.RadiusStep);
            // A board at rest casts the shadows it cast last frame: the map is kept.
            _shadowLayers.Plan(batcher, lightViewProjection);
            if (_shadowLayers.MapChanged)
            {
                shadowCalls = DrawShadowPass(batcher, lightViewProjection);
                ShadowPasses++;
            }
        }

        Rlgl.EnableShader(_flatShader.Id);
        Rlgl.SetUniformMatrix(_flatViewProjectionLoc, Matrix4x4.Transpose(camera.ViewProjection));
        SetVec2(_flatViewportLoc, RenderSize());
        SetFloat(_flatVignetteLoc, Settings.Vignette);

        Rlgl.EnableShader(_shader.Id);
        // Rlgl hands the matrix to GL as written; the shader multiplies column vectors.
        Rlgl.SetUniformMatrix(_viewProjectionLoc, Matrix4x4.Transpose(camera.ViewProjection));
        Rlgl.SetUniformMatrix(_lightViewProjectionLoc, Matrix4x4.Transpose(lightViewProjection));
        SetVec3(_lightDirLoc, Vector3.Normalize(light.Direction));
        SetVec3(_lightColorLoc, light.Color);
        SetVec3(_skyLoc, light.Sky);
        SetVec3(_groundLoc, light.Ground);
        SetVec3(_cameraLoc, camera.Position);
        SetVec2(_viewportLoc, RenderSize());
        SetFloat(_vignetteLoc, Settings.Vignette);
        SetFloat(_shadowSizeLoc, shadows ? _shadowMap!.Size : 0f);
        SetFloat(_shadowStrengthLoc, Settings.ShadowStrength);
        SetFloat(_shadowSoftLoc, Settings.SoftShadows ? 1f : 0f);
        // About a texel and a half of the map, in world units: enough to stop self-shadowing acne.
        SetFloat(_normalOffsetLoc, shadows ? 3f * radius / _shadowMap!.Size : 0f);
        int textureUnit = 1;
        SetInt(_shadowMapLoc, textureUnit);
        Rlgl.ActiveTextureSlot(textureUnit);
        Rlgl.EnableTexture(shadows ? _shadowMap!.DepthTexture : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);

        int calls = 0;
        uint bound = _shader.Id;
        foreach (var batch in batcher.Batches)
        {
            if (batch.Opaque.Count == 0) continue;
            UseShaderFor(InstanceBatcher.AsSpan(batch.Opaque), ref bound);
            _meshes.Get(batch.Mesh).DrawUploaded(batch.Opaque.Count);
            calls++;
        }
        Rlgl.DisableDepthMask(); // translucent pass: tested against, never hiding, what is behind
        foreach (var batch in batcher.Batches)
        {
            if (batch.Translucent.Count == 0) continue;
            UseShaderFor(InstanceBatcher.AsSpan(batch.Translucent), ref bound);
            _meshes.Get(batch.Mesh).DrawInstanced(InstanceBatcher.AsSpan(batch.Translucent));
            calls++;
        }
        LastShadowDrawCalls = shadowCalls;
        LastDrawCalls = calls + shadowCalls;

        Rlgl.ActiveTextureSlot(textureUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>A batch drawn in its colours alone goes through the flat shader: the same pixels, none of the lighting.</summary>
    private void UseShaderFor(ReadOnlySpan<InstanceData> instances, ref uint bound)
    {
        uint wanted = InstanceData.AllFlat(instances) ? _flatShader.Id : _shader.Id;
        if (wanted == bound) return;
        Rlgl.EnableShader(wanted);
        bound = wanted;
    }

    /// <summary>Frames whose shadow pass drew the still casters anew (the others copied them).</summary>
    public int StillShadowPasses { get; private set; }

    private int DrawShadowPass(InstanceBatcher batcher, in Matrix4x4 lightViewProjection)
    {
        var map = _shadowMap!;
        Rlgl.EnableShader(_depthShader.Id);
        Rlgl.SetUniformMatrix(_depthLightViewProjectionLoc, Matrix4x4.Transpose(lightViewProjection));
        Rlgl.Viewport(0, 0, map.Size, map.Size);
        int calls = 0;
        if (_stillShadowMap is { } still && _shadowLayers.Still.Count > 0)
        {
            if (_shadowLayers.StillChanged)
            {
                calls += DrawCasters(still, _shadowLayers.Still, clear: true);
                _shadowLayers.StillLayerDrawn();
                StillShadowPasses++;
            }
            // Depth copied texel for texel: the still casters' shadows, without drawing them.
            Rlgl.BindFramebuffer(GlReadFramebuffer, still.Framebuffer);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, map.Framebuffer);
            BlitFramebuffer(0, 0, map.Size, map.Size, 0, 0, map.Size, map.Size, GlDepthBufferBit);
            calls += DrawCasters(map, _shadowLayers.Moving, clear: false);
        }
        else
        {
            calls += DrawCasters(map, batcher.Batches, clear: true);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        var size = RenderSize();
        Rlgl.Viewport(0, 0, (int)size.X, (int)size.Y);
        return calls;
    }

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;

    // rlgl's own copy between the bound read and draw framebuffers (nearest, as depth must be);
    // the binding in Raylib-cs takes none of its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight,
        int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Draws the casting batches' uploaded opaque instances into a map with the depth shader bound.</summary>
    private int DrawCasters(ShadowMap target, IReadOnlyList<InstanceBatcher.Batch> batches, bool clear)
    {
        Rlgl.EnableFramebuffer(target.Framebuffer);
        if (clear) Rlgl.ClearScreenBuffers();
        int calls = 0;
        foreach (var batch in batches)
        {
            if (batch.Opaque.Count == 0 || !batch.CastsShadow) continue;
            _meshes.Get(batch.Mesh).DrawUploaded(batch.Opaque.Count);
            calls++;
        }
        return calls;
    }

    private static Vector2 RenderSize() => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private static void SetVec3(int location, Vector3 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetVec2(int location, Vector2 value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);

    private static void SetFloat(int location, float value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    private static void SetInt(int location, int value) =>
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

    public void Dispose()
    {
        _meshes.Dispose();
        _shadowMap?.Dispose();
        _shadowMap = null;
        _stillShadowMap?.Dispose();
        _stillShadowMap = null;
        foreach (var shader in new[] { _shader, _depthShader, _backgroundShader, _flatShader })
            if (shader.Id != 0) Raylib.UnloadShader(shader);
        _shader = _depthShader = _backgroundShader = _flatShader = default;
    }
}
