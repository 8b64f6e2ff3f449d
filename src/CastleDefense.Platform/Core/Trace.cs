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

    /// <summary>Sends the trace to <paramref name="writer"/>; <paramref name="name"/> (the file) names it in the line
    /// about a write that failed.</summary>
    public void Attach(TextWriter writer, string? name = null)
    {
        _writer = writer;
        _name = name;
    }

    private string? _name;

    /// <summary>A write of the trace failed (a full disk, a closed output): the trace was given up, and one log line said so.</summary>
    public bool Failed { get; private set; }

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
        if (_writer != null)
        {
            try { _writer.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { GiveUp(e); }
        }
        Listener?.Invoke(line);
    }

    /// <summary>Stops writing after a failed write and says so in the log (the log's own trace line then reaches
    /// only a listener).</summary>
    private void GiveUp(Exception e)
    {
        var writer = _writer;
        _writer = null;
        Failed = true;
        try { writer?.Dispose(); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        _game.Log.Warning($"trace {_name ?? "output"} cannot be written ({e.Message}); the run goes on without it.");
    }

    internal void Log(LogLevel level, string line)
    {
        if (Enabled) WriteLog(level, line);
    }

    // Kept apart from Log: the lambda's captured locals are allocated on entry to the method that declares them,
    // and Log runs for every log line, traced or not.
    private void WriteLog(LogLevel level, string line) =>
        Event("log", j => { j.WriteString("level", level.ToString().ToLowerInvariant()); j.WriteString("line", line); });

    public void Flush()
    {
        try { _writer?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { GiveUp(e); }
    }

    public void Dispose()
    {
        Flush();
        try { _writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { GiveUp(e); }
        _writer = null;
        _json.Dispose();
    }
}
