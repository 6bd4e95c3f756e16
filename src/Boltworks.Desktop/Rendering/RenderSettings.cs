namespace Boltworks.Desktop.Rendering;

/// <summary>How much the renderer draws: the costly effects and their strength.</summary>
/// <param name="ShadowMapSize">Texels along a side of the shadow map; 0 draws no shadows.</param>
/// <param name="ShadowStrength">How much of the light a shadow takes away (0..1).</param>
/// <param name="Vignette">How much darker the corners are than the centre (0..1).</param>
/// <param name="SoftShadows">Four filtered shadow-map lookups a pixel (3 x 3 texels) for a wider, smoother edge; one (2 x 2) otherwise.</param>
public sealed record RenderSettings(int ShadowMapSize, float ShadowStrength = 0.7f, float Vignette = 0.22f, bool SoftShadows = false)
{
    public static readonly RenderSettings High = new(1024, SoftShadows: true);
    public static readonly RenderSettings Low = new(0);
}
