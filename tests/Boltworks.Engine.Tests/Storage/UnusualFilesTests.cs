/*
 * Puts awkward things where the storage code expects plain files and checks that it neither hangs,
 * nor reads without end, nor deletes what is not its own. The first tests go through
 * PreferenceStore, which sets a bad file aside under KeptAs and reports to _errors. Later ones
 * call DataFolderLock and NoFollowFiles directly, with two small streams that misstate their
 * length or have no end. Calls that could block on a FIFO run on a worker with a time limit. Tests
 * that need a FIFO or a device return early when not on Linux.
 */
using System.Diagnostics;
using System.Text;
using Boltworks.Engine.Storage;

namespace Boltworks.Engine.Tests.Storage;

/// <summary>
/// What stands in a save's place that is no save: a FIFO, a file far too large, bytes that are
/// not UTF-8, a key written twice; temp files that a live write still owns; a second game on the folder.
/// </summary>
public sealed class UnusualFilesTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-unusual-");
    private readonly List<string> _errors = new();

    public void Dispose() => _temp.Dispose();

    private string Folder => _temp.Path;
    private string PrefsPath => _temp[PreferenceStore.FileName];
    /// <summary>
    /// Fixed for all stores here, so KeptAs can be written out in full: 07:08:09 becomes 070809.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private string KeptAs => _temp["preferences.corrupt-20260506-070809.json"];

    private PreferenceStore Open() => new(Folder, _errors.Add, () => Now);

    /// <summary>Opens the store on a worker, so a store that blocks fails the test instead of hanging it.</summary>
    private PreferenceStore OpenWithin(TimeSpan limit)
    {
        // On a timeout the worker stays blocked, but the test goes on to fail. An exception from
        // Open() comes out of Wait wrapped in an AggregateException.
        var open = Task.Run(Open);
        Assert.True(open.Wait(limit), $"the store did not open within {limit.TotalSeconds} s");
        return open.Result;
    }

    /// <summary>
    /// Runs the system's mkfifo program, so callers check for Linux first. The exit code is checked
    /// so that a FIFO that was not made fails here rather than later under another name.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void A_fifo_in_place_of_the_file_is_refused_at_once_set_aside_and_replaced_by_a_real_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Opening a FIFO for reading normally waits until someone opens it for writing. Nobody
        // does here, hence the time limit on the next call.
        MakeFifo(PrefsPath);

        var store = OpenWithin(TimeSpan.FromSeconds(10));

        var error = Assert.Single(_errors);
        Assert.Contains($"'{PrefsPath}' is unusable", error);
        Assert.Contains("is a FIFO, not a regular file", error);
        Assert.Contains(KeptAs, error);
        store.SetInt("level", 3);
        Assert.Equal(3, Open().GetInt("level"));
    }

    /// <summary>Files that parse as nothing a save holds, each set aside with a reason.</summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "a key with a byte that is not UTF-8", [.. "{ \"lev"u8, 0xFF, .. "el\": 3 }"u8], "not valid UTF-8" },
        { "an overlong form", [.. "{ \"level\": 3, \"x\": \""u8, 0xC0, 0xAF, .. "\" }"u8], "not valid UTF-8" },
        { "a key written twice", "{ \"level\": 3, \"level\": 9 }"u8.ToArray(), "Duplicate property 'level'" },
        { "far more than a save holds", [.. "{ \"level\": 3 }"u8, .. Enumerable.Repeat((byte)' ', AtomicJsonFile.MaxFileBytes)], "larger than 4 MiB" },
    };

    /// <summary>
    /// The oversized case is valid JSON, an object of 14 bytes followed by MaxFileBytes spaces, so
    /// only the size limit can refuse it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_no_save_is_kept_aside_with_its_reason_and_play_goes_on_from_defaults(string what, byte[] bytes, string reason)
    {
        File.WriteAllBytes(PrefsPath, bytes);

        var store = Open();

        var error = Assert.Single(_errors);
        // The first argument serves only to name the case when the check fails.
        Assert.True(error.Contains(reason, StringComparison.Ordinal) && error.Contains(KeptAs, StringComparison.Ordinal), $"{what}: {error}");
        // Compared as bytes, since reading as text would replace the invalid sequences and hide a
        // change to them.
        Assert.Equal(bytes, File.ReadAllBytes(KeptAs));
        // Three of the four cases hold a well-formed level of 3. It must still be missing: these
        // files are refused whole, not entry by entry.
        Assert.False(store.HasKey("level"));
    }

    [Fact]
    public void The_clean_up_removes_only_its_own_leftover_temp_names_and_never_one_a_live_write_holds()
    {
        // A temp name of the store carries 32 small hexadecimal digits between the file name and
        // .tmp; a, b and g below play on that rule.
        string hex = new('a', 32);
        string leftover = _temp[$"preferences.json.{hex}.tmp"], oldFixed = _temp["preferences.json.tmp"];
        string held = _temp[$"preferences.json.{new string('b', 32)}.tmp"];
        // Near misses, one rule broken in each: a word instead of digits, capital digits, g which
        // is no hexadecimal digit, another file's name, and something after .tmp.
        string[] notOurs =
        [
            _temp["preferences.json.backup.tmp"], _temp[$"preferences.json.{hex.ToUpperInvariant()}.tmp"],
            _temp[$"preferences.json.{new string('g', 32)}.tmp"], _temp[$"settings.json.{hex}.tmp"], _temp["preferences.json.tmp.keep"],
        ];
        foreach (var path in notOurs.Append(leftover).Append(oldFixed).Append(held)) File.WriteAllText(path, "x");

        // Another game in the middle of a write: its temp file is open and locked until the rename.
        using (var writer = new FileStream(held, FileMode.Open, FileAccess.Write, FileShare.None))
        {
            // On Unix, .NET turns FileShare.None into an advisory lock, which does not stop a
            // delete. The clean-up has to find out for itself that the file is held.
            Open();
            Assert.True(File.Exists(held), "a temp file that a live write holds was deleted");
        }
        Assert.False(File.Exists(leftover) || File.Exists(oldFixed), "a killed write's leftover was kept");
        Assert.All(notOurs, path => Assert.True(File.Exists(path), $"'{path}' is not a temp name of this file, yet it was deleted"));

        Open(); // once the writer is gone, its temp file is a leftover like any other
        Assert.False(File.Exists(held));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_write_that_fails_before_its_rename_leaves_no_temp_file_and_the_old_file_whole()
    {
        var store = Open();
        store.SetInt("level", 2);
        store.BeforeRename = () => throw new IOException("No space left on device");

        store.SetInt("level", 3);

        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
        Assert.Equal(2, Open().GetInt("level"));
        // The failed write's own report is expected and filtered out; anything left would come
        // from the reopening.
        Assert.Empty(_errors.Where(e => !e.Contains("No space left", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_game_at_a_time_holds_a_data_folder_and_its_lock_goes_with_it()
    {
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(Folder, out var first, out _));
        using (first)
        {
            // The second attempt comes from the same process, so the lock must refuse even that.
            // The process id in the message is the holder's, here the test's own.
            Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(Folder, out var second, out string? message));
            Assert.Null(second);
            Assert.Contains($"already running on the data folder '{Folder}' (process {Environment.ProcessId})", message);
        }
        // Disposing the first lock is enough to free the folder for the next taker.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(Folder, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_link_or_a_fifo_as_the_lock_file_is_never_opened_and_nothing_is_written_through_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        string outside = _temp["outside.txt"], data = _temp["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), outside);

        // Unavailable, not HeldByAnother: the lock could not be tried at all, which says nothing
        // about a second game.
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryTake(data, out _, out string? message));
        Assert.Contains("is a link", message);
        Assert.Equal("keep me", File.ReadAllText(outside));

        // File.Delete removes the link and not its target, which frees the name for the FIFO.
        File.Delete(Path.Combine(data, DataFolderLock.FileName));
        MakeFifo(Path.Combine(data, DataFolderLock.FileName));
        // Run on a worker because an open that waited on the FIFO would otherwise hang the whole
        // test run.
        var take = Task.Run(() => DataFolderLock.TryTake(data, out _, out _));
        Assert.True(take.Wait(TimeSpan.FromSeconds(10)), "taking the lock blocked on a FIFO");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, take.Result);
    }

    [Fact]
    public void Reading_a_file_whole_stops_at_its_bound_however_long_the_source_runs()
    {
        if (!OperatingSystem.IsLinux()) return;
        // /dev/zero gives bytes without end, but it is refused for what it is, so the limit of 1
        // MiB does not come into play.
        var e = Assert.Throws<IOException>(() => NoFollowFiles.ReadAllBytes("/dev/zero", 1 << 20, followLinks: true));
        Assert.Contains("is a character device, not a regular file", e.Message);

        using var endless = new EndlessStream();
        e = Assert.Throws<IOException>(() => NoFollowFiles.ReadBounded(endless, "endless", 1 << 20));
        Assert.Contains("larger than 1 MiB", e.Message);
        // Served counts the bytes asked for. Finding out that the source is too long takes at
        // least 1 MiB, and the overshoot may be no more than 64 KiB.
        Assert.InRange(endless.Served, 1 << 20, (1 << 20) + (64 << 10));
        // Two bytes under a limit of 2 pass, so the limit itself is still allowed.
        Assert.Equal(Encoding.UTF8.GetBytes("{}"), NoFollowFiles.ReadBounded(new MemoryStream("{}"u8.ToArray()), "small", 2));
    }

    /// <summary>
    /// A file is read at the size it says it has; a stream whose size is wrong (the file grew or
    /// shrank between the size and the read) still gives exactly its bytes, within the bound.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]                 // an empty file
    [InlineData(70_000, 0)]            // larger than one chunk of the unsized road
    [InlineData(70_000, -1)]           // says a byte less than it holds: grew while read
    [InlineData(70_000, -69_999)]      // says one byte
    [InlineData(70_000, 5)]            // says more than it holds: shrank while read
    public void A_file_is_read_whole_whatever_size_it_says_it_has(int bytes, int sizeError)
    {
        // The length doubles as the seed, so a failing case gives the same bytes when run again.
        var content = new byte[bytes];
        new Random(bytes).NextBytes(content);
        Assert.Equal(content, NoFollowFiles.ReadBounded(new MisreportedStream(content, sizeError), "misreported", 1 << 20));

        string file = _temp["content.json"];
        File.WriteAllBytes(file, content);
        // The same content from a real file, whose stated size is right; sizeError has no part in
        // this check.
        Assert.Equal(content, NoFollowFiles.ReadAllBytes(file, 1 << 20, followLinks: true));
        // An empty file has no smaller limit to break: bytes - 1 would be -1.
        if (bytes == 0) return;
        // The limit is now one byte short. With an error of -1 the stream says 69,999, exactly the
        // limit, so the refusal must come from the bytes read and not from the stated size.
        var e = Assert.Throws<IOException>(() => NoFollowFiles.ReadBounded(new MisreportedStream(content, sizeError), "misreported", bytes - 1));
        Assert.Contains("larger than", e.Message);
    }

    /// <summary>
    /// Only Length lies; reads still go through MemoryStream and end at the true content. With
    /// 70,000 bytes and an error of 5 it says 70,005.
    /// </summary>
    private sealed class MisreportedStream(byte[] content, int sizeError) : MemoryStream(content)
    {
        public override long Length => base.Length + sizeError;
    }

    /// <summary>
    /// A source with no end and no known size: it cannot seek and Length throws, so a reader has
    /// only its own count to stop by.
    /// </summary>
    private sealed class EndlessStream : Stream
    {
        public long Served { get; private set; }
        /// <summary>
        /// Claims to have filled the request without touching the buffer. It returns 0, the sign of
        /// the end, only if asked for 0 bytes.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Served += count;
            return count;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
