using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Boltworks.Desktop.Input;

/// <summary>
/// Counts the left button's presses as the windowing library (GLFW, inside raylib) reports them,
/// one by one. Raylib keeps only the button's state at each frame, so a click whose press and
/// release both arrive between two frames (a tool's click, a light touch-pad tap) leaves no trace
/// there. Raylib does not export GLFW, so the callback setter is found in the library's own symbol
/// table; our callback counts the press and hands every event on to raylib's. Where that cannot
/// be done (another platform, a stripped library) the count stays 0 and the state is all we have.
/// </summary>
internal static class WindowClicks
{
    private const int LeftButton = 0;
    private const int Press = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MouseButtonCallback(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetMouseButtonCallback(IntPtr window, IntPtr callback);

    // Kept alive for as long as the window may call it.
    private static readonly MouseButtonCallback s_callback = OnMouseButton;
    private static MouseButtonCallback? s_raylibCallback;
    private static int s_leftPresses;

    /// <summary>True once the window's button events come through <see cref="OnMouseButton"/>.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Left presses since the last call.</summary>
    public static int TakeLeftPresses()
    {
        int presses = s_leftPresses;
        s_leftPresses = 0;
        return presses;
    }

    /// <summary>Hooks the open window; returns why not when it cannot (the app goes on without).</summary>
    public static string? Hook()
    {
        if (Hooked) return null;
        if (!OperatingSystem.IsLinux()) return "the press hook is only made on Linux";
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            IntPtr initWindow = NativeLibrary.GetExport(library, "InitWindow");
            string? path = MappedFileOf(initWindow);
            if (path is null) return "the raylib library's file was not found";
            var symbols = LocalSymbols(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols is null) return "the raylib library has no symbol table";
            IntPtr setter = initWindow - (nint)symbols[0] + (nint)symbols[1];
            var set = Marshal.GetDelegateForFunctionPointer<SetMouseButtonCallback>(setter);
            IntPtr previous = set(WindowHandle(), Marshal.GetFunctionPointerForDelegate(s_callback));
            if (previous != IntPtr.Zero) s_raylibCallback = Marshal.GetDelegateForFunctionPointer<MouseButtonCallback>(previous);
            Hooked = true;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static unsafe IntPtr WindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton && action == Press) s_leftPresses++;
        s_raylibCallback?.Invoke(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFileOf(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            var range = fields[0].Split('-');
            ulong start = Convert.ToUInt64(range[0], 16), end = Convert.ToUInt64(range[1], 16);
            if (at >= start && at < end) return fields[5].Trim();
        }
        return null;
    }

    /// <summary>The values of the named symbols in a 64-bit ELF file's symbol table, or null.</summary>
    private static ulong[]? LocalSymbols(byte[] elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[4] != 2 || elf[5] != 1) return null; // ELF64, little endian
        var data = elf.AsSpan();
        long sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
        Span<byte> Section(int index) => elf.AsSpan((int)(sectionTable + (long)index * sectionSize), sectionSize);
        for (int i = 0; i < sectionCount; i++)
        {
            var section = Section(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != 2) continue; // SHT_SYMTAB
            long symbolsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            long symbolsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            var strings = Section((int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]));
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var found = new ulong[names.Length];
            int left = names.Length;
            for (long at = symbolsAt; at + 24 <= symbolsAt + symbolsSize && left > 0; at += 24)
            {
                var symbol = data[(int)at..];
                long nameAt = stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                int nameEnd = Array.IndexOf(elf, (byte)0, (int)nameAt);
                string name = System.Text.Encoding.ASCII.GetString(elf, (int)nameAt, nameEnd - (int)nameAt);
                int which = Array.IndexOf(names, name);
                if (which < 0 || found[which] != 0) continue;
                found[which] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                left--;
            }
            return left == 0 ? found : null;
        }
        return null;
    }
}
