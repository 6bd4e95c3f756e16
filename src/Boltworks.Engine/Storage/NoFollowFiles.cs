using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Boltworks.Engine.Storage;

/// <summary>
/// The two file operations .NET leaves out that a save needs on Linux and macOS: opening a file
/// so that a link in its place is refused by the kernel itself (no gap between a check and the
/// open), and flushing a folder so that a rename in it survives a power cut. Elsewhere they fall
/// back to the plain calls (Windows journals a rename; its links are checked before the open).
/// </summary>
public static partial class NoFollowFiles
{
    private static readonly bool s_linux = OperatingSystem.IsLinux();
    private static readonly bool s_unix = s_linux || OperatingSystem.IsMacOS();

    // Flag values differ between the two kernels.
    private static int ReadWrite => 2;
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
        int fd = open(path, ReadWrite | Create | NoFollow | CloseOnExec, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELoop || errno == ELoopMac) throw new IOException($"'{path}' is a link, which is not followed");
            throw new IOException($"'{path}' cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite);
    }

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

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);
}
