using System.Diagnostics;
using System.Text.Json;
using Boltworks.Game.Analytics;
using Xunit.Abstractions;

namespace Boltworks.Desktop.Tests.Reliability;

/// <summary>
/// The real app, headless, winning levels by autoplay on a data folder, killed with SIGKILL at
/// seeded moments and started again each time. Some kills land on a chosen write step of a save
/// (strace stops the process as it enters its K-th rename or fsync), the rest after a random
/// time. After every kill: the preference file parses, the position never goes backwards, never
/// advances past a level not won and always matches the shown number, and the analytics store
/// holds nothing a reader stops at. KILL_MOMENTS and KILL_SEED set the count and the seed
/// (tests/reliability/kill.sh runs the large counts).
/// </summary>
public sealed class KillTests(ITestOutputHelper log) : ReliabilityTest(log, "kill")
{
    private enum KillKind { AtRename, AtFsync, AfterTime }

    /// <summary>One data folder that a chain of moments kills and restarts the game on, in order.</summary>
    private sealed record Chain(string Data)
    {
        public string PrefsPath => Path.Combine(Data, "preferences.json");
        public string EventsPath => Path.Combine(Data, "analytics", "events.jsonl");
    }

    /// <remarks>
    /// The moments are shared out over a few chains that run side by side, each on a data folder
    /// of its own (KILL_CHAINS sets how many): moment m keeps its seed (KILL_SEED + m) and goes to
    /// chain m mod the count, so every moment is tried as in one long chain, only sooner.
    /// </remarks>
    [Fact]
    public void Progress_and_reports_survive_a_kill_at_any_moment()
    {
        int moments = EnvInt("KILL_MOMENTS", 50);
        int seed = EnvInt("KILL_SEED", 2026);
        int chains = Math.Clamp(EnvInt("KILL_CHAINS", Math.Max(2, Environment.ProcessorCount / 2)), 1, Math.Max(1, moments));
        Assert.True(File.Exists("/usr/bin/strace"), "the kill test needs strace (.ci/run installs it)");
        var (levelCount, loop) = (ShippedLevelList.Names().Count, ShippedLevelList.Loop());

        var summaries = new string[chains];
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = chains }, c =>
        {
            try
            {
                var chainMoments = Enumerable.Range(0, moments).Where(m => m % chains == c);
                summaries[c] = RunChain(new Chain(Path.Combine(Dir, $"chain-{c}", "data")), chainMoments, seed, levelCount, loop);
            }
            catch (Exception e)
            {
                failures.Add($"chain {c}: {e.Message}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Order()));
        Log.WriteLine($"kill-test: {moments} moments (seed {seed}) over {chains} chains");
        foreach (string summary in summaries) Log.WriteLine(summary);
    }

    private string RunChain(Chain chain, IEnumerable<int> moments, int seed, int levelCount, int loop)
    {
        int previousShown = 1, landed = 0, startedBefore = 0, tried = 0;
        var kinds = new Dictionary<KillKind, int>();
        foreach (int moment in moments)
        {
            tried++;
            var random = new Random(seed + moment);
            var kind = (KillKind)random.Next(3);
            int when = kind switch { KillKind.AtRename => random.Next(1, 5), KillKind.AtFsync => random.Next(1, 11), _ => random.Next(200, 1600) };
            bool killed = RunOnce(chain, kind, when, levels: 3);
            if (killed)
            {
                landed++;
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            }

            string at = $"moment {moment} ({kind} {when}, {(killed ? "killed" : "ran to its end")})";
            var (position, shown) = ReadProgress(chain, at);
            int startedNow = CountStarted(chain);
            Assert.True(shown >= previousShown, $"{at}: the shown number went back from {previousShown} to {shown}");
            Assert.True(shown - previousShown <= startedNow - startedBefore,
                $"{at}: the shown number rose by {shown - previousShown} with only {startedNow - startedBefore} level(s) started");
            Assert.True(position == PositionOf(shown, levelCount, loop), $"{at}: level {position} does not go with the shown number {shown}");
            CheckReports(chain, at, landed);
            previousShown = shown;
            startedBefore = startedNow;
        }

        // A run that is not killed wins on from wherever the kills left it, and tidies the folder.
        Assert.False(RunOnce(chain, KillKind.AfterTime, 120_000, levels: 2), "the last run did not end by itself");
        var (_, finalShown) = ReadProgress(chain, "the last run");
        Assert.Equal(previousShown + 2, finalShown);
        Assert.Empty(Directory.GetFiles(chain.Data, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(chain.Data, "*.corrupt-*", SearchOption.AllDirectories));
        return $"  {tried} moments, {landed} kills landed " +
               $"(rename {kinds.GetValueOrDefault(KillKind.AtRename)}, fsync {kinds.GetValueOrDefault(KillKind.AtFsync)}, timed {kinds.GetValueOrDefault(KillKind.AfterTime)}), " +
               $"{finalShown - 1} levels won in all";
    }

    /// <returns>True when the run was killed, false when it ended by itself.</returns>
    private static bool RunOnce(Chain chain, KillKind kind, int when, int levels)
    {
        string[] app = ["dotnet", AppProcess.AppDll, "--headless", "--autoplay", "--levels", levels.ToString(), "--data-dir", chain.Data];
        string[] command = kind switch
        {
            KillKind.AtRename => ["strace", "-f", "-qq", "-o", "/dev/null", "-e", "trace=rename,renameat,renameat2",
                "-e", $"inject=rename,renameat,renameat2:signal=SIGKILL:when={when}", .. app],
            KillKind.AtFsync => ["strace", "-f", "-qq", "-o", "/dev/null", "-e", "trace=fsync,fdatasync",
                "-e", $"inject=fsync,fdatasync:signal=SIGKILL:when={when}", .. app],
            _ => app,
        };
        var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in command[1..]) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        bool killed = false;
        int limit = kind == KillKind.AfterTime ? when : 120_000;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            killed = true;
        }
        process.WaitForExit();
        if (!killed && process.ExitCode != 0)
        {
            // strace passes the tracee's death by SIGKILL on as its own (exit 137).
            killed = process.ExitCode == 137 || process.ExitCode == -9;
            Assert.True(killed, $"exit {process.ExitCode}\n{output.Result}\n{errors.Result}");
        }
        Assert.DoesNotContain("unusable", errors.Result);
        return killed;
    }

    private static (int Position, int Shown) ReadProgress(Chain chain, string at)
    {
        if (!File.Exists(chain.PrefsPath)) return (1, 1);
        using var document = JsonDocument.Parse(File.ReadAllBytes(chain.PrefsPath)); // throws on a torn file
        var root = document.RootElement;
        int Get(string key) => root.TryGetProperty(key, out var v) ? v.GetInt32() : 1;
        Assert.True(root.ValueKind == JsonValueKind.Object, $"{at}: preferences are not an object");
        return (Get("level"), Get("level_inf"));
    }

    private static int CountStarted(Chain chain) => File.Exists(chain.EventsPath)
        ? File.ReadLines(chain.EventsPath).Count(l => l.Contains("\"level_started\"", StringComparison.Ordinal))
        : 0;

    /// <summary>Every line is a report but for torn ones (at most one a kill), and the store reads past them.</summary>
    private static void CheckReports(Chain chain, string at, int kills)
    {
        if (!File.Exists(chain.EventsPath)) return;
        int torn = 0, whole = 0;
        foreach (string line in File.ReadLines(chain.EventsPath))
        {
            if (line.Length == 0) continue;
            try
            {
                using var _ = JsonDocument.Parse(line);
                whole++;
            }
            catch (JsonException)
            {
                torn++;
            }
        }
        Assert.True(torn <= kills, $"{at}: {torn} unreadable report lines after {kills} kills");
        var errors = new List<string>();
        Assert.Equal(whole, new LocalAnalyticsStore(chain.Data, errors.Add).ReadStored().Count);
        Assert.All(errors, e => Assert.Contains("unreadable line", e));
    }

    /// <summary>Where the position stands after <paramref name="shown"/> - 1 wins from a fresh start.</summary>
    private static int PositionOf(int shown, int count, int loop)
    {
        int position = 1;
        for (int won = 1; won < shown; won++) position = position >= count ? loop : position + 1;
        return position;
    }
}
