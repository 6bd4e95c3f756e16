using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Boltworks.Engine.Storage;

/// <summary>
/// One small JSON file that is always either its old or its new whole self on disk.
/// <para>Writing: the bytes go to a temp file beside it, created new with a unique name (an
/// exclusive create, so a file or a link planted under that name is never opened or followed),
/// flushed to disk, then renamed over the real file. A kill at any instant leaves the old file or
/// the new one; a temp file it leaves is removed the next time the file is opened.</para>
/// <para>Reading: a byte order mark (which some editors write) is allowed; a file that is not
/// valid JSON, that the caller's reader refuses, or that is a link (never followed: it may point
/// out of the data folder) is set aside as <c>name.corrupt-TIME.ext</c> so nothing is lost, and
/// the caller starts from its defaults.</para>
/// Nothing here throws for a disk problem: outcomes are returned for the caller to report.
/// </summary>
public sealed class AtomicJsonFile
{
    private const string TempSuffix = ".tmp";
    private readonly Func<DateTime> _utcNow;

    /// <summary>The largest file read: a save of this game is a few KiB; anything near this is not one.</summary>
    public const int MaxFileBytes = 4 << 20;

    // Two values under one key: which one the player meant is unknown, so the file is damaged.
    private static readonly JsonDocumentOptions s_readOptions = new() { AllowDuplicateProperties = false };

    /// <param name="root">
    /// The data folder the file lives under, when it lives in a folder of its own inside it: a
    /// folder between the two that is a link (which could lead anywhere) is treated like a file
    /// that is a link: nothing is read through it, written into it or moved in it. The data
    /// folder itself may be a link (a player's choice).
    /// </param>
    public AtomicJsonFile(string path, Func<DateTime>? utcNow = null, string? root = null)
    {
        FilePath = Path.GetFullPath(path);
        Folder = Path.GetDirectoryName(FilePath)!;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _root = root is null ? null : Path.GetFullPath(root);
    }

    public string FilePath { get; }
    public string Folder { get; }
    private readonly string? _root;

