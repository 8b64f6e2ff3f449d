using System.Text;
using System.Text.Json;

namespace CastleDefense.Platform;

/// <summary>
/// Saved progress: 32-bit ints and floats by case-sensitive key. Every write reaches the disk before it
/// returns, atomically (temporary file, flush, rename), so a crash keeps either the old or the new value.
/// The previous good file is kept as a backup. A damaged file is moved aside, never overwritten: the
/// backup is restored when it is good, otherwise the keys that can still be read are kept, and a log line
/// says which. A write that fails (a full disk, a folder turned read-only) leaves the last good file on disk
/// and is said in one log line; the value stays in memory and the next write tries again with everything.
/// </summary>
public sealed class KeyValueStore
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly bool _readOnly;

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public KeyValueStore() { }

    private KeyValueStore(string path, bool readOnly) { FilePath = path; _readOnly = readOnly; }

    public const string FileName = "progress.json";

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath { get; }
    public string? BackupPath => FilePath == null ? null : FilePath + ".bak";

    /// <summary>True when the store reads its file but never writes it (a second copy of the game on the same folder).</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>Writes made since the store was opened (lets readers notice a change without reading every frame).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Raised after each write, with the key and the value written.</summary>
    public event Action<string, object>? Written;

    /// <summary>Receives the line about a write that failed, and about the first write that works again.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, creating the folder. Throws <see cref="StoreFolderException"/>
    /// when the folder cannot be created or written, or a file of the store cannot be read or is a folder.
    /// <paramref name="log"/> receives the lines about damaged files; it also becomes <see cref="Log"/>.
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
        var store = new KeyValueStore(Path.Combine(folder, FileName), readOnly: false) { Log = log };
        store.Load(log ?? (_ => { }));
        return store;
    }

    /// <summary>
    /// Reads the store in <paramref name="folder"/> without ever writing there: a damaged file is neither moved
    /// nor replaced (the backup or the readable keys are used in memory), and every change stays in memory.
    /// </summary>
    public static KeyValueStore OpenReadOnly(string folder, Action<string>? log = null)
    {
        var store = new KeyValueStore(Path.Combine(folder, FileName), readOnly: true) { Log = log };
        if (Directory.Exists(folder)) store.Load(log ?? (_ => { }));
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

    /// <summary>The contents of a store file as far as they could be read, and what was wrong with it.</summary>
    internal sealed class Contents
    {
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
        /// <summary>What is wrong, first problem first; empty for a good file.</summary>
        public readonly List<string> Problems = new();
        /// <summary>False when the file is not a store file of this format at all: none of its keys can be trusted.</summary>
        public bool Salvageable = true;
        public bool Good => Problems.Count == 0;
        public int Count => Ints.Count + Floats.Count;
    }

    private static ReadOnlySpan<byte> Utf8Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// Reads a store file key by key. A value of the wrong kind drops only its key; a file cut short or broken
    /// keeps the keys read before the break (a value is kept only once what follows it could be read too, so a
    /// number cut in half is not taken for a smaller one). A file of another format keeps nothing.
    /// </summary>
    internal static Contents Parse(ReadOnlySpan<byte> bytes)
    {
        var c = new Contents();
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        var reader = new Utf8JsonReader(bytes);
        bool format = false, ints = false, floats = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                c.Problems.Add("the file is not a JSON object");
                c.Salvageable = false;
                return c;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                switch (name)
                {
                    case "format":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int f) || f != FormatVersion)
                        {
                            c.Problems.Add($"\"format\" must be {FormatVersion}");
                            c.Salvageable = false;
                            return c;
                        }
                        format = true;
                        break;
                    case "ints": ints = true; ReadMap(ref reader, "ints", c, isInt: true); break;
                    case "floats": floats = true; ReadMap(ref reader, "floats", c, isInt: false); break;
                    default: reader.Skip(); break;
                }
            }
            // Anything after the object is damage too.
            if (reader.Read()) c.Problems.Add("there is more after the end of the object");
        }
        catch (JsonException e) { c.Problems.Add($"not valid JSON ({e.Message})"); return c; }
        catch (InvalidOperationException e) { c.Problems.Add($"not valid text ({e.Message})"); return c; }
        if (!format)
        {
            // Every file the game writes begins with its format: one without it was not written by the game.
            c.Problems.Add($"\"format\" must be {FormatVersion}");
            c.Salvageable = false;
        }
        if (!ints) c.Problems.Add("\"ints\" is missing");
        if (!floats) c.Problems.Add("\"floats\" is missing");
        return c;
    }

    private static void ReadMap(ref Utf8JsonReader reader, string map, Contents c, bool isInt)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            c.Problems.Add($"\"{map}\" is not an object");
            reader.Skip();
            return;
        }
        string? key = null;
        int intValue = 0;
        float floatValue = 0;
        while (true)
        {
            // Reading the next token proves the value before it whole.
            bool more = reader.Read() && reader.TokenType == JsonTokenType.PropertyName;
            if (key != null)
            {
                if (isInt) c.Ints[key] = intValue; else c.Floats[key] = floatValue;
                key = null;
            }
            if (!more) return;
            string name = reader.GetString()!;
            reader.Read();
            bool ok = reader.TokenType == JsonTokenType.Number && (isInt
                ? reader.TryGetInt32(out intValue)
                : reader.TryGetSingle(out floatValue) && float.IsFinite(floatValue));
            if (ok) key = name;
            else
            {
                c.Problems.Add($"{map}.{name} is not {(isInt ? "a 32-bit integer" : "a finite 32-bit float")}");
                reader.Skip();
            }
        }
    }

    /// <summary>A store file in the folder: absent, or read as far as it could be.</summary>
    private Contents? ReadFile(string path)
    {
        if (Directory.Exists(path)) throw FolderProblem(path, "is a folder, not a file");
        if (!File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = SafeFile.ReadBounded(path, MaxFileBytes); }
        catch (FileTooLargeException e)
        {
            var c = new Contents { Salvageable = false };
            c.Problems.Add(e.Message);
            return c;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw FolderProblem(path, $"cannot be read ({e.Message})");
        }
        return Parse(bytes);
    }

    private StoreFolderException FolderProblem(string path, string problem) =>
        new($"save folder {Path.GetDirectoryName(path)}: {Path.GetFileName(path)} {problem}", null);

    /// <summary>A store file is a few hundred bytes; one larger than this is not one the game wrote.</summary>
    internal const int MaxFileBytes = 4 << 20;

    private void Load(Action<string> log)
    {
        string path = FilePath!, backup = BackupPath!;
        if (Directory.Exists(SafeFile.TemporaryPath(path))) throw FolderProblem(SafeFile.TemporaryPath(path), "is a folder, not a file");
        var main = ReadFile(path);
        var bak = ReadFile(backup);

        if (main is { Good: true })
        {
            Fill(main);
            // The next write would replace a damaged backup without a trace: keep it first.
            if (bak is { Good: false }) log($"Saved progress: the backup {backup} is damaged ({bak.Problems[0]}); kept it as {Aside(backup)}.");
            return;
        }

        if (main == null)
        {
            if (bak == null) return;
            if (bak.Good)
            {
                // A crash between the two renames of a write leaves only the backup: it holds the value before that write.
                Fill(bak);
                Restore(path, backup, log);
                log($"Saved progress: {path} was missing; restored the backup {backup}.");
                return;
            }
            log($"Saved progress: {path} is missing and its backup {backup} is damaged ({bak.Problems[0]}); kept it as {Aside(backup)}. {Salvage(bak)}");
            return;
        }

        string aside = Aside(path);
        if (bak is { Good: true })
        {
            Fill(bak);
            Restore(path, backup, log);
            log($"Saved progress: {path} is damaged ({main.Problems[0]}); kept it as {aside} and restored the last good copy {backup}.");
            return;
        }
        string backupNote = bak == null ? "" : $" Its backup {backup} is damaged too ({bak.Problems[0]}); kept it as {Aside(backup)}.";
        log($"Saved progress: {path} is damaged ({main.Problems[0]}); kept it as {aside}.{backupNote} No good backup exists, {Salvage(main)}");
    }

    /// <summary>Takes the keys of a damaged file that could be read and writes them as the store; returns the end of
    /// the log line, which says what was kept and which keys were dropped.</summary>
    private string Salvage(Contents damaged)
    {
        const int ShownDrops = 10;
        var dropped = damaged.Problems.Where(p => p.StartsWith("ints.", StringComparison.Ordinal) || p.StartsWith("floats.", StringComparison.Ordinal)).ToList();
        string drops = dropped.Count == 0 ? ""
            : "; dropped " + string.Join(", ", dropped.Take(ShownDrops)) + (dropped.Count > ShownDrops ? $" and {dropped.Count - ShownDrops} more" : "");
        if (!damaged.Salvageable || damaged.Count == 0) return $"so progress starts empty{drops}.";
        Fill(damaged);
        Save();
        return $"so the {damaged.Count} keys that could be read are kept{drops}.";
    }

    private string Aside(string path)
    {
        if (_readOnly) return $"{path} (left where it is: this copy of the game writes nothing)";
        try { return SafeFile.KeepAside(path); }
        catch (Exception e) when (SafeFile.IsWriteFailure(e)) { throw FolderProblem(path, $"is damaged and cannot be moved aside ({e.Message})"); }
    }

    private void Restore(string path, string backup, Action<string> log)
    {
        if (_readOnly) return;
        try { SafeFile.Replace(path, File.ReadAllBytes(backup)); }
        catch (Exception e) when (SafeFile.IsWriteFailure(e))
        {
            // The backup stays where it is; the next write tries again.
            _failing = true;
            log($"Saved progress: {path} could not be restored from {backup} ({e.Message}); the backup is kept and the next change tries again.");
        }
    }

    private void Fill(Contents data)
    {
        foreach (var kv in data.Ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in data.Floats) _floats[kv.Key] = kv.Value;
    }

    /// <summary>Opens the temporary file of a write; tests replace it with one that fails as a full disk would.</summary>
    internal Func<string, Stream>? CreateTemporaryFile { get; set; }

    /// <summary>Writes that could not reach the disk since the store was opened.</summary>
    public int FailedWrites { get; private set; }

    private bool _failing;

    private void Save()
    {
        if (FilePath == null || _readOnly) return;
        string path = FilePath;
        try
        {
            SafeFile.Replace(path, Encoding.UTF8.GetBytes(Serialize()), BackupPath, CreateTemporaryFile);
            if (_failing) Log?.Invoke($"Saved progress: {path} is written again.");
            _failing = false;
        }
        catch (Exception e) when (SafeFile.IsWriteFailure(e))
        {
            FailedWrites++;
            // One line for a run of failures: a full disk fails every write until space is freed.
            if (!_failing) Log?.Invoke($"Saved progress: {path} could not be written ({e.Message}); it keeps the last good progress, and the next change tries again.");
            _failing = true;
        }
    }
}

/// <summary>The save folder cannot be used.</summary>
public sealed class StoreFolderException : Exception
{
    public StoreFolderException(string message, Exception? inner) : base(message, inner) { }
}
