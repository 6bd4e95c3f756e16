/*
 * Tests the save format through PreferenceStore: files are written as raw text, opened, and
 * compared with what the store answers and what it writes back. Write() plants the input and
 * OnDisk() parses the file without the store, so the format is checked apart from the code that
 * reads it. Damage is handled on two levels: one bad entry costs only that entry, while an
 * unreadable file is replaced by the backup from an earlier start. In both cases the file as it
 * was is set aside under KeptAs, and one report lands in _errors.
 */
using System.Text.Json;
using Boltworks.Engine.Storage;

namespace Boltworks.Engine.Tests.Storage;

/// <summary>
/// The versioned save: integers and sections in one file, each entry read on its own, the first
/// format read as it is, and a backup for a file that cannot be read at all.
/// </summary>
public sealed class SaveFormatTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-save-");
    /// <summary>
    /// Not there at first: Write() or a store's first save creates it.
    /// </summary>
    private string _folder => _temp["data"];
    private readonly List<string> _errors = new();

    public void Dispose() => _temp.Dispose();

    private string PrefsPath => Path.Combine(_folder, PreferenceStore.FileName);
    private string BackupPath => Path.Combine(_folder, PreferenceStore.BackupFileName);
    private string KeptAs => Path.Combine(_folder, "preferences.corrupt-20250304-050607.json");

    private PreferenceStore Open() => new(_folder, _errors.Add, () => new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));

    /// <summary>
    /// Clone cuts the element loose from its JsonDocument, so a store can hold on to it without
    /// depending on the document's lifetime.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    private void Write(string text)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(PrefsPath, text);
    }

    private JsonElement OnDisk() => Json(File.ReadAllText(PrefsPath));

    [Fact]
    public void A_file_of_the_first_format_reads_as_it_is_and_is_written_as_the_current_one()
    {
        Write("""{ "level": 5, "level_inf": 25, "level_c": 20, "MainCurrency": 510, "sound": 0 }""");

        var store = Open();
        Assert.Equal(5, store.GetInt("level"));
        Assert.Equal(25, store.GetInt("level_inf"));
        Assert.Equal(510, store.GetInt("MainCurrency"));
        // The version is bookkeeping of the file and must not show up among the preferences.
        Assert.False(store.HasKey(PreferenceStore.VersionKey));
        Assert.Empty(_errors);

        // Setting one section is enough to rewrite the whole file in the current format, with the
        // old integers carried along, such as level_inf at 25.
        store.SetSection("stars", Json("""{ "Level01": 3 }"""));
        var disk = OnDisk();
        Assert.Equal(PreferenceStore.FormatVersion, disk.GetProperty(PreferenceStore.VersionKey).GetInt32());
        Assert.Equal(25, disk.GetProperty("level_inf").GetInt32());
        Assert.Equal(3, disk.GetProperty("stars").GetProperty("Level01").GetInt32());
        Assert.Equal(3, Open().GetSection("stars")!.Value.GetProperty("Level01").GetInt32());
    }

    [Theory]
    [InlineData("\"level\": 2.5", "level")]         // not an integer
    [InlineData("\"level\": 4294967296", "level")]  // beyond 32 bits
    [InlineData("\"level\": \"3\"", "level")]       // a string
    [InlineData("\"stars\": [3, 2]", "stars")]      // a section that is not an object
    public void A_damaged_entry_loses_that_entry_only_and_the_file_as_it_was_is_kept(string damaged, string name)
    {
        // The damaged entry stands between good ones, so the reader has to go on past it to reach
        // daily.
        string text = "{ \"level_inf\": 12, \"MainCurrency\": 40, " + damaged + ", \"daily\": { \"streak\": 4 } }";
        Write(text);

        var store = Open();

        // The name must be gone both as an integer and as a section, whichever kind the damaged
        // text looked like.
        Assert.False(store.HasKey(name));
        Assert.Null(store.GetSection(name));
        Assert.Equal(12, store.GetInt("level_inf"));
        Assert.Equal(40, store.GetInt("MainCurrency"));
        Assert.Equal(4, store.GetSection("daily")!.Value.GetProperty("streak").GetInt32());
        var error = Assert.Single(_errors);
        Assert.Contains($"\"{name}\"", error);
        Assert.Contains(KeptAs, error);
        Assert.Equal(text, File.ReadAllText(KeptAs));
        // The file now holds what was read, without the damaged entry, so the report is not repeated.
        Assert.False(OnDisk().TryGetProperty(name, out _));
        Open();
        Assert.Single(_errors);
    }

    [Fact]
    public void A_file_that_cannot_be_read_plays_on_from_the_backup_of_the_last_start()
    {
        Write("""{ "level": 7, "level_inf": 7, "stars": { "Level01": 2 } }""");
        Open(); // a start that read the file whole keeps it as the backup
        Assert.True(File.Exists(BackupPath));
        // A torn write, cut off inside a name. The 9 in it can be seen but not trusted as a whole
        // file, so the 7 from the backup must win.
        File.WriteAllText(PrefsPath, "{ \"level\": 9, \"lev");

        var store = Open();

        Assert.Equal(7, store.GetInt("level"));
        Assert.Equal(2, store.GetSection("stars")!.Value.GetProperty("Level01").GetInt32());
        var error = Assert.Single(_errors);
        Assert.Contains(KeptAs, error);
        Assert.Contains(BackupPath, error);
        // The values from the backup are back in the real file already, though nothing was changed
        // after opening.
        Assert.Equal(7, OnDisk().GetProperty("level").GetInt32());
    }

    [Fact]
    public void A_change_of_integers_and_sections_reaches_disk_together_or_not_at_all()
    {
        var store = Open();
        store.SetInt("MainCurrency", 10);
        store.BeforeRename = () => throw new IOException("killed");

        // Currency and stars go through one batch and so one write. When that write fails, the
        // reopened store must see neither the 35 nor the section.
        store.Change(batch =>
        {
            batch.SetInt("MainCurrency", 35);
            batch.SetSection("stars", Json("""{ "Level02": 3 }"""));
        });
        Assert.Single(_errors); // the failed write is reported, the values stay in memory
        var before = Open();
        Assert.Equal(10, before.GetInt("MainCurrency"));
        Assert.Null(before.GetSection("stars"));

        store.BeforeRename = null;
        // Only level changes here, but a write carries all that is in memory, so the batch that
        // failed earlier reaches disk with it.
        store.SetInt("level", 2);
        var after = Open();
        Assert.Equal(35, after.GetInt("MainCurrency"));
        Assert.Equal(3, after.GetSection("stars")!.Value.GetProperty("Level02").GetInt32());
    }

    [Fact]
    public void A_newer_file_keeps_its_version_and_the_sections_this_build_does_not_know()
    {
        Write("""{ "save_version": 9, "level": 3, "garden": { "trees": [1, 2] } }""");

        var store = Open();
        store.SetInt("level", 4);

        // The version stays at 9 instead of dropping to this build's own, and garden is written
        // back although nothing here knows it.
        var disk = OnDisk();
        Assert.Equal(9, disk.GetProperty(PreferenceStore.VersionKey).GetInt32());
        Assert.Equal(2, disk.GetProperty("garden").GetProperty("trees")[1].GetInt32());
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_name_is_an_integer_or_a_section_never_both_and_the_version_is_not_a_preference()
    {
        var store = Open();
        // The last setter decides the kind: the integer displaces the section, then the section
        // displaces the integer.
        store.SetSection("shop", Json("""{ "owned": [] }"""));
        store.SetInt("shop", 1);
        Assert.Null(store.GetSection("shop"));
        store.SetSection("shop", Json("{}"));
        Assert.False(store.HasKey("shop"));

        Assert.Throws<ArgumentException>(() => store.SetInt(PreferenceStore.VersionKey, 1));
        // The good pair comes first on purpose: a store that applied pairs while checking them
        // would leave level at 2 before it reached the refused name.
        Assert.Throws<ArgumentException>(() => store.SetInts(("level", 2), (PreferenceStore.VersionKey, 1)));
        Assert.Throws<ArgumentException>(() => store.SetSection("stars", Json("[1]")));
        Assert.Equal(0, store.GetInt("level")); // a refused change changes nothing

        var disk = OnDisk();
        // Entries are counted because JsonDocument accepts a name written twice, and GetProperty
        // would hide the second one.
        Assert.Equal(1, disk.EnumerateObject().Count(p => p.Name == "shop"));
    }
}
