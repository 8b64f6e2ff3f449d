namespace CastleDefense.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The game's log: plain lines to the console and, when opened, to a log file. Debug lines go to the
/// file and the trace only, so the console stays readable. Every line also reaches the trace.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly Game _game;
    private StreamWriter? _file;

    internal GameLog(Game game) { _game = game; }

    /// <summary>Writes info lines to the console; tests switch this off.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>The lines written so far in this run, newest last (bounded, for tests and diagnostics).</summary>
    public IReadOnlyList<string> Recent => _recent;
    private readonly List<string> _recent = new();
    private const int RecentLimit = 2000;

    public string? FilePath { get; private set; }

    public void OpenFile(string path)
    {
        _file?.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        FilePath = path;
    }

    public void Info(string line) => Write(LogLevel.Info, line);
    public void Debug(string line) => Write(LogLevel.Debug, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        if (_recent.Count == RecentLimit) _recent.RemoveRange(0, RecentLimit / 2);
        _recent.Add(line);
        if (ToConsole && level != LogLevel.Debug)
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine(line); else Console.WriteLine(line);
        }
        _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {line}");
        _game.Trace.Log(level, line);
    }

    public void Dispose() { _file?.Dispose(); _file = null; }
}
