using System.Runtime.CompilerServices;
using CastleDefense.Content;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>
/// A long headless session: the <see cref="AutoPlayer"/> plays level after level on one game, with fixed
/// frames and a seeded random source, starting from saved progress of the caller's choice. After every scene
/// load it takes a <see cref="SceneCensus"/> of the services and measures managed memory after a full
/// collection, and it counts the objects of the scene before that are still reachable, which must be none.
/// A level that runs past the frame cap is restarted with the R key, as a player would.
/// </summary>
public sealed class Soak
{
    /// <summary>One level played: its scene and outcome, then the census and memory taken right after the
    /// next scene (<paramref name="LoadedBuildIndex"/>) loaded, and how many of the <paramref name="Watched"/>
    /// objects the level's scene had when it went are still reachable (<paramref name="Unreleased"/>).</summary>
    public sealed record Row(int Index, int BuildIndex, int LevelNumber, string Outcome, int Frames, int LoadedBuildIndex, SceneCensus Census, long MemoryBytes, int Unreleased, int Watched);

    public required GameContent Content { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Levels to play; a retry or a restart is a level too (each is a scene load).</summary>
    public int Levels { get; init; } = 50;
    public int MaxFramesPerLevel { get; init; } = 60 * 120;
    /// <summary>Saved progress the run starts from ("Level", "lastplayedlevel" and the like).</summary>
    public IReadOnlyDictionary<string, int> Progress { get; init; } = new Dictionary<string, int>();

    public List<Row> Run(Action<Row>? report = null)
    {
        var store = new KeyValueStore();
        foreach (var (k, v) in Progress) store.SetInt(k, v);
        using var game = new Game(store, Seed);
        game.Log.ToConsole = false;
        SceneAssembly.Install(game, Content);
        var player = new AutoPlayer();
        bool loaded = false;
        game.SceneManager.SceneLoaded += _ => loaded = true;
        game.SceneManager.LoadScene(0);

        var rows = new List<Row>();
        var previous = new List<WeakReference<SceneObject>>();
        // Taken as a load starts: a button's load happens within the frame of the tap, before this loop could look.
        game.SceneManager.SceneUnloading += _ => previous = Reachable(game);
        int frames = 0, victories = 0, defeats = 0;
        int build = -1, level = 0;
        bool capped = false;
        while (true)
        {
            player.Feed(game);
            game.Step(Game.FixedFrameTime);
            frames++;
            if (loaded)
            {
                loaded = false;
                if (build >= 1)
                {
                    string outcome = capped ? "capped"
                        : player.Victories > victories ? "victory"
                        : player.Defeats > defeats ? "defeat"
                        : "restart";
                    int watched = previous.Count;
                    var (memory, unreleased) = Measure(previous);
                    var row = new Row(rows.Count + 1, build, level, outcome, frames, game.SceneManager.ActiveBuildIndex, SceneCensus.Of(game), memory, unreleased, watched);
                    rows.Add(row);
                    report?.Invoke(row);
                    if (rows.Count >= Levels) return rows;
                }
                victories = player.Victories;
                defeats = player.Defeats;
                build = game.SceneManager.ActiveBuildIndex;
                level = CurrentLevel();
                frames = 0;
                capped = false;
            }
            if (build >= 1 && frames >= MaxFramesPerLevel && !game.SceneManager.IsLoadPending)
            {
                // Restart with the R key; when the restart button is hidden (a panel or the shop is up) the key
                // does nothing, and a second later the level is loaded as the button would.
                if (!capped) { capped = true; game.Input.PressKey(Key.R); }
                else if (frames >= MaxFramesPerLevel + 60) game.SceneManager.LoadScene(build);
            }
        }
    }

    /// <summary>The level number of the open scene, read in a frame of its own: unoptimised code (the first tier
    /// of this loop, a debug build) keeps every temporary of a frame alive to its end, and a level manager left
    /// in one of this loop's would hold its whole scene through the next loads' collections.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CurrentLevel() => LevelManager.instance?.GetCurrentLevel() ?? 0;

    /// <summary>Weak references to every live object, survivors of scene loads excepted.</summary>
    private static List<WeakReference<SceneObject>> Reachable(Game game)
    {
        var list = new List<WeakReference<SceneObject>>();
        void Visit(SceneObject o)
        {
            list.Add(new WeakReference<SceneObject>(o));
            foreach (var c in o.Children) Visit(c);
        }
        foreach (var r in game.Scene.Roots) if (!r.SurvivesSceneLoads) Visit(r);
        return list;
    }

    /// <summary>Counts the watched objects that a full collection leaves, then empties the watch list and measures
    /// managed memory after another one: the list is the run's own and as long as the scene that went was large,
    /// so it is not counted.</summary>
    private static (long Memory, int Unreleased) Measure(List<WeakReference<SceneObject>> watched)
    {
        FullCollection();
        int alive = Alive(watched);
        watched.Clear();
        watched.TrimExcess();
        FullCollection();   // weak references let go of their handles in finalizers, so once more after those
        return (GC.GetTotalMemory(forceFullCollection: true), alive);
    }

    private static void FullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>Counted in a frame of its own: in unoptimised code a temporary would hold the last object found
    /// through the second collection.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Alive(List<WeakReference<SceneObject>> watched)
    {
        int alive = 0;
        foreach (var w in watched) if (w.TryGetTarget(out _)) alive++;
        return alive;
    }

    /// <summary>Level numbers above this are the random after-max levels with their large waves.</summary>
    public const int LastNormalLevel = 10;

    /// <summary>Levels (from the first after-max one) whose memory sets the level the later ones are held to.</summary>
    public const int BaselineLevels = 3;

    /// <summary>What went wrong, one line each: entries of removed objects in a service, objects of the scene
    /// before that a full collection could not free, a scene that loads with other counts than it did the first
    /// time, or managed memory more than 10 % above its level after the first levels.</summary>
    public static List<string> Check(IReadOnlyList<Row> rows)
    {
        var problems = new List<string>();
        var firstLoad = new Dictionary<int, Row>();
        foreach (var r in rows)
        {
            if (r.Census.Stale > 0) problems.Add($"level {r.Index}: {r.Census} holds entries of removed objects");
            if (r.Unreleased > 0) problems.Add($"level {r.Index}: {r.Unreleased} objects of the scene before are still reachable after a full collection");
            if (!firstLoad.TryGetValue(r.LoadedBuildIndex, out var first)) firstLoad[r.LoadedBuildIndex] = r;
            else if (first.Census.WithoutStale() != r.Census.WithoutStale())
                problems.Add($"level {r.Index}: build index {r.LoadedBuildIndex} loaded with {r.Census.WithoutStale()}, the first time with {first.Census.WithoutStale()}");
        }
        // The first after-max wave grows the pools and arrays to the size of a thousand soldiers; from then on
        // memory after a collection must hold its level.
        int from = rows.ToList().FindIndex(r => r.LevelNumber > LastNormalLevel);
        if (from < 0) from = 0;
        if (rows.Count > from + BaselineLevels)
        {
            long level = rows.Skip(from).Take(BaselineLevels).Max(r => r.MemoryBytes);
            foreach (var r in rows.Skip(from + BaselineLevels))
                if (r.MemoryBytes > level * 1.10)
                    problems.Add($"level {r.Index}: {r.MemoryBytes / 1048576.0:0.00} MB after a full collection, above {level / 1048576.0:0.00} MB + 10 %");
        }
        return problems;
    }

    public static string Header =>
        $"{"#",3} {"build",5} {"level",5} {"outcome",-8} {"frames",6} {"objects",7} {"pending",7} {"routines",8} {"bodies",6} {"colliders",9} {"agents",6} {"anims",5} {"effects",7} {"stale",5} {"kept",4} {"memory MB",9}";

    public static string Format(Row r) =>
        $"{r.Index,3} {r.BuildIndex,5} {r.LevelNumber,5} {r.Outcome,-8} {r.Frames,6} {r.Census.LiveObjects,7} {r.Census.PendingCalls,7} {r.Census.Routines,8} {r.Census.Bodies,6} {r.Census.Colliders,9} {r.Census.Agents,6} {r.Census.Controllers,5} {r.Census.Effects,7} {r.Census.Stale,5} {r.Unreleased,4} {r.MemoryBytes / 1048576.0,9:0.00}";
}
