using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>Parses the command line and starts the windowed or headless run.</summary>
public static class CommandLine
{
    /// <summary>Default length of a headless run without --frames, --seconds or a script.</summary>
    public const double DefaultHeadlessSeconds = 10;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        RunOptions options;
        try { options = RunOptions.Parse(args); }
        catch (UsageException e)
        {
            stderr.WriteLine($"CastleDefense: {e.Message} (see --help)");
            return ExitCodes.Usage;
        }
        if (options.Help) { stdout.WriteLine(RunOptions.Usage); return ExitCodes.Ok; }
        if (options.Version) { stdout.WriteLine(AppVersion.Title); return ExitCodes.Ok; }
        if (options.StoreWriteLoop) return StoreWriteLoop.Run(Session.ResolveSaveDir(options), stdout, stderr);

        InputScript? script = null;
        if (options.ScriptPath != null)
        {
            try { script = InputScript.Load(options.ScriptPath); }
            catch (ScriptException e) { stderr.WriteLine($"CastleDefense: {e.Message}"); return ExitCodes.Script; }
        }

        if (!options.Headless && DesktopHost.DisplayProblem() is string problem)
        {
            stderr.WriteLine($"CastleDefense: cannot open a window: {problem}; or run with --headless");
            return ExitCodes.NoDisplay;
        }

        TextWriter? trace = null;
        Session session;
        try
        {
            trace = OpenTrace(options.TracePath, stdout);
            session = Session.Start(options, trace);
        }
        catch (StartupException e)
        {
            trace?.Dispose();
            stderr.WriteLine($"CastleDefense: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"CastleDefense: trace file {options.TracePath}: cannot be written ({e.Message})");
            return ExitCodes.Usage;
        }

        using (session)
        {
            try
            {
                var player = options.AutoPlay ? new AutoPlayer(options.AutoPlayStyle, options.Seed) : null;
                Action<Game>? feed = script != null ? script.Feed : player != null ? player.Feed : null;
                int code = options.Headless ? RunHeadless(session, options, script, feed) : RunWindow(session, options, feed);
                session.TraceStoreContents();
                return code;
            }
            catch (ScriptException e)
            {
                session.Game.Log.Error(e.Message);
                stderr.WriteLine($"CastleDefense: {e.Message}");
                return ExitCodes.Script;
            }
        }
    }

    private static TextWriter? OpenTrace(string? path, TextWriter stdout)
    {
        if (path == null) return null;
        if (path == "-") return TextWriter.Synchronized(stdout);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new StreamWriter(full, append: false) { AutoFlush = false };
    }

    /// <summary>Steps the game with fixed 1/60 s frames until the frame or time limit.</summary>
    public static int RunHeadless(Session session, RunOptions options, InputScript? script, Action<Game>? feed)
    {
        var game = session.Game;
        long frames = options.Frames
            ?? (long)Math.Ceiling((options.Seconds ?? Math.Max(DefaultHeadlessSeconds, (script?.LastTime ?? 0) + 1)) / Game.FixedFrameTime);
        for (long i = 0; i < frames; i++)
        {
            feed?.Invoke(game);
            game.Step(Game.FixedFrameTime);
        }
        return ExitCodes.Ok;
    }

    private static int RunWindow(Session session, RunOptions options, Action<Game>? feed)
    {
        var window = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = AppVersion.Title,
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
            ScreenshotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath),
            BeforeFrame = feed,
            IgnoreDevices = feed != null,
            DataFolder = session.SaveDir,
        };
        return DesktopHost.Run(session.Game, window);
    }
}
