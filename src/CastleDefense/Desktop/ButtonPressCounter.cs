using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// Counts presses of the left mouse button as the window library reports them, one by one. Raylib keeps only
/// the button's state, so a press and its release that arrive between two frames (a fast click, a touchpad
/// tap) leave the state as it was and are lost. Raylib does not expose the window library's callback, so the
/// counter finds Raylib's own mouse-button callback in the window's record of callbacks and puts itself in
/// front of it: every event still reaches Raylib, and the host learns of presses it would not see.
/// Where the callback cannot be found (another build of the native library, another platform) nothing is
/// changed and <see cref="Installed"/> stays false.
/// </summary>
internal static unsafe class ButtonPressCounter
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibCallback;
    private static int _presses;

    public static bool Installed { get; private set; }

    /// <summary>Presses of the left button since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref _presses, 0);

    /// <summary>Where Raylib's mouse-button callback is in memory (or why it cannot be found: the line for the log).</summary>
    public readonly record struct Location(IntPtr Callback, string? Problem);

    /// <summary>Hooks the open window. Returns a line for the log saying what happened.</summary>
    public static string Install() => Install(Locate());

    /// <summary>Finds Raylib's mouse-button callback in the loaded native library. Reading the library's symbol
    /// table takes a few milliseconds and needs no window, so it can run on another thread while the window
    /// opens (once the library is loaded).</summary>
    public static Location Locate()
    {
        if (!OperatingSystem.IsLinux()) return new(IntPtr.Zero, "fast clicks: only the button state is read on this platform");
        try
        {
            var (path, loadBase) = FindLibrary();
            if (path == null) return new(IntPtr.Zero, "fast clicks: the native library is not mapped; only the button state is read");
            var symbols = ReadSymbols(path, "MouseButtonCallback", "InitWindow");
            if (!symbols.TryGetValue("MouseButtonCallback", out ulong callbackOffset) || !symbols.TryGetValue("InitWindow", out ulong initOffset))
                return new(IntPtr.Zero, "fast clicks: the native library does not name its mouse callback; only the button state is read");
            // The exported function confirms where the library was loaded.
            IntPtr lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if ((ulong)NativeLibrary.GetExport(lib, "InitWindow") != loadBase + initOffset)
                return new(IntPtr.Zero, "fast clicks: the native library's layout is not the expected one; only the button state is read");
            return new((IntPtr)(long)(loadBase + callbackOffset), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return new(IntPtr.Zero, $"fast clicks: {e.Message}; only the button state is read");
        }
    }

    /// <summary>Hooks the open window at the callback <see cref="Locate"/> found. Returns a line for the log.</summary>
    public static string Install(Location location)
    {
        Installed = false;
        _presses = 0;
        if (location.Problem != null) return location.Problem;
        IntPtr callback = location.Callback;
        var window = (IntPtr*)Raylib.GetWindowHandle();
        if (window == null) return "fast clicks: no window handle; only the button state is read";
        // The window's record holds its callbacks as plain function pointers; Raylib's is found by its address.
        for (int i = 0; i < 384; i++)
        {
            if (window[i] != callback) continue;
            _raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)callback;
            window[i] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
            Installed = true;
            return "fast clicks: every press of the mouse button is counted";
        }
        return "fast clicks: the window's mouse callback was not found; only the button state is read";
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) Interlocked.Increment(ref _presses);
        _raylibCallback(window, button, action, mods);
    }

    /// <summary>The path of the loaded native library and the address it was loaded at.</summary>
    private static (string? Path, ulong Base) FindLibrary()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0 || !line.AsSpan(slash).EndsWith("libraylib.so", StringComparison.Ordinal) && !line.Contains("libraylib.so.", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[2] != "00000000") continue;
            ulong start = Convert.ToUInt64(parts[0][..parts[0].IndexOf('-')], 16);
            return (line[slash..], start);
        }
        return (null, 0);
    }

    /// <summary>Reads the addresses of the named functions from the library's symbol table (64-bit ELF).</summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2)
            throw new InvalidDataException("the native library is not a 64-bit ELF file");
        ulong sectionTable = BitConverter.ToUInt64(elf, 0x28);
        int sectionSize = BitConverter.ToUInt16(elf, 0x3A), sectionCount = BitConverter.ToUInt16(elf, 0x3C);
        for (int s = 0; s < sectionCount; s++)
        {
            int sh = checked((int)sectionTable + s * sectionSize);
            uint type = BitConverter.ToUInt32(elf, sh + 4);
            if (type != 2 && type != 11) continue;  // the full symbol table, or the dynamic one
            long offset = (long)BitConverter.ToUInt64(elf, sh + 0x18), size = (long)BitConverter.ToUInt64(elf, sh + 0x20);
            long entry = (long)BitConverter.ToUInt64(elf, sh + 0x38);
            int link = (int)BitConverter.ToUInt32(elf, sh + 0x28);
            long strings = (long)BitConverter.ToUInt64(elf, checked((int)sectionTable + link * sectionSize) + 0x18);
            for (long e = offset; entry > 0 && e + entry <= offset + size; e += entry)
            {
                uint name = BitConverter.ToUInt32(elf, (int)e);
                ulong value = BitConverter.ToUInt64(elf, (int)e + 8);
                if (value == 0) continue;
                int start = (int)(strings + name), end = start;
                while (end < elf.Length && elf[end] != 0) end++;
                string symbol = Encoding.ASCII.GetString(elf, start, end - start);
                if (Array.IndexOf(names, symbol) >= 0) found.TryAdd(symbol, value);
            }
        }
        return found;
    }
}
