using System.Globalization;
using Boltworks.Engine.Storage;

namespace Boltworks.Desktop.Shipping;

/// <summary>
/// The game's log in the data folder (<c>log.txt</c>): every line the app writes to its error
/// stream, stamped with the time, so a player has something to send and a crash report has the
/// lines before it. Bounded: once the file passes <see cref="MaxBytes"/> it becomes
/// <c>log.1.txt</c> (replacing the one before) and a new file starts, so the two never hold
/// more than twice that. Writing never stops the game: a log that cannot be opened or written
/// is said once on the error stream and the game goes on logging to memory only.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "log.txt";
    public const string OlderFileName = "log.1.txt";
    public const long MaxBytes = 512 * 1024;
    /// <summary>How many of the last lines are kept in memory for a crash report.</summary>
    public const int RecentLineCount = 60;

    private readonly object _gate = new();
    private readonly Queue<string> _recent = new();
    private readonly TextWriter _errors;
    private readonly Func<DateTime> _utcNow;
    private readonly long _maxBytes;
    private FileStream? _stream;
    private StreamWriter? _writer;

    private LogFile(string? folder, TextWriter errors, Func<DateTime> utcNow, long maxBytes)
    {
        Folder = folder;
        _errors = errors;
        _utcNow = utcNow;
        _maxBytes = maxBytes;
        if (folder is not null) Open(rotateFirst: false);
    }

    /// <summary>Opens (appending) the log in <paramref name="dataFolder"/>; null keeps it in memory only.</summary>
    public static LogFile Open(string? dataFolder, TextWriter errors, Func<DateTime>? utcNow = null, long maxBytes = MaxBytes) =>
        new(dataFolder, errors, utcNow ?? (() => DateTime.UtcNow), maxBytes);

    /// <summary>The data folder the log lives in; null when it lives in memory only.</summary>
    public string? Folder { get; }

    public string? FilePath => Folder is null ? null : Path.Combine(Folder, FileName);

    /// <summary>The last lines written, oldest first, stamped as in the file.</summary>
    public IReadOnlyList<string> RecentLines
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public void WriteLine(string line)
    {
        string stamped = _utcNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + "Z " + line;
        lock (_gate)
        {
            _recent.Enqueue(stamped);
            while (_recent.Count > RecentLineCount) _recent.Dequeue();
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(stamped);
                _writer.Flush();
                if (_stream!.Length > _maxBytes) Open(rotateFirst: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail($"cannot write the log '{FilePath}' ({e.Message})");
            }
        }
    }

    private void Open(bool rotateFirst)
    {
        Close();
        try
        {
            Directory.CreateDirectory(Folder!);
            string path = FilePath!;
            if (rotateFirst || (File.Exists(path) && new FileInfo(path).Length > _maxBytes))
            {
                // Links in the data folder are not followed: a link in the old log's place is taken away, not written through.
                File.Move(path, Path.Combine(Folder!, OlderFileName), overwrite: true);
            }
            _stream = NoFollowFiles.OpenOrCreateReadWrite(path);
            // A pipe or a device in the log's place would take lines until it fills, then hold the game.
            if (!_stream.CanSeek) throw new IOException($"'{path}' is not a regular file");
            _stream.Seek(0, SeekOrigin.End);
            _writer = new StreamWriter(_stream) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"cannot keep the log in '{Folder}' ({e.Message})");
        }
    }

    private void Fail(string why)
    {
        Close();
        _errors.WriteLine($"warning: {why}; the game goes on without a log file");
    }

    private void Close()
    {
        try
        {
            if (_writer is not null) _writer.Dispose();
            else _stream?.Dispose();
        }
        catch (IOException) { /* a full disk refuses the last flush; nothing more to save */ }
        _writer = null;
        _stream = null;
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}

/// <summary>
/// An error stream that also writes each whole line to the log file: what the player would see
/// in a terminal is what the log keeps.
/// </summary>
internal sealed class LoggedWriter : TextWriter
{
    private readonly TextWriter _inner;
    private readonly LogFile _log;
    private readonly System.Text.StringBuilder _line = new();

    public LoggedWriter(TextWriter inner, LogFile log)
    {
        _inner = inner;
        _log = log;
    }

    public override System.Text.Encoding Encoding => _inner.Encoding;

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (value is null) return;
        lock (_line)
        {
            _inner.Write(value);
            foreach (char c in value)
            {
                if (c == '\n')
                {
                    _log.WriteLine(_line.ToString().TrimEnd('\r'));
                    _line.Clear();
                }
                else _line.Append(c);
            }
        }
    }

    public override void WriteLine(string? value) => Write((value ?? "") + "\n");

    public override void Flush() => _inner.Flush();
}
