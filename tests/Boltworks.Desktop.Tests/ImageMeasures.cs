using Raylib_cs;

namespace Boltworks.Desktop.Tests;

/// <summary>Figures read from a screenshot.</summary>
internal static class ImageMeasures
{
    /// <summary>Mean luminance (0..1) of each region (x0, y0, x1, y1) of a PNG file, loaded once.</summary>
    public static double[] MeanLuminances(string path, params (int X0, int Y0, int X1, int Y1)[] regions)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            return regions.Select(r => MeanLuminance(image, r.X0, r.Y0, r.X1, r.Y1)).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Mean luminance (0..1) of the pixels in [x0, x1) x [y0, y1).</summary>
    public static unsafe double MeanLuminance(Image image, int x0, int y0, int x1, int y1)
    {
        Color* pixels = Raylib.LoadImageColors(image);
        try
        {
            double sum = 0;
            int count = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = pixels[y * image.Width + x];
                    sum += (0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B) / 255.0;
                    count++;
                }
            return sum / count;
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
        }
    }
}
