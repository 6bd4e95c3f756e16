using System.Globalization;
using System.Text.Json;

namespace Boltworks.Engine.Storage;

/// <summary>
/// 32-bit integers by key, kept in a small JSON object file in the data folder.
/// The file is read once when the store opens and reads are served from memory; every change
/// is written to disk at once and atomically (temp file, flush, rename), so a crash at any
/// moment leaves either the previous file or the new one, never a torn one.
/// Nothing here throws into game code for a disk problem: a corrupt file is kept aside and the
/// store starts empty, a failed write keeps the value in memory; both are reported through
/// <c>reportError</c>.
/// A store made with <see cref="InMemory"/> keeps its values in memory only (headless runs, tests).
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    internal const string TempFileName = FileName + ".tmp";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _reportError;
    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();
    // A full disk would fail every write; say so once per run of failures, not once per write.
    private bool _lastWriteFailed;

    /// <summary>Opens (or starts) the store in <paramref name="folder"/>.</summary>
    public PreferenceStore(string folder, Action<string>? reportError = null)
        : this(folder, reportError, () => DateTime.UtcNow) { }

    internal PreferenceStore(string folder, Action<string>? reportError, Func<DateTime> utcNow)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _reportError = reportError ?? (_ => { });
        _utcNow = utcNow;
        RemoveStaleTempFile();
        Load();
    }

    private PreferenceStore()
    {
        _reportError = _ => { };
        _utcNow = () => DateTime.UtcNow;
    }

    /// <summary>A store that lives in memory only: nothing is read from or written to disk.</summary>
    public static PreferenceStore InMemory() => new();

    /// <summary>Opens the store in the user's data folder, or in <paramref name="explicitFolder"/> when given.</summary>
    public static PreferenceStore Open(string? explicitFolder = null, Action<string>? reportError = null) =>
        new(DataFolder.Resolve(explicitFolder), reportError);

    /// <summary>The folder of the file; null for an in-memory store.</summary>
    public string? Folder { get; }

    /// <summary>The file the values live in; null for an in-memory store.</summary>
    public string? FilePath { get; }

    public bool IsPersistent => FilePath is not null;

    /// <summary>Runs after the temp file is flushed and before it replaces the real file; tests throw here to act out a kill.</summary>
    internal Action? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values.Remove(key);
            Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            Save();
        }
    }

    private string TempPath => Path.Combine(Folder!, TempFileName);

    // A temp file only survives a write that was killed before its rename; the real file is
    // still whole then, so the leftover is simply dropped.
    private void RemoveStaleTempFile()
    {
        try
        {
            if (File.Exists(TempPath))
                File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write truncates it anyway.
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;

        string problem;
        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath!);
            if (TryParse(bytes, _values, out problem))
                return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read ({e.Message})";
        }

        _values.Clear();
        string? keptAs = MoveAside();
        _reportError(keptAs is null
            ? $"Preferences file '{FilePath}' is unusable: {problem}; it could not be moved aside. Playing on with default preferences."
            : $"Preferences file '{FilePath}' is unusable: {problem}; kept it as '{keptAs}'. Playing on with default preferences.");
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, int> into, out string problem)
    {
        try
        {
            // An editor may save the file with a byte order mark, which the JSON reader refuses.
            ReadOnlyMemory<byte> json = bytes;
            if (json.Span.StartsWith(System.Text.Encoding.UTF8.Preamble)) json = json[System.Text.Encoding.UTF8.Preamble.Length..];
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"expected a JSON object, found {document.RootElement.ValueKind}";
                return false;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                {
                    problem = $"the value of \"{property.Name}\" is not a 32-bit integer ({property.Value.GetRawText()})";
                    return false;
                }
                into[property.Name] = value;
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
            return false;
        }
    }

    /// <returns>The path the file was moved to, or null when it could not be moved.</returns>
    private string? MoveAside()
    {
        string stamp = _utcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                string name = attempt == 0
                    ? $"preferences.corrupt-{stamp}.json"
                    : $"preferences.corrupt-{stamp}-{attempt}.json";
                string target = Path.Combine(Folder!, name);
                if (File.Exists(target))
                    continue;
                File.Move(FilePath!, target, overwrite: false);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Save()
    {
        if (Folder is null || FilePath is null)
            return;
        try
        {
            Directory.CreateDirectory(Folder);
            byte[] bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
            _lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDeleteTemp();
            if (!_lastWriteFailed)
                _reportError($"Could not save preferences to '{FilePath}' ({e.Message}). Values are kept in memory for this session and saved with the next successful write.");
            _lastWriteFailed = true;
        }
    }

    private void TryDeleteTemp()
    {
        try { File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Sorted keys keep the file stable and easy to read or diff by hand.
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var pair in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteNumber(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
