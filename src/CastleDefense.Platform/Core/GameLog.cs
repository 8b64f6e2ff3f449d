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
    private const int RecentLimit = 2000;
    // Sized for the limit at once: growing it line by line would allocate in the middle of play.
    private readonly List<string> _recent = new(RecentLimit);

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
        if (_file != null) WriteFileLine(_file, level, line);
        _game.Trace.Log(level, line);
    }

    // The level column of a file line, upper case; the known levels made once instead of per line.
    private static readonly string[] LevelColumns = { "DEBUG", "INFO", "WARNING", "ERROR" };
    private char[] _fileLine = new char[256];

    /// <summary>Writes "time LEVEL line" to the file from a kept buffer: a haptic tap logs a line on every
    /// strike, and a formatted string per line would allocate each time.</summary>
    private void WriteFileLine(StreamWriter file, LogLevel level, string line)
    {
        string column = (uint)level < (uint)LevelColumns.Length ? LevelColumns[(int)level] : level.ToString().ToUpperInvariant();
        var now = DateTime.Now;
        int n;
        while (!_fileLine.AsSpan().TryWrite($"{now:yyyy-MM-dd HH:mm:ss.fff} {column,-7} {line}", out n))
            _fileLine = new char[Math.Max(_fileLine.Length * 2, line.Length + 64)];
        file.WriteLine(_fileLine.AsSpan(0, n));
    }

    public void Dispose() { _file?.Dispose(); _file = null; }
}
