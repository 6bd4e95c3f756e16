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
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _reportError;
    private readonly AtomicJsonFile? _file;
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
        _file = new AtomicJsonFile(FilePath, utcNow);
        _file.RemoveStaleTemps();
        Load();
    }

    private PreferenceStore()
    {
        _reportError = _ => { };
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
    internal Action? BeforeRename
    {
        get => _file?.BeforeRename;
        set { if (_file is not null) _file.BeforeRename = value; }
    }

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

    /// <summary>
    /// Sets several values in one write, so they reach disk together or not at all: a kill can
    /// never leave one of them saved without the others.
    /// </summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        foreach (var (key, _) in values) ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            foreach (var (key, value) in values) _values[key] = value;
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

    private void Load()
    {
        var result = _file!.Read(root => Parse(root, _values));
        if (result.Outcome != AtomicJsonFile.ReadOutcome.Unusable) return;
        _values.Clear();
        _reportError(result.Describe("Preferences file", FilePath!) + " Playing on with default preferences.");
    }

    private static string? Parse(JsonElement root, Dictionary<string, int> into)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"expected a JSON object, found {root.ValueKind}";
        foreach (JsonProperty property in root.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out int value))
                return $"the value of \"{property.Name}\" is not a 32-bit integer ({property.Value.GetRawText()})";
            into[property.Name] = value;
        }
        return null;
    }

    private void Save()
    {
        if (_file is null) return;
        string? failure = _file.TryWrite(WriteValues);
        if (failure is null)
        {
            _lastWriteFailed = false;
            return;
        }
        if (!_lastWriteFailed)
            _reportError($"Could not save preferences to '{FilePath}' ({failure}). Values are kept in memory for this session and saved with the next successful write.");
        _lastWriteFailed = true;
    }

    // Sorted keys keep the file stable and easy to read or diff by hand.
    private void WriteValues(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var pair in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.WriteNumber(pair.Key, pair.Value);
        writer.WriteEndObject();
    }
}
