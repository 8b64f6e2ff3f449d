using System.Diagnostics;
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Desktop;
using CastleDefense.Economy;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Bench;

/// <summary>
/// Late levels as a player meets them: the saved progress says the last level is passed
/// ("ismaxreached" 1, "aftermaxlevel" the level number), so any level scene runs the late wave of 600
/// to 999 soldiers, one per spawn point every 0.05 s. The autoplayer plays each level through the same
/// taps a player gives (shop, ability buttons, shots at the thickest crowd) from the first frame to the
/// outcome or the frame cap, one 1/60 s frame at a time on this thread.
/// <para>
/// The wave never holds a thousand soldiers at once (it has at most 999 and the first ones are thrown
/// or at the castle before the last appear), so a second set-up stages that moment: the same late
/// level, the shop closed by the autoplayer, then the whole wave placed on the field at once and 100 of
/// them thrown by boulder blasts with the kill steps every attack uses.
/// </para>
/// Options: --levels 7,9,10  --number 11  --frames 7200  --agents 1150  --thrown 100  --seed-search 400
///          --warm-up 8 (seconds of untimed levels after the cold start)  --show-allocations  --alloc-types
///          --pollute MB (a buffer of that size written through between frames, as a window's drawing leaves the caches)
/// </summary>
public sealed class LateWaveBench : IBenchmark
{
    public string Name => "latewave";
    public string Description => "late levels (600-999 soldiers) played by the autoplayer, headless: counts and ms per frame, bytes, GCs, speed against real time";

    private const float BlastRadius = 2.8f;      // the boulder at level 1
    private const float BlastPower = 120f;
    private const float BlastLift = 3f;
    private const float CoinDelay = 0.5f;
    private const int FramesPerVolley = 2;
    private const float Spacing = 1.3f;
    private const float InnerRadius = 16f;       // the staged wave stands outside the ring of stands

    internal sealed record Options(int[] Levels, int Number, int Frames, int Agents, int Thrown, int SeedSearch,
        bool ShowAllocations, bool AllocationTypes, int WindowFrames, int SyntheticFrames, double WarmUpSeconds, int FloorFrames = 300, string? Screenshot = null,
        int PolluteMegabytes = 0);

