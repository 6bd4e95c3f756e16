using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Boltworks.Game.Analytics;

/// <summary>
/// Keeps the level reports on this machine, in an "analytics" folder inside the data folder:
/// <list type="bullet">
/// <item><c>events.jsonl</c>: one JSON object a line, {"kind","level","time","install"}, appended and
/// flushed to disk with each report, so a crash loses at most the report being written;</item>
/// <item><c>settings.json</c>: whether reporting is on and the random install id (made with the
/// first stored report, replaced when the player deletes what was stored).</item>
/// </list>
/// A disk problem is reported through <c>reportError</c> (once per run of failures) and play goes on.
/// </summary>
public sealed class LocalAnalyticsStore : IAnalyticsService, IAnalyticsPrivacy
{
    public const string FolderName = "analytics";
    public const string EventsFileName = "events.jsonl";
    public const string SettingsFileName = "settings.json";

    /// <summary>What one report holds, for the privacy view.</summary>
    public const string CollectedDescription =
        "When you start, win or lose a level, the game notes which (level started, completed or failed), " +
        "the level number, the time (UTC) and a random id made for this install. Nothing else is collected, " +
        "and the notes stay on this computer.";

    private readonly Action<string> _reportError;
    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();
    private bool _reportingEnabled = true;
    private string? _installId;
    private bool _lastWriteFailed;

    public LocalAnalyticsStore(string dataFolder, Action<string>? reportError = null, Func<DateTime>? utcNow = null)
    {
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        EventsPath = Path.Combine(Folder, EventsFileName);
        SettingsPath = Path.Combine(Folder, SettingsFileName);
        _reportError = reportError ?? (_ => { });
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        LoadSettings();
    }

    public string Folder { get; }
    public string EventsPath { get; }
    public string SettingsPath { get; }

    /// <summary>Off: reports are dropped, nothing is written. The choice is kept across runs.</summary>
    public bool ReportingEnabled
    {
        get { lock (_gate) return _reportingEnabled; }
        set
        {
            lock (_gate)
            {
                if (_reportingEnabled == value) return;
                _reportingEnabled = value;
                SaveSettings();
            }
        }
    }

    /// <summary>The random id of this install, or null while nothing was ever stored.</summary>
    public string? InstallId
    {
        get { lock (_gate) return _installId; }
    }

    public void LevelStarted(int levelNumber) => Append(AnalyticsRecord.LevelStartedKind, levelNumber);

    public void LevelCompleted(int levelNumber) => Append(AnalyticsRecord.LevelCompletedKind, levelNumber);

    public void LevelFailed(int levelNumber) => Append(AnalyticsRecord.LevelFailedKind, levelNumber);

    public int StoredReportCount => ReadStored().Count;

    /// <summary>Everything stored so far, oldest first. Lines that cannot be read (a torn last line) are skipped.</summary>
    public IReadOnlyList<AnalyticsRecord> ReadStored()
    {
        lock (_gate)
        {
            var records = new List<AnalyticsRecord>();
            string[] lines;
            try
            {
                if (!File.Exists(EventsPath)) return records;
                lines = File.ReadAllLines(EventsPath, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _reportError($"Could not read the stored level reports in '{EventsPath}' ({e.Message}).");
                return records;
            }

            int unreadable = 0;
            foreach (string line in lines)
            {
                if (line.Length == 0) continue;
                if (TryParse(line, out var record)) records.Add(record);
                else unreadable++;
            }
            if (unreadable > 0)
                _reportError($"Skipped {unreadable} unreadable line(s) in '{EventsPath}'.");
            return records;
        }
    }

    /// <summary>
    /// Deletes every stored report and forgets the install id, so later reports cannot be linked
    /// to the deleted ones. The reporting choice stays as it is.
    /// </summary>
    public void DeleteStored()
    {
        lock (_gate)
        {
            try
            {
                if (File.Exists(EventsPath)) File.Delete(EventsPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _reportError($"Could not delete the stored level reports in '{EventsPath}' ({e.Message}).");
            }
            _installId = null;
            SaveSettings();
        }
    }

    private void Append(string kind, int level)
    {
        lock (_gate)
        {
            if (!_reportingEnabled) return;
            if (_installId is null)
            {
                _installId = Guid.NewGuid().ToString("N");
                SaveSettings();
            }
            byte[] line = Serialize(new AnalyticsRecord(kind, level, _utcNow(), _installId));
            try
            {
                Directory.CreateDirectory(Folder);
                using var stream = new FileStream(EventsPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                // A crash mid-write can leave a last line without its end; start on a fresh line
                // so that only the torn report is lost, not the next one too.
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    bool endsWithNewline = stream.ReadByte() == '\n';
                    stream.Seek(0, SeekOrigin.End);
                    if (!endsWithNewline) stream.WriteByte((byte)'\n');
                }
                stream.Write(line);
                stream.Flush(flushToDisk: true);
                _lastWriteFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_lastWriteFailed)
                    _reportError($"Could not store a level report in '{EventsPath}' ({e.Message}); it is dropped.");
                _lastWriteFailed = true;
            }
        }
    }

    private static byte[] Serialize(AnalyticsRecord record)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("kind", record.Kind);
            writer.WriteNumber("level", record.Level);
            writer.WriteString("time", record.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("install", record.InstallId);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static bool TryParse(string line, out AnalyticsRecord record)
    {
        record = default;
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (!root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.Number || !level.TryGetInt32(out int levelNumber)) return false;
            if (!root.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.String) return false;
            if (!root.TryGetProperty("install", out var install) || install.ValueKind != JsonValueKind.String) return false;
            if (!DateTime.TryParse(time.GetString(), CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)) return false;
            record = new AnalyticsRecord(kind.GetString()!, levelNumber, utc, install.GetString()!);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void LoadSettings()
    {
        try
        {
            if (!File.Exists(SettingsPath)) return;
            // An editor may save the file with a byte order mark, which the JSON reader refuses.
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(SettingsPath);
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                _reportError($"Analytics settings '{SettingsPath}' are not a JSON object; using the defaults.");
                return;
            }
            if (root.TryGetProperty("reporting", out var reporting) && reporting.ValueKind is JsonValueKind.True or JsonValueKind.False)
                _reportingEnabled = reporting.GetBoolean();
            if (root.TryGetProperty("install", out var install) && install.ValueKind == JsonValueKind.String
                && !string.IsNullOrWhiteSpace(install.GetString()))
                _installId = install.GetString();
        }
        catch (JsonException e)
        {
            _reportError($"Analytics settings '{SettingsPath}' are not valid JSON ({e.Message}); using the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _reportError($"Could not read analytics settings '{SettingsPath}' ({e.Message}); using the defaults.");
        }
    }

    // Written whole to a temp file and renamed over the old one, so it is never half written.
    private void SaveSettings()
    {
        string temp = SettingsPath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    writer.WriteBoolean("reporting", _reportingEnabled);
                    if (_installId is null) writer.WriteNull("install");
                    else writer.WriteString("install", _installId);
                    writer.WriteEndObject();
                }
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, SettingsPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
            _reportError($"Could not save analytics settings to '{SettingsPath}' ({e.Message}); the choice holds for this session.");
        }
    }
}
