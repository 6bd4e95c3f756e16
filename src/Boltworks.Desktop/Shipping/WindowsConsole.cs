using System.Runtime.InteropServices;

namespace Boltworks.Desktop;

/// <summary>
/// The Windows build is a window program (no console opens when a player starts it), so its
/// standard streams lead nowhere unless it joins the console of the shell that started it.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;
    private const int StdOutput = -11;

    /// <summary>Joins the parent's console when there is one and output is not already redirected; elsewhere nothing.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Redirected output (a file, a pipe) already works; attaching would send it to the console instead.
        if (GetStdHandle(StdOutput) != 0) return;
        AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);
}
