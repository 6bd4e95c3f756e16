/*
 * Covers the graphics decisions that can be checked without opening a window: multisampling and
 * quality from flags and the renderer string, the light's matrix for the shadow map, and the
 * fingerprint that tells whether that map can be kept. The shadow tests fill an InstanceBatcher or
 * call ShadowFrustum.Fit directly and inspect the numbers. Fit's matrix also feeds
 * CasterFingerprint, so a change to how it is built can affect both groups.
 */
using System.Numerics;
using Boltworks.Desktop;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine.Rendering;

namespace Boltworks.Desktop.Tests;

public class GraphicsChoiceTests
{
    /// <summary>
    /// The Radeon string contains "LLVM" yet is hardware, so matching on that word alone would
    /// misjudge it; "llvmpipe" is the telling part. A null or empty string counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    [InlineData("", false)]
    public void SoftwareRasterisersAreKnownByTheirRendererString(string? renderer, bool software) =>
        Assert.Equal(software, GraphicsChoice.IsSoftwareRenderer(renderer));

    /// <summary>
    /// An explicit choice wins over both quality and renderer: Four gives 4 samples even at low
    /// quality on llvmpipe. Auto gives 0 on low quality or a software renderer and otherwise 4,
    /// also when the renderer is unknown.
    /// </summary>
    [Theory]
    [InlineData(MsaaChoice.Auto, RenderQuality.High, "llvmpipe (LLVM 15.0.6, 256 bits)", 0)]
    [InlineData(MsaaChoice.Auto, RenderQuality.High, "NVIDIA GeForce RTX 3060/PCIe/SSE2", 4)]
    [InlineData(MsaaChoice.Auto, RenderQuality.High, null, 4)]
    [InlineData(MsaaChoice.Auto, RenderQuality.Low, "NVIDIA GeForce RTX 3060/PCIe/SSE2", 0)]
    [InlineData(MsaaChoice.Four, RenderQuality.High, "llvmpipe (LLVM 15.0.6, 256 bits)", 4)]
    [InlineData(MsaaChoice.Four, RenderQuality.Low, "llvmpipe (LLVM 15.0.6, 256 bits)", 4)]
    [InlineData(MsaaChoice.Off, RenderQuality.High, "NVIDIA GeForce RTX 3060/PCIe/SSE2", 0)]
    public void MultisamplingFollowsTheRendererUnlessAFlagSaysOtherwise(MsaaChoice choice, RenderQuality quality, string? renderer, int samples) =>
        Assert.Equal(samples, GraphicsChoice.MsaaSamples(choice, quality, renderer));

    [Fact]
    public void OnlyTheRenderersOwnChoiceNeedsTheRendererBeforeTheWindowOpens()
    {
        Assert.True(GraphicsChoice.NeedsRendererProbe(MsaaChoice.Auto, RenderQuality.High));
        // Low quality already settles Auto at 0 samples, so the renderer's name could not change
        // the answer.
        Assert.False(GraphicsChoice.NeedsRendererProbe(MsaaChoice.Auto, RenderQuality.Low));
        Assert.False(GraphicsChoice.NeedsRendererProbe(MsaaChoice.Four, RenderQuality.High));
        Assert.False(GraphicsChoice.NeedsRendererProbe(MsaaChoice.Off, RenderQuality.High));
        // A size of 0 stands for no shadow map, so code that sizes or divides by it has to check
        // first.
        Assert.Equal(0, GraphicsChoice.Settings(RenderQuality.Low).ShadowMapSize);
        Assert.True(GraphicsChoice.Settings(RenderQuality.High).ShadowMapSize > 0);
    }

    [Theory]
    [InlineData("--msaa", "auto", MsaaChoice.Auto)]
    [InlineData("--msaa", "off", MsaaChoice.Off)]
    [InlineData("--msaa", "4", MsaaChoice.Four)]
    public void TheMsaaFlagTakesItsThreeValues(string flag, string value, MsaaChoice expected) =>
        Assert.Equal(expected, OptionsParser.Parse([flag, value]).Options!.Msaa);

    [Fact]
    public void QualityLowIsParsedAndHighIsTheDefault()
    {
        Assert.Equal(RenderQuality.Low, OptionsParser.Parse(["--quality", "low"]).Options!.Quality);
        Assert.Equal(RenderQuality.High, OptionsParser.Parse(["--quality", "high"]).Options!.Quality);
        Assert.Equal(RenderQuality.High, OptionsParser.Parse([]).Options!.Quality);
    }
}

