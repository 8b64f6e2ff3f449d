using System.Text.Json;
using System.Text.Json.Serialization;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Which tutorial tips this save folder has seen, kept in their own small file beside the settings (never in
/// the game's store). Each tip is shown once per folder. The file is written as safely as the store (through
/// <see cref="SafeFile"/>). A damaged file is kept aside under a name of its own and every tip counts as unseen again.
/// </summary>
public sealed class TipsBook
{
    public const string FileName = "tutorial.json";

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>The tips file, or null when the book lives in memory only (no save folder).</summary>
    public string? FilePath { get; }

    /// <summary>The book reads its file but never writes it (a second copy of the game on the same folder).</summary>
    public bool ReadOnly { get; }

    /// <summary>A tips file holds a few names; a larger one is damaged.</summary>
    public const int MaxFileBytes = 16 << 10;

    // Where the book says that its file cannot be written; it says so once until a write succeeds again.
    private readonly Action<string>? _log;
    private bool _writeFailed;

    private TipsBook(string? path, bool readOnly = false, Action<string>? log = null) { FilePath = path; ReadOnly = readOnly; _log = log; }

    public IReadOnlyCollection<string> Seen => _seen;

    public bool HasSeen(string tip) => _seen.Contains(tip);

    /// <summary>Marks a tip as seen and writes the file at once.</summary>
    public void MarkSeen(string tip)
    {
        if (_seen.Add(tip)) Save();
    }

    /// <summary>The book of the game's save folder (beside its settings file), read once per run.</summary>
    public static TipsBook Of(Game game)
    {
        if (game.Instances.Get<TipsBook>() is { } book) return book;
        string? folder = game.Settings.FilePath is { } settings ? Path.GetDirectoryName(settings) : null;
        book = folder != null ? Load(folder, game.Log.Warning, game.Settings.IsReadOnly) : new TipsBook(null);
        game.Instances.Set(book);
        return book;
    }

    /// <summary>Reads the book in <paramref name="folder"/>: missing means nothing seen yet; damaged means
    /// nothing seen, the file kept aside and a log line.</summary>
    public static TipsBook Load(string folder, Action<string>? log = null, bool readOnly = false)
    {
        var book = new TipsBook(Path.Combine(folder, FileName), readOnly, log);
        string path = book.FilePath!;
        if (!File.Exists(path)) return book;
        try
        {
            var stored = JsonSerializer.Deserialize(SafeFile.ReadBounded(path, MaxFileBytes), TipsJsonContext.Default.StoredTips) ?? throw new JsonException("empty");
            foreach (var tip in stored.Seen ?? throw new JsonException("no list of seen tips"))
                if (!string.IsNullOrEmpty(tip)) book._seen.Add(tip);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or FileTooLargeException)
        {
            if (readOnly)
            {
                log?.Invoke($"Tutorial tips: {path} is damaged ({e.Message}); the tips will be shown again.");
                return book;
            }
            string aside;
            try { aside = SafeFile.KeepAside(path); }
            catch (Exception m) when (SafeFile.IsWriteFailure(m)) { aside = $"nowhere ({m.Message})"; }
            log?.Invoke($"Tutorial tips: {path} is damaged ({e.Message}); kept it as {aside}, and the tips will be shown again.");
        }
        catch (Exception e) when (SafeFile.IsWriteFailure(e))
        {
            // Unreadable: the tips show again, and the file is left for the player to look at.
            log?.Invoke($"Tutorial tips: {path} cannot be read ({e.Message}); the tips will be shown again.");
        }
        return book;
    }

    private void Save()
    {
        if (FilePath == null || ReadOnly) return;
        try
        {
            var stored = new StoredTips(_seen.Order(StringComparer.Ordinal).ToArray());
            SafeFile.Replace(FilePath, JsonSerializer.SerializeToUtf8Bytes(stored, TipsJsonContext.Default.StoredTips));
            _writeFailed = false;
        }
        catch (Exception e) when (SafeFile.IsWriteFailure(e))
        {
            // A tip that cannot be recorded may be shown once more in a later run; the game goes on. The next
            // tip seen writes the whole book again.
            if (!_writeFailed) _log?.Invoke($"Tutorial tips: {FilePath} cannot be written ({e.Message}); a tip seen now may show again in a later game.");
            _writeFailed = true;
        }
    }

    internal sealed record StoredTips(string[]? Seen);
}

/// <summary>The tips file's JSON, made at compile time: camel-case names, indented.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(TipsBook.StoredTips))]
internal sealed partial class TipsJsonContext : JsonSerializerContext
{
}
