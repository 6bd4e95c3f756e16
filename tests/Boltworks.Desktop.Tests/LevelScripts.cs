using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Boltworks.Desktop.Tests;

/// <summary>
/// The level kit's lines for a level as pointer scripts, written by the kit's own `solve` command
/// in a process of its own (a kit run in this process would make a world, and worlds here share
/// static state with the in-process tests), once per script for the whole test run.
/// </summary>
internal static class LevelScripts
{
    private static readonly string Folder = MakeFolder();
    private static readonly ConcurrentDictionary<string, Lazy<string>> Written = new();

    private static string LevelKitDll => Path.Combine(AppContext.BaseDirectory, "levelkit.dll");

    /// <summary>
    /// The script of the kit's winning line for <paramref name="level"/> (its losing line with
    /// <paramref name="lose"/>), pressing Start first; <paramref name="extra"/> goes to `solve` as it is.
    /// </summary>
    public static string Solve(string level, bool lose = false, params string[] extra)
    {
        string[] args = ["solve", level, "--press-start", .. lose ? new[] { "--lose" } : [], .. extra];
        string key = string.Join(' ', args);
        return Written.GetOrAdd(key, _ => new Lazy<string>(() => Write(args, key))).Value;
    }

    private static string Write(string[] args, string key)
    {
        string file = Path.Combine(Folder, Regex.Replace(key, "[^A-Za-z0-9]+", "-") + ".txt");
        var run = AppProcess.Run("dotnet", [LevelKitDll, .. args, "--replay-file", file], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"levelkit {key}: exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        return file;
    }

    private static string MakeFolder()
    {
        string folder = Directory.CreateTempSubdirectory("boltworks-scripts-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        };
        return folder;
    }
}
