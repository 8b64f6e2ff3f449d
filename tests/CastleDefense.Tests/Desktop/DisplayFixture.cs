using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CastleDefense.Tests.Desktop;

/// <summary>
/// Tests that open a real window. They run one at a time, and when no X display is set the fixture
/// starts a private Xvfb server for them and stops it afterwards.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "real window";
}

/// <summary>A fact that needs an X display: skipped only when there is none and no Xvfb to start one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private bool _sendsXInput;

    public WindowFactAttribute()
    {
        // On CI a missing X server is a broken set-up, not a reason to skip.
        if (DisplayFixture.CannotProvideDisplay && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no X display (DISPLAY is unset) and no Xvfb on the PATH to start one";
    }

    /// <summary>The test drives the window with xdotool; it is skipped where xdotool is not installed.</summary>
    public bool SendsXInput
    {
        get => _sendsXInput;
        set
        {
            _sendsXInput = value;
            if (value && Skip == null && DisplayFixture.FindOnPath("xdotool") == null) Skip = "xdotool is not installed";
        }
    }
}

/// <summary>A theory that needs an X display, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayFixture.CannotProvideDisplay && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no X display (DISPLAY is unset) and no Xvfb on the PATH to start one";
    }
}

public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _previousDisplay;

    public static bool CannotProvideDisplay =>
        OperatingSystem.IsLinux() && !HasDisplay && FindOnPath("Xvfb") == null;

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why there is no display for the window tests, or null when there is one.</summary>
    public string? Problem { get; }

    public DisplayFixture()
    {
        if (!OperatingSystem.IsLinux() || HasDisplay) return;
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { Problem = "DISPLAY is unset and Xvfb is not installed"; return; }

        _previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        for (int n = 90; n < 190; n++)
        {
            string socket = $"/tmp/.X11-unix/X{n}";
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists(socket)) continue;
            var p = new Process
            {
                StartInfo = new ProcessStartInfo(xvfb, $":{n} -screen 0 1920x1080x24 -nolisten tcp")
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                },
            };
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.Start();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (!p.HasExited && !File.Exists(socket) && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists(socket))
            {
                _xvfb = p;
                SetDisplay($":{n}");
                return;
            }
            if (!p.HasExited) { _ = kill(p.Id, SigTerm); if (!p.WaitForExit(2000)) p.Kill(); }
            p.Dispose();
        }
        Problem = "DISPLAY is unset and no Xvfb server could be started on displays :90 to :189";
    }

    /// <summary>Sets DISPLAY for .NET and for native code: Raylib's window library reads the C environment,
    /// which Environment.SetEnvironmentVariable does not change on Unix.</summary>
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value != null) _ = setenv("DISPLAY", value, 1);
        else _ = unsetenv("DISPLAY");
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int unsetenv(string name);

    private const int SigTerm = 15;

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        SetDisplay(_previousDisplay);
        // A terminate signal lets Xvfb remove its lock file and socket; a kill would leave them behind.
        try
        {
            if (!_xvfb.HasExited)
            {
                _ = kill(_xvfb.Id, SigTerm);
                if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