    internal static Options? Parse(string[] args, int windowFrames)
    {
        var o = new Options(new[] { 7, 9, 10 }, 11, 7200, 1150, 100, 400, false, false, windowFrames, 720, 8);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--show-allocations") { o = o with { ShowAllocations = true }; continue; }
            if (a == "--alloc-types") { o = o with { AllocationTypes = true }; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"option {a} needs a value"); return null; }
            string v = args[++i];
            switch (a)
            {
                case "--levels": o = o with { Levels = v.Split(',').Select(int.Parse).ToArray() }; break;
                case "--number": o = o with { Number = Math.Max(11, int.Parse(v)) }; break;
                case "--frames": o = o with { Frames = Math.Max(1, int.Parse(v)) }; break;
                case "--agents": o = o with { Agents = Math.Max(1, int.Parse(v)) }; break;
                case "--thrown": o = o with { Thrown = Math.Max(0, int.Parse(v)) }; break;
                case "--seed-search": o = o with { SeedSearch = Math.Max(1, int.Parse(v)) }; break;
                case "--screenshot": o = o with { Screenshot = v }; break;
                case "--floor-frames": o = o with { FloorFrames = Math.Max(0, int.Parse(v)) }; break;
                case "--window-frames": o = o with { WindowFrames = Math.Max(1, int.Parse(v)) }; break;
                case "--synthetic-frames": o = o with { SyntheticFrames = Math.Max(1, int.Parse(v)) }; break;
                case "--pollute": o = o with { PolluteMegabytes = Math.Max(0, int.Parse(v)) }; break;
                case "--warm-up": o = o with { WarmUpSeconds = Math.Max(0, double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)) }; break;
                default: Console.Error.WriteLine($"unknown option {a}"); return null;
            }
        }
        return o;
    }

    public int Run(string[] args)
    {
        var o = Parse(args, 1200);
        if (o == null) return 1;
        var content = LoadContent();
        var plan = Plan(content, o);

        using var types = o.AllocationTypes ? new AllocationTypes() : null;

        // The first late level of the process, as a player meets it: the runtime starts every method unoptimised
        // and recompiles the busy ones over the first seconds, so this run is slower than the rest.
        var cold = Play(content, plan[0] with { Label = "cold start" }, o, types: null);
        // Then untimed late levels until that recompiling is done, before anything else is measured.
        var warming = Stopwatch.StartNew();
        for (int seed = 1000; warming.Elapsed.TotalSeconds < o.WarmUpSeconds; seed++)
            Play(content, plan[0] with { Frames = 1500, Seed = seed }, o, types: null);
        if (types != null) types.Clear();

        var runs = plan.Select(p => Play(content, p, o, types)).ToList();
        var staged = Play(content, plan[^1] with { Staged = true, Frames = o.SyntheticFrames, Label = "staged" }, o, types);

        Console.WriteLine($"latewave: late levels (level number {o.Number} on) played by the autoplayer, headless, single thread, frames of 1/60 s");
        Console.WriteLine();
        Console.WriteLine("| run | build index | level | seed | wave | spawn points | outcome | frames | first spawn | simulated s | wall s | × real time | bytes/frame | allocating frames | quiet frames: bytes/frame, allocating | feed bytes/frame | gen0/1/2 |");
        Console.WriteLine("|:---|---:|---:|---:|---:|---:|:---|---:|---:|---:|---:|---:|---:|---:|---:|---:|:---:|");
        foreach (var r in runs.Append(staged).Prepend(cold)) Summary(r);
        Console.WriteLine();
        Console.WriteLine("| run | value | median | p99 | max |");
        Console.WriteLine("|:---|:---|---:|---:|---:|");
        foreach (var r in runs.Append(staged)) Distribution(r, r.From, r.Count);
        Console.WriteLine();

        Console.WriteLine("Band: frames with at least 1000 live soldiers and at least 90 thrown bodies");
        bool reached = false;
        foreach (var r in runs)
            if (Band(r).Length > 0) { reached = true; BandRow(r); }
        if (!reached)
            Console.WriteLine($"  no played wave reaches it (largest: {runs.Max(r => r.MaxLive)} live soldiers at once); the staged wave stands in:");
        BandRow(staged);
        Console.WriteLine();
        Console.WriteLine("Times are milliseconds of one Game.Step: nav = navigation, physics = the fixed steps with their contact hooks, logic = every");
        Console.WriteLine("other part of the frame (hooks, routines, removals, UI), frame = the whole step. Counts are taken after each step: live = soldiers");
        Console.WriteLine("walking or striking, thrown = soldiers whose bodies fly or lie, pending = Scheduler.PendingCount. Rows cover the frames from");
        Console.WriteLine("the first spawn to the outcome. bytes/frame = managed bytes allocated inside Game.Step on this thread over those frames; quiet");
        Console.WriteLine("frames are those in which the scene gained no object and no soldier was thrown; feed = the autoplayer, outside the step.");
        Console.WriteLine("× real time = simulated seconds / wall seconds of autoplayer and steps from the first frame. The cold start is the first");
        Console.WriteLine($"level of the process, while the runtime still recompiles its busy code; the other runs follow {o.WarmUpSeconds:0} s of untimed late levels.");

        if (o.ShowAllocations)
            foreach (var r in runs.Append(staged))
                Console.WriteLine($"{r.Plan.Label}, quiet frames that allocated (frame:bytes): {QuietAllocations(r)}");
        if (types != null) types.Print();
        return 0;
    }

    // ---------- set-up ----------

    internal sealed record RunPlan(string Label, int BuildIndex, int Level, int Seed, int Frames, bool Staged);

    internal static GameContent LoadContent()
    {
        string? dir = Path.Combine(AppContext.BaseDirectory, "content");
        if (!File.Exists(Path.Combine(dir, "game.json")))
        {
            dir = null;
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "game.json"))) { dir = Path.Combine(d.FullName, "content"); break; }
        }
        return GameContent.Load(dir ?? throw new DirectoryNotFoundException("no content folder next to the benchmark or above it"));
    }

    /// <summary>One run per build index; the last one gets the seed (of the first ones tried) whose draw gives the largest wave.</summary>
    internal static RunPlan[] Plan(GameContent content, Options o)
    {
        var plans = new List<RunPlan>();
        for (int i = 0; i < o.Levels.Length; i++)
        {
            int b = o.Levels[i];
            if (content.Levels.All(l => l.BuildIndex != b)) throw new ArgumentException($"no level has build index {b}");
            int seed = i + 1;
            if (i == o.Levels.Length - 1)
            {
                int best = -1;
                for (int s = 1; s <= o.SeedSearch && best < 999; s++)
                {
                    int n = WaveSize(content, b, o.Number + i, s);
                    if (n > best) { best = n; seed = s; }
                }
            }
            plans.Add(new RunPlan($"level {o.Number + i}", b, o.Number + i, seed, o.Frames, false));
        }
        return plans.ToArray();
    }

    /// <summary>The wave the spawner draws in the level's first frame with this seed.</summary>
    private static int WaveSize(GameContent content, int buildIndex, int level, int seed)
    {
        using var game = NewGame(content, buildIndex, level, seed, null);
        game.Step(Game.FixedFrameTime);
        return EnemySpawner.instance?.totalCount ?? 0;
    }

    internal static Game NewGame(GameContent content, int buildIndex, int level, int seed, Action<Game>? addToLevel)
    {
        var store = new KeyValueStore();
        store.SetInt("ismaxreached", 1);
        store.SetInt("aftermaxlevel", level);
        var game = new Game(store, seed);
        game.Log.ToConsole = false;
        game.Ui.ScreenSize = new Vector2(1280, 720);
        SceneAssembly.Install(game, content);
        if (addToLevel != null)
        {
            var def = content.Levels.First(l => l.BuildIndex == buildIndex);
            game.SceneManager.Register(buildIndex, $"Level {buildIndex}", g =>
            {
                SceneAssembly.BuildLevel(g, def, content.Settings);
                addToLevel(g);
            });
        }
        game.SceneManager.LoadScene(buildIndex);
        return game;
    }

    // ---------- the headless run ----------

    /// <summary>One run, frame by frame; the arrays exist before the first frame so the loop allocates nothing of its own.</summary>
    internal sealed class Recording(RunPlan plan, int frames)
    {
        public readonly RunPlan Plan = plan;
        public readonly int[] Live = new int[frames], Thrown = new int[frames], Pending = new int[frames];
        public readonly double[] Nav = new double[frames], Physics = new double[frames], Logic = new double[frames], Total = new double[frames];
        public readonly long[] Bytes = new long[frames], FeedBytes = new long[frames];
        public readonly bool[] Quiet = new bool[frames];
        public int Count, From = -1, Wave, SpawnPoints, Gen0, Gen1, Gen2, MaxLive;
        public string Outcome = "frame cap";
        public double WallSeconds;
    }

    internal static Recording Play(GameContent content, RunPlan plan, Options o, AllocationTypes? types)
    {
        Staging? staging = null;
        using var game = NewGame(content, plan.BuildIndex, plan.Level, plan.Seed,
            plan.Staged ? g => staging = g.Scene.Create("Staging").Add(new Staging { Agents = o.Agents, Budget = o.Thrown }) : null);
        var player = new AutoPlayer();
        var rec = new Recording(plan, plan.Frames);

        // Warm the first frame (scene, grid, flow field) outside the counters, then collect its garbage.
        player.Feed(game);
        game.Step(Game.FixedFrameTime);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        types?.Start();

        // A window's frame draws between two steps and leaves little of the step's data in the caches; this
        // buffer, written through between the frames, does the same to a headless run.
        var pollution = o.PolluteMegabytes > 0 ? new byte[o.PolluteMegabytes << 20] : null;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long wallTicks = 0;
        int objects = game.Scene.LiveObjectCount, thrownBefore = 0;
        for (int f = 0; f < plan.Frames; f++)
        {
            if (pollution != null) Pollute(pollution);
            long t0 = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            // The staged wave is thrown by its own blasts; the autoplayer only closes the shop there.
            if (staging is not { Spawned: true }) player.Feed(game);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            game.Step(Game.FixedFrameTime);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            wallTicks += Stopwatch.GetTimestamp() - t0;

            var t = game.LastFrame;
            rec.Nav[f] = FrameTimings.ToMilliseconds(t.Navigation);
            rec.Physics[f] = FrameTimings.ToMilliseconds(t.Physics);
            rec.Logic[f] = FrameTimings.ToMilliseconds(t.Logic);
            rec.Total[f] = FrameTimings.ToMilliseconds(t.Total);
            rec.Bytes[f] = b2 - b1;
            rec.FeedBytes[f] = b1 - b0;
            var (live, thrown) = CountSoldiers(game);
            rec.Live[f] = live;
            rec.Thrown[f] = thrown;
            rec.Pending[f] = game.Scheduler.PendingCount;
            int now = game.Scene.LiveObjectCount;
            rec.Quiet[f] = now <= objects && thrown <= thrownBefore;
            objects = now;
            thrownBefore = thrown;
            rec.Count = f + 1;
            if (rec.From < 0 && (plan.Staged ? staging!.Spawned : live > 0)) rec.From = f;
            if (UiManager.instance is { } ui && (ui.isVictory || ui.isDefeat)) { rec.Outcome = ui.isVictory ? "victory" : "defeat"; break; }
        }
        types?.Stop();
        rec.Gen0 = GC.CollectionCount(0) - g0;
        rec.Gen1 = GC.CollectionCount(1) - g1;
        rec.Gen2 = GC.CollectionCount(2) - g2;
        rec.WallSeconds = wallTicks / (double)Stopwatch.Frequency;
        if (rec.From < 0) rec.From = 0;
        rec.Wave = plan.Staged ? o.Agents : EnemySpawner.instance?.totalCount ?? 0;
        rec.SpawnPoints = EnemySpawner.instance?.spawnPoint.Length ?? 0;
        rec.MaxLive = rec.Live.Take(rec.Count).DefaultIfEmpty().Max();
        return rec;
    }

    private static void Pollute(byte[] buffer)
    {
        for (int i = 0; i < buffer.Length; i += 64) buffer[i]++;
    }

    /// <summary>Soldiers still walking or striking, and soldiers thrown (a dynamic body not yet removed).</summary>
    internal static (int Live, int Thrown) CountSoldiers(Game game)
    {
        int live = 0, thrown = 0;
        var roots = game.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsRemoved || r.Tag != "Enemy" || r.Get<RigidBody>() is not { } body) continue;
            if (body.IsKinematic) live++; else thrown++;
        }
        return (live, thrown);
    }

    // ---------- the staged wave ----------

    /// <summary>
    /// Keeps the spawner from starting; once the shop is closed, places the whole wave on the field at
    /// once (farthest spots first, facing the castle) and then throws soldiers with boulder blasts, one
    /// every other frame at a walking soldier, until the budget is thrown.
    /// </summary>
    internal sealed class Staging : Component
    {
        public int Agents, Budget, Thrown;
        public bool Spawned;
        private readonly List<Collider> _found = new();
        private readonly List<SceneObject> _soldiers = new();
        private int _frame, _next;

        protected override void OnFirstFrame()
        {
            if (EnemySpawner.instance is { } spawner) spawner.isStartSpawn = true;
        }

        protected override void OnFrame()
        {
            if (!Spawned)
            {
                if (Upgrades.instance is { isUpgradePanelShowed: true }) return;
                Spawn();
                Spawned = true;
                return;
            }
            if (Thrown >= Budget || _frame++ % FramesPerVolley != 0) return;
            SceneObject? target = null;
            for (int k = 0; k < _soldiers.Count && target == null; k++)
            {
                _next = (_next + 37) % _soldiers.Count;
                var s = _soldiers[_next];
                if (!s.IsRemoved && s.Get<NavigationAgent>() is { IsWalking: true }) target = s;
            }
            if (target == null) return;
            Vector3 centre = target.Position;
            Game.Physics.OverlapSphere(centre, BlastRadius, _found);
            foreach (var col in _found)
            {
                if (Thrown >= Budget) break;
                var o = col.Owner;
                if (o.Tag != "Enemy" || o.Get<RigidBody>() is not { IsKinematic: true } rb) continue;
                KnockOut.StopSoldier(o);
                KnockOut.Blast(this, rb, centre, BlastPower, BlastRadius, BlastLift, CoinDelay);
                Thrown++;
            }
        }

        private void Spawn()
        {
            var spawner = EnemySpawner.instance!;
            var kinds = spawner.spawnRandom && spawner.enemyPrefabRandom.Length > 0 ? spawner.enemyPrefabRandom : new[] { spawner.enemyPrefab! };
            var castle = Game.Scene.FindByTag("EnemyTarget")?.Position ?? Vector3.Zero;
            var area = Game.Navigation;
            var spots = new List<Vector3>();
            for (float x = area.AreaMin.X + 2f; x <= area.AreaMax.X - 2f; x += Spacing)
                for (float z = area.AreaMin.Y + 2f; z <= area.AreaMax.Y - 2f; z += Spacing)
                {
                    var p = new Vector3(x, 0f, z);
                    if (Vector3.Distance(p, castle with { Y = 0f }) >= InnerRadius && area.IsWalkable(p)) spots.Add(p);
                }
            spots.Sort((a, b) => b.LengthSquared().CompareTo(a.LengthSquared()));
            for (int i = 0; i < Agents && i < spots.Count; i++)
            {
                var face = castle - spots[i];
                face.Y = 0f;
                _soldiers.Add(Game.Scene.Clone(kinds[i % kinds.Length], spots[i], VectorMath.LookRotation(face)));
            }
            spawner.totalSpawnedEnemiesCount = _soldiers.Count;
        }
    }

    // ---------- printing ----------

    private static void Summary(Recording r)
    {
        int n = r.Count - r.From;
        double sim = r.Count * (double)Game.FixedFrameTime;
        var bytes = r.Bytes.Skip(r.From).Take(n).ToArray();
        var quiet = Enumerable.Range(r.From, n).Where(f => r.Quiet[f]).Select(f => r.Bytes[f]).ToArray();
        double feed = r.FeedBytes.Skip(r.From).Take(n).DefaultIfEmpty().Average();
        Console.WriteLine($"| {r.Plan.Label} | {r.Plan.BuildIndex} | {r.Plan.Level} | {r.Plan.Seed} | {r.Wave} | {r.SpawnPoints} | {r.Outcome} | {r.Count} | {r.From} | " +
                          $"{sim:0.0} | {r.WallSeconds:0.00} | {sim / r.WallSeconds:0.0} | {bytes.DefaultIfEmpty().Average():0} | {bytes.Count(b => b > 0)} of {bytes.Length} | " +
                          $"{quiet.DefaultIfEmpty().Average():0.0}, {quiet.Count(b => b > 0)} of {quiet.Length} | {feed:0} | {r.Gen0}/{r.Gen1}/{r.Gen2} |");
    }

    private static void Distribution(Recording r, int from, int count)
    {
        var frames = Enumerable.Range(from, count - from).ToArray();
        void Row(string name, Func<int, double> value, string format)
        {
            var v = frames.Select(value).ToArray();
            Console.WriteLine($"| {r.Plan.Label} | {name} | {Stats.Median(v).ToString(format)} | {Stats.Percentile(v, 99).ToString(format)} | {v.DefaultIfEmpty().Max().ToString(format)} |");
        }
        Row("live soldiers", f => r.Live[f], "0");
        Row("thrown bodies", f => r.Thrown[f], "0");
        Row("pending calls", f => r.Pending[f], "0");
        Row("nav ms", f => r.Nav[f], "0.000");
        Row("physics ms", f => r.Physics[f], "0.000");
        Row("logic ms", f => r.Logic[f], "0.000");
        Row("frame ms", f => r.Total[f], "0.000");
        Row("bytes", f => r.Bytes[f], "0");
    }

    private static int[] Band(Recording r) =>
        Enumerable.Range(r.From, r.Count - r.From).Where(f => r.Live[f] >= 1000 && r.Thrown[f] >= 90).ToArray();

    private static void BandRow(Recording r)
    {
        var band = Band(r);
        if (band.Length == 0) { Console.WriteLine($"  {r.Plan.Label}: no frame in the band"); return; }
        string M(Func<int, double> v)
        {
            var x = band.Select(v).ToArray();
            return $"{Stats.Median(x):0.000} / {Stats.Percentile(x, 99):0.000} / {x.Max():0.000}";
        }
        Console.WriteLine($"  {r.Plan.Label}: {band.Length} frames, live {band.Min(f => r.Live[f])}-{band.Max(f => r.Live[f])}, thrown {band.Min(f => r.Thrown[f])}-{band.Max(f => r.Thrown[f])}, " +
                          $"pending {band.Min(f => r.Pending[f])}-{band.Max(f => r.Pending[f])}");
        Console.WriteLine("  | ms median / p99 / max | nav | physics | logic | frame | bytes/frame | allocating frames |");
        Console.WriteLine("  |:---|---:|---:|---:|---:|---:|---:|");
        Console.WriteLine($"  | {r.Plan.Label} | {M(f => r.Nav[f])} | {M(f => r.Physics[f])} | {M(f => r.Logic[f])} | {M(f => r.Total[f])} | " +
                          $"{band.Average(f => (double)r.Bytes[f]):0} | {band.Count(f => r.Bytes[f] > 0)} of {band.Length} |");
    }

    private static string QuietAllocations(Recording r)
    {
        var list = Enumerable.Range(r.From, r.Count - r.From).Where(f => r.Quiet[f] && r.Bytes[f] > 0).Select(f => $"{f}:{r.Bytes[f]}").Take(60).ToArray();
        return list.Length > 0 ? string.Join(" ", list) : "none";
    }
}
