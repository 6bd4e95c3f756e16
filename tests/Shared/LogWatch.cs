using System.Reflection;
using System.Runtime.CompilerServices;
using Boltworks.Engine;
using Boltworks.Testing;
using Xunit.Sdk;

// Every test of every test assembly is checked: see TestLog.
[assembly: FailOnUnexpectedLogs]

namespace Boltworks.Testing;

/// <summary>
/// The engine catches what a component throws and logs it, so a game can log an error while a
/// test stays green. Every warning and error logged by a world made during a test (in its
/// constructor, its fixtures or its body) fails that test, unless the test announced it with
/// <see cref="Expect"/>; an announced entry that never came fails it too. What a world logs after
/// its test ended (while a test class disposes its fixtures) is not checked.
/// </summary>
public static class TestLog
{
    private sealed record Expectation(LogLevel Level, string Text, int? Count);

    /// <summary>
    /// One test's log: the entries its worlds wrote and what it announced. Tests run side by side
    /// in some assemblies, so each test has its own, found through the test's async flow (a world
    /// made on a worker the test started belongs to the test too). A world keeps the scope of the
    /// test that made it, and what it logs once that test ended is dropped.
    /// </summary>
    private sealed class Scope
    {
        public readonly object Gate = new();
        public readonly List<LogEntry> Seen = new();
        public readonly List<Expectation> Expected = new();
        public bool Ended;
    }

    private static readonly AsyncLocal<Scope?> s_current = new();

    // Made on first use inside the test's flow (its constructor, a fixture it makes, its body).
    private static Scope Current => s_current.Value ??= new Scope();

    /// <summary>The warnings and errors the current test's worlds logged so far.</summary>
    public static IReadOnlyList<LogEntry> Seen
    {
        get
        {
            var scope = Current;
            lock (scope.Gate) return scope.Seen.ToArray();
        }
    }

    /// <summary>
    /// Announces entries of <paramref name="level"/> whose message contains <paramref name="text"/>:
    /// they do not fail the test, and at least one (or exactly <paramref name="count"/>) must come.
    /// Call it before or after the code that logs.
    /// </summary>
    public static void Expect(LogLevel level, string text, int? count = null)
    {
        var scope = Current;
        lock (scope.Gate) scope.Expected.Add(new Expectation(level, text, count));
    }

    public static void ExpectError(string text, int? count = null) => Expect(LogLevel.Error, text, count);

    public static void ExpectWarning(string text, int? count = null) => Expect(LogLevel.Warning, text, count);

    [ModuleInitializer]
#pragma warning disable CA2255 // a test assembly hooks every world it makes
    internal static void WatchEveryWorld() => World.Created += world =>
#pragma warning restore CA2255
    {
        var scope = Current;
        world.Logger.Written += entry =>
        {
            if (entry.Level == LogLevel.Info) return;
            lock (scope.Gate)
                if (!scope.Ended) scope.Seen.Add(entry);
        };
    };

    /// <summary>
    /// Opens the current test's log where its end will look for it. The runner calls the test's
    /// body as an async method, and a value an async method gives an AsyncLocal does not come back
    /// out to its caller: a scope first made inside the body would be lost to <see cref="EndTest"/>,
    /// and that test's log never checked. A scope made in the test class's constructor (run before
    /// this, in the same flow) is kept.
    /// </summary>
    internal static void BeginTest() => s_current.Value ??= new Scope();

    /// <summary>Ends the current test: throws when its log was not as it announced, and starts afresh.</summary>
    internal static void EndTest()
    {
        var scope = s_current.Value;
        s_current.Value = null;
        if (scope is null) return;
        List<string> problems;
        lock (scope.Gate)
        {
            problems = Problems(scope);
            // Reported once: a test that ends its own log inside its body (the watch's own tests)
            // leaves nothing for the end the runner calls on the same scope.
            scope.Seen.Clear();
            scope.Expected.Clear();
            scope.Ended = true;
        }
        if (problems.Count > 0)
            throw new XunitException("The log was not as the test expected (announce expected entries with TestLog.Expect):\n"
                + string.Join("\n", problems));
    }

    private static List<string> Problems(Scope scope)
    {
        var problems = new List<string>();
        foreach (var entry in scope.Seen)
            if (!scope.Expected.Any(e => Matches(e, entry)))
                problems.Add($"unexpected {entry}");
        foreach (var expected in scope.Expected)
        {
            int count = scope.Seen.Count(entry => Matches(expected, entry));
            if (expected.Count is { } wanted ? count != wanted : count == 0)
                problems.Add($"expected {expected.Count?.ToString() ?? "a"} {expected.Level.ToString().ToLowerInvariant()} containing \"{expected.Text}\", got {count}");
        }
        return problems;
    }

    private static bool Matches(Expectation expected, LogEntry entry) =>
        entry.Level == expected.Level && entry.Message.Contains(expected.Text, StringComparison.Ordinal);
}

/// <summary>Checks each test's log when the test method returns (see <see cref="TestLog"/>).</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnUnexpectedLogsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => TestLog.BeginTest();

    public override void After(MethodInfo methodUnderTest) => TestLog.EndTest();
}
