using System.Numerics;
using System.Text.RegularExpressions;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>Settings shared by every scene of the game (content/game.json).</summary>
public sealed record GameSettings
{
    /// <summary>Number of normal levels; also the build index of the last one.</summary>
    public int TotalLevels { get; init; } = 10;

    /// <summary>The kinds of soldier a wave can be made of, by name. Content built in code (tests, tools)
    /// gets one plain footman.</summary>
    public IReadOnlyDictionary<string, SoldierLook> Soldiers { get; init; } =
        new Dictionary<string, SoldierLook> { [SoldierKinds.Footman] = SoldierLook.Plain(SoldierKinds.Footman) };

    public SoldierLook LookOf(string kind) => Soldiers[kind];

    public static GameSettings Read(JsonFields f)
    {
        var s = new GameSettings
        {
            // The random levels after the last one are drawn from build index 3 up, so at least three levels must exist.
            TotalLevels = f.Int("totalLevels", min: 3, max: 99),
            Soldiers = SoldierLook.ReadAll(f),
        };
        f.RejectUnknown();
        return s;
    }
}

/// <summary>One kind of soldier: its colours, size, weight, pace against the wave's speed, and weapon.</summary>
public sealed record SoldierLook(string Kind, Rgba Team, Rgba Trim, float Scale, float Mass, float SpeedFactor, bool Spear)
{
    /// <summary>A grey soldier of the standard size, weight and pace.</summary>
    public static SoldierLook Plain(string kind) => new(kind, new Rgba(128, 128, 128), new Rgba(200, 200, 200), 1f, 10f, 1f, false);

    private static readonly Regex KindName = new("^[a-z]{1,24}$", RegexOptions.CultureInvariant);

    /// <summary>The "soldiers" list of the settings: at least one kind, each named once.</summary>
    internal static IReadOnlyDictionary<string, SoldierLook> ReadAll(JsonFields f)
    {
        var list = f.Objects("soldiers", required: true);
        if (list.Count == 0) throw f.Error("soldiers", "must list at least one soldier kind");
        var kinds = new Dictionary<string, SoldierLook>(StringComparer.Ordinal);
        foreach (var x in list)
        {
            string kind = x.String("kind");
            if (!KindName.IsMatch(kind)) throw x.Error("kind", $"must be 1 to 24 lower-case letters, not \"{kind}\"");
            if (kinds.ContainsKey(kind)) throw x.Error("kind", $"\"{kind}\" is listed twice");
            kinds[kind] = new SoldierLook(kind, x.Color("team"), x.Color("trim"), x.Number("scale", min: 0.5f, max: 2f),
                x.Number("mass", min: 1f, max: 100f), x.Number("speedFactor", min: 0.25f, max: 4f), x.Bool("spear"));
            x.RejectUnknown();
        }
        if (!kinds.ContainsKey(SoldierKinds.Footman))
            throw f.Error("soldiers", $"must have the kind \"{SoldierKinds.Footman}\", which a wave that names no kind is made of");
        return kinds;
    }
}

/// <summary>The look of a level's field, camera and light.</summary>
public sealed record FieldLook(Vector2 Size, Rgba Color);
public sealed record CameraSetup(Vector3 Position, Vector3 LookAt, float FieldOfView);
public sealed record LightSetup(Vector3 Direction, Rgba Color, Rgba Ambient);

/// <summary>The castle: where it stands, its health (0 means the default) and where its health bar floats.</summary>
public sealed record CastleSetup(Vector3 Position, float Health, Vector3 HealthBar, float Size);

/// <summary>The wave of soldiers.</summary>
public sealed record WaveSetup(int TotalCount, float SpawnDelay, float PosVariant, IReadOnlyList<string> Soldiers, bool SpawnRandom, float SoldierSpeed);

/// <summary>One giant: where it waits, its route of waypoints and its walking speed.</summary>
public sealed record GiantSetup(Vector3 Start, IReadOnlyList<Vector3> Route, float Speed);

public sealed record GiantWave(bool Enabled, float SpawnDelay, IReadOnlyList<GiantSetup> Giants);

/// <summary>A box volume on the field.</summary>
public sealed record Volume(Vector3 Position, Vector3 Size);

/// <summary>The start values of one aimed ability, before any upgrade.</summary>
public sealed record AbilityStart(float Power, float Radius, float Speed, int Charges, int Level);

