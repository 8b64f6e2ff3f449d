namespace CastleDefense.Platform;

/// <summary>
/// One running game per save folder. The lock is a file in the folder held open exclusively for as long as the
/// game runs; the operating system lets go of it when the process ends, however it ends (a kill or a crash
/// included), so a lock is never left behind. A second copy of the game on the same folder cannot take it and
/// must either stop or run without writing anything there.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "castledefense.lock";

    private FileStream? _file;

    private SaveFolderLock(string folder, FileStream file) { Folder = folder; _file = file; }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, creating the folder; null when another process (or another
    /// holder in this one) has it. Throws <see cref="StoreFolderException"/> when the folder cannot be used at all.
    /// </summary>
    public static SaveFolderLock? TryAcquire(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StoreFolderException($"save folder {folder}: cannot be written ({e.Message})", e);
        }
        string path = Path.Combine(folder, FileName);
        if (Directory.Exists(path)) throw new StoreFolderException($"save folder {folder}: {FileName} is a folder, not a file", null);
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Unix, a sharing lock on Windows).
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new SaveFolderLock(folder, file);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreFolderException($"save folder {folder}: {FileName} cannot be written ({e.Message})", e);
        }
    }

    // Windows reports a sharing violation; on Unix the error is the lock's EWOULDBLOCK (11 on Linux, 35 on macOS).
    private const int SharingViolation = unchecked((int)0x80070020);

    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult == SharingViolation : e.HResult is 11 or 35;

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
