/*
 * Checks the store that keeps level reports as JSON lines on disk, next to a settings file with
 * the reporting choice and the install id. Most tests write or damage files in a temporary folder,
 * open a store over them, send reports, and then look at the files, the stored records and the
 * collected error messages. Opening a second store over the same folder plays the part of a
 * restart, so whatever it sees must have come from disk. Whenever the settings or the folder can't
 * be relied on, reporting has to end up off, with a message instead of an exception.
 */
using System.Text.Json;
using Boltworks.Game.Analytics;

namespace Boltworks.Game.Tests.Analytics;

public sealed class LocalAnalyticsStoreTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-analytics-");
    // Made by the store itself: the tests start from a data folder that does not exist yet.
    private string _folder => _temp["data"];
    private readonly List<string> _errors = new();
    /// <summary>
    /// Stores read this field through a lambda, so changing it moves the clock of a store that is
    /// already open. The 250 ms are there to show that fractions of a second are written.
    /// </summary>
    private DateTime _now = new(2026, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc);

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Every store opened here shares the folder, the error list and the clock, but nothing held in
    /// memory by another store.
    /// </summary>
    private LocalAnalyticsStore Open() => new(_folder, _errors.Add, () => _now);

    [Fact]
    public void Each_report_is_one_json_line_with_kind_level_time_and_install_id()
    {
        var store = Open();
        store.LevelStarted(3);
        // Moves the clock to 07:08:39.250 for the last two reports, while the first line must keep
        // 07:08:09.250.
        _now = _now.AddSeconds(30);
        store.LevelFailed(3);
        store.LevelCompleted(4);

        string[] lines = File.ReadAllLines(store.EventsPath);
        Assert.Equal(3, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            var root = first.RootElement;
            Assert.Equal("level_started", root.GetProperty("kind").GetString());
            Assert.Equal(3, root.GetProperty("level").GetInt32());
            Assert.Equal("2026-05-06T07:08:09.250Z", root.GetProperty("time").GetString());
            Assert.Equal(store.InstallId, root.GetProperty("install").GetString());
        }

        // Read through a fresh store, so the records come from the file and not from the writer's
        // memory.
        var stored = Open().ReadStored();
        Assert.Equal(new[] { "level_started", "level_failed", "level_completed" }, stored.Select(r => r.Kind));
        Assert.Equal(new[] { 3, 3, 4 }, stored.Select(r => r.Level));
        Assert.Equal(_now, stored[2].TimeUtc);
        Assert.All(stored, r => Assert.Equal(store.InstallId, r.InstallId));
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_install_id_is_random_per_install_and_kept_across_runs()
    {
        var store = Open();
        Assert.Null(store.InstallId); // nothing made before the first report
        store.LevelStarted(1);
        string id = store.InstallId!;
        // 32 lowercase hex digits, the shape of a GUID written without dashes.
        Assert.Matches("^[0-9a-f]{32}$", id);

        Assert.Equal(id, Open().InstallId);

        using var other = new TempFolder();
        var elsewhere = new LocalAnalyticsStore(other.Path);
        elsewhere.LevelStarted(1);
        Assert.NotEqual(id, elsewhere.InstallId);
    }

    [Fact]
    public void Switched_off_nothing_is_stored_and_the_choice_survives_a_restart()
    {
        var store = Open();
        store.LevelStarted(1);
        store.ReportingEnabled = false;
        store.LevelCompleted(1);

        var reopened = Open();
        Assert.False(reopened.ReportingEnabled);
        reopened.LevelStarted(2);
        // The one record is the report sent before the switch went off; the two sent afterwards,
        // one of them after the restart, were dropped and not queued.
        Assert.Single(reopened.ReadStored());

        reopened.ReportingEnabled = true;
        reopened.LevelStarted(2);
        // One report from before the switch and one from after it; nothing sent while it was off
        // turns up later.
        Assert.Equal(2, Open().ReadStored().Count);
    }

    [Fact]
    public void Deleting_removes_the_reports_and_the_next_report_gets_a_new_install_id()
    {
        var store = Open();
        store.LevelStarted(1);
        string oldId = store.InstallId!;

        store.DeleteStored();
        Assert.Empty(store.ReadStored());
        Assert.False(File.Exists(store.EventsPath));
        // The id must be gone from disk as well, or a restart would bring the old one back.
        Assert.Null(Open().InstallId);

        store.LevelStarted(2);
        Assert.NotEqual(oldId, store.InstallId);
        Assert.Equal(2, Assert.Single(Open().ReadStored()).Level);
    }

    [Fact]
    public void A_torn_last_line_costs_only_that_report()
    {
        var store = Open();
        store.LevelStarted(1);
        // The fragment has no line end, so a plain append would glue the next report to it and
        // lose both. The store has to start a new line first.
        File.AppendAllText(store.EventsPath, "{\"kind\":\"level_comp"); // a write cut short by a crash

        var reopened = Open();
        reopened.LevelCompleted(1);

        var stored = reopened.ReadStored();
        Assert.Equal(new[] { "level_started", "level_completed" }, stored.Select(r => r.Kind));
        // The torn line is counted in a message and skipped, while the whole lines on either side
        // of it are still returned.
        Assert.Contains(_errors, e => e.Contains("1 unreadable line") && e.Contains(store.EventsPath));
    }

    /// <summary>
    /// These parse as JSON but are not reports: a level given as text, a null level, an array in
    /// place of an object, and a kind holding half a surrogate pair, which can't be turned into a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"level_started\",\"level\":\"3\",\"time\":\"2026-05-06T07:08:09.250Z\",\"install\":\"x\"}")]
    [InlineData("{\"kind\":\"level_started\",\"level\":null,\"time\":\"2026-05-06T07:08:09.250Z\",\"install\":\"x\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"kind\":\"\\ud800\",\"level\":3,\"time\":\"2026-05-06T07:08:09.250Z\",\"install\":\"x\"}")]
    public void A_well_formed_line_of_the_wrong_shape_is_skipped_not_thrown(string line)
    {
        var store = Open();
        store.LevelStarted(1);
        // Ends with a line break, unlike a torn write, so only the content of this line is at
        // fault and the next report starts cleanly.
        File.AppendAllText(store.EventsPath, line + "\n");
        store.LevelFailed(2);

        var stored = store.ReadStored();

        Assert.Equal(new[] { 1, 2 }, stored.Select(r => r.Level));
        Assert.Contains(_errors, e => e.Contains("1 unreadable line") && e.Contains(store.EventsPath));
    }

    [Fact]
    public void Settings_saved_by_an_editor_with_a_byte_order_mark_keep_the_choice()
    {
        // The settings must be in place before the store opens. The encoder puts the bytes EF BB
        // BF in front of the text, which the UTF-8 JSON reader does not accept as JSON, so the
        // store has to get past them itself.
        var folder = Path.Combine(_folder, LocalAnalyticsStore.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, LocalAnalyticsStore.SettingsFileName),
            "{ \"reporting\": false, \"install\": \"abc\" }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = Open();

        Assert.False(store.ReportingEnabled);
        Assert.Equal("abc", store.InstallId);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Built from the store's constants rather than asked of a store, so that a test can write the
    /// file before any store exists.
    /// </summary>
    private string SettingsFile => Path.Combine(_folder, LocalAnalyticsStore.FolderName, LocalAnalyticsStore.SettingsFileName);

    private void WriteSettings(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, json);
    }

    [Theory]
    [InlineData("\"false\"")]
    [InlineData("\"true\"")]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("null")]
    [InlineData("{}")]
    public void A_reporting_value_that_is_not_a_boolean_is_reported_and_means_off(string value)
    {
        // The value goes in as raw JSON: "\"false\"" becomes a quoted string and 0 a number. None
        // may be coerced, so even "true" and 1 mean off.
        WriteSettings($"{{ \"reporting\": {value}, \"install\": \"abc\" }}");

        var store = Open();
        store.LevelStarted(1);

        Assert.False(store.ReportingEnabled);
        Assert.False(File.Exists(store.EventsPath));
        // Exactly one message, although the settings are read and a report is refused after that.
        var error = Assert.Single(_errors);
        Assert.Contains(SettingsFile, error);
        Assert.Contains("must be true or false", error);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[true]")]
    [InlineData("{ \"reporting\": true, \"install\": \"\\ud800\" }")] // a lone surrogate
    public void Broken_settings_are_set_aside_and_reporting_stays_off_across_restarts(string content)
    {
        WriteSettings(content);

        var store = Open();
        store.LevelStarted(1);

        Assert.False(store.ReportingEnabled);
        Assert.Contains(_errors, e => e.Contains(SettingsFile) && e.Contains("Reporting is off"));
        // The name carries the test clock's time, 2026-05-06 07:08:09, and the content is kept
        // unchanged.
        Assert.Equal(content, File.ReadAllText(Path.Combine(_folder, LocalAnalyticsStore.FolderName, "settings.corrupt-20260506-070809.json")));
        // A folder without settings starts with reporting on, so setting the file aside must not
        // make the next run look like a new install.
        Assert.False(Open().ReportingEnabled);
        Assert.Empty(store.ReadStored());
    }

    [Fact]
    public void A_link_planted_as_the_settings_temp_file_is_never_written_through()
    {
        string outside = Path.Combine(Path.GetTempPath(), "boltworks-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep me");
        try
        {
            WriteSettings("{ \"reporting\": true, \"install\": null }");
            // The link sits at a predictable temporary name beside the settings. A save that
            // simply opened that name for writing would replace "keep me" in the outside file.
            File.CreateSymbolicLink(SettingsFile + ".tmp", outside);

            var store = Open();
            // Changing the choice is what triggers the save; the reopened store below shows that
            // it reached the real settings file.
            store.ReportingEnabled = false;

            Assert.Equal("keep me", File.ReadAllText(outside));
            Assert.False(Open().ReportingEnabled);
            Assert.Empty(_errors);
        }
        finally
        {
            // This file lies directly in the system's temporary folder, outside _temp, so Dispose
            // would not remove it.
            File.Delete(outside);
        }
    }

    [Fact]
    public void Links_in_place_of_the_reports_file_or_the_folder_are_not_followed()
    {
        using var outside = new TempFolder("boltworks-outside-");
        string outsideFile = Path.Combine(outside.Path, LocalAnalyticsStore.EventsFileName);
        // Starts empty, so a single byte appended through the link would show.
        File.WriteAllText(outsideFile, "");

        Directory.CreateDirectory(Path.Combine(_folder, LocalAnalyticsStore.FolderName));
        // The first half links only the reports file inside a real folder; the second half links
        // the whole folder.
        File.CreateSymbolicLink(Path.Combine(_folder, LocalAnalyticsStore.FolderName, LocalAnalyticsStore.EventsFileName), outsideFile);
        var store = Open();
        store.LevelStarted(1);
        store.DeleteStored();
        Assert.Equal("", File.ReadAllText(outsideFile));
        Assert.Contains(_errors, e => e.Contains("is a link"));

        // A recursive delete removes the link itself and not its target, so the outside file is
        // still there for the second half.
        Directory.Delete(Path.Combine(_folder, LocalAnalyticsStore.FolderName), recursive: true);
        Directory.CreateSymbolicLink(Path.Combine(_folder, LocalAnalyticsStore.FolderName), outside.Path);
        // Without this, the message from the first half would satisfy the last assert.
        _errors.Clear();
        store = Open();
        store.LevelStarted(2);
        store.DeleteStored();
        // The same single entry proves that nothing was created behind the link and that
        // DeleteStored did not delete through it.
        Assert.Equal(new[] { outsideFile }, Directory.GetFileSystemEntries(outside.Path));
        Assert.Equal("", File.ReadAllText(outsideFile));
        Assert.Contains(_errors, e => e.Contains("is a link"));
    }

    [Fact]
    public void A_linked_analytics_folder_is_never_read_moved_or_written_and_reporting_is_off()
    {
        using var outside = new TempFolder("boltworks-outside-");
        // One file for each thing the store might touch: settings to read or set aside, a leftover
        // temporary file to clean up, and reports to append to or delete. The broken JSON would
        // provoke a set-aside if the settings were read.
        string[] names = ["settings.json", $"settings.json.{new string('a', 32)}.tmp", LocalAnalyticsStore.EventsFileName];
        foreach (var name in names) File.WriteAllText(Path.Combine(outside.Path, name), "{ not json");
        Directory.CreateDirectory(_folder);
        Directory.CreateSymbolicLink(Path.Combine(_folder, LocalAnalyticsStore.FolderName), outside.Path);

        var store = Open();
        store.LevelStarted(1);
        // Switching on must not take effect while the folder is a link; the reopened store below
        // is still off.
        store.ReportingEnabled = true;
        store.LevelCompleted(1);
        store.DeleteStored();

        Assert.Equal(names.Order(), Directory.GetFileSystemEntries(outside.Path).Select(Path.GetFileName).Order());
        Assert.All(names, name => Assert.Equal("{ not json", File.ReadAllText(Path.Combine(outside.Path, name))));
        Assert.False(Open().ReportingEnabled);
        // Several calls and both stores may repeat the message, so repeats are folded. What counts
        // is that there is no other kind of error.
        var error = Assert.Single(_errors.Distinct());
        Assert.Contains($"'{Path.Combine(_folder, LocalAnalyticsStore.FolderName)}' is a link to '{outside.Path}'", error);
    }

    /// <summary>Settings that are damaged, though the reader alone would let them through: reporting off, the file kept aside.</summary>
    public static TheoryData<string, byte[]> DamagedSettings => new()
    {
        { "a byte that is not UTF-8 in the key of a choice that said off", [.. "{ \"repo"u8, 0xFF, .. "rting\": false, \"install\": \"abc\" }"u8] },
        { "an install id that is a number", "{ \"reporting\": true, \"install\": 42 }"u8.ToArray() },
        { "an install id that is blank", "{ \"reporting\": true, \"install\": \" \" }"u8.ToArray() },
        { "the choice written twice", "{ \"reporting\": false, \"reporting\": true, \"install\": null }"u8.ToArray() },
        { "no choice at all", "{ \"install\": \"abc\" }"u8.ToArray() },
    };

    /// <summary>
    /// The first text only labels a failing case. In the row with the choice written twice, off
    /// comes before on, so a reader that let the last one win would switch reporting on against an
    /// earlier no.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void Damaged_settings_mean_reporting_off_and_are_kept_aside(string what, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        // Written as bytes because 0xFF is not valid UTF-8 and would not survive a trip through a
        // string. The copy set aside is compared as bytes for the same reason.
        File.WriteAllBytes(SettingsFile, bytes);

        var store = Open();
        store.LevelStarted(1);

        Assert.False(store.ReportingEnabled, what);
        Assert.False(File.Exists(store.EventsPath), what);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_folder, LocalAnalyticsStore.FolderName, "settings.corrupt-20260506-070809.json")));
        Assert.Contains(_errors, e => e.Contains(SettingsFile) && e.Contains("Reporting is off"));
        Assert.False(Open().ReportingEnabled, what);
    }

    [Fact]
    public void A_fifo_as_the_reports_file_drops_reports_with_one_message_and_never_blocks()
    {
        // Elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var store = Open();
        // mkfifo does not create parent folders, so the store's folder has to exist first.
        Directory.CreateDirectory(store.Folder);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [store.EventsPath])) mkfifo.WaitForExit();

        // Opening a FIFO normally waits for the other end, and here there is none. Running the
        // calls on another thread turns such a hang into a failed assert after ten seconds.
        var work = Task.Run(() =>
        {
            store.LevelStarted(1);
            store.LevelCompleted(1);
            return store.ReadStored();
        });
        Assert.True(work.Wait(TimeSpan.FromSeconds(10)), "a FIFO as the reports file blocked the game");
        Assert.Empty(work.Result);
        Assert.Contains(_errors, e => e.Contains("Could not store a level report") && e.Contains("is a FIFO, not a regular file"));
        Assert.Contains(_errors, e => e.Contains("Could not read the stored level reports") && e.Contains("is a FIFO"));
    }

    [Fact]
    public void The_reports_file_is_rotated_at_its_cap_and_the_record_reads_on_across_the_two()
    {
        // A small cap: every report is flushed to disk, and a thousand of them is slow on a busy machine.
        var store = new LocalAnalyticsStore(_folder, _errors.Add, () => _now) { MaxEventsFileBytes = 4096 };
        int levels = 0;
        // Runs until one rotation has happened and the new file is at least half full. The
        // existence test comes first because FileInfo.Length throws for a missing file.
        while (!File.Exists(store.OlderEventsPath) || new FileInfo(store.EventsPath).Length < store.MaxEventsFileBytes / 2)
        {
            store.LevelStarted(++levels);
            store.LevelCompleted(levels);
        }
        long older = new FileInfo(store.OlderEventsPath).Length;
        // Between 3896 and 4096 bytes: the file is rotated before a report would push it over the
        // cap, so it falls short by less than about one line.
        Assert.InRange(older, store.MaxEventsFileBytes - 200, store.MaxEventsFileBytes);

        // Run on through a second rotation: the oldest reports go, the record stays bounded.
        for (int more = levels; more > 0; more--)
        {
            store.LevelStarted(++levels);
            store.LevelCompleted(levels);
        }
        // As many reports again, on top of about one and a half caps, pass 2 x 4096 bytes in all.
        // Without dropping the oldest, the total would exceed the upper bound.
        long total = new FileInfo(store.OlderEventsPath).Length + new FileInfo(store.EventsPath).Length;
        Assert.InRange(total, store.MaxEventsFileBytes, 2L * store.MaxEventsFileBytes);

        var stored = Open().ReadStored();
        Assert.Equal(levels, stored[^1].Level);
        // Each level gives two reports, so 60 records starting at level 31 must cover levels 31 to
        // 60. A gap or a wrong order where the two files meet would break the run.
        Assert.Equal(Enumerable.Range(stored[0].Level, stored.Count / 2), stored.Where(r => r.Kind == AnalyticsRecord.LevelStartedKind).Select(r => r.Level));
        Assert.Empty(_errors);

        store.DeleteStored();
        // Both files must go; an older file left behind would keep reports the player asked to
        // delete.
        Assert.False(File.Exists(store.EventsPath) || File.Exists(store.OlderEventsPath));
    }
}
