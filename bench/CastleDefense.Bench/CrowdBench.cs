using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Enemies;
using CastleDefense.Platform;

namespace CastleDefense.Bench;

/// <summary>
/// A late wave, headless and single-threaded, built from the game's own parts: a level assembled by
/// <see cref="LevelAssembly"/> (the castle of stacked kinematic pieces with its trigger volume and
/// <c>CastleScript</c>, a ring of stands, the HUD and the managers) on a 120 x 120 m field, and N real
/// soldiers cloned from <see cref="Templates.Soldier"/> in formations along the four edges. Each soldier
/// is animated and walks to the castle through its own <c>EnemyMovement</c>.
/// <para>
/// A run is three phases of 1/60 s frames: a warm-up (the first frame assembles the scene, builds the
/// walkability grid and the flow field), the steady walk, and the throws: every other frame a blast
/// centred on a walking soldier throws the soldiers in its radius with the kill steps every attack
/// applies (agent and behaviour off, kinematic to dynamic, the fall animation, an explosion impulse, the
/// death material, the wave count, the query collider off, the coin routine, removal after six seconds)
/// until <c>--thrown</c> soldiers are down. The throwing phase lasts long enough for the bodies to land,
/// settle and be removed. Nobody reaches the castle before the run ends.
/// </para>
/// Options: --agents 100,300,1000  --thrown 100  --warmup 60  --walk 240  --throw 420  --show-allocations
/// </summary>
public sealed class CrowdBench : IBenchmark
{
    public string Name => "crowd";
    public string Description => "a late wave in a real level: N animated soldiers walking to the castle, 100 of them thrown (ms per frame, bytes per frame, GCs)";

    private const int BuildIndex = 1;
    private const float FieldSize = 120f;
    private const float Spacing = 1.3f;          // formation rows and files, metres
    private const float FrontRow = 57f;          // distance of the front rows from the castle
    private const int PerRowMax = 50;
    private const int FramesPerVolley = 2;
    private const float BlastRadius = 2.8f;      // the boulder's radius, power and lift at level 1
    private const float BlastPower = 120f;
    private const float BlastLift = 3f;
    private const float CoinDelay = 0.5f;

    private sealed record Options(int[] Sizes, int Thrown, int Warmup, int Walk, int Throw, bool ShowAllocations);

    public int Run(string[] args)
    {
        var o = new Options(new[] { 100, 300, 1000 }, 100, 60, 240, 420, false);
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--show-allocations") { o = o with { ShowAllocations = true }; i--; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"option {args[i]} needs a value"); return 1; }
            string v = args[i + 1];
            switch (args[i])
            {
                case "--agents": o = o with { Sizes = v.Split(',').Select(int.Parse).ToArray() }; break;
                case "--thrown": o = o with { Thrown = int.Parse(v) }; break;
                case "--warmup": o = o with { Warmup = Math.Max(1, int.Parse(v)) }; break;
                case "--walk": o = o with { Walk = Math.Max(1, int.Parse(v)) }; break;
                case "--throw": o = o with { Throw = Math.Max(1, int.Parse(v)) }; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 1;
            }
        }

        // Untimed runs of every size first, so tiering and profile-guided recompiles are done before
        // anything is measured (they take a few hundred frames, and the throws have code of their own).
        foreach (int n in o.Sizes.Distinct()) Measure(n, o);
        foreach (int n in o.Sizes.Distinct()) Measure(n, o);

        Console.WriteLine($"crowd: a level's castle, stands and HUD; N animated soldiers from four sides; single thread, frames of 1/60 s");
        Console.WriteLine($"phases: {o.Warmup} warm-up frames, {o.Walk} frames of steady walking, {o.Throw} frames from the first throw ({o.Thrown} soldiers thrown, one blast every {FramesPerVolley} frames)");
        Console.WriteLine();
        Console.WriteLine("| agents | phase | nav median | nav p99 | physics median | physics p99 | anim median | frame median | frame p99 | nav µs/agent | frame µs/agent | bytes/frame | allocating frames | gen0/1/2 |");
        Console.WriteLine("|---:|:---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|:---:|");
        var results = new List<(int N, Result R)>();
        foreach (int n in o.Sizes)
        {
            var r = Measure(n, o, show: true);
            results.Add((n, r));
            Row(n, "walk", r.Walk, n);
            Row(n, "throw", r.Throw, n);
        }
        Console.WriteLine();
        Console.WriteLine("times in milliseconds per frame; µs/agent divides the median by N; bytes/frame is what the frames of the phase allocated");
        Console.WriteLine("on this thread divided by their number, allocating frames how many of them allocated at all (--show-allocations lists them);");
        Console.WriteLine("gen0/1/2 counts the collections during the phase.");
        foreach (var (n, r) in results)
            Console.WriteLine($"N = {n}: first frame (scene, grid, flow field) {r.FirstFrameMs:0.0} ms; thrown {r.ThrownCount}, removed {r.Removed}; " +
                              $"walking at the end {r.WalkingAtEnd}, in the castle volume {r.AtCastle}");

