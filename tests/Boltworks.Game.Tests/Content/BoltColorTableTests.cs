/*
 * Loads the shipped colour table from the content folder and measures its colours by lightness,
 * chroma and hue. Each number's main colour goes through Oklch once; the first loop then holds
 * consecutive numbers to strict gaps, and the second compares all pairs with looser limits. HueGap
 * serves both loops, because hue is an angle that wraps.
 */
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;

namespace Boltworks.Game.Tests.Content;

/// <summary>The shipped colour table: a player tells neighbouring numbers apart at a glance.</summary>
public sealed class BoltColorTableTests
{
    [Fact]
    public void Neighbouring_numbers_differ_clearly_in_hue_and_lightness_and_no_two_numbers_look_alike()
    {
        using var world = new World();
        Resources.Use(world, new FolderContentSource(FolderContentSource.FindDefaultRoot(AppContext.BaseDirectory)!));
        var table = Resources.Load<BoltColorSO>("Colors/BoltColors");
        Assert.NotNull(table);
        var colours = Enumerable.Range(1, table!.boltColors.Count).Select(n => Oklch(table.MaterialFor(n).MainColor)).ToList();
        // Without a minimum count, an empty or very short table would pass both loops unchecked.
        Assert.True(colours.Count >= 9);

        for (int i = 0; i + 1 < colours.Count; i++)
        {
            var (a, b) = (colours[i], colours[i + 1]);
            string pair = $"{i + 1} and {i + 2}";
            Assert.True(MathF.Abs(a.L - b.L) >= 0.08f, $"{pair}: lightness {a.L:0.00} and {b.L:0.00}");
            // Hue says little at a chroma below 0.05, so a pair with such a grey must differ by
            // 0.2 in lightness instead.
            if (a.C >= 0.05f && b.C >= 0.05f) Assert.True(HueGap(a.H, b.H) >= 45f, $"{pair}: hues {a.H:0} and {b.H:0}");
            else Assert.True(MathF.Abs(a.L - b.L) >= 0.2f, $"{pair}: a grey needs a clear step in lightness");
        }
        for (int i = 0; i < colours.Count; i++)
        {
            for (int j = i + 1; j < colours.Count; j++)
            {
                var (a, b) = (colours[i], colours[j]);
                // Both closeness tests must hold: lightness 0.60 and 0.65 with hues 350 and 10 are
                // alike, while a lightness step of 0.08 is enough to separate equal hues.
                bool alike = MathF.Abs(a.L - b.L) < 0.08f && (HueGap(a.H, b.H) < 25f || (a.C < 0.05f && b.C < 0.05f));
                Assert.False(alike, $"{i + 1} and {j + 1} look alike");
            }
        }
    }

    private static float HueGap(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        // Takes the shorter way round the circle: 350 and 10 differ by 340, which gives 20.
        return MathF.Min(d, 360f - d);
    }

    /// <summary>OKLab lightness, chroma and hue (degrees): perceptual steps, unlike RGB distances.</summary>
    private static (float L, float C, float H) Oklch(Color c)
    {
        // Undoes the sRGB encoding, as the matrices below expect linear light.
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double l = Math.Cbrt(0.4122214708 * r + 0.5363325363 * g + 0.0514459929 * b);
        double m = Math.Cbrt(0.2119034982 * r + 0.6806995451 * g + 0.1073969566 * b);
        double s = Math.Cbrt(0.0883024619 * r + 0.2817188376 * g + 0.6299787005 * b);
        double L = 0.2104542553 * l + 0.7936177850 * m - 0.0040720468 * s;
        double A = 1.9779984951 * l - 2.4285922050 * m + 0.4505937099 * s;
        double B = 0.0259040371 * l + 0.7827717662 * m - 0.8086757660 * s;
        double hue = Math.Atan2(B, A) * 180 / Math.PI;
        // Atan2 yields -180 to 180, so negative angles are shifted: -30 becomes 330.
        return ((float)L, (float)Math.Sqrt(A * A + B * B), (float)(hue < 0 ? hue + 360 : hue));
    }
}
