using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>How the window runs: its size, when to stop, and what to do before each frame.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "CastleDefense";
    /// <summary>Stop after this many frames (tests, screenshots); null runs until the window closes.</summary>
    public long? MaxFrames { get; init; }
    /// <summary>Stop after this many seconds of run time (the clock input scripts are timed on: real frame times,
    /// each capped as the game caps it); null runs until the window closes.</summary>
    public double? MaxSeconds { get; init; }
    /// <summary>Written as PNG from the last frame drawn before the run stops.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Called before each frame; a scripted input source feeds the game here instead of the mouse. (Each
    /// further step of a fast-forwarded frame calls it again, from the thread the steps run on.)</summary>
    public Action<Game>? BeforeFrame { get; init; }
    /// <summary>When true the mouse and keyboard are not read (a script drives the game).</summary>
    public bool IgnoreDevices { get; init; }
    /// <summary>The content folder the run reads (the HUD font is taken from its fonts folder); null: the one next to the game.</summary>
    public string? ContentFolder { get; init; }
    /// <summary>Open at the window size and place the player's settings remember, and remember them again at the end.</summary>
    public bool RememberWindow { get; init; }
    /// <summary>Where F12 writes its screenshots (a "screenshots" folder is made in it); null: the working folder.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Whether the scenery around the field (sky, land, trees ...) is drawn; the benchmarks compare the two.</summary>
    public bool Scenery { get; init; } = true;
    /// <summary>Benchmarks: asked after every drawn frame; the first frame it returns true for is kept, and once
    /// the run ends that frame's 3D instances are drawn again <see cref="FloorFrames"/> times in the same
    /// window without the game (<see cref="DesktopHost.LastFloor"/>).</summary>
    public Func<Game, bool>? CaptureFloor { get; init; }
    /// <summary>Frames of the bare loop that draws the kept frame; 0 draws none.</summary>
    public int FloorFrames { get; init; }
    /// <summary>When above 0, the bare loop runs in blocks of this many frames between as many of the game's, from the
    /// kept frame on, so both meet the machine as it is at the same moments (the rest of
    /// <see cref="FloorFrames"/> follows the run); 0 runs them all after it.</summary>
    public int FloorBlock { get; init; }
    /// <summary>Most frames drawn per second (the window waits out the rest of a quicker frame); 0 draws as fast
    /// as it can. The bare loop of <see cref="CaptureFloor"/> runs at the same cap, so the two compare alike.</summary>
    public int TargetFps { get; init; } = DefaultTargetFps;
    /// <summary>The game's own frame cap.</summary>
    public const int DefaultTargetFps = 60;
    /// <summary>Whether the game steps on another thread while the window's thread draws what needs nothing of
    /// the step (the land around the field, through the camera as the last step left it); where the step moves the
    /// camera, the picture is drawn again after it. False steps first and draws after (the benchmarks compare).</summary>
    public bool StepBesideDrawing { get; init; } = true;
    /// <summary>Whether the HUD copies the panels and icons that stay as they are from a texture drawn once
    /// (<see cref="HudLayer"/>); false draws them from their shapes every frame (tests compare the two).</summary>
    internal bool KeepHudShapes { get; init; } = true;
    /// <summary>Gets <see cref="DesktopHost.FirstFrameLine"/> right after the first frame is on screen (the start-up
    /// benchmark times the start by it); null writes nothing.</summary>
    public TextWriter? FirstFrameOutput { get; init; }
}

/// <summary>A kept frame drawn again by a bare loop: what one loop frame cost (wall time from one drawn frame to
/// the next, under the same frame cap as the game's frames) and what it drew.</summary>
public sealed record FloorRun(double[] FrameMilliseconds, int DrawCalls, int Instances, long Triangles)
{
    /// <summary>How many of <see cref="FrameMilliseconds"/> (the first ones) were drawn in blocks between the game's frames.</summary>
    public int Interleaved { get; init; }
    /// <summary>The CPU's share of each loop frame: the 3D draws submitted, before the swap.</summary>
    public double[] SubmitMilliseconds { get; init; } = [];
    /// <summary>Each loop frame's BeginDrawing and clear, timed as the game's frame times them.</summary>
    public double[] ClearMilliseconds { get; init; } = [];
    /// <summary>Each loop frame's EndDrawing (the swap), timed as the game's frame times it.</summary>
    public double[] SwapMilliseconds { get; init; } = [];
    /// <summary>The same frame drawn again by kinds of batch on their own (soldiers and field, shadows, scenery, sky ...).</summary>
    public IReadOnlyList<FloorPart> Parts { get; init; } = [];
}

