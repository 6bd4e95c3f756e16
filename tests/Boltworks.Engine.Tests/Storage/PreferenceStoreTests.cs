/*
 * Covers the life of integer preferences in a PreferenceStore: saving, reopening, deleting,
 * corrupt files, leftover temp files and failing disks, and at the end the choice of the data
 * folder. The usual path is to change values through one store, then Open() another on the same
 * folder, which shows what is on disk rather than in memory. Stores opened in one test share
 * _errors, so a count there spans reopenings. The BeforeRename hook simulates failures: an
 * IOException is a disk error that the store reports, while ProcessKilled escapes to the test.
 */
using Boltworks.Engine.Storage;

namespace Boltworks.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-prefs-");
    // Made by the store itself: the tests start from a data folder that does not exist yet.
    private string _folder => _temp["data"];
    private readonly List<string> _errors = new();

    public void Dispose() => _temp.Dispose();

    private string PrefsPath => Path.Combine(_folder, PreferenceStore.FileName);
    // The fixed temp name of earlier versions; a leftover of it is still cleaned up.
    private string TempPath => Path.Combine(_folder, PreferenceStore.FileName + ".tmp");
    /// <summary>
    /// Directory.GetFiles throws if the folder is missing, so read this only after a store or the
    /// test has made it.
    /// </summary>
    private string[] TempFiles => Directory.GetFiles(_folder, "*.tmp");

    /// <summary>
    /// The clock stands still, so a corrupt file is set aside as
    /// preferences.corrupt-20250304-050607.json, and two in one test collide on that name.
    /// </summary>
    private PreferenceStore Open() => new(_folder, _errors.Add, () => new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));

    /// <summary>
    /// Kept apart from IOException so that the store's handling of disk errors does not catch it:
    /// like a real kill, it ends the write where it stands.
    /// </summary>
    private sealed class ProcessKilled : Exception { }

    [Fact]
    public void Values_survive_reopen_and_the_file_is_readable_json()
    {
        var store = Open();
        store.SetInt("level", 7);
        store.SetInt("level_c", -1);
        store.SetInt("MainCurrency", int.MaxValue);
        store.SetInt("level", 8);

        var reopened = Open();
        Assert.Equal(8, reopened.GetInt("level", 1));
        Assert.Equal(-1, reopened.GetInt("level_c", 0));
        Assert.Equal(int.MaxValue, reopened.GetInt("MainCurrency", 0));
        Assert.Empty(_errors);
        // Pins the whole layout: the version first, then the names in ordinal order, capitals
        // before small letters, although they were set as level, level_c, MainCurrency. The level
        // set twice appears once, with its last value.
        Assert.Equal("{\n  \"save_version\": 2,\n  \"MainCurrency\": 2147483647,\n  \"level\": 8,\n  \"level_c\": -1\n}\n",
            File.ReadAllText(PrefsPath).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Missing_keys_give_the_default_and_deletes_reach_disk()
    {
        var store = Open();
        Assert.False(store.HasKey("sound"));
        Assert.Equal(1, store.GetInt("sound", 1));
        Assert.False(File.Exists(PrefsPath)); // opening alone writes nothing

        store.SetInt("sound", 0);
        store.SetInt("music", 0);
        store.SetInt("level", 3);
        store.DeleteKey("sound");
        // Deleting a name that was never set must pass quietly.
        store.DeleteKey("never-set");

        var reopened = Open();
        Assert.False(reopened.HasKey("sound"));
        Assert.Equal(1, reopened.GetInt("sound", 1));
        // music was stored as 0, which is a value and not an absence, so the key must still be
        // there.
        Assert.True(reopened.HasKey("music"));

        reopened.DeleteAll();
        var cleared = Open();
        Assert.False(cleared.HasKey("music"));
        Assert.False(cleared.HasKey("level"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_keeps_its_progress()
    {
        Directory.CreateDirectory(_folder);
        // The encoder puts the bytes EF BB BF before the brace, so the file does not begin with
        // JSON and the store has to step over them.
        File.WriteAllText(PrefsPath, "{ \"level\": 5 }", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = Open();

        Assert.Equal(5, store.GetInt("level", 1));
        Assert.Empty(_errors);
        // Still in its place, so the file was read and not set aside as corrupt.
        Assert.True(File.Exists(PrefsPath));
    }

    [Theory]
    [InlineData("{ \"level\": 3,")]            // torn write
    [InlineData("")]                           // empty file
    [InlineData("[1, 2]")]                     // not an object
    [InlineData("{ \"\\ud800\": 3 }")]          // a key that is a lone surrogate
    public void A_corrupt_file_is_kept_aside_reported_once_and_play_goes_on_with_defaults(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        string keptAs = Path.Combine(_folder, "preferences.corrupt-20250304-050607.json");
        Assert.Equal(content, File.ReadAllText(keptAs));
        // Set aside means moved: until the next change there is no save under the real name.
        Assert.False(File.Exists(PrefsPath));
        var error = Assert.Single(_errors);
        Assert.Contains(PrefsPath, error);
        Assert.Contains(keptAs, error);
        Assert.False(store.HasKey("level"));
        Assert.Equal(1, store.GetInt("level", 1));

        store.SetInt("level", 2);
        Assert.Equal(2, Open().GetInt("level", 1));
        // The SetInt above wrote a good file, so the last Open() found nothing to report and the
        // count stays at one.
        Assert.Single(_errors);
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_overwrite_the_first()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(PrefsPath, "first");
        // Opening is what sets the file aside, so each bad text needs its own Open() before the
        // next is written. With the clock fixed, the second finds its name taken and gets the
        // suffix -1.
        Open();
        File.WriteAllText(PrefsPath, "second");
        Open();

        Assert.Equal("first", File.ReadAllText(Path.Combine(_folder, "preferences.corrupt-20250304-050607.json")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(_folder, "preferences.corrupt-20250304-050607-1.json")));
        Assert.Equal(2, _errors.Count);
    }

    [Fact]
    public void A_kill_between_flush_and_rename_leaves_the_old_file_and_the_leftover_temp_does_not_break_open()
    {
        var store = Open();
        store.SetInt("level", 4);
        // The hook runs when the new content is already in the temp file but the real file is
        // still the old one, the point where a kill leaves both behind.
        store.BeforeRename = () => throw new ProcessKilled();

        Assert.Throws<ProcessKilled>(() => store.SetInt("level", 5));
        Assert.Single(TempFiles); // the killed write's flushed temp file

        var reopened = Open();
        Assert.Equal(4, reopened.GetInt("level", 1));
        Assert.Empty(_errors);
        // Opening the store swept the leftover away without taking the 5 from it.
        Assert.Empty(TempFiles);

        reopened.SetInt("level", 6);
        Assert.Equal(6, Open().GetInt("level", 1));
    }

    [Fact]
    public void A_garbage_temp_file_without_a_real_file_opens_empty()
    {
        Directory.CreateDirectory(_folder);
        // Half a JSON object under the temp name: it must be neither read as a save nor reported
        // as a corrupt one, only removed.
        File.WriteAllText(TempPath, "{ \"level\": ");

        var store = Open();

        Assert.False(store.HasKey("level"));
        Assert.Empty(_errors);
        Assert.False(File.Exists(TempPath));
    }

    [Fact]
    public void A_failing_disk_is_reported_once_keeps_values_in_memory_and_never_throws()
    {
        var store = Open();
        store.SetInt("level", 2);
        store.BeforeRename = () => throw new IOException("No space left on device");

        // Several changes are made while the disk fails, yet one report is expected: a lasting
        // failure is told once, not per write.
        store.SetInt("level", 3);
        store.SetInt("MainCurrency", 50);
        store.DeleteKey("level_c");

        var error = Assert.Single(_errors);
        Assert.Contains("No space left on device", error);
        Assert.Equal(3, store.GetInt("level", 1));
        Assert.Equal(50, store.GetInt("MainCurrency", 0));
        Assert.Equal(2, Open().GetInt("level", 1)); // disk still holds the last good file
        // Unlike the kill above, a failed write that the store itself handles cleans up its temp
        // file.
        Assert.Empty(TempFiles);

        // Once the disk recovers, the next write carries every value held in memory.
        store.BeforeRename = null;
        store.SetInt("sound", 0);
        var reopened = Open();
        Assert.Equal(3, reopened.GetInt("level", 1));
        Assert.Equal(50, reopened.GetInt("MainCurrency", 0));

        // A new failure after a recovery is news again.
        store.BeforeRename = () => throw new IOException("disk full again");
        store.SetInt("sound", 1);
        Assert.Equal(2, _errors.Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_not_thrown()
    {
        // A directory where the file should go makes every write fail, whoever runs the test.
        Directory.CreateDirectory(PrefsPath);
        var store = Open();

        store.SetInt("level", 9);

        Assert.Equal(9, store.GetInt("level", 1));
        // Opening on the directory and the failed write after it make one report between them.
        Assert.Single(_errors);
    }

    [Fact]
    public void The_data_folder_follows_xdg_and_an_explicit_path_wins()
    {
        // An absolute XDG path is used as the base, and the home folder then plays no part.
        Assert.Equal(Path.Combine("/data/xdg", "Boltworks"), DataFolder.ForXdg("/data/xdg", "/home/p"));
        Assert.Equal(Path.Combine("/home/p", ".local", "share", "Boltworks"), DataFolder.ForXdg(null, "/home/p"));
        // A relative XDG path counts as unset, so the result is the same as for null: .local/share
        // under the home folder.
        Assert.Equal(Path.Combine("/home/p", ".local", "share", "Boltworks"), DataFolder.ForXdg("relative/dir", "/home/p"));
        Assert.Equal(_folder, DataFolder.Resolve(_folder));
        // With no explicit path the folder depends on the machine, so only the ending is checked.
        Assert.EndsWith("Boltworks", DataFolder.Resolve(null));
    }
}