        var lo = results.Where(x => x.N == results.Min(y => y.N)).Select(x => x.R).FirstOrDefault();
        var hi = results.Where(x => x.N == results.Max(y => y.N)).Select(x => x.R).FirstOrDefault();
        if (lo != null && hi != null && results.Min(y => y.N) != results.Max(y => y.N))
        {
            int nLo = results.Min(y => y.N), nHi = results.Max(y => y.N);
            double navRatio = (hi.Walk.NavMedian / nHi) / (lo.Walk.NavMedian / nLo);
            double frameRatio = (hi.Walk.FrameMedian / nHi) / (lo.Walk.FrameMedian / nLo);
            Console.WriteLine($"per-agent cost while walking, {nHi} against {nLo}: navigation {navRatio:0.00}x, whole frame {frameRatio:0.00}x");
        }
        return 0;
    }

    private static void Row(int n, string phase, PhaseStats s, int agents) =>
        Console.WriteLine($"| {n} | {phase} | {s.NavMedian:0.000} | {s.NavP99:0.000} | {s.PhysicsMedian:0.000} | {s.PhysicsP99:0.000} | " +
                          $"{s.AnimationMedian:0.000} | {s.FrameMedian:0.000} | {s.FrameP99:0.000} | {s.NavMedian * 1000.0 / agents:0.000} | {s.FrameMedian * 1000.0 / agents:0.000} | " +
                          $"{s.BytesPerFrame:0.0} | {s.AllocatingFrames} | {s.Gen0}/{s.Gen1}/{s.Gen2} |");

    private sealed record PhaseStats(double NavMedian, double NavP99, double PhysicsMedian, double PhysicsP99, double AnimationMedian,
        double FrameMedian, double FrameP99, double BytesPerFrame, int AllocatingFrames, int Gen0, int Gen1, int Gen2);

    private sealed record Result(PhaseStats Walk, PhaseStats Throw, double FirstFrameMs, int ThrownCount, int Removed, int WalkingAtEnd, int AtCastle);

    private static Result Measure(int agents, Options o, bool show = false)
    {
        using var game = new Game(new KeyValueStore(), seed: 12345);
        game.Log.ToConsole = false;
        Volleys? volleys = null;
        var soldiers = new List<SceneObject>();
        game.SceneManager.Register(BuildIndex, "Crowd", g => volleys = Assemble(g, agents, o.Thrown, soldiers));
        game.SceneManager.LoadScene(BuildIndex);

        game.Step(Game.FixedFrameTime);
        double first = FrameTimings.ToMilliseconds(game.LastFrame.Total);
        for (int f = 1; f < o.Warmup; f++) game.Step(Game.FixedFrameTime);

        var walk = Phase(game, o.Walk, o.ShowAllocations && show ? $"N = {agents}, walk, bytes by frame" : null);
        volleys!.Armed = true;
        var thrown = Phase(game, o.Throw, o.ShowAllocations && show ? $"N = {agents}, throw, bytes by frame" : null);

        int removed = 0, walking = 0, atCastle = 0;
        foreach (var s in soldiers)
        {
            if (s.IsRemoved) { removed++; continue; }
            if (s.Get<NavigationAgent>() is { IsWalking: true }) walking++;
            if (s.Get<EnemyMovement>() is { isAttacking: true }) atCastle++;
        }
        return new Result(walk, thrown, first, volleys.Thrown, removed, walking, atCastle);
    }

    // Sample arrays are allocated before the phase starts, so the frames measured allocate only what the game does.
    private static PhaseStats Phase(Game game, int frames, string? showAllocations)
    {
        var nav = new double[frames];
        var physics = new double[frames];
        var animation = new double[frames];
        var total = new double[frames];
        var bytes = new long[frames];
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        for (int f = 0; f < frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step(Game.FixedFrameTime);
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - before;
            var t = game.LastFrame;
            nav[f] = FrameTimings.ToMilliseconds(t.Navigation);
            physics[f] = FrameTimings.ToMilliseconds(t.Physics);
            animation[f] = FrameTimings.ToMilliseconds(t.Animation);
            total[f] = FrameTimings.ToMilliseconds(t.Total);
        }
        int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
        if (showAllocations != null)
            Console.WriteLine($"{showAllocations}: " + string.Join(" ", bytes.Select((b, f) => (b, f)).Where(x => x.b > 0).Select(x => $"{x.f}:{x.b}")));
        return new PhaseStats(Stats.Median(nav), Stats.Percentile(nav, 99), Stats.Median(physics), Stats.Percentile(physics, 99),
            Stats.Median(animation), Stats.Median(total), Stats.Percentile(total, 99),
            bytes.Sum() / (double)frames, bytes.Count(b => b > 0), d0, d1, d2);
    }

    /// <summary>The level, then the soldiers in their formations and the component that throws them.</summary>
    private static Volleys Assemble(Game game, int agents, int thrown, List<SceneObject> soldiers)
    {
        float edge = FieldSize / 2f - 3f;
        var spawnPoints = new[] { new Vector3(0, 0, -edge), new Vector3(0, 0, edge), new Vector3(-edge, 0, 0), new Vector3(edge, 0, 0) };
        var stands = new List<Vector3>();
        for (int s = 0; s < 8; s++)
        {
            float angle = s * MathF.Tau / 8f + 0.3f;
            stands.Add(new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (s % 2 == 0 ? 12f : 18f));
        }
        string[] kinds = { SoldierKinds.Footman, SoldierKinds.Spearman, SoldierKinds.Brute };
        var def = new LevelDefinition
        {
            File = "crowd benchmark",
            BuildIndex = BuildIndex,
            Name = "Crowd",
            Field = new FieldLook(new Vector2(FieldSize, FieldSize), new Rgba(106, 154, 74)),
            Camera = new CameraSetup(new Vector3(0, 70, 80), Vector3.Zero, 50),
            Castle = new CastleSetup(Vector3.Zero, 0, new Vector3(0, 9.5f, 0), 7),
            Stands = stands,
            SpawnPoints = spawnPoints,
            // The spawner keeps the wave's count (which the kills count down) but never spawns: the
            // soldiers are all placed up front, so every size starts equally close to the castle.
            Wave = new WaveSetup(agents, 1e6f, 0f, kinds, true, 3.2f),
            Shop = ShopMode.None,
            LaunchPoint = new Vector3(0, 14, 20),
        };
        LevelAssembly.Build(game, def, new GameSettings());

        var templates = kinds.Select(k => Templates.Soldier(Templates.LookOf(k), def.Wave.SoldierSpeed)).ToArray();
        int perSide = agents / 4;
        int rows = Math.Max(1, (perSide + PerRowMax - 1) / PerRowMax);
        int perRow = (perSide + rows - 1) / rows;
        var sides = new List<SceneObject>[4];
        for (int side = 0; side < 4; side++)
        {
            sides[side] = new List<SceneObject>();
            for (int n = 0; n < perSide; n++)
            {
                int row = n / perRow, col = n % perRow;
                float along = (col - (perRow - 1) * 0.5f) * Spacing + game.Random.Range(-0.2f, 0.2f);
                float across = FrontRow - row * Spacing;
                Vector3 p = side switch
                {
                    0 => new Vector3(along, 0f, -across),
                    1 => new Vector3(along, 0f, across),
                    2 => new Vector3(-across, 0f, along),
                    _ => new Vector3(across, 0f, along),
                };
                var face = -p; face.Y = 0f;
                var soldier = game.Scene.Clone(templates[(side + n) % templates.Length], p, VectorMath.LookRotation(face));
                sides[side].Add(soldier);
                soldiers.Add(soldier);
            }
        }
        var volleys = game.Scene.Create("Volleys").Add(new Volleys { Budget = thrown });
        volleys.Sides = sides;
        return volleys;
    }

    /// <summary>
    /// Once armed, a blast every other frame at a walking soldier, the sides taken in turn, until the
    /// budget is thrown: what the boulder's impact does to the soldiers in its radius.
    /// </summary>
    private sealed class Volleys : Component
    {
        public int Budget;
        public bool Armed;
        public int Thrown;
        public List<SceneObject>[] Sides = Array.Empty<List<SceneObject>>();
        private readonly List<Collider> _found = new();
        private int _frame, _volley;

        protected override void OnFrame()
        {
            if (!Armed || Thrown >= Budget) return;
            if (_frame++ % FramesPerVolley != 0) return;
            var side = Sides[_volley % Sides.Length];
            int start = (_volley / Sides.Length) * 7 + 3;
            _volley++;
            SceneObject? target = null;
            for (int k = 0; k < side.Count && target == null; k++)
            {
                var s = side[(start + k) % side.Count];
                if (s.Get<NavigationAgent>() is { IsWalking: true }) target = s;
            }
            if (target == null) return;
            Vector3 centre = target.Position;
            Game.Physics.OverlapSphere(centre, BlastRadius, _found);
            foreach (var col in _found)
            {
                if (Thrown >= Budget) break;
                var o = col.Owner;
                if (o.Tag != "Enemy" || o.Get<RigidBody>() is not { } rb) continue;
                KnockOut.StopSoldier(o);
                KnockOut.MakeDynamic(rb);
                KnockOut.Fall(o);
                rb.AddExplosionImpulse(BlastPower, centre, BlastRadius, BlastLift);
                KnockOut.PaintDead(o);
                KnockOut.CountDown();
                KnockOut.DisableCollider(o);
                StartRoutine(KnockOut.CoinTime(CoinDelay, rb));
                Game.Scene.Remove(o, KnockOut.RemovalDelay);
                Thrown++;
            }
        }
    }
}
