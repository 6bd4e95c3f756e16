namespace Boltworks.Desktop.Presenters;

/// <summary>
/// The size the window opens at: the size asked for with --window, or else the game's portrait
/// 540 x 960 made smaller (keeping its shape) until it fits the screen it opens on, with room for
/// the title bar and a task bar; never below the window's minimum.
/// </summary>
internal static class WindowSizing
{
    /// <summary>Screen pixels kept free for the window's frame and a task bar.</summary>
    public const int ScreenMargin = 48;

    public static (int Width, int Height) FirstSize(int monitorWidth, int monitorHeight, (int Width, int Height)? asked)
    {
        if (asked is { } size) return (Math.Max(size.Width, WindowPresenter.MinWidth), Math.Max(size.Height, WindowPresenter.MinHeight));
        int width = DesktopApp.DefaultWidth, height = DesktopApp.DefaultHeight;
        // An unknown screen (0 x 0, as some headless servers report) keeps the default.
        if (monitorWidth <= 0 || monitorHeight <= 0) return (width, height);
        float fit = MathF.Min(1f, MathF.Min((monitorWidth - ScreenMargin) / (float)width, (monitorHeight - ScreenMargin) / (float)height));
        return (Math.Max(WindowPresenter.MinWidth, (int)MathF.Floor(width * fit)), Math.Max(WindowPresenter.MinHeight, (int)MathF.Floor(height * fit)));
    }
}
