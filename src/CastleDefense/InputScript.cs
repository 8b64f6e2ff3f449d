using System.Globalization;
using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>A script line that cannot be used: names the file, the line and the problem.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}

/// <summary>
/// Timed input for automated runs. One command per line: a time, then the command. The time is seconds
/// of run time ("1.5") or a frame number ("@90"); a command runs just before the first frame at or after it.
/// Commands: tap X Y, tapworld X Y Z, click NAME, down X Y, move X Y, up, key NAME. Lines starting with # are comments.
/// A tap holds finger 0 down for two frames, so the frame after the touch began still sees it.
/// </summary>
public sealed class InputScript
{
    private sealed record Command(int Line, double? Time, long? Frame, string Verb, string[] Args);

    private readonly string _file;
    private readonly List<Command> _commands;
    private int _next;
    private long? _releaseAtFrame;
    private Vector2 _fingerPos;

    private InputScript(string file, List<Command> commands) { _file = file; _commands = commands; }

    public bool Finished => _next >= _commands.Count && _releaseAtFrame == null;

    /// <summary>Run time (seconds) of the last timed command, to size a run that has no explicit length.</summary>
    public double LastTime => _commands.Count == 0 ? 0 : _commands.Max(c => c.Time ?? (c.Frame!.Value / 60.0));

    /// <summary>The largest script file read: about half a million commands.</summary>
    public const int MaxFileBytes = 16 << 20;

    public static InputScript Load(string path)
    {
        string text;
        try { text = System.Text.Encoding.UTF8.GetString(SafeFile.ReadBounded(path, MaxFileBytes)); }
        catch (FileTooLargeException e) { throw new ScriptException($"{path}: {e.Message}; a script is one command a line"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"{path}: cannot be read ({e.Message})");
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return Parse(path, text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray());
    }

    /// <summary>The last frame number a script may name: the frames of <see cref="RunOptions.MaxSeconds"/>.</summary>
    public const long MaxFrame = (long)(RunOptions.MaxSeconds * 60);

    public static InputScript Parse(string file, IReadOnlyList<string> lines)
    {
        var list = new List<Command>();
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ScriptException Bad(string problem) => new($"{file}:{i + 1}: {problem}");
            if (parts.Length < 2) throw Bad($"expected a time and a command, got '{RunOptions.Shown(line)}'");
            double? time = null; long? frame = null;
            if (parts[0].StartsWith('@'))
            {
                if (!long.TryParse(parts[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long f) || f < 1 || f > MaxFrame)
                    throw Bad($"'{RunOptions.Shown(parts[0])}' is not a frame number (@1 to @{MaxFrame})");
                frame = f;
            }
            else
            {
                // Bounded as --seconds is: a run sized by its last command must end.
                if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !(t >= 0) || t > RunOptions.MaxSeconds)
                    throw Bad($"'{RunOptions.Shown(parts[0])}' is not a time in seconds (0 to {RunOptions.MaxSeconds})");
                time = t;
            }
            string verb = parts[1].ToLowerInvariant();
            string[] args = parts[2..];
            int expected = verb switch
            {
                "tap" or "down" or "move" => 2,
                "tapworld" => 3,
                "click" or "key" => 1,
                "up" => 0,
                _ => throw Bad($"unknown command '{RunOptions.Shown(parts[1])}' (tap, tapworld, click, down, move, up, key)"),
            };
            if (args.Length != expected) throw Bad($"'{verb}' takes {expected} argument{(expected == 1 ? "" : "s")}, got {args.Length}");
            if (verb is "tap" or "down" or "move" or "tapworld")
                foreach (var a in args)
                    if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                        throw Bad($"'{RunOptions.Shown(a)}' is not a number");
            if (verb == "key" && !Enum.TryParse<Key>(args[0], ignoreCase: true, out _))
                throw Bad($"unknown key '{RunOptions.Shown(args[0])}' (letters A-Z, Digit0-Digit9, Space, Enter, Escape, Tab, F1-F12, ...)");
            list.Add(new Command(i + 1, time, frame, verb, args));
        }
        // Commands run in time order; equal times keep file order.
        var ordered = list.Select((c, idx) => (c, idx))
            .OrderBy(p => p.c.Time ?? (p.c.Frame!.Value - 1) / 60.0).ThenBy(p => p.idx).Select(p => p.c).ToList();
        return new InputScript(file, ordered);
    }

    /// <summary>Feeds the input due before the next frame of <paramref name="game"/>.</summary>
    public void Feed(Game game)
    {
        long frame = game.Clock.Frame + 1;          // the frame about to run, counting from 1
        double now = game.Clock.RealTime;           // run time at its start
        if (_releaseAtFrame is long r && frame >= r)
        {
            game.Input.SetFinger(0, _fingerPos, false);
            _releaseAtFrame = null;
        }
        while (_next < _commands.Count)
        {
            var c = _commands[_next];
            bool due = c.Frame is long f ? frame >= f : now >= c.Time!.Value - 1e-6;
            if (!due) break;
            if (_releaseAtFrame != null) break;     // let a tap finish before the next command
            _next++;
            Run(game, c, frame);
        }
    }

    private void Run(Game game, Command c, long frame)
    {
        float F(int i) => float.Parse(c.Args[i], CultureInfo.InvariantCulture);
        switch (c.Verb)
        {
            case "tap": Tap(game, new Vector2(F(0), F(1)), frame); break;
            case "tapworld":
            {
                var cam = game.MainCamera ?? throw new ScriptException($"{_file}:{c.Line}: tapworld needs a main camera, and the scene has none");
                var p = cam.WorldToScreenPoint(new Vector3(F(0), F(1), F(2)));
                if (p.Z <= 0) throw new ScriptException($"{_file}:{c.Line}: the point ({F(0)}, {F(1)}, {F(2)}) is behind the camera");
                Tap(game, new Vector2(p.X, p.Y), frame);
                break;
            }
            case "click":
            {
                var o = game.Scene.FindByName(c.Args[0]);
                var ui = o?.Get<UiElement>();
                if (o == null || ui == null || !o.ActiveInHierarchy)
                    throw new ScriptException($"{_file}:{c.Line}: no active UI element named '{RunOptions.Shown(c.Args[0])}' in scene {game.SceneManager.ActiveSceneName}");
                Tap(game, ui.Rect.Center, frame);
                break;
            }
            case "down": _fingerPos = new Vector2(F(0), F(1)); game.Input.SetFinger(0, _fingerPos, true); break;
            case "move": _fingerPos = new Vector2(F(0), F(1)); game.Input.MovePointer(_fingerPos); break;
            case "up": game.Input.SetFinger(0, _fingerPos, false); break;
            case "key":
                var key = Enum.Parse<Key>(c.Args[0], ignoreCase: true);
                game.Input.PressKey(key);
                game.Input.ReleaseKey(key);
                break;
        }
    }

    private void Tap(Game game, Vector2 at, long frame)
    {
        _fingerPos = at;
        game.Input.SetFinger(0, at, true);
        _releaseAtFrame = frame + 2;
    }
}
