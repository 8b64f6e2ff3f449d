using System.Globalization;

namespace CastleDefense.Platform;

/// <summary>
/// The safe ways to write and read the files of the save folder (progress, settings and the game's other
/// small files). A write goes to a temporary file that is flushed to disk and then renamed over the old one, so
/// a crash, a full disk or a failed write leaves the old file whole. A damaged file is moved aside under a name
/// no earlier copy has. Reads are bounded, so a file that is huge, or a link to an endless device, is refused
/// without being read.
/// </summary>
public static class SafeFile
{
    /// <summary>The temporary file a write of <paramref name="path"/> goes through.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    /// <summary>True for the exceptions a file write can fail with (disk full, read-only, no permission, a
    /// folder in the file's place, a vanished folder); anything else is a fault of the program.</summary>
    public static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: writes the temporary file, flushes it to
    /// disk, moves the current file to <paramref name="backupPath"/> when one is given, renames the temporary
    /// file into place and flushes the folder. Throws what the file system throws; after a failure the temporary
    /// file is removed and <paramref name="path"/> is unchanged, except when the failure falls between the two
    /// renames: then only the backup is left, and it holds the file as it was.
    /// </summary>
    /// <param name="create">Opens the temporary file for writing (tests hand in a stream that fails).</param>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string? backupPath = null, Func<string, Stream>? create = null)
    {
        string tmp = TemporaryPath(path);
        try
        {
            using var stream = (create ?? CreateTemporary)(tmp);
            stream.Write(bytes);
            if (stream is FileStream fs) fs.Flush(flushToDisk: true); else stream.Flush();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // A half-written temporary file is of no use, and on a full disk it holds the space the next try needs.
            TryDelete(tmp);
            throw;
        }
        // Each rename is atomic: the file is always either the old one or the new one.
        if (backupPath != null && File.Exists(path)) File.Move(path, backupPath, overwrite: true);
        File.Move(tmp, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static Stream CreateTemporary(string tmp) =>
        new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (IsWriteFailure(e)) { }
    }

    /// <summary>
    /// Moves a damaged <paramref name="path"/> aside as <c>path.damaged-yyyyMMdd-HHmmss</c> (UTC), with <c>-2</c>,
    /// <c>-3</c> … added when a copy of that name is already kept, and returns the new name. Never overwrites a kept copy.
    /// </summary>
    public static string KeepAside(string path)
    {
        string stem = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 1; ; n++)
        {
            string aside = n == 1 ? stem : $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                // Without overwrite the move fails, instead of replacing, when another copy took the name meanwhile.
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 10_000) { }
        }
    }

    /// <summary>
    /// Reads all of <paramref name="path"/>, but no more than <paramref name="maxBytes"/>: a longer file throws
    /// <see cref="FileTooLargeException"/> after reading at most one byte past the limit. Other failures throw
    /// what the file system throws.
    /// </summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        // A regular file says its length; a device or a pipe says 0 (or cannot) and is read up to the limit.
        long length = fs.CanSeek ? fs.Length : 0;
        if (length > maxBytes) throw new FileTooLargeException(path, maxBytes);
        var buffer = new byte[Math.Min(Math.Max(length, 4096), (long)maxBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new FileTooLargeException(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new FileTooLargeException(path, maxBytes);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>A byte count as a reader would say it ("64 KB", "1 MB").</summary>
    public static string Size(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? $"{bytes >> 10} KB"
        : $"{bytes} bytes";

    /// <summary>Flushes the folder entry so the renames survive a power cut (a no-op where folders cannot be opened).</summary>
    internal static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var handle = File.OpenHandle(folder, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A file longer than its reader accepts; nothing past the limit was read.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long limit) : base($"is larger than {SafeFile.Size(limit)}")
    {
        FilePath = path;
        Limit = limit;
    }

    public string FilePath { get; }
    public long Limit { get; }
}
