using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Boltworks.Engine.Storage;
using Boltworks.Game;

namespace Boltworks.Desktop.Shipping;

/// <summary>
/// What a player can send when the game stops on an error: <c>crash-&lt;time&gt;.txt</c> in the
/// data folder with the version, the system, the renderer, the error with its stack, and the
/// last lines of the log. <see cref="Guard"/> runs the app under it; errors on other threads are
/// caught by the runtime's last-chance handler, which <see cref="Install"/> hooks.
/// </summary>
internal sealed class CrashReport
{
    /// <summary>The exit code of a run that stopped on an error.</summary>
    public const int ExitCode = 70;

    private readonly string _dataFolder;
    private readonly LogFile _log;
    private readonly string _commandLine;
    private readonly Func<DateTime> _utcNow;
    private int _written;

    public CrashReport(string dataFolder, LogFile log, IEnumerable<string> args, Func<DateTime>? utcNow = null)
    {
        _dataFolder = dataFolder;
        _log = log;
        _commandLine = string.Join(' ', args.Select(a => a.Contains(' ') ? $"\"{a}\"" : a));
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The GL renderer, once a window has said it; "no window" for headless runs.</summary>
    public static string Renderer { get; set; } = "not known (no window was open)";

    /// <summary>Runs <paramref name="app"/>; an error it lets out is written to a report, said on <paramref name="errors"/>, and ends the run with <see cref="ExitCode"/>.</summary>
    public int Guard(Func<int> app, TextWriter errors)
    {
        try
        {
            return app();
        }
        catch (Exception e)
        {
            Report(e, errors);
            return ExitCode;
        }
    }

    /// <summary>Hooks errors on other threads, which end the process: the report is written before it goes.</summary>
    public void Install(TextWriter errors) =>
        AppDomain.CurrentDomain.UnhandledException += (_, args) =>
        {
            if (args.ExceptionObject is Exception e) Report(e, errors);
        };

    /// <summary>Writes the report (once per run) and says where it is; returns its path, or null when it could not be written.</summary>
    public string? Report(Exception error, TextWriter errors)
    {
        if (Interlocked.Exchange(ref _written, 1) == 1) return null;
        // The log gets the error too, so log.txt alone tells the story.
        _log.WriteLine($"crash: {error.GetType().Name}: {error.Message}");
        string? path = null;
        try
        {
            path = Write(error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: {GameVersion.Title} stopped on an error, and its report could not be written in '{_dataFolder}' ({e.Message}):");
            errors.WriteLine(error.ToString());
            return null;
        }
        errors.WriteLine($"error: {GameVersion.Title} stopped on an error: {error.GetType().Name}: {error.Message}");
        errors.WriteLine($"A report is in {path}");
        errors.WriteLine("Please send that file with a few words on what you were doing. Your progress is saved.");
        return path;
    }

    private string Write(Exception error)
    {
        var now = _utcNow();
        Directory.CreateDirectory(_dataFolder);
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(_dataFolder, $"crash-{stamp}.txt");
        for (int n = 2; File.Exists(path) || new FileInfo(path).LinkTarget is not null; n++)
            path = Path.Combine(_dataFolder, $"crash-{stamp}-{n}.txt");
        using var stream = NoFollowFiles.OpenOrCreateReadWrite(path);
        stream.SetLength(0);
        using var writer = new StreamWriter(stream, new UTF8Encoding(false));
        writer.Write(Text(error, now));
        return path;
    }

    /// <summary>The report's text.</summary>
    public string Text(Exception error, DateTime utc)
    {
        var text = new StringBuilder();
        text.AppendLine($"{GameVersion.Title} stopped on an error.");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Time:      {utc:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine($"Version:   {GameVersion.Text}");
        text.AppendLine($"System:    {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        text.AppendLine($"Runtime:   {RuntimeInformation.FrameworkDescription} ({RuntimeInformation.RuntimeIdentifier})");
        text.AppendLine($"Renderer:  {Renderer}");
        text.AppendLine($"Options:   {(_commandLine.Length == 0 ? "(none)" : _commandLine)}");
        text.AppendLine();
        text.AppendLine("Error:");
        text.AppendLine(error.ToString());
        text.AppendLine();
        var lines = _log.RecentLines;
        text.AppendLine(lines.Count == 0 ? "The log was empty." : $"The last {lines.Count} lines of the log:");
        foreach (var line in lines) text.AppendLine(line);
        return text.ToString();
    }
}
