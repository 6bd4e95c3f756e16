using System.Text.Json;

namespace Boltworks.Engine.Storage;

/// <summary>
/// The player's save: 32-bit integers by key, and named sections (JSON objects that their owners
/// read and write whole), kept in one small JSON object file in the data folder.
/// The file is read once when the store opens and reads are served from memory; every change
/// is written to disk at once and atomically (temp file, flush, rename), so a crash at any
/// moment leaves either the previous file or the new one, never a torn one.
/// <para>The file is versioned (<see cref="VersionKey"/>; a file without it is the first format,
/// integers only, and reads as it is). Each entry is read on its own: a value that is neither a
/// 32-bit integer nor a section loses that entry only; the file as it was is copied aside first,
/// so nothing is lost. A file that cannot be read at all is set aside and the store starts from
/// the backup of the last file read whole (<see cref="BackupFileName"/>), else empty.</para>
/// Nothing here throws into game code for a disk problem: a failed write keeps the values in
/// memory; problems are reported through <c>reportError</c>.
/// A store made with <see cref="InMemory"/> keeps its values in memory only (headless runs, tests).
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    /// <summary>A copy of the last file that was read whole, written at each open.</summary>
    public const string BackupFileName = "preferences.backup.json";
    /// <summary>The root entry that holds the format's version; never a preference.</summary>
    public const string VersionKey = "save_version";
    /// <summary>The format this build writes: 1 held integers only; 2 added sections.</summary>
    public const int FormatVersion = 2;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _sections = new(StringComparer.Ordinal);
    private readonly AtomicJsonFile? _backup;
    // A file from a newer build keeps its version: what this build does not know it keeps as read.
    private int _fileVersion = FormatVersion;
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
        _backup = new AtomicJsonFile(Path.Combine(Folder, BackupFileName), utcNow);
        _file.RemoveStaleTemps();
        _backup.RemoveStaleTemps();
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
            PutInt(key, value);
            Save();
        }
    }

    /// <summary>
    /// Sets several values in one write, so they reach disk together or not at all: a kill can
    /// never leave one of them saved without the others.
    /// </summary>
    public void SetInts(params ReadOnlySpan<(string Key, int Value)> values)
    {
        // Refused before anything changes, so a bad key never leaves half a change in memory.
        foreach (var (key, _) in values) CheckKey(key);
        lock (_gate)
        {
            foreach (var (key, value) in values) PutInt(key, value);
            Save();
        }
    }

    // A name is an integer or a section, never both, and never the version.
    private void PutInt(string key, int value)
    {
        CheckKey(key);
        _sections.Remove(key);
        _values[key] = value;
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key == VersionKey) throw new ArgumentException($"\"{VersionKey}\" is the format's version, not a preference.", nameof(key));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values.Remove(key);
            _sections.Remove(key);
            Save();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _sections.Clear();
            Save();
        }
    }

    /// <summary>The section of that name as it was last stored (a JSON object), or null when there is none.</summary>
    public JsonElement? GetSection(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
            return _sections.TryGetValue(name, out var section) ? section : null;
    }

    /// <summary>Replaces a section (a JSON object) and writes it at once.</summary>
    public void SetSection(string name, JsonElement section) => Change(batch => batch.SetSection(name, section));

    /// <summary>
    /// Several integers and sections in one write: on disk they change together or not at all,
    /// so a win's reward can never be saved without the record it paid for.
    /// </summary>
    public void Change(Action<Batch> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            change(new Batch(this));
            Save();
        }
    }

    /// <summary>The changes of one <see cref="Change"/>; they reach disk when it returns.</summary>
    public readonly struct Batch
    {
        private readonly PreferenceStore _store;
        internal Batch(PreferenceStore store) => _store = store;

        public void SetInt(string key, int value)
        {
            _store.PutInt(key, value);
        }

        public void SetSection(string name, JsonElement section)
        {
            ArgumentNullException.ThrowIfNull(name);
            if (section.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"A section is a JSON object; \"{name}\" was given {section.ValueKind}.", nameof(section));
            if (name == VersionKey) throw new ArgumentException($"\"{VersionKey}\" is the format's version, not a section.", nameof(name));
            _store._values.Remove(name);
            _store._sections[name] = section.Clone();
        }
    }

    private void Load()
    {
        var lost = new List<string>();
        var result = _file!.Read(root => Parse(root, lost));
        if (result.Outcome == AtomicJsonFile.ReadOutcome.Unusable)
        {
            Clear();
            string restored = RestoreBackup();
            _reportError(result.Describe("Preferences file", FilePath!) + restored);
            return;
        }
        if (lost.Count > 0)
        {
            string? copy = _file.CopyAside();
            _reportError($"Preferences file '{FilePath}': {string.Join("; ", lost)}; "
                         + (lost.Count == 1 ? "that entry starts" : "those entries start") + " from its default, everything else plays on. "
                         + (copy is null ? "The file could not be copied aside." : $"The file as it was is kept as '{copy}'."));
            Save();
        }
        if (result.Outcome == AtomicJsonFile.ReadOutcome.Read) WriteBackup();
    }

    private void Clear()
    {
        _values.Clear();
        _sections.Clear();
        _fileVersion = FormatVersion;
    }

    /// <returns>The end of the report: what the store plays on with.</returns>
    private string RestoreBackup()
    {
        var lost = new List<string>();
        var backup = _backup!.Read(root => Parse(root, lost));
        if (backup.Outcome == AtomicJsonFile.ReadOutcome.Read)
        {
            Save();
            return $" Playing on with the backup '{_backup.FilePath}', the file as it was last read whole.";
        }
        Clear();
        return " Playing on with default preferences.";
    }

    // The backup is the file as this start found it: a later damage to the file falls back to it.
    private void WriteBackup()
    {
        if (_backup!.TryWrite(WriteValues) is { } failure)
            _reportError($"Could not write the backup of the preferences to '{_backup.FilePath}' ({failure}); play goes on.");
    }

    /// <summary>
    /// Reads the root object entry by entry: an integer is a preference, an object a section, the
    /// version is noted; anything else is named in <paramref name="lost"/> and left out. Only a root
    /// that is not an object makes the whole file unusable.
    /// </summary>
    private string? Parse(JsonElement root, List<string> lost)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"expected a JSON object, found {root.ValueKind}";
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var sections = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        int version = 1;
        foreach (JsonProperty property in root.EnumerateObject())
        {
            string name = property.Name;
            var value = property.Value;
            bool isInt = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _);
            if (name == VersionKey && isInt) version = value.GetInt32();
            else if (isInt) values[name] = value.GetInt32();
            else if (value.ValueKind == JsonValueKind.Object) sections[name] = value.Clone();
            else lost.Add($"the value of \"{name}\" is not a 32-bit integer ({Shorten(value.GetRawText())})");
        }
        Clear();
        foreach (var pair in values) _values[pair.Key] = pair.Value;
        foreach (var pair in sections) _sections[pair.Key] = pair.Value;
        _fileVersion = Math.Max(version, FormatVersion);
        return null;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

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
        writer.WriteNumber(VersionKey, _fileVersion);
        foreach (var pair in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.WriteNumber(pair.Key, pair.Value);
        foreach (var pair in _sections.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.WritePropertyName(pair.Key);
            pair.Value.WriteTo(writer);
        }
        writer.WriteEndObject();
    }
}
