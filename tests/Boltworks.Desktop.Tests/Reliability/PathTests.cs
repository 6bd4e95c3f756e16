using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Boltworks.Desktop.Tests.Reliability;

/// <summary>
/// The real app, headless, winning two levels under strace over a data folder where links to an
/// outside folder are planted in place of its temp files, its reports file and an analytics temp
/// file: nothing outside the data folder is written (the runtime's own scratch files aside), no
/// planted link's target is opened, and the outside files keep their bytes.
/// </summary>
public sealed class PathTests(ITestOutputHelper log) : ReliabilityTest(log, "paths")
{
    // What the .NET runtime itself may create outside the data folder.
    private static readonly string[] RuntimeScratch = ["/tmp/.dotnet", "/tmp/clr-debug-pipe", "/tmp/dotnet-diagnostic", "/dev/", "/proc/", "/sys/"];

    [Fact]
    public void The_app_writes_only_inside_its_data_folder_and_never_through_a_planted_link()
    {
        Assert.True(File.Exists("/usr/bin/strace"), "the path test needs strace (.ci/run installs it)");
        string data = Path.Combine(Dir, "data");
        string outside = Path.Combine(Dir, "outside");
        Directory.CreateDirectory(Path.Combine(data, "analytics"));
        Directory.CreateDirectory(outside);
        var planted = new Dictionary<string, string>
        {
            ["preferences.json.tmp"] = "prefs-temp",
            ["analytics/settings.json.tmp"] = "settings-temp",
            ["analytics/events.jsonl"] = "events",
        };
        foreach (var (link, target) in planted)
        {
            File.WriteAllText(Path.Combine(outside, target), "keep me");
            File.CreateSymbolicLink(Path.Combine(data, link), Path.Combine(outside, target));
        }
        string trace = Path.Combine(Dir, "trace.txt");

        var run = AppProcess.Run("strace", ["-f", "-qq", "-y", "-o", trace, "-e", "trace=open,openat,creat,rename,renameat,renameat2,unlink,unlinkat,mkdir,mkdirat,symlink,symlinkat,link,linkat,truncate,fsync",
            "dotnet", AppProcess.AppDll, "--headless", "--autoplay", "--levels", "2", "--data-dir", data], TimeSpan.FromSeconds(120),
            start => start.Environment.Remove("DISPLAY"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("is a link", run.Errors); // the reports file link is named, not followed
        foreach (var target in planted.Values) Assert.Equal("keep me", File.ReadAllText(Path.Combine(outside, target)));

        var writes = new List<string>();
        foreach (string line in File.ReadLines(trace))
        {
            if (line.Contains("= -1 ", StringComparison.Ordinal)) continue; // refused: nothing happened
            Assert.DoesNotContain(outside, line);
            foreach (string path in WrittenPaths(line))
                if (!Inside(path, data) && !RuntimeScratch.Any(p => path.StartsWith(p, StringComparison.Ordinal)))
                    writes.Add(line);
        }
        Assert.True(writes.Count == 0, "written outside the data folder:\n" + string.Join("\n", writes.Take(20)));
        AssertEveryRenameIsFlushed(File.ReadAllLines(trace), data);
        Log.WriteLine($"paths: {File.ReadLines(trace).Count()} traced calls, none writing outside {data} or touching a planted link's target");
    }

    [Fact]
    public void A_linked_analytics_folder_is_treated_as_a_link_nothing_in_it_is_moved_or_written()
    {
        Assert.True(File.Exists("/usr/bin/strace"), "the path test needs strace (.ci/run installs it)");
        string data = Path.Combine(Dir, "data"), outside = Path.Combine(Dir, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        string[] names = ["settings.json", $"settings.json.{new string('a', 32)}.tmp", "events.jsonl"];
        foreach (var name in names) File.WriteAllText(Path.Combine(outside, name), "{ not json");
        Directory.CreateSymbolicLink(Path.Combine(data, "analytics"), outside);
        string trace = Path.Combine(Dir, "trace.txt");

        var run = AppProcess.Run("strace", ["-f", "-qq", "-o", trace, "-e", "trace=open,openat,creat,rename,renameat,renameat2,unlink,unlinkat,mkdir,mkdirat,truncate",
            "dotnet", AppProcess.AppDll, "--headless", "--autoplay", "--levels", "1", "--data-dir", data], TimeSpan.FromSeconds(120),
            start => start.Environment.Remove("DISPLAY"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains($"'{Path.Combine(data, "analytics")}' is a link to '{outside}'", run.Errors);
        Assert.Equal(names.Order(), Directory.GetFileSystemEntries(outside).Select(Path.GetFileName).Order());
        Assert.All(names, name => Assert.Equal("{ not json", File.ReadAllText(Path.Combine(outside, name))));
        var touching = File.ReadLines(trace)
            .Where(line => !line.Contains("= -1 ", StringComparison.Ordinal))
            .Where(line => WrittenPaths(line).Any(p => Inside(p, Path.Combine(data, "analytics")) || Inside(p, outside)))
            .ToList();
        Assert.True(touching.Count == 0, "changed inside the linked folder:\n" + string.Join("\n", touching.Take(10)));
    }

    /// <summary>Where a file is expected: a FIFO (which blocks an open until a writer comes) or a device that never ends.</summary>
    [Fact]
    public void A_fifo_or_a_device_in_place_of_a_file_is_refused_at_once_by_name_and_the_game_plays_on()
    {
        // The reports file apart: with the settings unreadable, reporting is off and it is never opened.
        string[][] runs = [["preferences.json", "analytics/settings.json"], ["analytics/events.jsonl"]];
        for (int i = 0; i < runs.Length; i++)
        {
            string data = Path.Combine(Dir, $"data{i}");
            Directory.CreateDirectory(Path.Combine(data, "analytics"));
            foreach (var fifo in runs[i]) MakeFifo(Path.Combine(data, fifo));

            var run = AppProcess.RunDirect("--headless", "--autoplay", "--levels", "1", "--data-dir", data);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
            foreach (var fifo in runs[i])
                Assert.Contains($"'{Path.Combine(data, fifo)}' is a FIFO, not a regular file", run.Errors);
            Assert.DoesNotContain("Exception", run.Errors);
        }

        string replayFifo = Path.Combine(Dir, "replay.fifo");
        MakeFifo(replayFifo);
        foreach (var (replay, kind) in new[] { ("/dev/zero", "a character device"), ("/dev/urandom", "a character device"), (replayFifo, "a FIFO") })
        {
            var replayed = AppProcess.RunDirect("--headless", "--frames", "30", "--replay", replay, "--data-dir", Path.Combine(Dir, "replay-data"));
            Assert.True(replayed.ExitCode == 0, $"--replay {replay}: exit {replayed.ExitCode}\n{replayed.Errors}");
            Assert.Contains($"warning: cannot read replay file '{replay}': '{replay}' is {kind}, not a regular file", replayed.Errors);
        }
        Log.WriteLine("paths: 3 FIFOs in the data folder and 3 endless replays refused by name");
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// A save is a rename of a whole temp file over the old one; until the folder is flushed the
    /// rename itself can be lost to a power cut. Every rename into the data folder must be
    /// followed by an fsync of the folder it landed in.
    /// </summary>
    private static void AssertEveryRenameIsFlushed(string[] lines, string data)
    {
        int renames = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var rename = Regex.Match(lines[i], @"^\d+\s+rename\w*\(.*""(?<to>[^""]+)""(, \w+)?\)\s+= 0");
            if (!rename.Success || !Inside(rename.Groups["to"].Value, data)) continue;
            renames++;
            string folder = Path.GetDirectoryName(rename.Groups["to"].Value)!;
            bool flushed = lines.Skip(i + 1).Any(l => Regex.IsMatch(l, @"^\d+\s+fsync\(\d+<" + Regex.Escape(folder) + @">\)\s+= 0"));
            Assert.True(flushed, $"the folder of a save is never flushed after its rename:\n{lines[i]}");
        }
        Assert.True(renames > 0, "the run saved nothing");
    }

    private static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder + "/", StringComparison.Ordinal);

    /// <summary>The paths a traced call creates, changes or removes (an open for reading only changes nothing).</summary>
    private static IEnumerable<string> WrittenPaths(string line)
    {
        var call = Regex.Match(line, @"^\d+\s+(?<name>\w+)\((?<args>.*)\)\s+=");
        if (!call.Success) yield break;
        string name = call.Groups["name"].Value, args = call.Groups["args"].Value;
        var paths = Regex.Matches(args, "\"(?<p>[^\"]*)\"").Select(m => m.Groups["p"].Value).ToList();
        bool writes = name switch
        {
            "open" or "openat" => Regex.IsMatch(args, "O_WRONLY|O_RDWR|O_CREAT|O_TRUNC"),
            _ => true,
        };
        if (!writes) yield break;
        foreach (var p in paths) if (p.StartsWith('/')) yield return p;
    }
}
