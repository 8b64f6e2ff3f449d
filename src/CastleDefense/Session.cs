using CastleDefense.Content;
using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>A failure that ends the run before it starts: one line for the player and an exit code.</summary>
public sealed class StartupException : Exception
{
    public StartupException(int exitCode, string message) : base(message) { ExitCode = exitCode; }
    public int ExitCode { get; }
}

/// <summary>Exit codes of the executable.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Usage = 2;
    public const int Content = 3;
    public const int SaveFolder = 4;
    public const int Script = 5;
    public const int NoDisplay = 6;
    /// <summary>Another copy of the game is running on the same save folder.</summary>
    public const int SaveFolderInUse = 7;
    /// <summary>The run went to its end, but a file asked for on the command line (the trace, the screenshot) could not be written.</summary>
    public const int OutputFailed = 8;
}

/// <summary>
/// Everything a run needs before its first frame, for the window and the headless mode alike: the save
/// folder with the store and the log file, the content, the build list, the trace and the first scene.
/// </summary>
public sealed class Session : IDisposable
{
    public const string LogFileName = SaveFolder.LogFileName;

    private Session(Game game, GameContent content, string contentDir, string saveDir, SaveFolder folder)
    {
        Game = game;
        Content = content;
        ContentDir = contentDir;
        SaveDir = saveDir;
        _folder = folder;
    }

    private readonly SaveFolder _folder;

    public Game Game { get; }
    public GameContent Content { get; }
    /// <summary>The content folder the run was started with (its levels, settings and fonts).</summary>
    public string ContentDir { get; }
    public string SaveDir { get; }

    public static string ResolveSaveDir(RunOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.SaveDir)) return Path.GetFullPath(options.SaveDir);
        string? env = Environment.GetEnvironmentVariable(RunOptions.SaveDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        string data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(data))
            throw new StartupException(ExitCodes.SaveFolder, $"save folder: this user has no data folder; pass --save-dir DIR or set {RunOptions.SaveDirVariable}");
        return Path.Combine(data, "CastleDefense");
    }

    public static string ResolveContentDir(RunOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ContentDir)) return Path.GetFullPath(options.ContentDir);
        string? env = Environment.GetEnvironmentVariable(RunOptions.ContentDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>
    /// Sets up a run. Content is checked before the save folder is touched, so bad content never changes saved
    /// progress. The save folder's lock is taken before anything there is read, and held until the session is
    /// disposed (or the process ends); with --no-save no lock is taken and nothing is written there.
    /// </summary>
    public static Session Start(RunOptions options, TextWriter? traceWriter = null)
    {
        GameContent content;
        string contentDir = ResolveContentDir(options);
        try { content = GameContent.Load(contentDir); }
        catch (ContentException e) { throw new StartupException(ExitCodes.Content, e.Message); }

        if (options.Scene is int s && s != 0 && (s < 1 || s > content.Settings.TotalLevels))
            throw new StartupException(ExitCodes.Usage, $"option --scene: build index {s} does not exist (0 to {content.Settings.TotalLevels})");

        string saveDir = ResolveSaveDir(options);
        var pendingLines = new List<string>();
        // Lines about the save folder go to the game's log once it exists; until then they wait here.
        Action<string> sink = pendingLines.Add;
        void Warn(string line) => sink(line);
        SaveFolder? folder = null;
        Game? game = null;
        try
        {
            try { folder = SaveFolder.Open(saveDir, options.NoSave, Warn); }
            catch (SaveFolderInUseException e) { throw new StartupException(ExitCodes.SaveFolderInUse, e.Message); }
            catch (StoreFolderException e) { throw new StartupException(ExitCodes.SaveFolder, e.Message); }
            game = new Game(folder.Store, options.Seed) { SaveFolder = options.NoSave ? null : saveDir };
            if (traceWriter != null) game.Trace.Attach(traceWriter, options.TracePath == "-" ? "on the standard output" : options.TracePath);
            game.Log.DebugToFile = options.LogDebug;
            if (!options.NoSave)
            {
                string logPath = Path.Combine(saveDir, LogFileName);
                try { game.Log.OpenFile(logPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new StartupException(ExitCodes.SaveFolder, $"save folder {saveDir}: {LogFileName} cannot be written ({e.Message})");
                }
            }
            // The first line of every run says which build it is, so a log sent with a bug report names its release.
            game.Log.Banner(AppVersion.Describe());
            foreach (var line in pendingLines) game.Log.Warning(line);
            sink = game.Log.Warning;
            game.Settings = folder.Settings;
            game.Records = folder.Records;
            game.Ui.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
            game.Log.Debug($"run started: seed {options.Seed}, save folder {saveDir}");
            if (options.NoSave) game.Log.Info($"Playing without saving: nothing is written in {saveDir}.");
            SceneAssembly.Install(game, content);
            if (options.HandPoses) game.SceneManager.LoadScene(SceneAssembly.HandPosesSceneName);
            else game.SceneManager.LoadScene(options.Scene ?? 0);
            return new Session(game, content, contentDir, saveDir, folder);
        }
        catch
        {
            game?.Dispose();
            folder?.Dispose();
            throw;
        }
    }

    /// <summary>Writes the store's contents to the trace, as the run's last line.</summary>
    public void TraceStoreContents()
    {
        Game.Trace.Event("store-contents", j =>
        {
            j.WriteStartObject("values");
            foreach (var (key, value) in Game.Store.Entries)
            {
                if (value is int i) j.WriteNumber(key, i); else j.WriteNumber(key, (float)value);
            }
            j.WriteEndObject();
        });
    }

    public void Dispose()
    {
        Game.Trace.Flush();
        Game.Dispose();
        _folder.Dispose();
    }
}
