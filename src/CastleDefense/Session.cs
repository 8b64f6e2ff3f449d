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
}

/// <summary>
/// Everything a run needs before its first frame, for the window and the headless mode alike: the save
/// folder with the store and the log file, the content, the build list, the trace and the first scene.
/// </summary>
public sealed class Session : IDisposable
{
    public const string LogFileName = "castledefense.log";

    private Session(Game game, GameContent content, string saveDir)
    {
        Game = game;
        Content = content;
        SaveDir = saveDir;
    }

    public Game Game { get; }
    public GameContent Content { get; }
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

    /// <summary>Sets up a run. Content is checked before the save folder is touched, so bad content never changes saved progress.</summary>
    public static Session Start(RunOptions options, TextWriter? traceWriter = null)
    {
        GameContent content;
        try { content = GameContent.Load(ResolveContentDir(options)); }
        catch (ContentException e) { throw new StartupException(ExitCodes.Content, e.Message); }

        if (options.Scene is int s && s != 0 && (s < 1 || s > content.Settings.TotalLevels))
            throw new StartupException(ExitCodes.Usage, $"option --scene: build index {s} does not exist (0 to {content.Settings.TotalLevels})");

        string saveDir = ResolveSaveDir(options);
        var pendingLines = new List<string>();
        KeyValueStore store;
        try { store = KeyValueStore.Open(saveDir, pendingLines.Add); }
        catch (StoreFolderException e) { throw new StartupException(ExitCodes.SaveFolder, e.Message); }

        var game = new Game(store, options.Seed) { SaveFolder = saveDir };
        if (traceWriter != null) game.Trace.Attach(traceWriter);
        try { game.Log.OpenFile(Path.Combine(saveDir, LogFileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Dispose();
            throw new StartupException(ExitCodes.SaveFolder, $"save folder {saveDir}: the log file cannot be written ({e.Message})");
        }
        // The first line of every run says which build it is, so a log sent with a bug report names its release.
        game.Log.Debug(AppVersion.Describe());
        foreach (var line in pendingLines) game.Log.Warning(line);
        game.Settings = PlayerSettings.Load(saveDir, game.Log.Warning);
        game.Ui.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);
        game.Log.Debug($"run started: seed {options.Seed}, save folder {saveDir}");
        SceneAssembly.Install(game, content);
        if (options.HandPoses) game.SceneManager.LoadScene(SceneAssembly.HandPosesSceneName);
        else game.SceneManager.LoadScene(options.Scene ?? 0);
        return new Session(game, content, saveDir);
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
    }
}
