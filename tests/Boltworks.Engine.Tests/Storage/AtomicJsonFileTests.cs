/*
 * Exercises PreferenceStore and AtomicJsonFile on real files: symbolic links planted at a temp
 * name or at the save itself, a write stopped before its rename, and writes of different lengths
 * through one file object. xUnit builds a new instance for each test case, so the constructor's
 * data folder and outside file start fresh, and Dispose lets them go. The store tests change
 * values through one store and then judge by a second Open(), which can only know what reached the
 * disk. Reports from the stores gather in _errors.
 */
using Boltworks.Engine.Storage;

namespace Boltworks.Engine.Tests.Storage;

/// <summary>Links planted in the data folder: never followed, never written through, targets untouched.</summary>
public sealed class AtomicJsonFileTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-atomic-");
    private string _root => _temp.Path;
    private readonly List<string> _errors = new();

    /// <summary>
    /// The data folder has to exist before any store does, because the tests plant links in it
    /// first.
    /// </summary>
    public AtomicJsonFileTests()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Outside, "keep me");
    }

    public void Dispose() => _temp.Dispose();

    private string DataFolder => Path.Combine(_root, "data");
    private string Outside => Path.Combine(_root, "outside.txt");
    private string PrefsPath => Path.Combine(DataFolder, PreferenceStore.FileName);

    /// <summary>
    /// The fixed clock makes the name of a file set aside predictable: 03:04:05 on 2 January 2026
    /// gives preferences.corrupt-20260102-030405.json.
    /// </summary>
    private PreferenceStore Open() => new(DataFolder, _errors.Add, () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

    [Theory]
    [InlineData("preferences.json.tmp")]                                   // the old fixed temp name
    [InlineData("preferences.json.0123456789abcdef0123456789abcdef.tmp")] // a unique temp name
    public void A_link_planted_under_a_temp_name_is_removed_and_its_target_never_written(string tempName)
    {
        string planted = Path.Combine(DataFolder, tempName);
        File.CreateSymbolicLink(planted, Outside);

        var store = Open();
        store.SetInt("level", 4);

        Assert.Equal("keep me", File.ReadAllText(Outside));
        Assert.False(Path.Exists(planted) || new FileInfo(planted).LinkTarget is not null);
        Assert.Equal(4, Open().GetInt("level"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_link_planted_as_the_file_is_set_aside_unread_and_replaced_by_a_real_file()
    {
        File.WriteAllText(Outside, "{ \"level\": 9 }");
        File.CreateSymbolicLink(PrefsPath, Outside);

        var store = Open();

        Assert.Equal(1, store.GetInt("level", 1)); // not read through the link
        var error = Assert.Single(_errors);
        Assert.Contains("is a link", error);
        Assert.Contains(PrefsPath, error);
        string keptAs = Path.Combine(DataFolder, "preferences.corrupt-20260102-030405.json");
        // The link itself was moved, not what it points at: the set-aside name still leads to the
        // outside file.
        Assert.Equal(Outside, new FileInfo(keptAs).LinkTarget);

        store.SetInt("level", 2);
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal("{ \"level\": 9 }", File.ReadAllText(Outside));
        Assert.Equal(2, Open().GetInt("level"));
    }

    [Fact]
    public void Several_values_set_together_reach_disk_together_or_not_at_all()
    {
        var store = Open();
        store.SetInts(("level", 2), ("level_inf", 2));
        // Plays a process killed between the temp file and the rename. An IOException would not do
        // here, since the store reports that instead of letting it out.
        store.BeforeRename = () => throw new InvalidProgramException("killed");

        Assert.Throws<InvalidProgramException>(() => store.SetInts(("level", 3), ("level_inf", 3)));

        var reopened = Open();
        Assert.Equal((2, 2), (reopened.GetInt("level"), reopened.GetInt("level_inf")));
        store.BeforeRename = null;
        // Two different numbers this time, so values swapped between the names would show.
        store.SetInts(("level", 4), ("level_inf", 5));
        reopened = Open();
        Assert.Equal((4, 5), (reopened.GetInt("level"), reopened.GetInt("level_inf")));
    }

    [Fact]
    public void Each_write_holds_only_its_own_bytes_however_long_the_one_before_it_was()
    {
        var file = new AtomicJsonFile(Path.Combine(DataFolder, "kept.json"));
        string longText = new('x', 100_000);
        // TryWrite gives null when the write succeeded. The 100,000 characters come first so that
        // bytes left over from them would show behind the short object written next.
        Assert.Null(file.TryWrite(w => { w.WriteStartObject(); w.WriteString("long", longText); w.WriteEndObject(); }));
        Assert.Null(file.TryWrite(w => { w.WriteStartObject(); w.WriteNumber("n", 1); w.WriteEndObject(); }));
        Assert.Equal("{\n  \"n\": 1\n}\n", File.ReadAllText(file.FilePath).ReplaceLineEndings("\n"));

        // A write that threw half-way leaves nothing of itself to the next one either.
        Assert.Throws<InvalidOperationException>(() => file.TryWrite(w => { w.WriteStartObject(); w.WriteString("half", "way"); throw new InvalidOperationException(); }));
        Assert.Null(file.TryWrite(w => { w.WriteStartObject(); w.WriteNumber("m", 2); w.WriteEndObject(); }));
        Assert.Equal("{\n  \"m\": 2\n}\n", File.ReadAllText(file.FilePath).ReplaceLineEndings("\n"));
    }
}