public enum ShopMode { Open, None, Tutorial }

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
    /// <summary>The scenery around the field.</summary>
    public PlaceLook Place { get; init; } = new();
    public CastleSetup Castle { get; init; } = new(Vector3.Zero, 0, new Vector3(0, 9, 0), 7);
    public IReadOnlyList<Vector3> Stands { get; init; } = Array.Empty<Vector3>();
    /// <summary>Attack hands on some of the stands.</summary>
    public IReadOnlyList<HandSetup> Hands { get; init; } = Array.Empty<HandSetup>();
    public IReadOnlyList<Vector3> SpawnPoints { get; init; } = new[] { new Vector3(0, 0, 26) };
    public WaveSetup Wave { get; init; } = new(10, 1.5f, 1.5f, new[] { SoldierKinds.Footman }, false, 3.2f);
    public GiantWave Giants { get; init; } = new(false, 10, Array.Empty<GiantSetup>());
    public IReadOnlyList<Volume> KillVolumes { get; init; } = Array.Empty<Volume>();
    public IReadOnlyList<Volume> GiantRemovalVolumes { get; init; } = Array.Empty<Volume>();
    public ShopMode Shop { get; init; } = ShopMode.Open;
    public Vector3 LaunchPoint { get; init; } = new(0, 14, -12);
    public AbilityStart Arrow { get; init; } = new(18, 2.0f, 4, 15, 1);
    public AbilityStart Boulder { get; init; } = new(26, 3.0f, 2.5f, 8, 1);
    public AbilityStart FireBall { get; init; } = new(22, 3.5f, 3, 6, 1);
    public AbilityStart Thunder { get; init; } = new(30, 4.0f, 4, 4, 1);
    /// <summary>The fireball's fixed flight rate, a share of the remaining way per second (not changed by upgrades).</summary>
    public float FireBallFlightRate { get; init; } = Abilities.FireBall.FlightRate;

    /// <summary>What a level has where its file says nothing.</summary>
    private static readonly LevelDefinition Defaults = new() { File = "", BuildIndex = 0 };

    /// <summary>Reads one level file; soldier kinds are checked against <paramref name="settings"/>
    /// (by default those of content built in code).</summary>
    public static LevelDefinition Read(JsonFields f, int buildIndex, GameSettings? settings = null)
    {
        var kinds = (settings ?? new GameSettings()).Soldiers;
        var field = f.Object("field");
        var size = field!.Vec2("size");
        if (size.X < 10 || size.Y < 10 || size.X > 400 || size.Y > 400) throw field.Error("size", "must be between 10 and 400 units on each side");
        var look = new FieldLook(size, field.Color("color"));
        field.RejectUnknown();

        var cam = f.Object("camera")!;
        var camera = new CameraSetup(cam.Vec3("position"), cam.Vec3("lookAt"), cam.Number("fieldOfView", Defaults.Camera.FieldOfView, min: 10, max: 120));
        if (Vector3.Distance(camera.Position, camera.LookAt) < 0.1f) throw cam.Error("lookAt", "must differ from the camera's position");
        cam.RejectUnknown();

        var l = f.Object("light")!;
        var dir = l.Vec3("direction");
        if (dir.LengthSquared() < 1e-6f) throw l.Error("direction", "must not be zero");
        var light = new LightSetup(Vector3.Normalize(dir), l.Color("color", Defaults.Light.Color), l.Color("ambient", Defaults.Light.Ambient));
        l.RejectUnknown();

        var half = look.Size / 2;
        void OnField(JsonFields owner, string name, Vector3 p)
        {
            if (MathF.Abs(p.X) > half.X || MathF.Abs(p.Z) > half.Y)
                throw owner.Error(name, $"({p.X}, {p.Y}, {p.Z}) lies off the {look.Size.X}×{look.Size.Y} field");
        }

        var c = f.Object("castle")!;
        var castle = new CastleSetup(c.Vec3("position"), c.Number("health", 0, min: 0, max: 100000), c.Vec3("healthBar", null), c.Number("size", Defaults.Castle.Size, min: 3, max: 30));
        OnField(c, "position", castle.Position);
        c.RejectUnknown();

        var stands = f.Points("stands");
        for (int i = 0; i < stands.Count; i++) OnField(f, $"stands[{i}]", stands[i]);

        var spawns = f.Points("spawnPoints", required: true);
        if (spawns.Count == 0) throw f.Error("spawnPoints", "must list at least one spawn point");
        for (int i = 0; i < spawns.Count; i++) OnField(f, $"spawnPoints[{i}]", spawns[i]);

        var w = f.Object("wave")!;
        var soldiers = w.Strings("soldiers", Defaults.Wave.Soldiers);
        if (soldiers.Count == 0) throw w.Error("soldiers", "must name at least one soldier kind");
        for (int i = 0; i < soldiers.Count; i++)
            if (!kinds.ContainsKey(soldiers[i])) throw w.Error($"soldiers[{i}]", $"\"{soldiers[i]}\" is not a soldier kind ({string.Join(", ", kinds.Keys)})");
        var wave = new WaveSetup(w.Int("totalCount", min: 0, max: 5000), w.Number("spawnDelay", min: 0.01f, max: 60), w.Number("posVariant", Defaults.Wave.PosVariant, min: 0, max: 20),
            soldiers, w.Bool("random", soldiers.Count > 1), w.Number("soldierSpeed", Defaults.Wave.SoldierSpeed, min: 0.2f, max: 20));
        w.RejectUnknown();

        var giants = Defaults.Giants;
        if (f.Object("giants", required: false) is { } g)
        {
            var list = new List<GiantSetup>();
            foreach (var one in g.Objects("list", required: true))
            {
                var start = one.Vec3("start");
                OnField(one, "start", start);
                var route = one.Points("route", required: true);
                for (int i = 0; i < route.Count; i++) OnField(one, $"route[{i}]", route[i]);
                list.Add(new GiantSetup(start, route, one.Number("speed", 2f, min: 0.6f, max: 20)));
                one.RejectUnknown();
            }
            giants = new GiantWave(g.Bool("enabled", true), g.Number("spawnDelay", min: 0, max: 600), list);
            g.RejectUnknown();
        }

        IReadOnlyList<Volume> Volumes(string name)
        {
            var list = new List<Volume>();
            foreach (var v in f.Objects(name))
            {
                var pos = v.Vec3("position");
                OnField(v, "position", pos);
                var size = v.Vec3("size");
                if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw v.Error("size", "must be positive on every axis");
                list.Add(new Volume(pos, size));
                v.RejectUnknown();
            }
            return list;
        }

        string shopText = f.String("shop", "open");
        var shop = shopText switch
        {
            "open" => ShopMode.Open,
            "none" => ShopMode.None,
            "tutorial" => ShopMode.Tutorial,
            _ => throw f.Error("shop", $"must be \"open\", \"none\" or \"tutorial\", not \"{shopText}\""),
        };

        var a = f.Object("abilities")!;
        float fireBallRate = Abilities.FireBall.FlightRate;
        AbilityStart Ability(string name)
        {
            var x = a.Object(name)!;
            var s = new AbilityStart(x.Number("power", min: 0, max: 10000), x.Number("radius", min: 0, max: 50), x.Number("speed", min: 0, max: 100),
                x.Int("charges", min: 0, max: 999), x.Int("level", 1, min: 1, max: 5));
            if (name == "fireBall") fireBallRate = x.Number("flightRate", Abilities.FireBall.FlightRate, min: 0.1f, max: 60);
            x.RejectUnknown();
            return s;
        }

        var def = new LevelDefinition
        {
            File = f.File,
            BuildIndex = buildIndex,
            Name = f.String("name", ""),
            Field = look,
            Camera = camera,
            Light = light,
            Sky = f.Color("sky", Defaults.Sky),
            Place = PlaceLook.Read(f.Object("place", required: false), look.Color, look.Size, buildIndex),
            Castle = castle,
            Stands = stands,
            Hands = HandSetup.ReadList(f, stands.Count),
            SpawnPoints = spawns,
            Wave = wave,
            Giants = giants,
            KillVolumes = Volumes("killVolumes"),
            GiantRemovalVolumes = Volumes("giantRemovalVolumes"),
            Shop = shop,
            LaunchPoint = f.Vec3("launchPoint", Defaults.LaunchPoint),
            Arrow = Ability("arrow"),
            Boulder = Ability("boulder"),
            FireBall = Ability("fireBall"),
            Thunder = Ability("thunder"),
            FireBallFlightRate = fireBallRate,
        };
        a.RejectUnknown();
        f.RejectUnknown();
        LevelLimits.Check(def);
        LevelReachability.Check(def);
        return def;
    }
}

/// <summary>The soldier kind a wave is made of when its level names none; every content has it.</summary>
public static class SoldierKinds
{
    public const string Footman = "footman";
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
        // The level files are independent of each other, so they are read and checked side by side: the game
        // waits for all of them before its first frame. The problem reported is the first in level order, as
        // if they had been read one after the other.
        var levels = new LevelDefinition[settings.TotalLevels];
        var problems = new Exception?[settings.TotalLevels];
        Parallel.For(0, settings.TotalLevels, k =>
        {
            int i = k + 1;
            try
            {
                string path = Path.Combine(levelDir, LevelFileNameFor(i));
                if (!System.IO.File.Exists(path)) throw new ContentException(path, "", $"missing: the game has {settings.TotalLevels} levels (totalLevels in {settingsPath})");
                levels[k] = LevelDefinition.Read(ReadFile(path), i, settings);
            }
            catch (Exception e)
            {
                problems[k] = e;
            }
        });
        foreach (var problem in problems)
            if (problem != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(problem);
        return new GameContent(settings, levels);
    }

    private static JsonFields ReadFile(string path)
    {
        string text;
        try { text = LevelLimits.ReadText(path); }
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
