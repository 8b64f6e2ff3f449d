using System.Diagnostics;
using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

public static unsafe partial class DesktopHost
{
    private static readonly Color NoCameraBackground = new(24, 24, 30, 255);

    /// <summary>What the renderer did in the last frame of the current or last run.</summary>
    public static RenderStats LastStats { get; private set; }

    /// <summary>Draw calls of the last frame (the 3D scene; the HUD goes through Raylib's own batch).</summary>
    public static int LastDrawCalls => LastStats.DrawCalls;

    /// <summary>The bare loop of the last run that asked for one (<see cref="WindowOptions.CaptureFloor"/>), or null.</summary>
    public static FloorRun? LastFloor { get; private set; }

    /// <summary>Frames drawn by the current or last run.</summary>
    public static long FramesDrawn { get; private set; }

    /// <summary>
    /// Opens the window and runs the game in it until the window is closed, Escape is pressed, or
    /// <see cref="WindowOptions.MaxFrames"/> / <see cref="WindowOptions.MaxSeconds"/> run out.
    /// Every frame: <see cref="WindowOptions.BeforeFrame"/>, the mouse and keyboard (unless ignored),
    /// the screen size, one game step with the real frame time, then the scene and the HUD are drawn.
    /// Returns 0 on a clean exit and 1 when no window can be opened here.
    /// </summary>
    public static int Run(Game game, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(options);
        string? problem = DisplayProblem();
        if (problem != null)
        {
            game.Log.Error($"Cannot open the game window: {problem}.");
            return 1;
        }

        FramesDrawn = 0;
        LastStats = default;
        LastFloor = null;
        _borderless = false;
        _vsync = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            game.Log.Error("Cannot open the game window: the graphics driver refused it (see the messages above).");
            return 1;
        }

        var previousOutput = game.Audio.Output;
        SceneRenderer? scene = null;
        HudRenderer? hud = null;
        RaylibAudioOutput? audio = null;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            Raylib.SetWindowMinSize(320, 180);
            scene = new SceneRenderer(game.Log);
            hud = new HudRenderer(game.Log);
            audio = new RaylibAudioOutput(game.Log);
            game.Audio.Output = audio;
            var input = new DesktopInput();
            var wall = Stopwatch.StartNew();

            if (options.MaxFrames is <= 0) return 0;
            int stepsPerFrame = 1;
            SceneRenderer.CapturedFrame? kept = null;
            while (true)
            {
                input.Poll();
                // The window's own shortcuts: fast-forward, fullscreen, screenshot. The game never sees a difference
                // beyond more frames of the usual length.
                if (!options.IgnoreDevices && (input.WasPressed(KeyboardKey.F) || input.WasPressed(KeyboardKey.Tab)))
                    stepsPerFrame = stepsPerFrame == 1 ? FastForwardSteps : 1;
                if (!options.IgnoreDevices && input.WasPressed(KeyboardKey.F11)) game.Settings.Fullscreen = !game.Settings.Fullscreen;
                ApplySettings(game.Settings);
                bool userShot = !options.IgnoreDevices && input.WasPressed(KeyboardKey.F12);
                if (Raylib.WindowShouldClose() || input.EscapePressed)
                {
                    // Nothing more is simulated; the picture of the moment is still saved if asked for.
                    if (options.ScreenshotPath != null) DrawFrame(game, scene, hud, options.ScreenshotPath);
                    break;
                }

                options.BeforeFrame?.Invoke(game);
                if (!options.IgnoreDevices) input.Feed(game.Input);
                game.Ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                float frameTime = Raylib.GetFrameTime();
                game.Step(frameTime);
                for (int extra = 1; extra < stepsPerFrame; extra++)
                {
                    options.BeforeFrame?.Invoke(game);
                    game.Step(frameTime);
                }
                FastForward = stepsPerFrame > 1;

                bool last = FramesDrawn + 1 >= options.MaxFrames
                            || (options.MaxSeconds is double max && wall.Elapsed.TotalSeconds >= max);
                string? shot = last ? options.ScreenshotPath : userShot ? UserScreenshotPath(options.DataFolder) : null;
                DrawFrame(game, scene, hud, shot);
                if (userShot && shot != null) game.Log.Info($"Screenshot saved: {shot}");
                if (kept == null && options.CaptureFloor is { } capture && capture(game)) kept = scene.Capture();
                if (last) break;
            }
            if (kept != null && options.FloorFrames > 0) LastFloor = DrawFloor(scene, kept, options.FloorFrames);
            return 0;
        }
        finally
        {
            if (ReferenceEquals(game.Audio.Output, audio)) game.Audio.Output = previousOutput;
            // GPU and audio resources go before the window: unloading them afterwards crashes Raylib.
            hud?.Dispose();
            scene?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws a kept frame again and again with nothing of the game around it: a clear, the 3D
    /// instances, the swap. What the game's frame costs beyond this is the game's own.</summary>
    private static FloorRun DrawFloor(SceneRenderer scene, SceneRenderer.CapturedFrame frame, int frames)
    {
        var ms = new double[frames];
        var background = new Color(0, 0, 0, 255);
        long last = Stopwatch.GetTimestamp();
        // One frame first, as for the game's: its time since the game's last frame is not a loop frame's.
        for (int f = -1; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            scene.DrawCaptured(frame);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (f >= 0) ms[f] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }
        return new FloorRun(ms, frame.DrawCalls, frame.Instances, frame.Triangles);
    }

    private static bool _borderless, _vsync;

    /// <summary>Brings the window in line with the player's settings (fullscreen, vsync).</summary>
    private static void ApplySettings(PlayerSettings s)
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

    /// <summary>Simulated frames per drawn frame while fast-forward is on (each of the usual length).</summary>
    public const int FastForwardSteps = 3;

    /// <summary>Fast-forward is on (F or Tab toggles it).</summary>
    public static bool FastForward { get; private set; }

    private static string UserScreenshotPath(string? dataFolder)
    {
        string folder = Path.Combine(dataFolder ?? Directory.GetCurrentDirectory(), "screenshots");
        return Path.Combine(folder, $"castledefense-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private static void DrawFrame(Game game, SceneRenderer scene, HudRenderer hud, string? screenshotPath)
    {
        Raylib.BeginDrawing();
        var camera = Platform.Camera.Main(game);
        Raylib.ClearBackground(camera != null ? RaylibConvert.ToRaylib(camera.Background.WithAlpha(255)) : NoCameraBackground);
        if (camera != null) scene.Draw(game, camera);
        hud.Draw(game);
        if (game.Settings.ShowFps) Raylib.DrawText($"{Raylib.GetFPS()} FPS{(FastForward ? "  x3" : "")}", 10, Raylib.GetScreenHeight() - 28, 20, Color.White);
        LastStats = camera != null ? scene.LastStats : default;
        if (screenshotPath != null) SaveScreenshot(game, screenshotPath);
        Raylib.EndDrawing();
        FramesDrawn++;
    }

    /// <summary>Writes what has been drawn so far as PNG. Runs before EndDrawing, after flushing Raylib's batch,
    /// so every shape is in the picture.</summary>
    private static void SaveScreenshot(Game game, string path)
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
                return;
            }
            try
            {
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var file = File.Create(full);
                file.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"The screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
