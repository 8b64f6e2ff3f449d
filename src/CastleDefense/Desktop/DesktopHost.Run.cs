using System.Diagnostics;
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

public static partial class DesktopHost
{
    /// <summary>The smallest window: the HUD stays readable from here up.</summary>
    public const int MinWindowWidth = 800, MinWindowHeight = 600;

    /// <summary>Simulated frames per drawn frame while fast-forward is on (each of the usual length).</summary>
    public const int FastForwardSteps = Game.FastForwardSteps;

    /// <summary>Runs the game in a new window (see <see cref="DesktopWindow.Run"/>).</summary>
    public static int Run(Game game, WindowOptions options) => new DesktopWindow(game, options).Run();
}

/// <summary>
/// One run of a game in a window. The run's state (the window's place, fullscreen and vsync as applied,
/// fast-forward) lives here, not in statics, and what it measured stays readable once it has ended.
/// </summary>
public sealed unsafe class DesktopWindow
{
    private Game? _game;
    private readonly WindowOptions _options;
    private bool _ran;

    public DesktopWindow(Game game, WindowOptions options) : this(options)
    {
        ArgumentNullException.ThrowIfNull(game);
        _game = game;
    }

    /// <summary>A window whose game comes from <see cref="Start"/>.</summary>
    public DesktopWindow(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        StepBesideDrawing = options.StepBesideDrawing;
    }

    /// <summary>Whether the next frames step the game beside the drawing (<see cref="WindowOptions.StepBesideDrawing"/>;
    /// a benchmark switches it within one run to compare the two).</summary>
    public bool StepBesideDrawing { get; set; }

    // What the start did before the run: the window opened (or why not), the log line of the click counter,
    // and the first frame's work done on the worker (the audio output, the scenery built).
    private bool _open;
    private string? _openProblem;
    private string? _clickLine;
    private Task<FirstFrame>? _firstFrame;

    /// <summary>What the worker made ready for the first frame.</summary>
    private sealed record FirstFrame(RaylibAudioOutput Audio, IAudioOutput? PreviousOutput, FontCache Fonts, LevelDefinition? Level, Scenery? Scenery);

