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

        InputScript? script = null;
        if (options.ScriptPath != null)
        {
            try { script = InputScript.Load(options.ScriptPath); }
            catch (ScriptException e) { stderr.WriteLine($"CastleDefense: {e.Message}"); return ExitCodes.Script; }
        }

        try
        {
            // An output of the run must not land on a file the game keeps: a trace over progress.json would wipe it.
            string saveDir = Session.ResolveSaveDir(options);
            CheckOutput("--trace", options.TracePath, saveDir);
            CheckOutput("--screenshot", options.ScreenshotPath, saveDir);
        }
        catch (StartupException e)
        {
            stderr.WriteLine($"CastleDefense: {e.Message}");
            return e.ExitCode;
        }

        if (!options.Headless && DesktopHost.DisplayProblem() is string problem)
        {
            stderr.WriteLine($"CastleDefense: cannot open a window: {problem}; or run with --headless");
            return ExitCodes.NoDisplay;
        }

        var player = options.AutoPlay ? new AutoPlayer(options.AutoPlayStyle, options.Seed) : null;
        Action<Game>? feed = script != null ? script.Feed : player != null ? player.Feed : null;
        TextWriter? trace = null;
        Session session;
        DesktopWindow? window = null;
        try
        {
            trace = OpenTrace(options.TracePath, stdout);
            if (options.Headless) session = Session.Start(options, trace);
            else
            {
                // The window opens while the session starts on a worker: each takes about as long as the other.
                window = new DesktopWindow(WindowOptionsFor(options, feed, stdout));
                var traceWriter = trace;
                session = window.Start(() => Session.Start(options, traceWriter), RememberedWindow(options), options.HandPoses ? null : options.Scene);
            }
        }
        catch (StartupException e)
        {
            trace?.Dispose();
            stderr.WriteLine($"CastleDefense: {e.Message}");
            return e.ExitCode;
        }

        using (session)
        {
            int code;
            try
            {
                code = window == null ? RunHeadless(session, options, script, feed) : window.Run();
            }
            catch (ScriptException e)
            {
                // The log file and the trace get the line too; the console gets it once, below.
                session.Game.Log.ToConsole = false;
                session.Game.Log.Error(e.Message);
                stderr.WriteLine($"CastleDefense: {e.Message}");
                return ExitCodes.Script;
            }
            session.TraceStoreContents();
            session.Game.Trace.Flush();
            // The trace's own log line already said what could not be written.
            if (code == ExitCodes.Ok && session.Game.Trace.Failed) code = ExitCodes.OutputFailed;
            return code;
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(a, b, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>The file a path names in the end, following links.</summary>
    private static string FinalPath(string path)
    {
        string full = Path.GetFullPath(path);
        try { return File.Exists(full) ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full : full; }
        catch (IOException) { return full; }
    }

    private static void CheckOutput(string option, string? path, string saveDir)
    {
        if (path == null || path == "-") return;
        string target = FinalPath(path);
        foreach (var file in SaveFolder.Files(saveDir))
            if (SamePath(target, FinalPath(file)))
                throw new StartupException(ExitCodes.Usage, $"option {option}: {path} is the game's own {Path.GetFileName(file)}; write the {(option == "--trace" ? "trace" : "screenshot")} somewhere else");
    }

    private static TextWriter? OpenTrace(string? path, TextWriter stdout)
    {
        if (path == null) return null;
        if (path == "-") return TextWriter.Synchronized(stdout);
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new StreamWriter(full, append: false) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException(ExitCodes.Usage, $"option --trace: {path} cannot be written ({e.Message})");
        }
    }

    /// <summary>Steps the game with fixed 1/60 s frames until the frame or time limit.</summary>
    public static int RunHeadless(Session session, RunOptions options, InputScript? script, Action<Game>? feed)
    {
        var game = session.Game;
        // A script's times are bounded when it is read, so a run sized by its last command is bounded too.
        long frames = options.Frames
            ?? (long)Math.Ceiling((options.Seconds ?? Math.Max(DefaultHeadlessSeconds, (script?.LastTime ?? 0) + 1)) / Game.FixedFrameTime);
        for (long i = 0; i < frames && !game.QuitRequested; i++)
        {
            feed?.Invoke(game);
            game.Step(Game.FixedFrameTime);
        }
        return ExitCodes.Ok;
    }

    private static WindowOptions WindowOptionsFor(RunOptions options, Action<Game>? feed, TextWriter stdout) => new()
    {
        Width = options.Width,
        Height = options.Height,
        Title = AppVersion.Title,
        MaxFrames = options.Frames,
        MaxSeconds = options.Seconds,
        ScreenshotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath),
        BeforeFrame = feed,
        IgnoreDevices = feed != null,
        // A player's window opens where it was left, unless the command line gives its size.
        RememberWindow = !options.SizeGiven,
        DataFolder = Session.ResolveSaveDir(options),
        ContentFolder = Session.ResolveContentDir(options),
        FirstFrameOutput = string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DesktopHost.FirstFrameLineVariable)) ? null : stdout,
    };

    /// <summary>The window's place and size as the player's settings remember them, read without taking the save
    /// folder's lock or changing anything there (the session reads the settings properly); defaults when they
    /// cannot be read.</summary>
    private static PlayerSettings RememberedWindow(RunOptions options)
    {
        if (options.SizeGiven) return new PlayerSettings();
        try { return PlayerSettings.Load(Session.ResolveSaveDir(options), null, readOnly: true); }
        catch (Exception e) when (e is StoreFolderException or StartupException or IOException or UnauthorizedAccessException)
        {
            return new PlayerSettings();
        }
    }
}
