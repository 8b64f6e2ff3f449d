using System.Text.Json;
using System.Text.Json.Serialization;

namespace CastleDefense.Platform;

/// <summary>The best result of one level: whether it was won, the most stars and the most coins earned in one win.</summary>
public sealed record LevelRecord(int Stars, int Coins, int Wins);

/// <summary>
/// The player's best result per level, kept in their own file beside the settings and never in the game's
/// store. A result only ever improves what is kept: more stars or more coins replace the old best, never
/// fewer. Written atomically on every change; a damaged file is moved aside under a unique name and the
/// records start empty.
/// </summary>
public sealed class LevelRecords
{
    public const string FileName = "records.json";

    /// <summary>Most stars one win can give.</summary>
    public const int MaxStars = 3;

    private readonly SortedDictionary<int, LevelRecord> _levels = new();

    /// <summary>The records file, or null when the records live in memory only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The level (build index) the player chose to play again from the level map, or 0. It lives for
    /// the run only: a level opened after a restart of the game is played as usual.</summary>
    public int Replaying { get; set; }

    /// <summary>The best result of the level with this build index, or null when it was never won.</summary>
    public LevelRecord? Of(int buildIndex) => _levels.TryGetValue(buildIndex, out var r) ? r : null;

    public IReadOnlyDictionary<int, LevelRecord> All => _levels;

    /// <summary>Adds a win. Returns the best result after it (never below the one before).</summary>
    public LevelRecord AddWin(int buildIndex, int stars, int coins)
    {
        stars = Math.Clamp(stars, 0, MaxStars);
        coins = Math.Max(0, coins);
        var old = Of(buildIndex);
        var best = old == null
            ? new LevelRecord(stars, coins, 1)
            : new LevelRecord(Math.Max(old.Stars, stars), Math.Max(old.Coins, coins), old.Wins == int.MaxValue ? old.Wins : old.Wins + 1);
        _levels[buildIndex] = best;
        Save();
        return best;
    }

    /// <summary>A records file of every level won many times is a few kilobytes; a larger one is damaged.</summary>
    internal const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads the records in <paramref name="folder"/>; missing means none, damaged means none and a log line (the
    /// damaged file is kept aside unless <paramref name="readOnly"/>). Throws <see cref="StoreFolderException"/>
    /// when the file cannot be read or is a folder. <paramref name="log"/> also receives the line about a record
    /// that could not be saved.
    /// </summary>
    public static LevelRecords Load(string folder, Action<string>? log = null, bool readOnly = false)
    {
        var records = new LevelRecords { _log = log, _readOnly = readOnly };
        string path = Path.Combine(folder, FileName);
        if (Directory.Exists(path)) throw new StoreFolderException($"save folder {folder}: {FileName} is a folder, not a file", null);
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonSerializer.Deserialize(SafeFile.ReadBounded(path, MaxFileBytes), LevelRecordsJson.Default.StoredRecords)
                             ?? throw new JsonException("the file holds no records");
                foreach (var (key, r) in stored.Levels ?? new())
                {
                    if (!int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level) || level < 1)
                        throw new JsonException($"\"{key}\" is not a level number");
                    if (r == null) throw new JsonException($"level {key} has no record");
                    records._levels[level] = new LevelRecord(Math.Clamp(r.Stars, 0, MaxStars), Math.Max(0, r.Coins), Math.Max(1, r.Wins));
                }
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or FileTooLargeException)
            {
                records._levels.Clear();
                string aside = readOnly ? "it where it is (this copy of the game writes nothing)" : AsideName(path);
                log?.Invoke($"Records: {path} is damaged ({e.Message}); kept {aside} and starting without records.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreFolderException($"save folder {folder}: {FileName} cannot be read ({e.Message})", e);
            }
        }
        records.FilePath = path;
        return records;
    }

    /// <summary>Moves the damaged file aside under a name no kept copy has, and says where.</summary>
    private static string AsideName(string path)
    {
        try { return "it as " + SafeFile.KeepAside(path); }
        catch (Exception m) when (SafeFile.IsWriteFailure(m)) { return "it where it is (it could not be moved: " + m.Message + ")"; }
    }

    private Action<string>? _log;
    private bool _readOnly, _failing;

    private void Save()
    {
        if (FilePath == null || _readOnly) return;
        var stored = new StoredRecords { Levels = new() };
        foreach (var (level, r) in _levels)
            stored.Levels[level.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new StoredRecord { Stars = r.Stars, Coins = r.Coins, Wins = r.Wins };
        try
        {
            SafeFile.Replace(FilePath, JsonSerializer.SerializeToUtf8Bytes(stored, LevelRecordsJson.Default.StoredRecords));
            _failing = false;
        }
        catch (Exception e) when (SafeFile.IsWriteFailure(e))
        {
            // A record that cannot be saved still shows for this run; one line for a run of failures.
            if (!_failing) _log?.Invoke($"Records: {FilePath} could not be written ({e.Message}); the record shows for this run only.");
            _failing = true;
        }
    }

    internal sealed class StoredRecords
    {
        public Dictionary<string, StoredRecord?>? Levels { get; set; }
    }

    internal sealed class StoredRecord
    {
        public int Stars { get; set; }
        public int Coins { get; set; }
        public int Wins { get; set; }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(LevelRecords.StoredRecords))]
internal sealed partial class LevelRecordsJson : JsonSerializerContext
{
}
