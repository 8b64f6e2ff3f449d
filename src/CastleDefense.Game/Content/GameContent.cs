using System.Numerics;
using System.Text.RegularExpressions;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>Settings shared by every scene of the game (content/game.json).</summary>
public sealed record GameSettings
{
    /// <summary>Number of normal levels; also the build index of the last one.</summary>
    public int TotalLevels { get; init; } = 10;

    public static GameSettings Read(JsonFields f)
    {
        var s = new GameSettings
        {
            // The random levels after the last one are drawn from build index 3 up, so at least three levels must exist.
            TotalLevels = f.Int("totalLevels", min: 3, max: 99),
        };
        f.RejectUnknown();
        return s;
    }
}

/// <summary>The look of a level's field, camera and light.</summary>
public sealed record FieldLook(Vector2 Size, Rgba Color);
public sealed record CameraSetup(Vector3 Position, Vector3 LookAt, float FieldOfView);
public sealed record LightSetup(Vector3 Direction, Rgba Color, Rgba Ambient);

/// <summary>One level scene as its file describes it.</summary>
public sealed record LevelDefinition
{
    public required string File { get; init; }
    public required int BuildIndex { get; init; }
    public string Name { get; init; } = "";
    public FieldLook Field { get; init; } = new(new Vector2(60, 60), new Rgba(96, 150, 72));
    public CameraSetup Camera { get; init; } = new(new Vector3(0, 26, -30), Vector3.Zero, 50);
    public LightSetup Light { get; init; } = new(new Vector3(-0.4f, -1f, 0.5f), new Rgba(255, 246, 230), new Rgba(110, 120, 140));
    public Rgba Sky { get; init; } = new(135, 180, 220);

    public static LevelDefinition Read(JsonFields f, int buildIndex)
    {
        var field = f.Object("field");
        var size = field!.Vec2("size");
        if (size.X < 10 || size.Y < 10 || size.X > 400 || size.Y > 400) throw field.Error("size", "must be between 10 and 400 units on each side");
        var look = new FieldLook(size, field.Color("color"));
        field.RejectUnknown();

        var cam = f.Object("camera")!;
        var camera = new CameraSetup(cam.Vec3("position"), cam.Vec3("lookAt"), cam.Number("fieldOfView", 50, min: 10, max: 120));
        if (Vector3.Distance(camera.Position, camera.LookAt) < 0.1f) throw cam.Error("lookAt", "must differ from the camera's position");
        cam.RejectUnknown();

        var l = f.Object("light")!;
        var dir = l.Vec3("direction");
        if (dir.LengthSquared() < 1e-6f) throw l.Error("direction", "must not be zero");
        var light = new LightSetup(Vector3.Normalize(dir), l.Color("color", new Rgba(255, 246, 230)), l.Color("ambient", new Rgba(110, 120, 140)));
        l.RejectUnknown();

        var def = new LevelDefinition
        {
            File = f.File,
            BuildIndex = buildIndex,
            Name = f.String("name", ""),
            Field = look,
            Camera = camera,
            Light = light,
            Sky = f.Color("sky", new Rgba(135, 180, 220)),
        };
        f.RejectUnknown();
        return def;
    }
}

/// <summary>Everything read from the content folder: the shared settings and one definition per level.</summary>
public sealed class GameContent
{
    public const string SettingsFile = "game.json";
    public const string LevelFolder = "levels";
    private static readonly Regex LevelFileName = new(@"^level-(\d{2})\.json$", RegexOptions.CultureInvariant);

    public GameContent(GameSettings settings, IReadOnlyList<LevelDefinition> levels)
    {
        Settings = settings;
        Levels = levels;
    }

    public GameSettings Settings { get; }

    /// <summary>Levels in build order: index 0 is build index 1.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; }

    public LevelDefinition Level(int buildIndex) => Levels[buildIndex - 1];

    public static string LevelFileNameFor(int buildIndex) => $"level-{buildIndex:00}.json";

    /// <summary>Reads and checks the whole content folder. Throws <see cref="ContentException"/> on the first problem.</summary>
    public static GameContent Load(string folder)
    {
        if (!Directory.Exists(folder)) throw new ContentException(folder, "", "content folder not found");
        string settingsPath = Path.Combine(folder, SettingsFile);
        var settings = GameSettings.Read(ReadFile(settingsPath));

        string levelDir = Path.Combine(folder, LevelFolder);
        if (!Directory.Exists(levelDir)) throw new ContentException(levelDir, "", "level folder not found");
        foreach (var path in Directory.EnumerateFiles(levelDir).OrderBy(p => p, StringComparer.Ordinal))
        {
            string name = System.IO.Path.GetFileName(path);
            var m = LevelFileName.Match(name);
            if (!m.Success)
                throw new ContentException(path, "", $"unknown file in the level folder; level files are named level-01.json to {LevelFileNameFor(settings.TotalLevels)}");
            int n = int.Parse(m.Groups[1].Value);
            if (n < 1 || n > settings.TotalLevels)
                throw new ContentException(path, "", $"level {n} is outside the game's {settings.TotalLevels} levels (totalLevels in {settingsPath})");
        }
        var levels = new List<LevelDefinition>();
        for (int i = 1; i <= settings.TotalLevels; i++)
        {
            string path = Path.Combine(levelDir, LevelFileNameFor(i));
            if (!System.IO.File.Exists(path)) throw new ContentException(path, "", $"missing: the game has {settings.TotalLevels} levels (totalLevels in {settingsPath})");
            levels.Add(LevelDefinition.Read(ReadFile(path), i));
        }
        return new GameContent(settings, levels);
    }

    private static JsonFields ReadFile(string path)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (FileNotFoundException) { throw new ContentException(path, "", "file not found"); }
        catch (DirectoryNotFoundException) { throw new ContentException(path, "", "file not found"); }
        catch (IOException e) { throw new ContentException(path, "", $"cannot be read ({e.Message})"); }
        catch (UnauthorizedAccessException e) { throw new ContentException(path, "", $"cannot be read ({e.Message})"); }
        return JsonFields.Parse(path, text);
    }

    /// <summary>Plain levels built in code, for tests and tools that need no content folder.</summary>
    public static GameContent Simple(int totalLevels)
    {
        var levels = Enumerable.Range(1, totalLevels)
            .Select(i => new LevelDefinition { File = $"(built in) {LevelFileNameFor(i)}", BuildIndex = i, Name = $"Level {i}" })
            .ToList();
        return new GameContent(new GameSettings { TotalLevels = totalLevels }, levels);
    }
}
