using System.Globalization;
using System.Text;
using System.Text.Json;
using Boltworks.Engine.Storage;

namespace Boltworks.Game.Analytics;

/// <summary>
/// Keeps the level reports on this machine, in an "analytics" folder inside the data folder:
/// <list type="bullet">
/// <item><c>events.jsonl</c>: one JSON object a line, {"kind","level","time","install"}, appended and
/// flushed to disk with each report, so a crash loses at most the report being written. Past
/// <see cref="MaxEventsFileBytes"/> it becomes <c>events.1.jsonl</c> (replacing the one before) and a
/// new file starts, so the record never holds more than the two: the newest few thousand levels;</item>
/// <item><c>settings.json</c>: whether reporting is on and the random install id (made with the
/// first stored report, replaced when the player deletes what was stored).</item>
/// </list>
/// A disk problem is reported through <c>reportError</c> (once per run of failures) and play goes on.
/// </summary>
public sealed class LocalAnalyticsStore : IAnalyticsService, IAnalyticsPrivacy
{
    public const string FolderName = "analytics";
    public const string EventsFileName = "events.jsonl";
    public const string OlderEventsFileName = "events.1.jsonl";

    /// <summary>Where the reports file is rotated: about 1,000 levels of reports (three lines of some 90 bytes each).</summary>
    public const int DefaultMaxEventsFileBytes = 256 << 10;

    /// <summary>The size past which the reports file is rotated (<see cref="DefaultMaxEventsFileBytes"/> but in tests).</summary>
    internal int MaxEventsFileBytes { get; init; } = DefaultMaxEventsFileBytes;

    // A reports file is read whole; one far past the rotation size (an old, unrotated one) is skipped, not loaded.
    private const int MaxReadBytes = 16 << 20;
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
    private bool _folderLinkReported;
    private bool _eventsLinkReported;
    private bool _olderLinkReported;
    private readonly AtomicJsonFile _settingsFile;

    public LocalAnalyticsStore(string dataFolder, Action<string>? reportError = null, Func<DateTime>? utcNow = null)
    {
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        EventsPath = Path.Combine(Folder, EventsFileName);
        OlderEventsPath = Path.Combine(Folder, OlderEventsFileName);
        SettingsPath = Path.Combine(Folder, SettingsFileName);
        _reportError = reportError ?? (_ => { });
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        // The analytics folder may be a link out of the data folder: then nothing in it is read, moved or written.
        _settingsFile = new AtomicJsonFile(SettingsPath, _utcNow, root: dataFolder);
        LoadSettings();
    }

