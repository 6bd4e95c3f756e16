/*
 * Checks colour parsing, blending and printing, and the link between a material's main colour and
 * its named property. Parsing has a throwing and a non-throwing form, and bad text is put through
 * both.
 */
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Tests.Rendering;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff800040", 1f, 128 / 255f, 0f, 64 / 255f)]
    [InlineData(" #000000 ", 0f, 0f, 0f, 1f)]
    public void Hex_parses_with_and_without_alpha(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData(null)]
    public void Bad_hex_is_refused(string? hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        // Null goes through the non-throwing form alone; no exception type is pinned down for it
        // here.
        if (hex is not null) Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Lerp_clamps_and_the_unclamped_form_overshoots()
    {
        var a = new Color(0, 0, 0, 0);
        var b = new Color(1, 0.5f, 0.25f, 1);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(a, b, 0.5f));
        // A factor of 2 is held to 1, so the result is exactly b.
        Assert.Equal(b, Color.Lerp(a, b, 2f));
        Assert.Equal(new Color(1.2f, 0.6f, 0.3f, 1.2f), Color.LerpUnclamped(a, b, 1.2f));
        // The digits run red, green, blue, alpha: 0.5 becomes 80, 0.25 becomes 40, and the cleared
        // alpha is the trailing 00.
        Assert.Equal("#FF804000", b.WithAlpha(0).ToHex());
    }

    [Fact]
    public void A_material_exposes_its_main_colour_as_the_color_property()
    {
        var material = new Material("m", Color.Red);
        Assert.Equal(Color.Red, material.GetColor("_Color"));
        material.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Blue, material.MainColor);
        Assert.Throws<ArgumentException>(() => material.GetColor("_Glossiness"));
    }
}
