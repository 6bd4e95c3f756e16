/*
 * Stamps each message with a frame number, keeps the latest in a bounded list and hands each to
 * the subscribers of Written. The logging methods of Logger all end in Write, which alone stores
 * and announces. The static Log forwards to the current world's logger.
 */
namespace Boltworks.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Context is held by reference, so ToString shows an object's name as it is when printed, not when
/// logged.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, long Frame)
{
    public override string ToString()
    {
        var where = Context switch
        {
            null => "",
            EngineObject o => $" [{o}]",
            _ => $" [{Context}]",
        };
        return $"{Level.ToString().ToUpperInvariant()}: {Message}{where}";
    }
}

/// <summary>
/// The world's log: errors and warnings with fixed messages and a context object. Entries are
/// kept (bounded) so tests can read them; sinks (the console on the desktop) see each as it comes.
/// </summary>
public sealed class Logger
{
    private const int MaxKept = 4096;
    private readonly List<LogEntry> _entries = new();
    private readonly Func<long> _frame;

    public Logger(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    public event Action<LogEntry>? Written;

    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>
    /// Evaluated lazily over the live list: logging while enumerating it makes the next step throw.
    /// </summary>
    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Level == LogLevel.Error);
    public IEnumerable<LogEntry> Warnings => _entries.Where(e => e.Level == LogLevel.Warning);

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public void Exception(Exception e, object? context = null) => Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}", context);

    public void Clear() => _entries.Clear();

    private void Write(LogLevel level, string message, object? context)
    {
        var entry = new LogEntry(level, message, context, _frame());
        // With 4096 entries held, the oldest goes before the new one is added, so the count stays
        // at 4096.
        if (_entries.Count >= MaxKept) _entries.RemoveAt(0);
        _entries.Add(entry);
        // Stored first, so a subscriber reading Entries finds it there.
        Written?.Invoke(entry);
    }
}

/// <summary>Static access to the current world's log, for component code.</summary>
public static class Log
{
    private static Logger? Current => World.Current?.Logger;

    /// <summary>
    /// Without a world an info message is dropped, while warnings and errors go to standard error
    /// without their context.
    /// </summary>
    public static void Info(string message, object? context = null) => Current?.Info(message, context);
    public static void Warning(string message, object? context = null)
    {
        if (Current is null) Console.Error.WriteLine($"WARNING: {message}"); else Current.Warning(message, context);
    }
    public static void Error(string message, object? context = null)
    {
        if (Current is null) Console.Error.WriteLine($"ERROR: {message}"); else Current.Error(message, context);
    }
}
