namespace Boltworks.Desktop.Rendering;

/// <summary>
/// What the renderer draws, from the flags and the GL renderer it runs on. Multisampling is 4x
/// on a GPU and off on a software rasteriser, where it costs 4-6 ms a frame (the rasteriser's
/// fill is most of a frame there); --msaa overrides either way.
/// </summary>
public static class GraphicsChoice
{
    // Renderer strings of software rasterisers: Mesa's llvmpipe and softpipe, Google's
    // SwiftShader, Windows' GDI fallback, Apple's software renderer.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swiftshader", "software rasterizer", "gdi generic", "apple software renderer"];

    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Samples per pixel: 0 (off) or 4. <paramref name="renderer"/> may be unknown (null).</summary>
    public static int MsaaSamples(MsaaChoice choice, RenderQuality quality, string? renderer) => choice switch
    {
        MsaaChoice.Off => 0,
        MsaaChoice.Four => 4,
        _ when quality == RenderQuality.Low => 0,
        _ => IsSoftwareRenderer(renderer) ? 0 : 4,
    };

    /// <summary>Whether the renderer must be known before the window opens for good.</summary>
    public static bool NeedsRendererProbe(MsaaChoice choice, RenderQuality quality) =>
        choice == MsaaChoice.Auto && quality == RenderQuality.High;

    public static RenderSettings Settings(RenderQuality quality) =>
        quality == RenderQuality.Low ? RenderSettings.Low : RenderSettings.High;
}