public class ShadowFrustumTests
{
    /// <summary>
    /// Takes a world point to the map's normalised coordinates, where the visible range is -1 to 1
    /// on all three axes.
    /// </summary>
    private static Vector3 ToMapSpace(in Matrix4x4 lightViewProjection, Vector3 world)
    {
        // System.Numerics multiplies row vectors, so the point goes on the left and the matrix
        // must be view times projection.
        var clip = Vector4.Transform(new Vector4(world, 1f), lightViewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// Straight down and straight up are included because a view built with Y as its up vector has
    /// no defined sideways axis there.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(-0.35f, -0.8f, 0.5f)]
    [InlineData(0.2f, -0.3f, 0.9f)]
    [InlineData(0f, 1f, 0f)]
    public void TheWholeSphereLandsInsideTheMapAndNearerTheLightIsShallower(float x, float y, float z)
    {
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        var center = new Vector3(1.5f, 3f, 2f);
        float radius = 6.2f;
        var m = ShadowFrustum.Fit(direction, center, radius, 1024);
        foreach (var offset in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Points on the sphere's surface lie on the limit of what must fit, hence the small
            // slack around 1 for float rounding.
            var p = ToMapSpace(m, center + offset * radius);
            Assert.InRange(p.X, -1.0001f, 1.0001f);
            Assert.InRange(p.Y, -1.0001f, 1.0001f);
            Assert.InRange(p.Z, -1.0001f, 1.0001f);
        }
        // Along the light, the near side of the sphere is shallower than its far side.
        float near = ToMapSpace(m, center - direction * radius * 0.9f).Z;
        float far = ToMapSpace(m, center + direction * radius * 0.9f).Z;
        Assert.True(near < far, $"near {near} should be shallower than far {far}");
    }

    [Fact]
    public void SmallMovesOfTheSceneMoveTheMapByWholeTexels()
    {
        // A shadow that shimmers as the board moves comes from a map that slides by part of a texel.
        var direction = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.5f));
        const int size = 1024;
        var a = ShadowFrustum.Fit(direction, new Vector3(0.3f, 1f, 2f), 6.1f, size);
        // The centre moves by about 0.002, well under a texel, which is at least 12.2 / 1024 =
        // 0.012 wide. The radius changes too, so both fits must end up with the same scale, or the
        // shift would vary with the point.
        var b = ShadowFrustum.Fit(direction, new Vector3(0.3013f, 1.0021f, 2f), 6.3f, size);
        var point = new Vector3(2f, 0.5f, 1f);
        var pa = ToMapSpace(a, point);
        var pb = ToMapSpace(b, point);
        // The map spans 2 units over size texels, so a difference is multiplied by size / 2:
        // 0.001953 is one texel at 1024.
        float texelsX = (pa.X - pb.X) * size / 2f, texelsY = (pa.Y - pb.Y) * size / 2f;
        // A shift of zero texels passes as well; only a fractional one fails.
        Assert.Equal(MathF.Round(texelsX), texelsX, 3);
        Assert.Equal(MathF.Round(texelsY), texelsY, 3);
    }

    [Fact]
    public void TheBoundHoldsEveryOpaqueInstanceAndIgnoresTranslucentOnes()
    {
        var batcher = new InstanceBatcher();
        var box = Primitives.Box(Vector3.One);
        batcher.Add(box, Matrix4x4.CreateTranslation(-4f, 0f, 0f), Vector4.One);
        // Scale comes before translation, so the box grows about its own centre and then moves,
        // covering x from 3 to 5.
        batcher.Add(box, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(4f, 0f, 0f), Vector4.One);
        // Alpha 0.5 makes this one translucent; if it were counted, the bound would reach past x =
        // 40 and waste the map's resolution.
        batcher.Add(box, Matrix4x4.CreateTranslation(40f, 0f, 0f), new Vector4(1f, 1f, 1f, 0.5f));
        Assert.True(ShadowFrustum.TryBound(batcher, out var center, out var radius));
        // x from -4.5 to 5; y and z from -1 to 1 (the scaled box).
        Assert.Equal(0.25f, center.X, 3);
        // The sphere goes round the box's corners: half the diagonal of 9.5 x 2 x 2, about 4.96.
        Assert.Equal(new Vector3(9.5f, 2f, 2f).Length() / 2f, radius, 3);
        // With nothing to bound the method returns false, and the out values are not to be used.
        Assert.False(ShadowFrustum.TryBound(new InstanceBatcher(), out _, out _));
    }
}

public class CasterFingerprintTests
{
    [Fact]
    public void TheShadowMapIsKeptOnlyWhileNothingCastingMoves()
    {
        var box = Primitives.Box(Vector3.One);
        var light = ShadowFrustum.Fit(-Vector3.UnitY, Vector3.Zero, 5f, 512);
        // Builds a new batcher per call, with one fixed opaque box and one that varies, so equal
        // fingerprints must come from equal content and not from a shared object.
        CasterFingerprint Frame(float x, float alpha = 1f, Matrix4x4? lightView = null)
        {
            var batcher = new InstanceBatcher();
            batcher.Add(box, Matrix4x4.CreateTranslation(1f, 0f, 0f), Vector4.One);
            batcher.Add(box, Matrix4x4.CreateTranslation(x, 0f, 0f), new Vector4(1f, 1f, 1f, alpha));
            return CasterFingerprint.Of(batcher, lightView ?? light);
        }
        Assert.Equal(Frame(2f), Frame(2f));
        // A move of 0.001 must already change the fingerprint, or a slow movement would leave a
        // stale shadow.
        Assert.NotEqual(Frame(2f), Frame(2.001f));
        // The casters are the same here; only the light's matrix differs, and the map depends on
        // both.
        Assert.NotEqual(Frame(2f), Frame(2f, lightView: ShadowFrustum.Fit(-Vector3.UnitZ, Vector3.Zero, 5f, 512)));
        // A translucent instance casts nothing, so moving it keeps the map.
        Assert.Equal(Frame(2f, alpha: 0.5f), Frame(7f, alpha: 0.5f));
    }
}