    /// <summary>
    /// Starts a run with the window opening at once: <paramref name="start"/> (reading the content and the save
    /// folder, making the game) and then the simulation of the first frame run on a worker while this thread
    /// opens the window, which is most of the start on its own. The two meet before the first frame is drawn,
    /// never touching the game at the same time: this thread waits here for <paramref name="start"/>, and
    /// <see cref="Run"/> waits for the first frame's simulation. Returns the session <paramref name="start"/>
    /// made; an exception of it comes out here as it was thrown, after the window was closed again.
    /// <paramref name="remembered"/> gives the window's remembered place and size (read before the save folder
    /// is opened, so the window need not wait for it); <paramref name="firstLevel"/> is the build index of the
    /// level the run opens on, if it is one, whose scenery is then built beside the first scene.
    /// </summary>
    public Session Start(Func<Session> start, PlayerSettings remembered, int? firstLevel = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (_game != null || _ran) throw new InvalidOperationException("This window already has its game.");
        var (width, height) = OpenSize(remembered);
        // The sounds are made once per process; the first scene needs them, and they need nothing else.
        _ = Task.Run(() => Presentation.CueSounds.Clips);
        var audio = Task.Run(RaylibAudioOutput.OpenDevice);
        var started = Task.Run(start);
        Task<(LevelDefinition, Scenery)>? scenery = null;
        if (firstLevel is int n && n >= 1 && _options.Scenery)
            scenery = started.ContinueWith(t => BuildScenery(t.Result.Content.Level(n)),
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        var firstFrame = started.ContinueWith(t => Prepare(t.Result.Game, width, height, audio, scenery),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        Open(remembered, width, height);
        Session session;
        try { session = started.GetAwaiter().GetResult(); }
        catch
        {
            // Nothing of the run is left open: the sound card goes with the window.
            if (audio.GetAwaiter().GetResult()) Raylib.CloseAudioDevice();
            Close();
            throw;
        }
        _game = session.Game;
        _firstFrame = firstFrame;
        return session;
    }

    private static (LevelDefinition, Scenery) BuildScenery(LevelDefinition level) => (level, Scenery.Build(level));

    /// <summary>The first frame's simulation as <see cref="Run"/> would do it, on the worker: the audio output
    /// opens on the device opened beside the session (no window needed), the script or player feeds the frame, the game steps with the first frame's
    /// time (none has passed: the window library also reports 0 s for its first frame), and the open scene's
    /// scenery is built (or taken from <paramref name="built"/> when that is the open level's), and the HUD's
    /// fonts are rasterised at the sizes its texts have. The mouse and keyboard are not read for this one frame:
    /// the window is only opening.</summary>
    private FirstFrame Prepare(Game game, int width, int height, Task<bool> audioDevice, Task<(LevelDefinition Level, Scenery Scenery)>? built)
    {
        var previous = game.Audio.Output;
        var audio = new RaylibAudioOutput(game.Log, audioDevice.GetAwaiter().GetResult());
        game.Audio.Output = audio;
        _options.BeforeFrame?.Invoke(game);
        game.Ui.ScreenSize = new Vector2(width, height);
        Step(game, 0f);
        // The scenery and the fonts need nothing of each other: unless it is being built beside the session
        // already, the scenery is built on another thread while this one rasterises the fonts.
        var level = _options.Scenery ? Place.Of(game)?.level : null;
        var scenery = level == null ? null : built ?? Task.Run(() => BuildScenery(level));
        var fonts = HudRenderer.FontsFor(game, _options.ContentFolder);
        if (level == null || scenery == null) return new FirstFrame(audio, previous, fonts, null, null);
        var ready = scenery.GetAwaiter().GetResult();
        return new FirstFrame(audio, previous, fonts, level, ReferenceEquals(ready.Level, level) ? ready.Scenery : Scenery.Build(level));
    }

    /// <summary>The size the window opens at: the remembered one or the asked-for one, at least the smallest.</summary>
    private (int Width, int Height) OpenSize(PlayerSettings settings)
    {
        bool remembered = _options.RememberWindow && settings.WindowWidth > 0 && settings.WindowHeight > 0;
        int width = remembered ? settings.WindowWidth : _options.Width, height = remembered ? settings.WindowHeight : _options.Height;
        return (Math.Max(DesktopHost.MinWindowWidth, width), Math.Max(DesktopHost.MinWindowHeight, height));
    }

    /// <summary>Opens the window with what needs no game; a problem is kept for <see cref="Run"/> to log.</summary>
    private void Open(PlayerSettings settings, int width, int height)
    {
        _openProblem = DesktopHost.DisplayProblem();
        if (_openProblem != null) return;
        // The window's icon and the click counter's search of the native library need no window: they are
        // made ready beside it (the library is loaded by the first call into it).
        var icon = Task.Run(() => (GameIcon.Pixels(32), GameIcon.Pixels(64)));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var clicks = Task.Run(ButtonPressCounter.Locate);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            _openProblem = "the graphics driver refused it (see the messages above)";
            return;
        }
        _open = true;
        DesktopHost.ReleaseDisplayProbe();
        var (small, large) = icon.GetAwaiter().GetResult();
        SetWindowIcon(small, large);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(DesktopHost.MinWindowWidth, DesktopHost.MinWindowHeight);
        bool remembered = _options.RememberWindow && settings.WindowWidth > 0 && settings.WindowHeight > 0;
        if (remembered && settings.WindowX != PlayerSettings.NoPosition) PlaceWindow(settings.WindowX, settings.WindowY);
        _clickLine = ButtonPressCounter.Install(clicks.GetAwaiter().GetResult());
    }

    private void Close()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }

    private static readonly Color NoCameraBackground = new(24, 24, 30, 255);

    /// <summary>What the renderer did in the last frame drawn.</summary>
    public RenderStats LastStats { get; private set; }

    /// <summary>Draw calls of the last frame (the 3D scene; the HUD goes through Raylib's own batch).</summary>
    public int LastDrawCalls => LastStats.DrawCalls;

    /// <summary>The bare loop, when the run asked for one (<see cref="WindowOptions.CaptureFloor"/>), or null.</summary>
    public FloorRun? LastFloor { get; private set; }

