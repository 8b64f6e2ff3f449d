using System.Text;
using System.Text.Json;

namespace CastleDefense.Platform;

/// <summary>
/// A JSON-lines record of what a run did: scene loads, log lines, store writes, sounds, haptic taps,
/// analytics events and match outcomes. Off unless a writer is attached; then each event is one line.
/// </summary>
public sealed class Trace : IDisposable
{
    private readonly Game _game;
    private TextWriter? _writer;
    private readonly MemoryStream _buffer = new();
    private readonly Utf8JsonWriter _json;

    internal Trace(Game game)
    {
        _game = game;
        _json = new Utf8JsonWriter(_buffer);
    }

    public bool Enabled => _writer != null || Listener != null;

    /// <summary>Receives every event as its JSON line (tests use it instead of a file).</summary>
    public Action<string>? Listener { get; set; }

    public void Attach(TextWriter writer) { _writer = writer; }

    public void Event(string type, Action<Utf8JsonWriter>? fields = null)
    {
        if (!Enabled) return;
        _buffer.SetLength(0);
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber("frame", _game.Clock.Frame);
        _json.WriteNumber("time", Math.Round(_game.Clock.Time, 4));
        _json.WriteString("type", type);
        fields?.Invoke(_json);
        _json.WriteEndObject();
        _json.Flush();
        string line = Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length);
        _writer?.WriteLine(line);
        Listener?.Invoke(line);
    }

    internal void Log(LogLevel level, string line)
    {
        if (Enabled) WriteLog(level, line);
    }

    // Kept apart from Log: the lambda's captured locals are allocated on entry to the method that declares them,
    // and Log runs for every log line, traced or not.
    private void WriteLog(LogLevel level, string line) =>
        Event("log", j => { j.WriteString("level", level.ToString().ToLowerInvariant()); j.WriteString("line", line); });

    public void Flush() => _writer?.Flush();

    public void Dispose()
    {
        _writer?.Flush();
        _writer?.Dispose();
        _writer = null;
        _json.Dispose();
    }
}
