using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// A square depth texture in a framebuffer of its own, drawn from the light, and read through a
/// shadow sampler: the GL compares and filters four texels a lookup.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private ShadowMap(int size, uint framebuffer, uint depthTexture)
    {
        Size = size;
        Framebuffer = framebuffer;
        DepthTexture = depthTexture;
    }

    public int Size { get; }
    public uint Framebuffer { get; private set; }
    public uint DepthTexture { get; private set; }

    /// <summary>
    /// The map, or none when this GL cannot make a depth-only framebuffer or set its texture to
    /// compare (then no shadows).
    /// </summary>
    public static ShadowMap? TryCreate(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        if (depth == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var map = new ShadowMap(size, fbo, depth);
        if (!Rlgl.FramebufferComplete(fbo) || !GlInfo.TrySetDepthCompare(depth))
        {
            map.Dispose();
            return null;
        }
        return map;
    }

    public void Dispose()
    {
        if (Framebuffer == 0) return;
        Rlgl.UnloadFramebuffer(Framebuffer); // also frees the attached depth texture
        Framebuffer = 0;
        DepthTexture = 0;
    }
}
