using System.Text;
using System.Text.Json;

namespace CastleDefense.Platform;

/// <summary>
/// Saved progress: 32-bit ints and floats by case-sensitive key. Every write reaches the disk before it
/// returns, atomically (temporary file, flush, rename), so a crash keeps either the old or the new value.
/// The previous good file is kept as a backup. A damaged file is moved aside, never overwritten: the
/// backup is restored when it is good, otherwise the store starts empty, and a log line says which.
/// </summary>
public sealed class KeyValueStore
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public KeyValueStore() { }

    private KeyValueStore(string path) { FilePath = path; }

    public const string FileName = "progress.json";

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath { get; }
    public string? BackupPath => FilePath == null ? null : FilePath + ".bak";

    /// <summary>Writes made since the store was opened (lets readers notice a change without reading every frame).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Raised after each write, with the key and the value written.</summary>
    public event Action<string, object>? Written;

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating the folder. Throws <see cref="StoreFolderException"/>
    /// when the folder cannot be created or written. <paramref name="log"/> receives the line about a damaged file.
    /// </summary>
    public static KeyValueStore Open(string folder, Action<string>? log = null)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StoreFolderException($"save folder {folder}: cannot be written ({e.Message})", e);
        }
        var store = new KeyValueStore(Path.Combine(folder, FileName));
        store.Load(log ?? (_ => { }));
        return store;
    }

    // ---------- the game's operations ----------

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        _ints[key] = value;
        WriteCount++;
        Save();
        Written?.Invoke(key, value);
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        _floats[key] = value;
        WriteCount++;
        Save();
        Written?.Invoke(key, value);
    }

    /// <summary>The int under <paramref name="key"/>; 0 when absent (or stored as a float).</summary>
    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The float under <paramref name="key"/>; 0 when absent (or stored as an int).</summary>
    public float GetFloat(string key) => GetFloat(key, 0f);
    public float GetFloat(string key, float defaultValue) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Every key and value, sorted by key (for traces and tools).</summary>
    public IEnumerable<KeyValuePair<string, object>> Entries =>
        _ints.Select(kv => new KeyValuePair<string, object>(kv.Key, kv.Value))
             .Concat(_floats.Select(kv => new KeyValuePair<string, object>(kv.Key, kv.Value)))
             .OrderBy(kv => kv.Key, StringComparer.Ordinal);

    // ---------- file format ----------

    internal string Serialize()
    {
        var stored = new StoredProgress
        {
            Format = FormatVersion,
            Ints = Sorted(_ints),
            Floats = Sorted(_floats),
        };
        return JsonSerializer.Serialize(stored, StorageJsonContext.Default.StoredProgress) + "\n";
    }

    /// <summary>A copy filled in key order: the file lists keys sorted, so two saves of the same values are the same bytes.</summary>
    private static Dictionary<string, T> Sorted<T>(Dictionary<string, T> map)
    {
        var keys = map.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        var sorted = new Dictionary<string, T>(keys.Length, StringComparer.Ordinal);
        foreach (var k in keys) sorted.Add(k, map[k]);
        return sorted;
    }

    /// <summary>Parses a store file; throws <see cref="FormatException"/> naming what is wrong.</summary>
    internal static (Dictionary<string, int> Ints, Dictionary<string, float> Floats) Parse(string text)
    {
        StoredProgress? stored;
        try { stored = JsonSerializer.Deserialize(text, StorageJsonContext.Default.StoredProgress); }
        catch (JsonException e) { throw new FormatException($"not a valid store file ({e.Message})"); }
        if (stored == null) throw new FormatException("the file is not a JSON object");
        if (stored.Format != FormatVersion) throw new FormatException($"\"format\" must be {FormatVersion}");
        if (stored.Ints == null) throw new FormatException("\"ints\" is missing");
        if (stored.Floats == null) throw new FormatException("\"floats\" is missing");
        foreach (var kv in stored.Floats)
            if (!float.IsFinite(kv.Value)) throw new FormatException($"floats.{kv.Key} is not a finite 32-bit float");
        return (new Dictionary<string, int>(stored.Ints, StringComparer.Ordinal), new Dictionary<string, float>(stored.Floats, StringComparer.Ordinal));
    }

    private void Load(Action<string> log)
    {
        string path = FilePath!, backup = BackupPath!;
        if (!File.Exists(path))
        {
            // A crash between the two renames of a write leaves only the backup: it holds the value before that write.
            if (File.Exists(backup) && TryRead(backup, out var fromBackup, out _))
            {
                Fill(fromBackup);
                File.Copy(backup, path + ".tmp", overwrite: true);
                File.Move(path + ".tmp", path, overwrite: true);
                log($"Saved progress: {path} was missing; restored the backup {backup}.");
            }
            return;
        }
        if (TryRead(path, out var data, out string? problem)) { Fill(data); return; }

        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        File.Move(path, aside, overwrite: true);
        if (File.Exists(backup) && TryRead(backup, out var good, out _))
        {
            Fill(good);
            File.Copy(backup, path + ".tmp", overwrite: true);
            File.Move(path + ".tmp", path, overwrite: true);
            log($"Saved progress: {path} is damaged ({problem}); kept it as {aside} and restored the last good copy {backup}.");
        }
        else
        {
            log($"Saved progress: {path} is damaged ({problem}); kept it as {aside}. No good backup exists, so progress starts empty.");
        }
    }

    private void Fill((Dictionary<string, int> Ints, Dictionary<string, float> Floats) data)
    {
        foreach (var kv in data.Ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in data.Floats) _floats[kv.Key] = kv.Value;
    }

    private static bool TryRead(string path, out (Dictionary<string, int>, Dictionary<string, float>) data, out string? problem)
    {
        try
        {
            data = Parse(File.ReadAllText(path, Encoding.UTF8));
            problem = null;
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or DecoderFallbackException)
        {
            data = default;
            problem = e.Message;
            return false;
        }
    }

    private void Save()
    {
        if (FilePath == null) return;
        string path = FilePath, backup = BackupPath!, tmp = path + ".tmp";
        WriteDurably(tmp, Serialize());
        // Keep the current good file as the backup, then move the new one into place. Each rename is atomic.
        if (File.Exists(path)) File.Move(path, backup, overwrite: true);
        File.Move(tmp, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(path)!);
    }

    private static void WriteDurably(string path, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Flushes the folder entry so the renames survive a power cut (a no-op where folders cannot be opened).</summary>
    private static void SyncFolder(string folder)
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

/// <summary>The save folder cannot be used.</summary>
public sealed class StoreFolderException : Exception
{
    public StoreFolderException(string message, Exception inner) : base(message, inner) { }
}
