using System.Text.Json;
using Boltworks.Game.Analytics;

namespace Boltworks.Game.Tests.Analytics;

public sealed class LocalAnalyticsStoreTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-analytics-");
    // Made by the store itself: the tests start from a data folder that does not exist yet.
    private string _folder => _temp["data"];
    private readonly List<string> _errors = new();
    private DateTime _now = new(2026, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc);

    public void Dispose() => _temp.Dispose();

    private LocalAnalyticsStore Open() => new(_folder, _errors.Add, () => _now);

    [Fact]
    public void Each_report_is_one_json_line_with_kind_level_time_and_install_id()
    {
        var store = Open();
        store.LevelStarted(3);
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
        Assert.Single(reopened.ReadStored());

        reopened.ReportingEnabled = true;
        reopened.LevelStarted(2);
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
        File.AppendAllText(store.EventsPath, "{\"kind\":\"level_comp"); // a write cut short by a crash

        var reopened = Open();
        reopened.LevelCompleted(1);

        var stored = reopened.ReadStored();
        Assert.Equal(new[] { "level_started", "level_completed" }, stored.Select(r => r.Kind));
        Assert.Contains(_errors, e => e.Contains("1 unreadable line") && e.Contains(store.EventsPath));
    }

    [Theory]
    [InlineData("{\"kind\":\"level_started\",\"level\":\"3\",\"time\":\"2026-05-06T07:08:09.250Z\",\"install\":\"x\"}")]
    [InlineData("{\"kind\":\"level_started\",\"level\":null,\"time\":\"2026-05-06T07:08:09.250Z\",\"install\":\"x\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"kind\":\"\\ud800\",\"level\":3,\"time\":\"2026-05-06T07:08:09.250Z\",\"install\":\"x\"}")]
    public void A_well_formed_line_of_the_wrong_shape_is_skipped_not_thrown(string line)
    {
        var store = Open();
        store.LevelStarted(1);
        File.AppendAllText(store.EventsPath, line + "\n");
        store.LevelFailed(2);

        var stored = store.ReadStored();

        Assert.Equal(new[] { 1, 2 }, stored.Select(r => r.Level));
        Assert.Contains(_errors, e => e.Contains("1 unreadable line") && e.Contains(store.EventsPath));
    }

    [Fact]
    public void Settings_saved_by_an_editor_with_a_byte_order_mark_keep_the_choice()
    {
        var folder = Path.Combine(_folder, LocalAnalyticsStore.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, LocalAnalyticsStore.SettingsFileName),
            "{ \"reporting\": false, \"install\": \"abc\" }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = Open();

        Assert.False(store.ReportingEnabled);
        Assert.Equal("abc", store.InstallId);
        Assert.Empty(_errors);
    }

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
        WriteSettings($"{{ \"reporting\": {value}, \"install\": \"abc\" }}");

        var store = Open();
        store.LevelStarted(1);

        Assert.False(store.ReportingEnabled);
        Assert.False(File.Exists(store.EventsPath));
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
        Assert.Equal(content, File.ReadAllText(Path.Combine(_folder, LocalAnalyticsStore.FolderName, "settings.corrupt-20260506-070809.json")));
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
            File.CreateSymbolicLink(SettingsFile + ".tmp", outside);

            var store = Open();
            store.ReportingEnabled = false;

            Assert.Equal("keep me", File.ReadAllText(outside));
            Assert.False(Open().ReportingEnabled);
            Assert.Empty(_errors);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void Links_in_place_of_the_reports_file_or_the_folder_are_not_followed()
    {
        using var outside = new TempFolder("boltworks-outside-");
        string outsideFile = Path.Combine(outside.Path, LocalAnalyticsStore.EventsFileName);
        File.WriteAllText(outsideFile, "");

        Directory.CreateDirectory(Path.Combine(_folder, LocalAnalyticsStore.FolderName));
        File.CreateSymbolicLink(Path.Combine(_folder, LocalAnalyticsStore.FolderName, LocalAnalyticsStore.EventsFileName), outsideFile);
        var store = Open();
        store.LevelStarted(1);
        store.DeleteStored();
        Assert.Equal("", File.ReadAllText(outsideFile));
        Assert.Contains(_errors, e => e.Contains("is a link"));

        Directory.Delete(Path.Combine(_folder, LocalAnalyticsStore.FolderName), recursive: true);
        Directory.CreateSymbolicLink(Path.Combine(_folder, LocalAnalyticsStore.FolderName), outside.Path);
        _errors.Clear();
        store = Open();
        store.LevelStarted(2);
        store.DeleteStored();
        Assert.Equal(new[] { outsideFile }, Directory.GetFileSystemEntries(outside.Path));
        Assert.Equal("", File.ReadAllText(outsideFile));
        Assert.Contains(_errors, e => e.Contains("is a link"));
    }

}
