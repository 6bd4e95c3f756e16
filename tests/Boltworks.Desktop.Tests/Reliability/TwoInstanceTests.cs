using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Boltworks.Desktop.Tests.Reliability;

/// <summary>
/// Two games started on one data folder: the second says the game is already running and closes
/// without touching the folder, so the first one's progress is the only one saved; and a game
/// that was killed leaves no lock behind for the next start.
/// </summary>
public sealed class TwoInstanceTests(ITestOutputHelper log) : ReliabilityTest(log, "two")
{
    private string Data => Path.Combine(Dir, "data");

    /// <summary>A game that runs until it is killed, holding the folder (headless, at the start panel).</summary>
    private Process StartFirst()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { AppProcess.AppDll, "--headless", "--frames", "1000000000", "--data-dir", Data }) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        var process = Process.Start(start)!;
        // Held once the lock file names the first game (it writes its id just after taking the lock).
        string lockFile = Path.Combine(Data, "running.lock");
        var clock = Stopwatch.StartNew();
        while (Holder(lockFile) != process.Id.ToString())
        {
            if (process.HasExited) Assert.Fail($"the first game ended before it took the folder: {process.StandardError.ReadToEnd()}");
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                process.Kill();
                Assert.Fail($"the first game (process {process.Id}) never took the data folder; the lock file says '{Holder(lockFile)}'");
            }
            Thread.Sleep(20);
        }
        return process;
    }

    // Read without a lock of its own: .NET's own open takes a shared one on Unix, which the
    // game holding the file refuses (and which a game starting at that moment would meet).
    private static string? Holder(string lockFile) =>
        File.Exists(lockFile) ? System.Text.Encoding.ASCII.GetString(Engine.Storage.NoFollowFiles.ReadAllBytes(lockFile, 64, followLinks: false)).Trim() : null;

    private static void Signal(string signal, Process process)
    {
        using var kill = Process.Start("kill", [$"-{signal}", process.Id.ToString()])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    // The log aside: every start appends to it (the second one says there why it closed).
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(Data, "*", SearchOption.AllDirectories).Where(f => !Path.GetFileName(f).StartsWith("log", StringComparison.Ordinal))
            .ToDictionary(f => f, f => Convert.ToHexString(Engine.Storage.NoFollowFiles.ReadAllBytes(f, 1 << 20, followLinks: false)));

    [Fact]
    public void A_second_game_on_the_folder_closes_with_a_message_touching_nothing_and_a_killed_game_leaves_no_lock()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "preferences.json"), "{ \"level\": 3, \"level_inf\": 3 }");
        using var first = StartFirst();
        try
        {
            Play(first);
        }
        finally
        {
            if (!first.HasExited) first.Kill();
        }
    }

    private void Play(Process first)
    {
        // A temp file as a save of the first game leaves it mid-write: the second start must not take it for a leftover.
        File.WriteAllText(Path.Combine(Data, $"preferences.json.{new string('c', 32)}.tmp"), "{ \"level\": 4, \"level_inf\": 4 }");
        // The first game is held still (SIGSTOP: it keeps its lock) while the second starts, so
        // whatever changes in the folder meanwhile is the second one's doing.
        Signal("STOP", first);
        var before = Snapshot();

        var second = AppProcess.RunDirect("--headless", "--autoplay", "--levels", "2", "--data-dir", Data);

        Assert.Equal(DesktopApp.AlreadyRunningExitCode, second.ExitCode);
        Assert.Contains($"Boltworks is already running on the data folder '{Data}' (process {first.Id})", second.Errors);
        Assert.DoesNotContain("Exception", second.Errors);
        Assert.Equal(before, Snapshot());
        Assert.False(first.HasExited, "the first game ended before the second one did: the test proves nothing");
        Signal("CONT", first);

        first.Kill();
        first.WaitForExit();
        var next = AppProcess.RunDirect("--headless", "--autoplay", "--levels", "1", "--data-dir", Data);

        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Errors}");
        Assert.DoesNotContain("already running", next.Errors);
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "preferences.json")));
        Assert.Equal(4, saved.RootElement.GetProperty("level_inf").GetInt32());
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
    }
}
