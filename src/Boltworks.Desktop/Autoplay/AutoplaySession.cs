/*
 * Wires an Autoplayer to its outputs: each finished level's record becomes a JSON line in the
 * report, and problems go to the error writer. Open gives null unless autoplay was asked for. The
 * caller drives Player until Finished, then calls Finish for the exit code, and Dispose last,
 * since Finish may still write a report line.
 */
using System.Globalization;
using Boltworks.Engine;

namespace Boltworks.Desktop.Autoplay;

/// <summary>
/// An autoplay run as the desktop app holds it: the player, where its report goes, and how the
/// run ends (exit code 0 only when every level played was won).
/// </summary>
public sealed class AutoplaySession : IDisposable
{
    private readonly TextWriter? _report;
    private readonly bool _ownsReport;
    private readonly TextWriter _out;
    private readonly bool _summaryToOutput;

    private AutoplaySession(World world, DesktopOptions options, TextWriter output, TextWriter errors, Action<string>? shoot)
    {
        _out = output;
        // With "-" the report lines take the standard output, so the summary is held back to keep
        // that stream pure JSON lines.
        _summaryToOutput = options.ReportPath != "-";
        if (options.ReportPath == "-")
        {
            _report = output;
        }
        else if (options.ReportPath is { } path)
        {
            try
            {
                var directory = Path.GetDirectoryName(path);
                // A bare file name has an empty directory part, which CreateDirectory would reject
                // with an exception not caught below.
                if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
                // AutoFlush puts each level's line in the file at once, so a run cut short keeps
                // its finished levels.
                _report = new StreamWriter(path, append: false) { AutoFlush = true };
                _ownsReport = true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"warning: cannot write the autoplay report '{path}': {ex.Message}; playing without it");
            }
        }
        Player = new Autoplayer(world, options.Levels,
            record => _report?.WriteLine(record.ToJsonLine()),
            message => errors.WriteLine($"error: {message}"))
        {
            ShowcaseShots = options.ShowcaseShotsDir is { } dir && shoot is not null ? (dir, shoot) : null,
        };
        if (options.ShowcaseShotsDir is not null && options.Headless)
            errors.WriteLine("warning: --showcase-shots needs a window; ignored with --headless");
    }

    public static AutoplaySession? Open(World world, DesktopOptions options, TextWriter output, TextWriter errors,
        Action<string>? shoot = null) =>
        options.Autoplay ? new AutoplaySession(world, options, output, errors, shoot) : null;

    public Autoplayer Player { get; }

    public bool Finished => Player.Finished;

    /// <summary>Writes the summary line (unless the report has the standard output) and gives the run's exit code.</summary>
    public int Finish()
    {
        // A win still waiting for its stars is not in Played yet; it must be added before the
        // counts and AllWon are read.
        Player.ReportUnreported();
        var played = Player.Played;
        int won = played.Count(p => p.Outcome == "won");
        if (_summaryToOutput)
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: won {won} of {played.Count} level(s), {played.Sum(p => p.Taps)} taps, {played.Sum(p => p.GameSeconds):0.0} s of game time, {played.Sum(p => p.WallMilliseconds):0} ms wall"));
        // AllWon alone is not enough: 3 wins of 5 asked levels when the frames run out leave
        // Finished false, giving 1.
        return Player.AllWon && Player.Finished ? 0 : 1;
    }

    public void Dispose()
    {
        // Only a file opened here is closed; the caller's output writer stays open.
        if (_ownsReport) _report?.Dispose();
    }
}
