using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace CastleDefense.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so starting it opens no console window. Started from a
/// command prompt, it still writes its output there: it attaches to the console of the program that started
/// it. Output that was redirected to a file or a pipe is left as it is.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutput = -11, StdError = -12;
    private const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;

    /// <summary>Points <see cref="Console.Out"/> and <see cref="Console.Error"/> at the parent's console when they lead nowhere.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        Attach();
    }

    [SupportedOSPlatform("windows")]
    private static void Attach()
    {
        bool outMissing = !IsUsable(GetStdHandle(StdOutput)), errMissing = !IsUsable(GetStdHandle(StdError));
        if (!outMissing && !errMissing) return;            // both redirected: nothing to do
        if (!AttachConsole(AttachParentProcess)) return;   // started from Explorer or a shortcut: no console to write to
        var handle = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (handle.IsInvalid) return;
        var console = new StreamWriter(new FileStream(handle, FileAccess.Write), new UTF8Encoding(false)) { AutoFlush = true };
        // The prompt was printed when the program started; a fresh line keeps the output apart from it.
        console.WriteLine();
        if (outMissing) Console.SetOut(console);
        if (errMissing) Console.SetError(console);
    }

    private static bool IsUsable(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
