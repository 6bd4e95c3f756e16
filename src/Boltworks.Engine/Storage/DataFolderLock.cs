using System.Globalization;
using System.Text;

namespace Boltworks.Engine.Storage;

/// <summary>
/// Keeps a data folder to one running game. Two games writing one folder would each save what
/// it alone knows, and the last to write wins (progress goes back); a start-up clean-up could
/// also take the other's temp file for a leftover. The lock is the kernel's, on a lock file in
/// the folder: it is held while the file is open and let go when the process ends however it
/// ends, so a killed game never leaves a stale lock behind. The file keeps the holder's process
/// id, for the message a second start gives.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "running.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>How <see cref="TryTake"/> went.</summary>
    public enum Outcome
    {
        /// <summary>The lock is ours until disposed.</summary>
        Taken,
        /// <summary>Another running game holds it.</summary>
        HeldByAnother,
        /// <summary>The lock file cannot be made or opened (a read-only folder, a link in its place).</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made when missing) without waiting.
    /// <paramref name="message"/> says, for anything but <see cref="Outcome.Taken"/>, what is wrong in words.
    /// </summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string? message)
    {
        held = null;
        message = null;
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(folder);
            // Never through a link, and never a FIFO: the lock file is this folder's own.
            stream = OperatingSystem.IsWindows()
                ? new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read)
                : NoFollowFiles.OpenOrCreateReadWrite(path);
        }
        catch (IOException e) when (OperatingSystem.IsWindows() && e.HResult == unchecked((int)0x80070020))
        {
            // ERROR_SHARING_VIOLATION: another game has it open.
            message = HeldMessage(folder, null);
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"the data folder '{folder}' cannot be locked for this game ({e.Message})";
            return Outcome.Unavailable;
        }

        try
        {
            if (!NoFollowFiles.TryLockExclusive(stream))
            {
                int? holder = ReadHolder(stream);
                stream.Dispose();
                message = HeldMessage(folder, holder);
                return Outcome.HeldByAnother;
            }
            // Ours: note who holds it (a courtesy for the message above; the lock is the kernel's).
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            message = $"the data folder '{folder}' cannot be locked for this game ({e.Message})";
            return Outcome.Unavailable;
        }
        held = new DataFolderLock(stream, path);
        return Outcome.Taken;
    }

    private static string HeldMessage(string folder, int? holder) =>
        $"Boltworks is already running on the data folder '{folder}'{(holder is { } id ? $" (process {id})" : "")}; " +
        "only one game at a time can keep its progress there";

    private static int? ReadHolder(FileStream stream)
    {
        try
        {
            stream.Position = 0;
            var buffer = new byte[32];
            int read = stream.Read(buffer, 0, buffer.Length);
            return int.TryParse(Encoding.ASCII.GetString(buffer, 0, read).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int id) ? id : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Lets the lock go (the file stays: deleting it could race with a game starting).</summary>
    public void Dispose() => _stream.Dispose();
}
