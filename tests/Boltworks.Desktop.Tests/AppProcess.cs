using System.Diagnostics;

namespace Boltworks.Desktop.Tests;

/// <summary>Runs the built desktop app (copied next to the tests) as a child process.</summary>
internal static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Boltworks.Desktop.dll");

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(string fileName, IEnumerable<string> args, TimeSpan timeout, Action<ProcessStartInfo>? configure = null)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // A run without --data-dir gets a data folder of its own, never the user's: runs of other
        // suites on this machine must neither see its progress nor find the game already running.
        using var data = new TempFolder("boltworks-app-data-");
        start.Environment["XDG_DATA_HOME"] = data.Path;
        configure?.Invoke(start);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {fileName}");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{fileName} {string.Join(' ', args)} did not finish in {timeout}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// The app under a fresh virtual screen. xvfb-run -a probes for a free display and can race
    /// with another run doing the same, so each run starts its search at a random number.
    /// </summary>
    public static Result RunWindowed(params string[] appArgs) =>
        Run("xvfb-run", ["-a", $"--server-num={Random.Shared.Next(100, 4000)}", "dotnet", AppDll, .. appArgs], TimeSpan.FromSeconds(120));

    public static Result RunDirect(params string[] appArgs) => RunDirectFor(TimeSpan.FromSeconds(60), appArgs);

    /// <summary>A headless run with its own limit: a long one (the whole level list) on a loaded machine needs more than a minute.</summary>
    public static Result RunDirectFor(TimeSpan timeout, params string[] appArgs) =>
        Run("dotnet", [AppDll, .. appArgs], timeout, start => start.Environment.Remove("DISPLAY"));
}