    /// <summary>
    /// The first folder below the data folder on the way to the file that is a link, in words
    /// ("'X' is a link to 'Y'"), or null when there is none.
    /// </summary>
    public string? LinkedFolder()
    {
        if (_root is null || !Folder.StartsWith(_root, StringComparison.Ordinal)) return null;
        string[] parts = Folder[_root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string at = _root;
        foreach (string part in parts)
        {
            at = Path.Combine(at, part);
            if (new DirectoryInfo(at).LinkTarget is { } target) return $"the folder '{at}' is a link to '{target}', which is not followed";
        }
        return null;
    }

    /// <summary>Runs after the temp file is flushed and before it replaces the real file; tests throw here to act out a kill.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>The outcome of <see cref="Read"/>.</summary>
    public enum ReadOutcome
    {
        /// <summary>No file: start from defaults, nothing to report.</summary>
        Missing,
        /// <summary>The file was read and the reader accepted it.</summary>
        Read,
        /// <summary>The file is unusable and was set aside (or could not be); see <see cref="ReadResult.Problem"/>.</summary>
        Unusable,
    }

    /// <param name="Problem">What was wrong with an unusable file, in words.</param>
    /// <param name="KeptAs">Where an unusable file now is; null when it could not be moved.</param>
    /// <param name="LeftAlone">The file is in a place that is not ours to change (a linked folder): it was not moved.</param>
    public readonly record struct ReadResult(ReadOutcome Outcome, string? Problem = null, string? KeptAs = null, bool LeftAlone = false)
    {
        /// <summary>One sentence naming the file, the problem and where it went, for an unusable file.</summary>
        public string Describe(string what, string filePath) => LeftAlone
            ? $"{what} '{filePath}' is not used: {Problem}; nothing there is read, moved or written."
            : KeptAs is null
            ? $"{what} '{filePath}' is unusable: {Problem}; it could not be moved aside."
            : $"{what} '{filePath}' is unusable: {Problem}; kept it as '{KeptAs}'.";
    }

    /// <summary>
    /// Reads the file and hands its root to <paramref name="read"/>, which returns null when it
    /// accepts the content or the problem in words. The reader may meet malformed text (a lone
    /// surrogate in a string is only found when the string is read); that counts as a problem too.
    /// </summary>
    public ReadResult Read(Func<JsonElement, string?> read)
    {
        string? problem;
        // Nothing in a linked folder is touched, not even moved aside: it may not be ours.
        if (LinkedFolder() is { } linked) return new ReadResult(ReadOutcome.Unusable, linked, LeftAlone: true);
        try
        {
            var info = new FileInfo(FilePath);
            if (info.LinkTarget is not null)
                problem = $"it is a link to '{info.LinkTarget}', which is not followed";
            else if (!info.Exists)
                return new ReadResult(ReadOutcome.Missing);
            else
                // Only a regular file, never through a link, and never more than a save can be:
                // a FIFO or a device in its place would block the start or fill the memory.
                problem = Parse(NoFollowFiles.ReadAllBytes(FilePath, MaxFileBytes, followLinks: false), read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read ({e.Message})";
        }
        if (problem is null) return new ReadResult(ReadOutcome.Read);
        return new ReadResult(ReadOutcome.Unusable, problem, MoveAside());
    }

    private static string? Parse(byte[] bytes, Func<JsonElement, string?> read)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
        // The reader would take bytes that are not UTF-8 inside a key and simply not find the
        // key (a "reporting" off would read as absent); such a file is damaged as a whole.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
            return "it is not valid UTF-8 text";
        try
        {
            using var document = JsonDocument.Parse(json, s_readOptions);
            return read(document.RootElement);
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
        catch (InvalidOperationException e)
        {
            // Text that parses but cannot be decoded, such as an escaped lone surrogate.
            return $"it holds text that cannot be read ({e.Message})";
        }
    }

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/> atomically. Returns null on success, or
    /// the reason it failed (the old file is then untouched and no temp file is left).
    /// </summary>
    public string? TryWrite(ReadOnlySpan<byte> bytes)
    {
        string? temp = null;
        if (LinkedFolder() is { } linked) return linked;
        try
        {
            Directory.CreateDirectory(Folder);
            temp = CreateTemp(out var stream);
            bool renamed = false;
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                BeforeRename?.Invoke();
                // Renamed while still open, so still locked (FileShare.None is a flock on Unix):
                // another run's clean-up never takes a temp file being written for a leftover.
                // Windows refuses to rename an open file; there its share mode guards it.
                if (!OperatingSystem.IsWindows())
                {
                    File.Move(temp, FilePath, overwrite: true);
                    renamed = true;
                }
            }
            if (!renamed) File.Move(temp, FilePath, overwrite: true);
            NoFollowFiles.FlushFolder(Folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temp is not null) TryDelete(temp);
            return e.Message;
        }
    }

    /// <summary>Writes the JSON that <paramref name="write"/> produces (indented, ending with a newline) atomically.</summary>
    public string? TryWrite(Action<Utf8JsonWriter> write)
    {
        // The buffer and the writer are kept from one write to the next (a save is written after
        // every change, several times a level); only what this write put in is ever written out.
        lock (_bufferGate)
        {
            var buffer = _buffer ??= new ArrayBufferWriter<byte>(4096);
            buffer.ResetWrittenCount();
            var writer = _writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
            writer.Reset(buffer);
            write(writer);
            writer.Flush();
            buffer.Write("\n"u8);
            string? failure = TryWrite(buffer.WrittenSpan);
            // A buffer that once held something far larger than a save is not kept.
            if (buffer.Capacity > MaxFileBytes) (_buffer, _writer) = (null, null);
            return failure;
        }
    }

    private readonly object _bufferGate = new();
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;

    // CreateNew is O_CREAT|O_EXCL: it fails on any existing name, a dangling link included, and
    // never writes through a link. A random name makes a collision (another run) all but impossible.
    private string CreateTemp(out FileStream stream)
    {
        string name = Path.GetFileName(FilePath);
        for (int attempt = 0; ; attempt++)
        {
            string temp = Path.Combine(Folder, $"{name}.{Guid.NewGuid():N}{TempSuffix}");
            try
            {
                // Unbuffered: the file is written in one call from the bytes as they are.
                stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
                return temp;
            }
            catch (IOException) when (attempt < 3 && Path.Exists(temp))
            {
                // Taken: try another name.
            }
        }
    }

    /// <summary>
    /// Removes temp files that a killed write left behind (the real file is whole then, so they
    /// hold nothing to keep): only names this class makes for this file, and never one that a live
    /// process is still writing (it holds the temp file's lock until the rename). A leftover that
    /// is a link is removed as a link; its target is untouched.
    /// </summary>
    public void RemoveStaleTemps()
    {
        string name = Path.GetFileName(FilePath);
        try
        {
            if (!Directory.Exists(Folder) || LinkedFolder() is not null) return;
            foreach (string path in Directory.EnumerateFileSystemEntries(Folder, name + "*" + TempSuffix))
            {
                // The old fixed name and the unique ones: "name.tmp", "name.<32 hex>.tmp".
                string middle = Path.GetFileName(path)[name.Length..^TempSuffix.Length];
                if (middle.Length == 0 || (middle.Length == 33 && middle[0] == '.' && middle[1..].All(char.IsAsciiHexDigitLower)))
                    TryDelete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: a leftover temp file is never read.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            // A folder under a temp name is not ours to remove; a file or a link is.
            if (!Directory.Exists(path) || new DirectoryInfo(path).LinkTarget is not null) NoFollowFiles.DeleteUnlessLocked(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Copies the file aside under the same <c>name.corrupt-TIME.ext</c> names an unusable file
    /// gets, leaving it in place: for a file the caller read in part and will write anew.
    /// </summary>
    /// <returns>The path of the copy, or null when it could not be made.</returns>
    public string? CopyAside() => SetAside(copy: true);

    /// <returns>The path the file was moved to, or null when it could not be moved.</returns>
    private string? MoveAside() => SetAside(copy: false);

    private string? SetAside(bool copy)
    {
        string stamp = _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string stem = Path.GetFileNameWithoutExtension(FilePath);
        string extension = Path.GetExtension(FilePath);
        try
        {
            for (int attempt = 0; attempt < 1000; attempt++)
            {
                string name = attempt == 0
                    ? $"{stem}.corrupt-{stamp}{extension}"
                    : $"{stem}.corrupt-{stamp}-{attempt}{extension}";
                string target = Path.Combine(Folder, name);
                if (Path.Exists(target) || new FileInfo(target).LinkTarget is not null)
                    continue;
                // A rename moves a link itself, never what it points to. A copy is only asked for
                // a file that was read, so it is never a link.
                if (copy) File.Copy(FilePath, target, overwrite: false);
                else File.Move(FilePath, target, overwrite: false);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
