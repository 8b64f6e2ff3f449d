using System.Text.Json;
using System.Text.Json.Serialization;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// Which tutorial tips this save folder has seen, kept in their own small file beside the settings (never in
/// the game's store). Each tip is shown once per folder. The file is written as safely as the store: a
/// temporary file, flushed to the disk, then renamed over the old one. A damaged file is kept aside under a
/// name of its own and every tip counts as unseen again.
/// </summary>
public sealed class TipsBook
{
    public const string FileName = "tutorial.json";

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>The tips file, or null when the book lives in memory only (no save folder).</summary>
    public string? FilePath { get; }

    private TipsBook(string? path) { FilePath = path; }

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
        book = folder != null ? Load(folder, game.Log.Warning) : new TipsBook(null);
        game.Instances.Set(book);
        return book;
    }

    /// <summary>Reads the book in <paramref name="folder"/>: missing means nothing seen yet; damaged means
    /// nothing seen, the file kept aside and a log line.</summary>
    public static TipsBook Load(string folder, Action<string>? log = null)
    {
        var book = new TipsBook(Path.Combine(folder, FileName));
        string path = book.FilePath!;
        if (!File.Exists(path)) return book;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), TipsJsonContext.Default.StoredTips) ?? throw new JsonException("empty");
            foreach (var tip in stored.Seen ?? throw new JsonException("no list of seen tips"))
                if (!string.IsNullOrEmpty(tip)) book._seen.Add(tip);
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            string aside = Aside(path);
            try { File.Move(path, aside); } catch (IOException) { aside = "(could not be moved)"; }
            log?.Invoke($"Tutorial tips: {path} is damaged ({e.Message}); kept it as {aside}, and the tips will be shown again.");
        }
        return book;
    }

    /// <summary>A name beside <paramref name="path"/> that no file has yet.</summary>
    private static string Aside(string path)
    {
        string stem = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        string aside = stem;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stem}-{n}";
        return aside;
    }

    private void Save()
    {
        if (FilePath == null) return;
        try
        {
            string tmp = FilePath + ".tmp";
            var stored = new StoredTips(_seen.Order(StringComparer.Ordinal).ToArray());
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, stored, TipsJsonContext.Default.StoredTips);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A tip that cannot be recorded may be shown once more in a later run; the game goes on.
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
