namespace CastleDefense.Platform;

/// <summary>
/// The save folder of one run: its lock, the saved progress and the player's settings, opened in the order that
/// keeps two copies of the game from mixing their writes. The lock is taken before anything in the folder is
/// read (reading may move a damaged file aside), and held until <see cref="Dispose"/> or the end of the process.
/// A read-only folder takes no lock and writes nothing: a second copy of the game can run that way.
/// </summary>
public sealed class SaveFolder : IDisposable
{
    public const string LogFileName = "castledefense.log";

    private readonly SaveFolderLock? _lock;

    private SaveFolder(string path, SaveFolderLock? folderLock, KeyValueStore store, PlayerSettings settings, LevelRecords records)
    {
        Path = path;
        _lock = folderLock;
        Store = store;
        Settings = settings;
        Records = records;
    }

    public string Path { get; }
    public KeyValueStore Store { get; }
    public PlayerSettings Settings { get; }
    public LevelRecords Records { get; }
    public bool IsReadOnly => Store.IsReadOnly;

    /// <summary>The files the game keeps in a save folder. None of them may be a folder, and no output of a run
    /// (a trace, a screenshot) may be written over one of them.</summary>
    public static IReadOnlyList<string> Files(string folder)
    {
        string progress = System.IO.Path.Combine(folder, KeyValueStore.FileName);
        string settings = System.IO.Path.Combine(folder, PlayerSettings.FileName);
        string records = System.IO.Path.Combine(folder, LevelRecords.FileName);
        string log = System.IO.Path.Combine(folder, LogFileName);
        return new[]
        {
            progress, progress + ".bak", SafeFile.TemporaryPath(progress), settings, SafeFile.TemporaryPath(settings),
            records, SafeFile.TemporaryPath(records),
            log, GameLog.OldFilePath(log), System.IO.Path.Combine(folder, AnalyticsOutbox.FileName),
            System.IO.Path.Combine(folder, SaveFolderLock.FileName),
        };
    }

    /// <summary>
    /// Opens <paramref name="folder"/>: takes its lock (unless <paramref name="readOnly"/>), checks that no file of
    /// the game's is a folder, and reads the progress, the settings and the records. <paramref name="log"/> receives the lines
    /// about damaged files and, later, about writes that fail. Throws <see cref="SaveFolderInUseException"/> when
    /// another copy holds the lock, and <see cref="StoreFolderException"/> naming the file when the folder cannot
    /// be used.
    /// </summary>
    public static SaveFolder Open(string folder, bool readOnly, Action<string> log)
    {
        if (readOnly)
            return new SaveFolder(folder, null, KeyValueStore.OpenReadOnly(folder, log), PlayerSettings.Load(folder, log, readOnly: true),
                LevelRecords.Load(folder, log, readOnly: true));
        var folderLock = SaveFolderLock.TryAcquire(folder) ?? throw new SaveFolderInUseException(folder);
        try
        {
            foreach (var file in Files(folder))
                if (Directory.Exists(file))
                    throw new StoreFolderException($"save folder {folder}: {System.IO.Path.GetFileName(file)} is a folder, not a file", null);
            var store = KeyValueStore.Open(folder, log);
            var settings = PlayerSettings.Load(folder, log);
            var records = LevelRecords.Load(folder, log);
            return new SaveFolder(folder, folderLock, store, settings, records);
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    public void Dispose() => _lock?.Dispose();
}

/// <summary>Another copy of the game holds the save folder's lock.</summary>
public sealed class SaveFolderInUseException : Exception
{
    public SaveFolderInUseException(string folder)
        : base($"save folder {folder}: another copy of the game is running on it; close that copy, or start this one with --no-save to play without saving")
    {
        Folder = folder;
    }

    public string Folder { get; }
}
