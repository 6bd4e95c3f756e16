/*
 * Drives the crash guard and the log file in process against real files in a temporary folder,
 * then reads back what a player would be left with. The crash tests hand Guard a delegate that
 * throws and check its exit code, the report file and the text on a captured error writer. The log
 * tests write past a small size bound, or to a path taken by a link or a pipe, and inspect the
 * folder afterwards. xUnit builds a new instance for each test case, so no two cases share a
 * folder.
 */
using System.Runtime.InteropServices;
using Boltworks.Desktop.Shipping;
using Boltworks.Game;
using Boltworks.Testing;

namespace Boltworks.Desktop.Tests.Shipping;

public sealed class CrashReportTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-crash-");
    /// <summary>
    /// A fixed clock makes report names predictable: five seconds past noon ends the name in
    /// 120005, and two crashes under it compete for one name.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 5, DateTimeKind.Utc);

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The report is searched for this method's name, which the message lacks, so finding it shows
    /// that the stack trace was written.
    /// </summary>
    private static void ThrowFromDeepInside() => throw new InvalidOperationException("the wrench slipped");

    [Fact]
    public void An_error_that_ends_the_run_leaves_a_report_with_version_system_renderer_error_and_the_last_log_lines()
    {
        string data = _temp["data"];
        using var log = LogFile.Open(data, TextWriter.Null, () => Noon);
        var stderr = new StringWriter();
        // One write here goes to both the captured stream and the log. The crash report is built
        // on that same log, which is how warnings from before the throw can appear in it.
        var errors = new LoggedWriter(stderr, log);
        // Static, so it must be set before Guard writes the report, and the value outlives this
        // test.
        CrashReport.Renderer = "a test renderer";
        var crash = new CrashReport(data, log, ["--level", "3"], () => Noon);

        // The closing return is never reached; it is there because the compiler cannot tell that
        // the call before it always throws, and the delegate must yield an int.
        int code = crash.Guard(() =>
        {
            errors.WriteLine("warning: a first line before the fall");
            errors.WriteLine("warning: the last line before the fall");
            ThrowFromDeepInside();
            return 0;
        }, errors);

        Assert.Equal(CrashReport.ExitCode, code);
        string report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Equal("crash-20261225-120005.txt", Path.GetFileName(report));
        string text = File.ReadAllText(report);
        Assert.Contains($"Version:   {GameVersion.Text}", text);
        Assert.Contains(RuntimeInformation.OSDescription, text);
        Assert.Contains("Renderer:  a test renderer", text);
        Assert.Contains("Options:   --level 3", text);
        Assert.Contains("System.InvalidOperationException: the wrench slipped", text);
        Assert.Contains(nameof(ThrowFromDeepInside), text); // the stack, not only the message
        Assert.Contains("warning: a first line before the fall", text);
        Assert.True(text.IndexOf("a first line", StringComparison.Ordinal) < text.IndexOf("the last line", StringComparison.Ordinal));
        // The player is told where the file is; the log has the error too.
        Assert.Contains($"A report is in {report}", stderr.ToString());
        // The log is still open at this point, so the crash line has to be on disk when Guard
        // returns, not only after Dispose.
        Assert.Contains("crash: InvalidOperationException: the wrench slipped", File.ReadAllText(Path.Combine(data, LogFile.FileName)));
    }

    [Fact]
    public void A_second_report_in_the_same_second_gets_its_own_file_and_a_report_that_cannot_be_written_still_names_the_error()
    {
        string data = _temp["data"];
        Directory.CreateDirectory(data);
        // Takes the name the fixed clock will produce, so the new report must move on to the -2
        // suffix and leave this text alone.
        File.WriteAllText(Path.Combine(data, "crash-20261225-120005.txt"), "an older report");
        using var log = LogFile.Open(null, TextWriter.Null);
        var stderr = new StringWriter();
        Assert.Equal(CrashReport.ExitCode, new CrashReport(data, log, [], () => Noon).Guard(() => throw new FormatException("bent"), stderr));
        Assert.Equal("an older report", File.ReadAllText(Path.Combine(data, "crash-20261225-120005.txt")));
        Assert.Contains("FormatException: bent", File.ReadAllText(Path.Combine(data, "crash-20261225-120005-2.txt")));

        // The data folder's place holds a file: nothing can be written there, and the run still ends, saying what happened.
        string blocked = _temp["blocked"];
        // A file in the folder's place blocks writing under any account, whereas a read-only
        // permission would not stop root.
        File.WriteAllText(blocked, "");
        stderr = new StringWriter();
        Assert.Equal(CrashReport.ExitCode, new CrashReport(blocked, log, [], () => Noon).Guard(() => throw new FormatException("bent again"), stderr));
        Assert.Contains("its report could not be written", stderr.ToString());
        Assert.Contains("System.FormatException: bent again", stderr.ToString());
    }

    [Fact]
    public void The_log_is_bounded_by_rotating_into_one_older_file()
    {
        string data = _temp["data"];
        // Each line is at least 35 bytes with its newline, so 100 lines make 3,500 or more. The
        // two files may keep under 2,100 between them, so rotation has to discard older lines.
        using (var log = LogFile.Open(data, TextWriter.Null, () => Noon, maxBytes: 1000))
            for (int i = 0; i < 100; i++) log.WriteLine($"line {i:000} of a long evening of play");
        string current = Path.Combine(data, LogFile.FileName), older = Path.Combine(data, LogFile.OlderFileName);
        Assert.True(new FileInfo(current).Length <= 1000, "the log passed its bound");
        // The line that crosses the bound is still written before the file is set aside, hence a
        // size just over 1000, with 100 bytes of slack for that line.
        Assert.True(new FileInfo(older).Length is > 1000 and < 1100, "the older log is one full file");
        Assert.EndsWith("line 099 of a long evening of play", File.ReadAllLines(current)[^1]);
        Assert.Equal(2, Directory.GetFileSystemEntries(data).Length); // log.txt and log.1.txt only

        // A new run appends to the log it finds.
        using (var log = LogFile.Open(data, TextWriter.Null, () => Noon, maxBytes: 1000)) log.WriteLine("the next run");
        Assert.EndsWith("the next run", File.ReadAllLines(current)[^1]);
        Assert.Contains("line 099", File.ReadAllText(current));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("pipe")]
    public void A_log_whose_place_holds_no_plain_file_is_not_written_and_the_game_goes_on(string kind)
    {
        string data = _temp["data"], elsewhere = _temp["elsewhere.txt"], log = Path.Combine(_temp["data"], LogFile.FileName);
        Directory.CreateDirectory(data);
        File.WriteAllText(elsewhere, "not the game's");
        if (kind == "link") File.CreateSymbolicLink(log, elsewhere);
        else Assert.Equal(0, mkfifo(log, 0x1B6)); // a pipe nobody reads would hold the game once full
        var stderr = new StringWriter();
        using (var logFile = LogFile.Open(data, stderr))
        {
            // The text comes to roughly 119,000 bytes, beyond the usual 64 KiB pipe buffer on
            // Linux, so a log that wrote to the pipe would hang the test.
            for (int i = 0; i < 2000; i++) logFile.WriteLine($"line {i} of enough to fill a pipe's buffer many times over");
            Assert.Equal(LogFile.RecentLineCount, logFile.RecentLines.Count); // the crash report still gets the lines
        }
        // This matters in the link case, where writing through the link would have changed the
        // target.
        Assert.Equal("not the game's", File.ReadAllText(elsewhere));
        Assert.Contains("the game goes on without a log file", stderr.ToString());
    }

    /// <summary>
    /// Returns 0 on success. The mode passed above is octal 666 in hex, since C# has no octal
    /// literals. The call needs a Unix-like system.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