    /// <summary>Stopwatch ticks spent so far in blocks of the bare loop between the game's frames
    /// (<see cref="WindowOptions.FloorBlock"/>): a frame timed across one leaves them out.</summary>
    public long FloorBlockTicks { get; private set; }

    /// <summary>The HUD's share of the last frame drawn on the CPU, its batch flushed to the GL included.</summary>
    public double LastHudMilliseconds { get; private set; }

    /// <summary>Draws and vertices the last frame's HUD handed to the GL (through Raylib's batch of shapes and text).</summary>
    public int LastHudDraws { get; private set; }

    /// <inheritdoc cref="LastHudDraws"/>
    public int LastHudVertices { get; private set; }

    /// <summary>Where the last frame drawn took its time on this thread, piece by piece.</summary>
    public WindowFrameTimes LastFrameTimes { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Opens the window and runs the game in it until the window is closed, the player quits (the pause menu's
    /// confirmed quit, or Escape in a scene without a menu), or
    /// <see cref="WindowOptions.MaxFrames"/> / <see cref="WindowOptions.MaxSeconds"/> run out.
    /// Every frame: <see cref="WindowOptions.BeforeFrame"/>, the mouse and keyboard (unless ignored),
    /// the screen size, one game step with the real frame time, then the scene and the HUD are drawn.
    /// Returns 0 on a clean exit, 1 when no window can be opened here, and <see cref="ExitCodes.OutputFailed"/> when
    /// the screenshot asked for could not be written (the log says why).
    /// </summary>
    public int Run()
    {
        if (_ran) throw new InvalidOperationException("A window runs once; make a new one for another run.");
        var game = _game ?? throw new InvalidOperationException("This window has no game yet: start it first.");
        _ran = true;
        var options = _options;
        var settings = game.Settings;
        FirstFrame? first = null;
        if (_firstFrame == null)
        {
            var (width, height) = OpenSize(settings);
            Open(settings, width, height);
        }
        else
        {
            // A failure of the first frame's simulation comes out here, with the window still to close.
            try { first = _firstFrame.GetAwaiter().GetResult(); }
            catch
            {
                Close();
                throw;
            }
            // The game was made and stepped on the worker; from here it runs on this thread.
            game.MakeCurrent();
        }
        if (!_open)
        {
            if (first != null)
            {
                game.Audio.Output = first.PreviousOutput;
                first.Audio.Dispose();
                first.Fonts.Dispose();
            }
            game.Log.Error($"Cannot open the game window: {_openProblem}.");
            return 1;
        }

        var previousOutput = first != null ? first.PreviousOutput : game.Audio.Output;
        SceneRenderer? scene = null;
        HudRenderer? hud = null;
        RaylibAudioOutput? audio = first?.Audio;
        try
        {
            if (_clickLine != null) game.Log.Debug(_clickLine);
            var pad = new GamepadCursor();
            scene = new SceneRenderer(game.Log);
            scene.Scenery.Enabled = options.Scenery;
            if (first?.Scenery != null) scene.Scenery.Add(first.Level!, first.Scenery);
            hud = first != null ? new HudRenderer(game.Log, first.Fonts) : new HudRenderer(game.Log, options.ContentFolder);
            hud.KeepShapes = options.KeepHudShapes;
            if (audio == null)
            {
                audio = new RaylibAudioOutput(game.Log);
                game.Audio.Output = audio;
            }
            var input = new DesktopInput();
            // The first frame was simulated while the window opened; it is drawn without another step.
            bool simulated = first != null;

            if (options.MaxFrames is <= 0) return 0;
            if (options.TargetFps != WindowOptions.DefaultTargetFps) Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
            bool shotFailed = false;
            SceneRenderer.CapturedFrame? kept = null;
            var floorMs = new List<double>();
            var floorSubmit = new List<double>();
            var floorClear = new List<double>();
            var floorSwap = new List<double>();
            int sinceKept = 0;
            while (true)
            {
                long top = Stopwatch.GetTimestamp();
                input.Poll();
                // The window's own shortcuts: fullscreen, screenshot.
                if (!options.IgnoreDevices && input.WasPressed(KeyboardKey.F11)) game.Settings.Fullscreen = !game.Settings.Fullscreen;
                ApplySettings(game.Settings);
                bool userShot = !options.IgnoreDevices && input.WasPressed(KeyboardKey.F12);
                // Escape opens a level's pause menu (the game reads it as a key); where the scene has none it quits, and
                // so it does while a script or the autoplayer drives the game, which then never sees the keyboard.
                bool escapeQuits = input.EscapePressed && (options.IgnoreDevices || !game.Ui.EscapeOpensMenu);
                if (Raylib.WindowShouldClose() || escapeQuits || game.QuitRequested)
                {
                    // Nothing more is simulated; the picture of the moment is still saved if asked for.
                    if (options.ScreenshotPath != null) shotFailed = !DrawFrame(game, scene, hud, options.ScreenshotPath);
                    break;
                }

                long hookStart = Stopwatch.GetTimestamp(), hookEnd = hookStart, stepStart = hookStart, stepEnd = hookStart;
                long stepTicks = 0, walkTicks = 0, aheadTicks = 0;
                bool beside = false;
                if (!simulated)
                {
                    options.BeforeFrame?.Invoke(game);
                    hookEnd = Stopwatch.GetTimestamp();
                    if (!options.IgnoreDevices)
                    {
                        input.Feed(game.Input);
                        pad.Feed(game.Input);
                        // Losing focus or being minimised: the game opens its pause menu (if the player wants it).
                        game.Input.SetFocused(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
                    }
                    if (options.RememberWindow && !_borderless && !Raylib.IsWindowMinimized()) RememberWindow(settings, false);
                    game.Ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    stepStart = Stopwatch.GetTimestamp();
                    var before = StepBesideDrawing ? Platform.Camera.Main(game) : null;
                    beside = before != null && !scene.ViewMovedInLastStep && scene.BeginBesideStep(game, before);
                    if (beside)
                    {
                        (stepTicks, walkTicks, aheadTicks) = StepWhileDrawingAhead(game, scene, before!, stepStart);
                        stepEnd = Stopwatch.GetTimestamp();
                    }
                    else
                    {
                        Step(game, Raylib.GetFrameTime());
                        stepEnd = Stopwatch.GetTimestamp();
                        stepTicks = _waitTicks = stepEnd - stepStart;
                    }
                }
                simulated = false;
                audio.PumpMusic(game.Audio.Music, Presentation.MusicScore.SampleRate);

                bool last = FramesDrawn + 1 >= options.MaxFrames
                            || (options.MaxSeconds is double max && game.Clock.RealTime >= max);
                string? shot = last ? options.ScreenshotPath : userShot ? UserScreenshotPath(options.DataFolder) : null;
                bool saved = beside ? FinishBesideStep(game, scene, hud, shot, pad) : DrawFrame(game, scene, hud, shot, pad);
                if (FramesDrawn == 1)
                {
                    if (options.FirstFrameOutput is { } report)
                    {
                        report.WriteLine(DesktopHost.FirstFrameLine);
                        report.Flush();
                    }
                    LogStartup(game);
                }
                if (userShot && shot != null && saved) game.Log.Info($"Screenshot saved: {shot}");
                long floorTicks = FloorBlockTicks;
                if (kept == null && options.CaptureFloor is { } capture && capture(game)) kept = scene.Capture();
                else if (kept != null && options.FloorBlock > 0 && floorMs.Count < options.FloorFrames && ++sinceKept % options.FloorBlock == 0)
                {
                    long start = Stopwatch.GetTimestamp();
                    var block = FloorLoop(scene, kept, Math.Min(options.FloorBlock, options.FloorFrames - floorMs.Count), null);
                    floorMs.AddRange(block.Ms);
                    floorSubmit.AddRange(block.Submit);
                    floorClear.AddRange(block.Clear);
                    floorSwap.AddRange(block.Swap);
                    FloorBlockTicks += Stopwatch.GetTimestamp() - start;
                }
                // The frame's pieces; a block of the bare loop drawn after it is not the game's.
                long after = Stopwatch.GetTimestamp() - _swapEnd - (FloorBlockTicks - floorTicks);
                LastFrameTimes = new WindowFrameTimes(Ms(hookStart - top + stepStart - hookEnd), Ms(stepTicks), Ms(_sceneStart - stepEnd),
                    Ms(_clearEnd - _drawStart), Ms(aheadTicks + _sceneEnd - _sceneStart), Ms(_hudEnd - _sceneEnd), Ms(_swapStart - _hudEnd), Ms(_swapEnd - _swapStart), Ms(after),
                    Ms(_waitTicks), Ms(walkTicks));
                if (last)
                {
                    shotFailed = shot != null && !saved;
                    break;
                }
            }
            if (kept != null && options.FloorFrames > 0)
                LastFloor = DrawFloor(scene, kept, options.FloorFrames, Math.Max(0, options.TargetFps), (floorMs, floorSubmit, floorClear, floorSwap));
            return shotFailed ? ExitCodes.OutputFailed : 0;
        }
        finally
        {
            if (options.RememberWindow) RememberWindow(settings, true);
            if (ReferenceEquals(game.Audio.Output, audio)) game.Audio.Output = previousOutput;
            // A step still under way (the window's thread is leaving with a failure of its own) ends before the game
            // is handed back; its own failure is dropped for the one already on its way out.
            if (_stepper is { Running: true })
                try { _stepper.Wait(); }
                catch (Exception) { }
            _stepper = null;
            // GPU and audio resources go before the window: unloading them afterwards crashes Raylib.
            hud?.Dispose();
            scene?.Dispose();
            audio?.Dispose();
            Close();
        }
    }

    /// <summary>The steps of one drawn frame: one of <paramref name="frameTime"/>, or more of the same length while
    /// fast-forward is on (the HUD's button, F or Tab), each of those after another feed of the script or player.</summary>
    private void Step(Game game, float frameTime)
    {
        game.Step(frameTime);
        int stepsPerFrame = game.FastForward ? Game.FastForwardSteps : 1;
        for (int extra = 1; extra < stepsPerFrame && !game.QuitRequested; extra++)
        {
            _options.BeforeFrame?.Invoke(game);
            game.Step(frameTime);
        }
        FastForward = stepsPerFrame > 1;
    }

    private PoolWork? _stepper;
    private Game? _besideGame;
    private SceneRenderer? _besideScene;
    private float _besideFrameTime;
    private long _besideStepTicks, _besideWalkTicks, _waitTicks;

    /// <summary>Bytes the step's thread allocated over the last frame's steps and walk of the scene, when they ran
    /// beside the drawing (0 otherwise: then they ran on the window's thread).</summary>
    public long LastStepThreadBytes { get; private set; }

    /// <summary>The first half of a frame drawn beside the step: the land around the field goes to the GL through
    /// the camera as it stands (<paramref name="before"/>) while the game steps on a pool worker, which then walks
    /// the scene for the rest of the picture. Returns the steps' and the walk's time there, and this thread's
    /// share of the 3D pass since <paramref name="start"/>; what it waited for the two is kept for the frame's pieces.</summary>
    private (long Step, long Walk, long Ahead) StepWhileDrawingAhead(Game game, SceneRenderer scene, Platform.Camera before, long start)
    {
        _stepper ??= new PoolWork(StepBeside);
        (_besideGame, _besideScene, _besideFrameTime) = (game, scene, Raylib.GetFrameTime());
        _stepper.Start();
        _drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background(before));
        _clearEnd = Stopwatch.GetTimestamp();
        scene.DrawBesideStep();
        long waitStart = Stopwatch.GetTimestamp();
        _stepper.Wait();
        _waitTicks = Stopwatch.GetTimestamp() - waitStart;
        return (_besideStepTicks, _besideWalkTicks, _drawStart - start + waitStart - _clearEnd);
    }

    /// <summary>The work of the step's thread in a frame drawn beside the step: the steps, then the walk of the
    /// scene they left for the picture.</summary>
    private void StepBeside()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        Step(_besideGame!, _besideFrameTime);
        long walk = Stopwatch.GetTimestamp();
        _besideStepTicks = walk - start;
        _besideScene!.Gather(_besideGame!);
        _besideWalkTicks = Stopwatch.GetTimestamp() - walk;
        LastStepThreadBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>Draws a kept frame again and again with nothing of the game around it: a clear, the 3D
    /// instances, the swap, under the game's frame cap <paramref name="targetFps"/> (0: none), until
    /// <paramref name="frames"/> are drawn with those already drawn between the game's frames. What the game's
    /// frame costs beyond this is the game's own.</summary>
    private static FloorRun DrawFloor(SceneRenderer scene, SceneRenderer.CapturedFrame frame, int frames, int targetFps,
        (List<double> Ms, List<double> Submit, List<double> Clear, List<double> Swap) interleaved)
    {
        int between = interleaved.Ms.Count;
        var rest = FloorLoop(scene, frame, Math.Max(0, frames - between), null);
        double[] ms = [.. interleaved.Ms, .. rest.Ms], submit = [.. interleaved.Submit, .. rest.Submit];
        // Then each kind of batch on its own, for half as many frames and without a frame cap (most of them take
        // less than 16.7 ms), to show where the floor's time goes.
        var parts = new List<FloorPart>();
        Raylib.SetTargetFPS(0);
        foreach (var (name, drawn) in SceneRenderer.FloorParts)
        {
            var part = FloorLoop(scene, frame, Math.Max(1, frames / 2), drawn);
            parts.Add(new FloorPart(name, part.Ms, part.Submit, part.Calls, part.Triangles));
        }
        Raylib.SetTargetFPS(targetFps);
        return new FloorRun(ms, frame.DrawCalls, frame.Instances, frame.Triangles)
        {
            SubmitMilliseconds = submit,
            ClearMilliseconds = [.. interleaved.Clear, .. rest.Clear],
            SwapMilliseconds = [.. interleaved.Swap, .. rest.Swap],
            Parts = parts,
            Interleaved = between,
        };
    }

    private static (double[] Ms, double[] Submit, double[] Clear, double[] Swap, int Calls, long Triangles) FloorLoop(SceneRenderer scene,
        SceneRenderer.CapturedFrame frame, int frames, Func<SceneRenderer.DrawGroup, bool>? only)
    {
        var ms = new double[frames];
        var submit = new double[frames];
        var clear = new double[frames];
        var swap = new double[frames];
        var background = new Color(0, 0, 0, 255);
        (int Calls, long Triangles) drawn = default;
        long last = Stopwatch.GetTimestamp();
        // One frame first, as for the game's: its time since the game's last frame is not a loop frame's.
        for (int f = -1; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            long begin = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            long start = Stopwatch.GetTimestamp();
            drawn = scene.DrawCaptured(frame, only);
            long end = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (f >= 0)
            {
                ms[f] = Ms(now - last);
                submit[f] = Ms(end - start);
                clear[f] = Ms(start - begin);
                swap[f] = Ms(now - end);
            }
            last = now;
        }
        return (ms, submit, clear, swap, drawn.Calls, drawn.Triangles);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    // Where the frame being drawn has got to (see LastFrameTimes).
    private long _drawStart, _clearEnd, _sceneStart, _sceneEnd, _hudEnd, _swapStart, _swapEnd;

    private bool _borderless, _vsync;

    /// <summary>How long the start took, from the process's start to the first frame on screen (the log's
    /// time stamp of this line marks the moment too; the start-up benchmark reads it).</summary>
    private static void LogStartup(Game game)
    {
        double ms;
        using (var self = Process.GetCurrentProcess()) ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        game.Log.Debug($"First frame drawn {ms:0} ms after the process started.");
    }

    private int _lastX, _lastY, _lastWidth, _lastHeight;

    /// <summary>Keeps the window's place and size outside fullscreen; they are written to the settings when the run ends.</summary>
    private void RememberWindow(PlayerSettings settings, bool save)
    {
        if (!save)
        {
            var at = Raylib.GetWindowPosition();
            (_lastX, _lastY, _lastWidth, _lastHeight) = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return;
        }
        if (_lastWidth > 0 && _lastHeight > 0) settings.SetWindow(_lastX, _lastY, _lastWidth, _lastHeight);
    }

    /// <summary>Moves the window to where it was, as long as that is on a monitor (one may have been unplugged since).</summary>
    private static void PlaceWindow(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x >= origin.X && y >= origin.Y && x < origin.X + w - 40 && y < origin.Y + h - 40)
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>Gives the window the game's icon, drawn at the two sizes title bars and task switchers use.
    /// (macOS ignores window icons: its application bundle carries the icon.)</summary>
    private static void SetWindowIcon(byte[] small, byte[] large)
    {
        fixed (byte* s = small)
        fixed (byte* l = large)
        {
            var images = stackalloc Image[2];
            images[0] = new Image { Data = s, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            images[1] = new Image { Data = l, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcons(images, 2);
        }
    }

    /// <summary>Brings the window in line with the player's settings (fullscreen, vsync).</summary>
    private void ApplySettings(PlayerSettings s)
    {
        if (s.Fullscreen != _borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _borderless = s.Fullscreen;
        }
        if (s.VSync != _vsync)
        {
            if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = s.VSync;
        }
    }

    /// <summary>Fast-forward was on in the last frame drawn.</summary>
    public bool FastForward { get; private set; }

    private static string UserScreenshotPath(string? dataFolder)
    {
        string folder = Path.Combine(dataFolder ?? Directory.GetCurrentDirectory(), "screenshots");
        return Path.Combine(folder, $"castledefense-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>Draws one frame; false when the screenshot asked for could not be saved.</summary>
    private bool DrawFrame(Game game, SceneRenderer scene, HudRenderer hud, string? screenshotPath, GamepadCursor? pad = null)
    {
        LastStepThreadBytes = 0;
        _drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        var camera = Platform.Camera.Main(game);
        Raylib.ClearBackground(Background(camera));
        _clearEnd = _sceneStart = Stopwatch.GetTimestamp();
        if (camera != null) scene.Draw(game, camera);
        _sceneEnd = Stopwatch.GetTimestamp();
        return DrawOverScene(game, camera != null ? scene.LastStats : default, hud, screenshotPath, pad);
    }

    /// <summary>Draws the rest of a frame begun beside the step, the camera now the step's.</summary>
    private bool FinishBesideStep(Game game, SceneRenderer scene, HudRenderer hud, string? screenshotPath, GamepadCursor? pad)
    {
        _sceneStart = Stopwatch.GetTimestamp();
        var camera = Platform.Camera.Main(game);
        scene.FinishAfterStep(game, camera, Background(camera));
        _sceneEnd = Stopwatch.GetTimestamp();
        return DrawOverScene(game, camera != null ? scene.LastStats : default, hud, screenshotPath, pad);
    }

    private static Color Background(Platform.Camera? camera) =>
        camera != null ? RaylibConvert.ToRaylib(camera.Background.WithAlpha(255)) : NoCameraBackground;

    /// <summary>The HUD and what goes over it, the screenshot and the swap, after the 3D scene.</summary>
    private bool DrawOverScene(Game game, RenderStats stats, HudRenderer hud, string? screenshotPath, GamepadCursor? pad)
    {
        hud.Draw(game);
        Rlgl.DrawRenderBatchActive();
        _hudEnd = Stopwatch.GetTimestamp();
        LastHudMilliseconds = Ms(_hudEnd - _sceneEnd);
        (LastHudDraws, LastHudVertices) = (hud.LastDraws, hud.LastVertices);
        if (pad != null && game.Input.GamepadInUse) pad.Draw(game.Input.PointerPosition);
        if (game.Settings.ShowFps) DrawFps();
        LastStats = stats;
        bool saved = screenshotPath == null || SaveScreenshot(game, screenshotPath);
        _swapStart = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        _swapEnd = Stopwatch.GetTimestamp();
        FramesDrawn++;
        return saved;
    }

    /// <summary>The frame rate in the bottom left corner, written into a stack buffer rather than a new string a frame.</summary>
    private void DrawFps()
    {
        Span<byte> text = stackalloc byte[32];
        if (!System.Text.Unicode.Utf8.TryWrite(text, $"{Raylib.GetFPS()} FPS{(FastForward ? "  x3" : "")}\0", out _)) return;
        fixed (byte* p = text) Raylib.DrawText((sbyte*)p, 10, Raylib.GetScreenHeight() - 28, 20, Color.White);
    }

    /// <summary>Writes what has been drawn so far as PNG. Runs before EndDrawing, after flushing Raylib's batch,
    /// so every shape is in the picture.</summary>
    private static bool SaveScreenshot(Game game, string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                game.Log.Warning($"The screenshot could not be encoded; {path} was not written.");
                return false;
            }
            try
            {
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Through a temporary file, so a failed write leaves no half picture behind.
                SafeFile.Replace(full, new ReadOnlySpan<byte>(png, size));
                return true;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
