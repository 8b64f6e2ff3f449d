using System.Numerics;
using System.Text.Json;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Support;

/// <summary>
/// Small fixture levels built in code and the shortcuts the match scenarios share: open a level straight
/// away (no start-up scene), reach the match's managers, and drive attackers and outcomes as the game would.
/// </summary>
public static class MatchFixture
{
    /// <summary>A castle at the origin, one spawn point 20 south of it, a wave of 12, no shop.</summary>
    public static LevelDefinition Basic(int buildIndex = 1) => new()
    {
        File = "(test) match.json",
        BuildIndex = buildIndex,
        Name = "Match fixture",
        Castle = new CastleSetup(Vector3.Zero, 0, new Vector3(0, 9, 0), 7),
        Stands = Array.Empty<Vector3>(),
        SpawnPoints = new[] { new Vector3(0, 0, -20) },
        Wave = new WaveSetup(12, 1f, 1f, new[] { SoldierKinds.Footman }, false, 3.2f),
        Shop = ShopMode.None,
    };

    public static LevelDefinition WithWave(this LevelDefinition def, int totalCount, float spawnDelay = 1f, float posVariant = 1f) =>
        def with { Wave = def.Wave with { TotalCount = totalCount, SpawnDelay = spawnDelay, PosVariant = posVariant } };

    public static LevelDefinition WithSpawnPoints(this LevelDefinition def, params Vector3[] points) => def with { SpawnPoints = points };

    /// <summary>Spawn points on a ring of radius 20 around the castle.</summary>
    public static Vector3[] Ring(int n, float radius = 20f) =>
        Enumerable.Range(0, n).Select(i =>
        {
            float a = MathF.PI * 2 * i / n;
            return new Vector3(MathF.Sin(a) * radius, 0, -MathF.Cos(a) * radius);
        }).ToArray();

    public static LevelDefinition WithGiants(this LevelDefinition def, bool enabled, float spawnDelay, params GiantSetup[] giants) =>
        def with { Giants = new GiantWave(enabled, spawnDelay, giants) };

    /// <summary>
    /// Opens <paramref name="def"/> directly, as the only level of interest in a build list of at least
    /// three plain levels, and runs its first frame. <paramref name="afterAssembly"/> runs after the scene
    /// has been assembled and before any of its first-frame hooks (the place for the scene's own values).
    /// </summary>
    public static TestGame Open(LevelDefinition def, int seed = 12345, KeyValueStore? store = null, Action<Game>? afterAssembly = null, bool firstFrame = true)
    {
        int total = Math.Max(3, def.BuildIndex);
        var levels = GameContent.Simple(total).Levels.Select(l => l.BuildIndex == def.BuildIndex ? def : l).ToList();
        var content = new GameContent(TestGame.RepoContent().Settings with { TotalLevels = total }, levels);
        var t = new TestGame(content, store, seed, startScene: def.BuildIndex);
        if (afterAssembly != null)
            t.Game.SceneManager.Register(def.BuildIndex, $"Level {def.BuildIndex}", g =>
            {
                LevelAssembly.Build(g, def, content.Settings);
                afterAssembly(g);
            });
        if (firstFrame) t.Step();
        return t;
    }

    public static EnemySpawner Spawner => EnemySpawner.instance!;
    public static CastleScript Castle => CastleScript.instance!;
    public static UiManager Referee => UiManager.instance!;

    public static string HealthLabel(this TestGame t) => Referee.castleHealthValueText!.Text;
    public static UiSlider HealthSlider(this TestGame t) => Referee.castleHealthSlider!;
    public static string EnemiesLabel(this TestGame t) => t.Find<UiLabel>("EnemiesLeft").Text;

    public static double Now(this TestGame t) => t.Game.Clock.Time;

    public static SceneObject[] Soldiers(this TestGame t) => t.Game.Scene.FindAllByTag("Enemy");

    /// <summary>Brings the castle down as attackers would: one arrived, then a blow that empties its health.</summary>
    public static void EmptyCastle()
    {
        var castle = Castle;
        castle.isCameraMoving = true;
        CastleScript.Hit(castle, castle.health);
    }

    public static int Count(this TestGame t, string type, Func<JsonElement, bool>? where = null) =>
        t.EventsOf(type).Count(e => where == null || where(e));

    public static int Sounds(this TestGame t, string clip) =>
        t.Count("sound", e => e.GetProperty("clip").GetString() == clip);

    public static int StoreWrites(this TestGame t, string key) =>
        t.Count("store", e => e.GetProperty("key").GetString() == key);

    public static IEnumerable<string> Outcomes(this TestGame t) =>
        t.EventsOf("outcome").Select(e => e.GetProperty("result").GetString()!);

    /// <summary>Steps until <paramref name="condition"/> holds and returns the game time it first held at.</summary>
    public static double TimeWhen(this TestGame t, Func<bool> condition, double maxSeconds = 10, string? what = null)
    {
        t.StepUntil(condition, maxSeconds, what);
        return t.Now();
    }
}
