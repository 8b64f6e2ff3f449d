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

    private float _master = 1f, _effects = 1f;
    private bool _mute, _fullscreen, _vsync = true, _showFps;

    public float MasterVolume { get => _master; set => Set(ref _master, Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f)); }
    public bool Mute { get => _mute; set => Set(ref _mute, value); }
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    public bool ShowFps { get => _showFps; set => Set(ref _showFps, value); }

    /// <summary>The volume every cue is played at.</summary>
    [JsonIgnore] public float EffectiveVolume => _mute ? 0f : _master * _effects;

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

    internal sealed record Stored(float MasterVolume = 1f, float EffectsVolume = 1f, bool Mute = false, bool Fullscreen = false, bool VSync = true, bool ShowFps = false);

    /// <summary>Reads the settings in <paramref name="folder"/>; missing means defaults, damaged means defaults and a log line.</summary>
    public static PlayerSettings Load(string folder, Action<string>? log = null)
    {
        var s = new PlayerSettings();
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var stored = JsonSerializer.Deserialize(File.ReadAllText(path), SettingsJsonContext.Default.Stored) ?? throw new JsonException("empty");
                s._master = Math.Clamp(float.IsFinite(stored.MasterVolume) ? stored.MasterVolume : 1f, 0f, 1f);
                s._effects = Math.Clamp(float.IsFinite(stored.EffectsVolume) ? stored.EffectsVolume : 1f, 0f, 1f);
                s._mute = stored.Mute; s._fullscreen = stored.Fullscreen; s._vsync = stored.VSync; s._showFps = stored.ShowFps;
            }
            catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
            {
                string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
                try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
                log?.Invoke($"Settings: {path} is damaged ({e.Message}); kept it as {aside} and using the defaults.");
            }
        }
        s.FilePath = path;
        return s;
    }

    private void Save()
    {
        if (FilePath == null) return;
        try
        {
            string tmp = FilePath + ".tmp";
            var stored = new Stored(_master, _effects, _mute, _fullscreen, _vsync, _showFps);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, stored, SettingsJsonContext.Default.Stored);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A preference that cannot be saved still applies for this run.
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
