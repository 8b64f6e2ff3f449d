using System.Text;

namespace CastleDefense.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The game's log: plain lines to the console and, when opened, to a log file. Debug lines never reach the
/// console, and reach the file only when asked for (<see cref="DebugToFile"/>); every line, debug ones included,
/// reaches the trace. The file is capped: when the next line would take it past <see cref="MaxFileBytes"/> it
/// becomes the one old file kept (<see cref="OldFilePath"/>) and a new one starts. A file or a console that can no
/// longer be written (a full disk, a closed output) is given up with one line, and the game goes on.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly Game _game;
    private FileStream? _file;
    private long _fileBytes;

    internal GameLog(Game game) { _game = game; }

    /// <summary>Writes info lines to the console; tests switch this off.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>Debug lines go to the log file too (they always go to the trace).</summary>
    public bool DebugToFile { get; set; }

    /// <summary>The size the log file is kept under before it is rotated.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public const long DefaultMaxFileBytes = 1 << 20;

    /// <summary>The lines written so far in this run, newest last (bounded, for tests and diagnostics).</summary>
    public IReadOnlyList<string> Recent => _recent;
    private const int RecentLimit = 2000;
    // Sized for the limit at once: growing it line by line would allocate in the middle of play.
    private readonly List<string> _recent = new(RecentLimit);

    public string? FilePath { get; private set; }

    /// <summary>The previous log file, kept when the current one reached its cap.</summary>
    public static string OldFilePath(string path) => path + ".1";

    /// <summary>The log file was given up after a write failed.</summary>
    public bool FileFailed { get; private set; }

    /// <summary>Opens <paramref name="path"/> for appending (rotating it first when it is already at its cap).
    /// Throws what the file system throws when the file cannot be opened.</summary>
    public void OpenFile(string path)
    {
        CloseFile();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        FilePath = path;
        FileFailed = false;
        var info = new FileInfo(path);
        if (info.Exists && info.Length >= MaxFileBytes) File.Move(path, OldFilePath(path), overwrite: true);
        OpenStream();
    }

    private void OpenStream()
    {
        // Unbuffered: a line either reaches the file when written or fails there, and nothing is left to fail later.
        _file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0);
        _fileBytes = _file.Length;
    }

    public void Info(string line) => Write(LogLevel.Info, line);
    public void Debug(string line) => Write(LogLevel.Debug, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line) => Write(level, line, toFile: level != LogLevel.Debug || DebugToFile);

    /// <summary>A debug line that the log file keeps even without <see cref="DebugToFile"/>: the run's first
    /// line, which names the build, so that a log sent with a bug report says which release it came from.</summary>
    public void Banner(string line) => Write(LogLevel.Debug, line, toFile: true);

    private void Write(LogLevel level, string line, bool toFile)
    {
        if (_recent.Count == RecentLimit) _recent.RemoveRange(0, RecentLimit / 2);
        _recent.Add(line);
        if (ToConsole && level != LogLevel.Debug) WriteConsole(level, line);
        if (_file != null && toFile) WriteFileLine(level, line);
        _game.Trace.Log(level, line);
    }

    private static void WriteConsole(LogLevel level, string line)
    {
        try
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine(line); else Console.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A closed console (a game started with no terminal): the file and the trace still have every line.
        }
    }

    // The level column of a file line, upper case; the known levels made once instead of per line.
    private static readonly string[] LevelColumns = { "DEBUG", "INFO", "WARNING", "ERROR" };
    private char[] _fileLine = new char[256];
    private byte[] _fileBytesBuffer = new byte[1024];

    /// <summary>Writes "time LEVEL line" to the file from kept buffers: a haptic tap logs a line on every
    /// strike, and a formatted string per line would allocate each time.</summary>
    private void WriteFileLine(LogLevel level, string line)
    {
        string column = (uint)level < (uint)LevelColumns.Length ? LevelColumns[(int)level] : level.ToString().ToUpperInvariant();
        var now = DateTime.Now;
        int n;
        while (!_fileLine.AsSpan().TryWrite($"{now:yyyy-MM-dd HH:mm:ss.fff} {column,-7} {line}\n", out n))
            _fileLine = new char[Math.Max(_fileLine.Length * 2, line.Length + 64)];
        int size = Encoding.UTF8.GetMaxByteCount(n);
        if (size > _fileBytesBuffer.Length) _fileBytesBuffer = new byte[Math.Max(size, _fileBytesBuffer.Length * 2)];
        int bytes = Encoding.UTF8.GetBytes(_fileLine.AsSpan(0, n), _fileBytesBuffer);
        try
        {
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) Rotate();
            _file!.Write(_fileBytesBuffer, 0, bytes);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            FileFailed = true;
            // The file is closed now, so this line goes to the console and the trace only.
            Write(LogLevel.Warning, $"log file {FilePath} cannot be written ({e.Message}); log lines go to the console and the trace only from here on.");
        }
    }

    /// <summary>The current file becomes the old one (replacing the old one) and a new file starts.</summary>
    private void Rotate()
    {
        CloseFile();
        File.Move(FilePath!, OldFilePath(FilePath!), overwrite: true);
        OpenStream();
    }

    private void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _file = null;
    }

    public void Dispose() => CloseFile();
}