    public string Folder { get; }
    public string EventsPath { get; }
    /// <summary>The reports from before the last rotation.</summary>
    public string OlderEventsPath { get; }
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
            if (!FolderIsUsable()) return records;
            if (NotALink(OlderEventsPath, "The older reports file", "its reports are not read", ref _olderLinkReported))
                ReadLines(OlderEventsPath, records);
            if (EventsFileIsUsable()) ReadLines(EventsPath, records);
            return records;
        }
    }

    private void ReadLines(string path, List<AnalyticsRecord> into)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path)) return;
            // A regular file only (a FIFO would block the reader), never through a link, bounded.
            lines = Encoding.UTF8.GetString(NoFollowFiles.ReadAllBytes(path, MaxReadBytes, followLinks: false)).Split('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _reportError($"Could not read the stored level reports in '{path}' ({e.Message}).");
            return;
        }

        int unreadable = 0;
        foreach (string line in lines)
        {
            if (line.Length == 0 || line == "\r") continue;
            if (TryParse(line, out var record)) into.Add(record);
            else unreadable++;
        }
        if (unreadable > 0)
            _reportError($"Skipped {unreadable} unreadable line(s) in '{path}'.");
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
                // Deleting a link removes the link only, so a link here is safe to delete.
                if (FolderIsUsable())
                    foreach (string path in new[] { EventsPath, OlderEventsPath })
                        if (Path.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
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
            if (!FolderIsUsable() || !EventsFileIsUsable()) return;
            try
            {
                Directory.CreateDirectory(Folder);
                // The link check above names a planted link; this open refuses one put there since
                // (and a FIFO or a device: only a regular file is appended to).
                var stream = NoFollowFiles.OpenOrCreateReadWrite(EventsPath);
                if (stream.Length + line.Length > MaxEventsFileBytes && stream.Length > 0)
                {
                    // Full: the file becomes the older one (a rename, so a kill leaves one or the
                    // other whole) and the report starts a new file.
                    stream.Dispose();
                    File.Move(EventsPath, OlderEventsPath, overwrite: true);
                    NoFollowFiles.FlushFolder(Folder);
                    stream = NoFollowFiles.OpenOrCreateReadWrite(EventsPath);
                }
                using var _ = stream;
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
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or text that cannot be decoded (a lone surrogate): one unreadable line.
            return false;
        }
    }

    private void LoadSettings()
    {
        if (!FolderIsUsable())
        {
            // The choice is out of reach: nothing is reported, and nothing in the folder touched.
            _reportingEnabled = false;
            return;
        }
        _settingsFile.RemoveStaleTemps();
        var result = _settingsFile.Read(ReadSettings);
        if (result.Outcome != AtomicJsonFile.ReadOutcome.Unusable) return;
        // The player's choice is unknown: keep reporting off (and say so on disk) until they
        // switch it on again, rather than report for someone who may have opted out.
        _reportingEnabled = false;
        _installId = null;
        _reportError(result.Describe("Analytics settings", SettingsPath) + " Reporting is off until it is switched on again.");
        SaveSettings();
    }

    private string? ReadSettings(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"expected a JSON object, found {root.ValueKind}";
        // The game always writes the choice; a file without it (a key mangled, say) may have said off.
        if (!root.TryGetProperty("reporting", out var reporting))
            return "it does not say whether reporting is on (no \"reporting\")";
        if (reporting.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            _reportingEnabled = reporting.GetBoolean();
        }
        else
        {
            // "false", 0 or null may all have meant "off": anything but a real true is off.
            _reportingEnabled = false;
            _reportError($"Analytics settings '{SettingsPath}': \"reporting\" must be true or false, found {reporting.GetRawText()}; reporting is off.");
        }
        if (root.TryGetProperty("install", out var install) && install.ValueKind != JsonValueKind.Null)
        {
            // Replacing a damaged id unseen would lose the link to the reports stored under it.
            if (install.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(install.GetString()))
                return $"\"install\" must be the install's id or null, found {install.GetRawText()}";
            _installId = install.GetString();
        }
        return null;
    }

    // Written whole to a fresh temp file and renamed over the old one, so it is never half written.
    private void SaveSettings()
    {
        if (!FolderIsUsable()) return;
        string? failure = _settingsFile.TryWrite(writer =>
        {
            writer.WriteStartObject();
            writer.WriteBoolean("reporting", _reportingEnabled);
            if (_installId is null) writer.WriteNull("install");
            else writer.WriteString("install", _installId);
            writer.WriteEndObject();
        });
        if (failure is not null)
            _reportError($"Could not save analytics settings to '{SettingsPath}' ({failure}); the choice holds for this session.");
    }

    // The analytics folder and the reports file live in the data folder; a link in their place
    // (which could point anywhere) is never followed. Each is reported once a run.
    private bool EventsFileIsUsable() =>
        NotALink(EventsPath, "The reports file", "reports are dropped", ref _eventsLinkReported);

    private bool FolderIsUsable() =>
        NotALink(Folder, "The analytics folder", "nothing is stored there", ref _folderLinkReported);

    private bool NotALink(string path, string what, string consequence, ref bool reported)
    {
        if (new FileInfo(path).LinkTarget is not { } target) return true;
        if (!reported)
            _reportError($"{what} '{path}' is a link to '{target}', which is not followed; {consequence}.");
        reported = true;
        return false;
    }
}
