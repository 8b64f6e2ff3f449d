using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CastleDefense.Platform;

/// <summary>
/// Where the analytics clients put what they are asked to send: each call becomes one JSON line in
/// <see cref="FileName"/> in the save folder (appended, so a later uploader can pick the lines up) and one
/// trace event of type "analytics". Without a save folder only the trace sees the calls. A folder that
/// cannot be written is reported once and the game goes on.
/// </summary>
public sealed class AnalyticsOutbox
{
    public const string FileName = "analytics-outbox.jsonl";

    private readonly Game _game;
    private readonly MemoryStream _buffer = new();
    private bool _reportedFailure;

    internal AnalyticsOutbox(Game game) { _game = game; }

    /// <summary>The outbox file, or null while the game has no save folder.</summary>
    public string? FilePath => _game.SaveFolder is { Length: > 0 } folder ? Path.Combine(folder, FileName) : null;

    /// <summary>Calls recorded in this run.</summary>
    public int Count { get; private set; }

    /// <summary>Records one call of <paramref name="client"/>; <paramref name="fields"/> adds its arguments.</summary>
    internal void Record(string client, string call, Action<Utf8JsonWriter>? fields = null)
    {
        Count++;
        if (FilePath is string path) Append(path, client, call, fields);
        _game.Trace.Event("analytics", j =>
        {
            j.WriteString("client", client);
            j.WriteString("call", call);
            fields?.Invoke(j);
        });
    }

    private void Append(string path, string client, string call, Action<Utf8JsonWriter>? fields)
    {
        _buffer.SetLength(0);
        using (var j = new Utf8JsonWriter(_buffer))
        {
            j.WriteStartObject();
            j.WriteString("utc", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            j.WriteString("client", client);
            j.WriteString("call", call);
            fields?.Invoke(j);
            j.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length) + "\n";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_reportedFailure) return;
            _reportedFailure = true;
            _game.Log.Warning($"analytics outbox {path} cannot be written ({e.Message}); analytics calls go to the trace only");
        }
    }
}