/// <summary>Where one drawn frame's time went on the window's thread, in milliseconds, piece by piece in the
/// order they run: the window's events and input read (the run's own frame hook left out), the game's steps,
/// the music fed, the screen cleared (BeginDrawing and the clear), the 3D scene handed to the GL, the HUD drawn
/// and flushed, what is drawn over it (the gamepad cursor, the FPS counter, a screenshot), the swap
/// (EndDrawing: the GL finishes the picture and shows it) and the bookkeeping after it.</summary>
/// <remarks>When the game steps on another thread beside the drawing (<see cref="WindowOptions.StepBesideDrawing"/>),
/// <see cref="Step"/> is the steps' time there and <see cref="Waited"/> what the window's thread waited for them
/// after drawing what needs nothing of the step, which includes <see cref="Walk"/>, the step's thread's walk of the
/// scene after the steps; when it steps on the window's thread the two are the same and the walk is 0.</remarks>
public readonly record struct WindowFrameTimes(double Input, double Step, double Audio, double Clear, double Scene, double Hud,
    double Overlay, double Swap, double After, double Waited, double Walk)
{
    /// <summary>All the window thread's pieces together.</summary>
    public double Total => Input + Waited + Audio + Clear + Scene + Hud + Overlay + Swap + After;
}

/// <summary>One kind of batch of a kept frame drawn on its own by the bare loop.</summary>
public sealed record FloorPart(string Name, double[] FrameMilliseconds, double[] SubmitMilliseconds, int DrawCalls, long Triangles);

/// <summary>The desktop window: draws the game's scene lit in 3D with the HUD on top, and feeds it input.</summary>
public static partial class DesktopHost
{
    /// <summary>Set to any value, the game writes <see cref="FirstFrameLine"/> on its standard output right after
    /// its first frame is on screen, so a program that started it can take the time.</summary>
    public const string FirstFrameLineVariable = "CASTLEDEFENSE_FIRST_FRAME_LINE";

    /// <summary>The line written once the first frame is on screen (see <see cref="FirstFrameLineVariable"/>).</summary>
    public const string FirstFrameLine = "first frame drawn";

    /// <summary>Why no window can be opened here, or null when a display is available. On Linux the X display
    /// is opened and closed again first: the window library crashes the process when it cannot reach one.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no X display: the DISPLAY environment variable is not set (start the game from a desktop session, or under xvfb-run)";
        if (_probe != IntPtr.Zero && _probeDisplay == display) return null;
        ReleaseDisplayProbe();
        try
        {
            // An X server whose last client just left resets and refuses connections for a moment: try again briefly.
            IntPtr connection = XOpenDisplay(display);
            for (int attempt = 1; connection == IntPtr.Zero && attempt < 10; attempt++)
            {
                Thread.Sleep(50);
                connection = XOpenDisplay(display);
            }
            if (connection == IntPtr.Zero)
                return $"the X display \"{display}\" cannot be opened (no X server answers there, or it refuses this user)";
            // The connection stays open until the window has its own: an X server with no client left resets,
            // and a window opened during that moment finds no display.
            _probe = connection;
            _probeDisplay = display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the X client library (libX11) cannot be loaded ({e.Message})";
        }
        return null;
    }

    private static IntPtr _probe;
    private static string? _probeDisplay;

    /// <summary>Closes the connection the display check opened (once the window holds its own).</summary>
    internal static void ReleaseDisplayProbe()
    {
        if (_probe == IntPtr.Zero) return;
        _ = XCloseDisplay(_probe);
        _probe = IntPtr.Zero;
        _probeDisplay = null;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string displayName);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
