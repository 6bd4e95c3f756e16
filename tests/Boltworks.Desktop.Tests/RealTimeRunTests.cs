namespace Boltworks.Desktop.Tests;

/// <summary>
/// The real app where real time matters: its sound reaches a sound server, and a click whose
/// press and release fall between two frames is a tap. They run by themselves (a loaded machine
/// starves the audio stream and bunches clicks into one frame).
/// </summary>
[Collection(RealTime.Name)]
public class RealTimeRunTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-realtime-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_quick_click_whose_press_and_release_fall_between_two_frames_is_a_tap_and_is_recorded()
    {
        // xdotool presses and releases at once, so both reach the window before the next frame.
        // It runs beside the app inside the same virtual screen (which only its clients may use).
        string record = Path.Combine(_dir, "clicks.txt");
        string script = string.Join("\n",
            "\"$@\" & app=$!",
            "window=$(xdotool search --sync --name Boltworks | head -n 1)",
            // Long enough for the first frames to be drawn on a loaded machine: two clicks queued
            // before the first frame would fall into one frame, which is not what this checks.
            "sleep 2",
            "xdotool mousemove --window \"$window\" 510 48 click 1",   // settings
            "sleep 1",
            "xdotool mousemove --window \"$window\" 270 890 click 1",  // continue
            "wait $app");
        var run = AppProcess.Run("xvfb-run", ["-a", $"--server-num={Random.Shared.Next(100, 4000)}", "sh", "-c", script, "clicker",
                "dotnet", AppProcess.AppDll, "--test-scene", "--frames", "420", "--stats", "--record", record, "--data-dir", Path.Combine(_dir, "data")],
            TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("ui-clicks settings=1 continue=1", run.Output);
        var lines = File.ReadAllLines(record);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" 510 48", lines[0]);
        Assert.EndsWith(" 270 890", lines[1]);
    }

    [Fact]
    public void ToneMusicAndGameEffectsReachASoundServer()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "tone-energy.sh");
        var run = AppProcess.Run("bash", [script, AppProcess.AppDll], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("tone_rms=", run.Output);
        Assert.Contains("effects_rms=", run.Output);
    }
}
