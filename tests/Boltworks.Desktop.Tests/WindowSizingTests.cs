using Boltworks.Desktop.Presenters;

namespace Boltworks.Desktop.Tests;

public class WindowSizingTests
{
    [Theory]
    [InlineData(1920, 1080, 540, 960)]   // room to spare: the portrait default
    [InlineData(1280, 1024, 540, 960)]   // the virtual screen the tests run on
    [InlineData(1366, 768, 405, 720)]    // a laptop: the default would put Start off the screen
    [InlineData(800, 600, 310, 552)]
    [InlineData(320, 400, 270, 480)]     // never below the window's minimum
    [InlineData(0, 0, 540, 960)]         // a screen that reports no size keeps the default
    public void The_first_window_fits_the_screen_it_opens_on_in_the_game_s_shape(int screenWidth, int screenHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowSizing.FirstSize(screenWidth, screenHeight, asked: null));
    }

    [Fact]
    public void A_size_asked_for_is_kept_whatever_the_screen()
    {
        Assert.Equal((1280, 720), WindowSizing.FirstSize(1366, 768, (1280, 720)));
        var parsed = OptionsParser.Parse(["--window", "1280x720"]);
        Assert.True(parsed.Ok, parsed.Error);
        Assert.Equal((1280, 720), parsed.Options!.WindowSize);
        foreach (var bad in new[] { "1280", "100x100", "axb", "1280x720x3", "-5x900" })
            Assert.False(OptionsParser.Parse(["--window", bad]).Ok, bad);
        Assert.False(OptionsParser.Parse(["--window"]).Ok);
    }
}
