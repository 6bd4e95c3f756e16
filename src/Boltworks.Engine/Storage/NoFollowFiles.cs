using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Boltworks.Engine.Storage;

/// <summary>
/// The file operations .NET leaves out that the player's data needs on Linux and macOS: opening a
/// file so that a link in its place is refused by the kernel itself (no gap between a check and
/// the open), opening only regular files (a FIFO or a device under a file's name would block the
/// open or never end), reading a file whole with a size bound, and flushing a folder so that a
/// rename in it survives a power cut. Elsewhere they fall back to the plain calls (Windows
/// journals a rename; its links are checked before the open).
/// </summary>
public static partial class NoFollowFiles
{
    private static readonly bool s_linux = OperatingSystem.IsLinux();
    private static readonly bool s_unix = s_linux || OperatingSystem.IsMacOS();

    // Flag values differ between the two kernels.
    private const int ReadOnly = 0;
    private static int ReadWrite => 2;
    // A FIFO opened without it blocks until a writer comes; with it, the open returns and the
    // file type check below refuses it. A regular file ignores it.
    private static int NonBlocking => s_linux ? 0x800 : 0x4;
    private static int Create => s_linux ? 0x40 : 0x200;
    private static int NoFollow => s_linux ? 0x20000 : 0x100;
    private static int DirectoryOnly => s_linux ? 0x10000 : 0x100000;
    private static int CloseOnExec => s_linux ? 0x80000 : 0x1000000;
    private const int ELoop = 40, ELoopMac = 62;

    /// <summary>
    /// Opens (creating with mode 0644 when missing) <paramref name="path"/> for reading and
    /// writing, never through a link: an <see cref="IOException"/> saying so when the last part of
    /// the path is one, whenever it was put there.
    /// </summary>
    public static FileStream OpenOrCreateReadWrite(string path)
    {
        if (!s_unix) return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        return OpenRegular(path, ReadWrite | Create | NoFollow | NonBlocking | CloseOnExec, FileAccess.ReadWrite);
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading if it is a regular file; an
    /// <see cref="IOException"/> saying what it is otherwise (a folder, a FIFO, a device), or, when
    /// <paramref name="followLinks"/> is false, a link. Never blocks on a FIFO.
    /// </summary>
    public static FileStream OpenRegularForReading(string path, bool followLinks) => OpenRegularForReading(path, followLinks, DefaultBufferBytes);

    private const int DefaultBufferBytes = 4096;

    private static FileStream OpenRegularForReading(string path, bool followLinks, int bufferBytes)
    {
        if (!s_unix)
        {
            if (!followLinks && new FileInfo(path).LinkTarget is not null) throw new IOException($"'{path}' is a link, which is not followed");
            if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferBytes);
        }
        return OpenRegular(path, ReadOnly | NonBlocking | CloseOnExec | (followLinks ? 0 : NoFollow), FileAccess.Read, bufferBytes);
    }

    /// <summary>
    /// The whole of a regular file (see <see cref="OpenRegularForReading"/>), refused with an
    /// <see cref="IOException"/> when it holds more than <paramref name="maxBytes"/>: a file read
    /// whole is never allowed to fill the memory.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes, bool followLinks)
    {
        // Unbuffered: the read goes straight into the array it returns.
        using var stream = OpenRegularForReading(path, followLinks, bufferBytes: 0);
        return ReadBounded(stream, path, maxBytes);
    }

    /// <summary>Reads <paramref name="stream"/> to its end, refusing more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadBounded(Stream stream, string path, int maxBytes)
    {
        // A regular file says its size: it is read into an array of exactly that size, the one
        // allocation the read makes (content files are read this way level after level). A
        // stream that cannot say, or a file that grows while it is read, takes the chunked road.
        long size = stream.CanSeek ? stream.Length - stream.Position : -1;
        if (size > maxBytes) throw TooLarge(path, maxBytes);
        if (size >= 0)
        {
            var whole = new byte[size];
            int filled = 0, read;
            while (filled < whole.Length && (read = stream.Read(whole, filled, whole.Length - filled)) > 0) filled += read;
            if (filled < whole.Length) return whole[..filled]; // it shrank on the way
            Span<byte> more = stackalloc byte[1];
            if (stream.Read(more) == 0) return whole;
            using var grown = new MemoryStream();
            grown.Write(whole);
            grown.Write(more);
            return ReadRest(stream, grown, path, maxBytes);
        }
        using var buffer = new MemoryStream();
        return ReadRest(stream, buffer, path, maxBytes);
    }

