using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>A light from infinitely far away, shining along its node's forward axis, plus the scene's ambient light.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface from the sky: all of it on a face turned up.</summary>
    public Color AmbientColor { get; set; } = new(0.4f, 0.4f, 0.45f);

    /// <summary>Ambient light bounced up from the ground: all of it on a face turned down, half on a wall.</summary>
    public Color GroundColor { get; set; } = new(0.24f, 0.23f, 0.24f);

    /// <summary>Whether the light casts shadows (where the renderer draws them at all).</summary>
    public bool CastsShadows { get; set; } = true;

    /// <summary>The direction the light travels, in world space (the node's forward).</summary>
    public Vector3 Direction => Node.Forward;

    protected override void OnEnable() => RenderScene.Of(World).Attach(this);

    protected override void OnDisable() => RenderScene.Of(World).Detach(this);
}
