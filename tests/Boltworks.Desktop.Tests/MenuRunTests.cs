using System.Diagnostics;
using System.Text.Json;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// The settings panel, the privacy view and the wallet in the real app under a virtual screen,
/// driven by recorded presses: what is stored, what is drawn, and a win's coins through a kill.
/// </summary>
public class MenuRunTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-menus-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private string Data => Path.Combine(_dir, "data");

    private string Presses(string name, params string[] lines)
    {
        string file = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    private JsonElement Preferences() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json"))).RootElement;

    private static void Ok(AppProcess.Result run) =>
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");

    // Window points of the default 540 x 960 layout.
    private const string Gear = "496 45", SoundSwitch = "384 231", PrivacyButton = "270 794", Start = "270 775";

    [Fact]
    public void The_gear_and_the_sound_switch_answer_the_mouse_and_the_panel_is_drawn_over_the_board()
    {
        string shot = Path.Combine(_dir, "settings.png");
        Ok(AppProcess.RunWindowed("--replay", Presses("settings", $"20 {Gear}", $"40 {SoundSwitch}"), "--frames", "70", "--fps", "0",
            "--screenshot", shot, "--draw-only-shots", "--data-dir", Data));
        Assert.Equal(0, Preferences().GetProperty("sound").GetInt32());
        Assert.False(Preferences().TryGetProperty("music", out _));
        var luminance = ImageMeasures.MeanLuminances(shot, (80, 276, 460, 292), (220, 30, 320, 60));
        Assert.True(luminance[0] > 0.8, "no light settings card in the middle");
        Assert.True(luminance[1] < 0.3, "the level label is not dimmed behind the panel");
    }

    [Fact]
    public void The_shelf_draws_a_built_object_in_its_paint_and_one_not_built_as_a_dark_silhouette()
    {
        // Three levels won: the toy car (third on the first row) is built, the camera (third on the second) is not.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), """{ "save_version": 2, "level": 4, "level_inf": 4, "level_c": 60 }""");
        string shot = Path.Combine(_dir, "shelf.png");
        // The first opening reads the level files a few a frame: well within 240 frames.
        Ok(AppProcess.RunWindowed("--screen", "shelf", "--frames", "240", "--fps", "0", "--screenshot", shot, "--draw-only-shots", "--data-dir", Data));

        // The car's body, the camera's, and the wall above the first row.
        var luminance = ImageMeasures.MeanLuminances(shot, (385, 225, 495, 285), (380, 390, 495, 465), (20, 172, 520, 180));
        Assert.True(luminance[1] < luminance[2] - 0.1, $"the camera's silhouette ({luminance[1]:0.00}) is not darker than the wall ({luminance[2]:0.00})");
        Assert.True(luminance[0] > luminance[1] + 0.15, $"the car ({luminance[0]:0.00}) is not drawn in its paint beside the camera's silhouette ({luminance[1]:0.00})");
    }

    [Fact]
    public void Privacy_opens_the_analytics_view_from_the_settings()
    {
        string shot = Path.Combine(_dir, "privacy.png");
        Ok(AppProcess.RunWindowed("--replay", Presses("privacy", $"20 {Gear}", $"50 {PrivacyButton}"), "--frames", "90", "--fps", "0",
            "--screenshot", shot, "--draw-only-shots", "--data-dir", Data));
        // The view is taller than the settings card: its top edge is far above the settings card's.
        Assert.True(ImageMeasures.MeanLuminances(shot, (80, 195, 460, 205))[0] > 0.8, "no privacy view over the settings");
    }

    [Fact]
    public void A_win_pays_its_coins_once_even_when_the_game_is_killed_right_after_it()
    {
        string win = LevelScripts.Solve("Level01");

        // Killed as soon as the win is on disk: the coins and the next position are both there.
        // Headless: the wallet and the save do not depend on drawing, and the replay's presses
        // reach the game through the same pointer path as in a window.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { AppProcess.AppDll, "--headless", "--replay", win, "--frames", "4000", "--data-dir", Data })
            start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        using (var app = Process.Start(start)!)
        {
            _ = app.StandardOutput.ReadToEndAsync();
            _ = app.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!Won() && clock.Elapsed < TimeSpan.FromSeconds(90) && !app.HasExited) Thread.Sleep(20);
            Assert.True(Won(), "the scripted win never reached the preferences");
            app.Kill(entireProcessTree: true);
            app.WaitForExit();
        }
        Assert.Equal(20, Preferences().GetProperty("MainCurrency").GetInt32());

        // Started again and played on: the second level starts, and the first one's coins stay paid once.
        Ok(AppProcess.RunDirect("--headless", "--replay", Presses("start", $"30 {Start}"), "--frames", "120", "--data-dir", Data));
        Assert.Equal(20, Preferences().GetProperty("MainCurrency").GetInt32());
        Assert.Equal(2, Preferences().GetProperty("level").GetInt32());
    }

    private bool Won()
    {
        try
        {
            var prefs = Preferences();
            return prefs.TryGetProperty("level", out var level) && level.GetInt32() == 2 && prefs.TryGetProperty("MainCurrency", out _);
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return false;
        }
    }
}
