using System.Runtime.InteropServices;

namespace Boltworks.Desktop.Presenters;

/// <summary>
/// Asks, before raylib tries, whether a window can be opened here. When the windowing library
/// cannot reach a display raylib goes on regardless and crashes, so the app checks first and
/// says what is missing.
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    private readonly IntPtr _library;
    private readonly IntPtr _connection;
    private readonly XCloseDisplay? _close;

    private DisplayProbe(string? whyNot, IntPtr library = default, IntPtr connection = default, XCloseDisplay? close = null)
    {
        WhyNot = whyNot;
        _library = library;
        _connection = connection;
        _close = close;
    }

    /// <summary>Null when a display is reachable; otherwise why not.</summary>
    public string? WhyNot { get; }

    /// <summary>
    /// Connects to the display. Keep the probe until the window is open: an X server with no
    /// client left resets itself, and a window opened during that reset fails.
    /// </summary>
    public static DisplayProbe Connect()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(null);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return new DisplayProbe("no display found (DISPLAY is not set)");
        // The windowing library opens X11 the same way; if this fails, so would it.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return new DisplayProbe("no display found (libX11.so.6 cannot be loaded)");
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
        IntPtr connection = open(IntPtr.Zero);
        if (connection != IntPtr.Zero) return new DisplayProbe(null, x11, connection, close);
        NativeLibrary.Free(x11);
        return new DisplayProbe($"cannot open display '{display}'");
    }

    public void Dispose()
    {
        if (_connection != IntPtr.Zero) _close!(_connection);
        if (_library != IntPtr.Zero) NativeLibrary.Free(_library);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
