using System.Runtime.InteropServices;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// What rlgl does not reach, read or set through the system GL library's own exports: the
/// renderer string, and a depth texture's compare mode. Only GL 1.x entry points are used, which
/// every desktop GL library exports by name.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlTextureCompareMode = 0x884C;
    private const uint GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E;
    private const int GlLessOrEqual = 0x0203;
    private const uint GlTextureMinFilter = 0x2801;
    private const uint GlTextureMagFilter = 0x2800;
    private const int GlLinear = 0x2601;

    private static readonly string[] LibraryNames = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The renderer's name, or null when it cannot be read (then nothing is assumed about it).</summary>
    public static string? Renderer()
    {
        if (!TryExport("glGetString", out var export)) return null;
        var text = ((delegate* unmanaged<uint, byte*>)export)(GlRenderer);
        return text != null ? Marshal.PtrToStringUTF8((nint)text) : null;
    }

    /// <summary>
    /// Makes a depth texture answer a shadow sampler with the GL's own percentage-closer filter:
    /// each lookup compares the four nearest texels with the reference depth (lit where the
    /// reference is nearer or equal) and blends the four answers bilinearly. False when the
    /// GL library's entry points cannot be found (then the texture is left as it was).
    /// </summary>
    public static bool TrySetDepthCompare(uint texture)
    {
        if (!TryExport("glBindTexture", out var bindExport) || !TryExport("glTexParameteri", out var parameterExport))
            return false;
        var bind = (delegate* unmanaged<uint, uint, void>)bindExport;
        var parameter = (delegate* unmanaged<uint, uint, int, void>)parameterExport;
        bind(GlTexture2D, texture);
        parameter(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        parameter(GlTexture2D, GlTextureCompareFunc, GlLessOrEqual);
        parameter(GlTexture2D, GlTextureMinFilter, GlLinear);
        parameter(GlTexture2D, GlTextureMagFilter, GlLinear);
        bind(GlTexture2D, 0);
        return true;
    }

    private static bool TryExport(string function, out nint export)
    {
        foreach (var name in LibraryNames)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, function, out export))
                return true;
        export = 0;
        return false;
    }
}
