using System.Text.Json;
using System.Text.Json.Serialization;

namespace CastleDefense.Platform;

/// <summary>
/// The player's preferences (volumes, mute, fullscreen, vsync, frame counter), kept in their own file next to
/// the saved progress and never in the game's store. Written atomically on every change; a damaged file is
/// moved aside and the defaults are used.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>The music's volume until the player sets one: under the effects.</summary>
    public const float DefaultMusicVolume = 0.7f;

    private float _master = 1f, _effects = 1f, _music = DefaultMusicVolume;
    private bool _mute, _fullscreen, _vsync = true, _showFps, _pauseOnFocusLoss = true;
    private int _windowX = NoPosition, _windowY = NoPosition, _windowWidth, _windowHeight;

    /// <summary>A window position not yet known: the window opens centred.</summary>
    public const int NoPosition = int.MinValue;

    public float MasterVolume { get => _master; set => Set(ref _master, Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f)); }
    public float MusicVolume { get => _music; set => Set(ref _music, Math.Clamp(float.IsFinite(value) ? value : DefaultMusicVolume, 0f, 1f)); }
    public bool Mute { get => _mute; set => Set(ref _mute, value); }
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    public bool ShowFps { get => _showFps; set => Set(ref _showFps, value); }
    /// <summary>Losing the window's focus or minimising it opens the pause menu.</summary>
    public bool PauseOnFocusLoss { get => _pauseOnFocusLoss; set => Set(ref _pauseOnFocusLoss, value); }

    /// <summary>Where the window was last (left, top), or <see cref="NoPosition"/>.</summary>
    public int WindowX => _windowX;
    public int WindowY => _windowY;
    /// <summary>The window's last size outside fullscreen, or 0 when none is known.</summary>
    public int WindowWidth => _windowWidth;
    public int WindowHeight => _windowHeight;

    /// <summary>Remembers the window's place and size (outside fullscreen), saved once for all four.</summary>
    public void SetWindow(int x, int y, int width, int height)
    {
        if (x == _windowX && y == _windowY && width == _windowWidth && height == _windowHeight) return;
        _windowX = x; _windowY = y;
        _windowWidth = Math.Max(0, width); _windowHeight = Math.Max(0, height);
        Save();
        Changed?.Invoke();
    }

    /// <summary>The volume every cue is played at.</summary>
    [JsonIgnore] public float EffectiveVolume => _mute ? 0f : _master * _effects;

    /// <summary>The volume the music is played at.</summary>
    [JsonIgnore] public float EffectiveMusicVolume => _mute ? 0f : _master * _music;

    /// <summary>The settings are read but never written (a second copy of the game on the same folder); the game's
    /// other small files in the folder follow it.</summary>
    [JsonIgnore] public bool IsReadOnly => _readOnly;

    /// <summary>The settings file, or null when the settings live in memory only.</summary>
    [JsonIgnore] public string? FilePath { get; private set; }

    /// <summary>Raised after any value changed (and was saved).</summary>
    public event Action? Changed;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Save();
        Changed?.Invoke();
    }

    internal sealed record Stored(float MasterVolume = 1f, float EffectsVolume = 1f, bool Mute = false, bool Fullscreen = false, bool VSync = true, bool ShowFps = false,
        bool PauseOnFocusLoss = true, int WindowX = NoPosition, int WindowY = NoPosition, int WindowWidth = 0, int WindowHeight = 0,
        float MusicVolume = DefaultMusicVolume);

    /// <summary>A settings file is a few hundred bytes; a larger one is damaged.</summary>
    internal const int MaxFileBytes = 64 << 10;

    /// <summary>
    /// Reads the settings in <paramref name="folder"/>; missing means defaults, damaged means defaults and a log line
    /// (the damaged file is kept aside). Throws <see cref="StoreFolderException"/> when the file cannot be read or
    /// is a folder. <paramref name="log"/> also receives the line about a change that could not be saved.
    /// </summary>
    public static PlayerSettings Load(string folder, Action<string>? log = null, bool readOnly = false)
    {
        var s = new PlayerSettings { _log = log, _readOnly = readOnly };
        string path = Path.Combine(folder, FileName);
        if (Directory.Exists(path)) throw new StoreFolderException($"save folder {folder}: {FileName} is a folder, not a file", null);
        if (Directory.Exists(SafeFile.TemporaryPath(path)))
            throw new StoreFolderException($"save folder {folder}: {Path.GetFileName(SafeFile.TemporaryPath(path))} is a folder, not a file", null);
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonSerializer.Deserialize(SafeFile.ReadBounded(path, MaxFileBytes), SettingsJsonContext.Default.Stored) ?? throw new JsonException("empty");
                s._master = Math.Clamp(float.IsFinite(stored.MasterVolume) ? stored.MasterVolume : 1f, 0f, 1f);
                s._effects = Math.Clamp(float.IsFinite(stored.EffectsVolume) ? stored.EffectsVolume : 1f, 0f, 1f);
                s._music = Math.Clamp(float.IsFinite(stored.MusicVolume) ? stored.MusicVolume : DefaultMusicVolume, 0f, 1f);
                s._mute = stored.Mute; s._fullscreen = stored.Fullscreen; s._vsync = stored.VSync; s._showFps = stored.ShowFps;
                s._pauseOnFocusLoss = stored.PauseOnFocusLoss;
                s._windowX = stored.WindowX; s._windowY = stored.WindowY;
                s._windowWidth = Math.Clamp(stored.WindowWidth, 0, 16384); s._windowHeight = Math.Clamp(stored.WindowHeight, 0, 16384);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or FileTooLargeException)
            {
                s.Damaged(path, e.Message, readOnly, log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreFolderException($"save folder {folder}: {FileName} cannot be read ({e.Message})", e);
            }
        }
        s.FilePath = path;
        return s;
    }

    private void Damaged(string path, string problem, bool readOnly, Action<string>? log)
    {
        if (readOnly) { log?.Invoke($"Settings: {path} is damaged ({problem}); using the defaults."); return; }
        string aside;
        try { aside = SafeFile.KeepAside(path); }
        catch (Exception e) when (SafeFile.IsWriteFailure(e))
        {
            throw new StoreFolderException($"save folder {Path.GetDirectoryName(path)}: {FileName} is damaged and cannot be moved aside ({e.Message})", e);
        }
        log?.Invoke($"Settings: {path} is damaged ({problem}); kept it as {aside} and using the defaults.");
    }

    private Action<string>? _log;
    private bool _readOnly, _failing;

    private void Save()
    {
        if (FilePath == null || _readOnly) return;
        try
        {
            var stored = new Stored(_master, _effects, _mute, _fullscreen, _vsync, _showFps, _pauseOnFocusLoss, _windowX, _windowY, _windowWidth, _windowHeight, _music);
            SafeFile.Replace(FilePath, JsonSerializer.SerializeToUtf8Bytes(stored, SettingsJsonContext.Default.Stored));
            _failing = false;
        }
        catch (Exception e) when (SafeFile.IsWriteFailure(e))
        {
            // A preference that cannot be saved still applies for this run; one line for a run of failures.
            if (!_failing) _log?.Invoke($"Settings: {FilePath} could not be written ({e.Message}); the change applies to this run only.");
            _failing = true;
        }
    }
}

/// <summary>The settings file's JSON, made at compile time (no serializer reflection, so trimmed builds keep it):
/// camel-case names, indented.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(PlayerSettings.Stored))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext
{
}