    private static byte[] ReadRest(Stream stream, MemoryStream buffer, string path, int maxBytes)
    {
        if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
        }
        return buffer.ToArray();
    }

    private static IOException TooLarge(string path, int maxBytes) =>
        new($"'{path}' is larger than {Size(maxBytes)}, more than such a file ever holds; it is not read");

    private static string Size(int bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MiB" : $"{bytes >> 10} KiB";

    private static FileStream OpenRegular(string path, int flags, FileAccess access, int bufferBytes = DefaultBufferBytes)
    {
        int fd = open(path, flags, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELoop || errno == ELoopMac) throw new IOException($"'{path}' is a link, which is not followed");
            throw new IOException($"'{path}' cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (KindOf(fd) is { } kind)
        {
            handle.Dispose();
            throw new IOException($"'{path}' is {kind}, not a regular file; it is not opened");
        }
        return new FileStream(handle, access, bufferBytes);
    }

    // The file type of an open descriptor, or null for a regular file (or where the type cannot
    // be asked: the size bound still holds a device there). statx has one layout on every Linux
    // architecture (the mode is the 16 bits at byte 28), unlike struct stat.
    private static string? KindOf(int fd)
    {
        if (!s_linux) return null;
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (statx(fd, "", AtEmptyPath, StatxType, buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null; // a C library older than statx
        }
        int type = BitConverter.ToUInt16(buffer[28..30]) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    /// <summary>
    /// Takes an exclusive lock on the open <paramref name="stream"/> without waiting: true when it
    /// is now held (until the stream is closed or its process ends, the kernel's rule), false when
    /// another open file holds it. The lock is <c>flock</c>'s, the one .NET takes for
    /// <see cref="FileShare.None"/>, so the two see each other. Windows locks by the open's share mode instead.
    /// </summary>
    public static bool TryLockExclusive(FileStream stream)
    {
        if (!s_unix) return true;
        if (flock(stream.SafeFileHandle, LockExclusive | LockNonBlocking) == 0) return true;
        int errno = Marshal.GetLastPInvokeError();
        if (errno == EWouldBlock || errno == EWouldBlockMac) return false;
        throw new IOException($"the file cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    /// <summary>
    /// Deletes <paramref name="path"/> unless a live process holds its lock (a temp file still being
    /// written): true when it was deleted. A link or anything but a regular file is removed as
    /// an entry, never followed.
    /// </summary>
    public static bool DeleteUnlessLocked(string path)
    {
        if (!s_unix)
        {
            File.Delete(path); // fails on a file another process has open, as wanted
            return true;
        }
        FileStream stream;
        try
        {
            stream = OpenRegularForReading(path, followLinks: false);
        }
        catch (IOException)
        {
            // A link, a FIFO, or gone: nothing is written through it; the entry itself goes.
            if (!Path.Exists(path) && new FileInfo(path).LinkTarget is null) return false;
            File.Delete(path);
            return true;
        }
        using (stream)
        {
            if (!TryLockExclusive(stream)) return false;
            File.Delete(path);
            return true;
        }
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int EWouldBlock = 11, EWouldBlockMac = 35;

    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 1;

    /// <summary>
    /// Asks the kernel to write <paramref name="folder"/>'s entries to disk, so a file renamed into
    /// it stays renamed after a power cut. Best effort: a folder that cannot be opened is left as it is.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!s_unix) return;
        int fd = open(folder, DirectoryOnly | CloseOnExec, 0);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, Span<byte> buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(SafeFileHandle fd, int operation);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
