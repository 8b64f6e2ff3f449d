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
/// is animated and walks to the castle through its own <c>EnemyMovement</c>. Every formation has 1.3 m
/// between soldiers and its nearest rank 51.8 m from the castle; up to a thousand soldiers it is five
/// ranks deep (the first rank 57 m out on the 120 m field) and a bigger wave makes the ranks wider. Past
/// that, wider ranks would cross the next side's at the corners and stand beyond the field's edge,
/// squeezed denser than a smaller wave: the formations grow deeper instead, away from the castle, just
/// enough to stay clear of each other, on a field grown to hold them. Every N walks as densely packed
/// and as far from the castle, and the cost per agent compares like with like. With <c>--fixed-field</c>
/// every N keeps five ranks on the 120 m field, as the benchmark used to place them.
/// <para>
/// A run is three phases of 1/60 s frames: a warm-up of 1.5 s (the first frame assembles the scene and
/// builds the walkability grid and the flow field; after one second the physics engine puts the idle
/// castle pieces to sleep, which allocates 4 KB once), the steady walk, and the throws: every other
/// frame a blast centred on a walking soldier throws the soldiers in its radius with the kill steps
/// every attack applies (agent and behaviour off, kinematic to dynamic, the fall animation, an explosion
/// impulse, the death material, the wave count, the query collider off, the coin routine, removal after
/// six seconds) until <c>--thrown</c> soldiers are down. The throwing phase lasts long enough for the
/// bodies to land, settle and be removed. Nobody reaches the castle before the run ends.
/// </para>
/// Options: --agents 100,300,1000,2000,4000  --rounds 3  --thrown 100  --warmup 90  --walk 240  --throw 420  --show-allocations  --fixed-field
/// </summary>
public sealed class CrowdBench : IBenchmark
{
    public string Name => "crowd";
    public string Description => "a late wave in a real level: N animated soldiers walking to the castle, 100 of them thrown (ms per frame, bytes per frame, GCs)";

    private const int BuildIndex = 1;
    private const float FieldSize = 120f;
    private const float Spacing = 1.3f;          // formation rows and files, metres
    private const float FrontRow = 57f;          // least distance of the first rank from the castle; the others stand nearer
    private const float FieldMargin = 3f;        // between the first rank and the field's edge
    private const int Ranks = 5;                 // every side walks five ranks deep, whatever N
    private const int FramesPerVolley = 2;
    private const float BlastRadius = 2.8f;      // the boulder's radius, power and lift at level 1
    private const float BlastPower = 120f;
    private const float BlastLift = 3f;
    private const float CoinDelay = 0.5f;

    private sealed record Options(int[] Sizes, int Rounds, int Thrown, int Warmup, int Walk, int Throw, bool ShowAllocations, bool FixedField);

    public int Run(string[] args)
    {
        var o = new Options(new[] { 100, 300, 1000, 2000, 4000 }, 3, 100, 90, 240, 420, false, false);
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--show-allocations") { o = o with { ShowAllocations = true }; i--; continue; }
            if (args[i] == "--fixed-field") { o = o with { FixedField = true }; i--; continue; }
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"option {args[i]} needs a value"); return 1; }
            string v = args[i + 1];
            switch (args[i])
            {
                case "--agents": o = o with { Sizes = v.Split(',').Select(int.Parse).ToArray() }; break;
                case "--rounds": o = o with { Rounds = Math.Max(1, int.Parse(v)) }; break;
                case "--thrown": o = o with { Thrown = int.Parse(v) }; break;
                case "--warmup": o = o with { Warmup = Math.Max(1, int.Parse(v)) }; break;
                case "--walk": o = o with { Walk = Math.Max(1, int.Parse(v)) }; break;
                case "--throw": o = o with { Throw = Math.Max(1, int.Parse(v)) }; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 1;
            }
        }
        int[] sizes = o.Sizes.Distinct().ToArray();

        // An untimed run of every size first, so tiering and profile-guided recompiles are done before
        // anything is measured (they take a few hundred frames, and the throws have code of their own).
        foreach (int n in sizes) Measure(n, o);

        // The sizes take turns, round after round, and each row pools the frames of all its rounds:
        // a slow spell on a shared machine then spreads over every size instead of hitting one.
        var runs = sizes.ToDictionary(n => n, _ => new List<Trial>());
        for (int r = 0; r < o.Rounds; r++)
            foreach (int n in sizes) runs[n].Add(Measure(n, o));

        Console.WriteLine("crowd: a level's castle, stands and HUD; N animated soldiers from four sides; single thread, frames of 1/60 s");
        Console.WriteLine(o.FixedField
            ? "every N on the 120 m field: past a thousand the formations cross at the corners and press against the edges"
            : "formations: " + string.Join(", ", sizes.Select(n => Layout.Of(n)).Select((l, k) =>
                $"N = {sizes[k]}: {l.Rows} ranks of {l.PerRow}, first rank {l.FrontRow:0.#} m out on a {l.Field:0.#} m field")));
        Console.WriteLine($"each N: {o.Rounds} rounds of {o.Warmup} warm-up frames, {o.Walk} frames of steady walking, {o.Throw} frames from the first throw " +
                          $"({o.Thrown} soldiers thrown, one blast every {FramesPerVolley} frames)");
        Console.WriteLine();
        Console.WriteLine("| agents | phase | nav median | nav p99 | physics median | physics p99 | anim median | frame median | frame p99 | nav µs/agent | frame µs/agent | bytes/frame | allocating frames | gen0/1/2 |");
        Console.WriteLine("|---:|:---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|:---:|");
        var walking = new Dictionary<int, PhaseStats>();
        foreach (int n in sizes)
        {
            var walk = PhaseStats.Of(runs[n].Select(x => x.Walk));
            walking[n] = walk;
            Row(n, "walk", walk);
            Row(n, "throw", PhaseStats.Of(runs[n].Select(x => x.Throw)));
        }
        Console.WriteLine();
        Console.WriteLine("Times are milliseconds per frame over the frames of all rounds; µs/agent is the median divided by N. bytes/frame is what");
        Console.WriteLine("the phase allocated on this thread divided by its frames; allocating frames counts the frames that allocated anything");
        Console.WriteLine("(--show-allocations lists them); gen0/1/2 are the collections during the phase.");
        foreach (int n in sizes)
        {
            var last = runs[n][^1];
            Console.WriteLine($"N = {n}: first frame (scene, grid, flow field) {runs[n].Select(x => x.FirstFrameMs).Order().ElementAt(runs[n].Count / 2):0.0} ms; " +
                              $"thrown {last.ThrownCount}, removed {last.Removed}; at the end {last.WalkingAtEnd} walking, {last.AtCastle} at the castle");
            if (o.ShowAllocations)
                foreach (var (run, r) in runs[n].Select((x, r) => (x, r)))
                {
                    Console.WriteLine($"  round {r + 1} walk, bytes by frame: {Allocations(run.Walk)}");
                    Console.WriteLine($"  round {r + 1} throw, bytes by frame: {Allocations(run.Throw)}");
                }
        }

        if (sizes.Length > 1)
        {
            int lo = sizes.Min(), hi = sizes.Max();
            double nav = (walking[hi].NavMedian / hi) / (walking[lo].NavMedian / lo);
            double frame = (walking[hi].FrameMedian / hi) / (walking[lo].FrameMedian / lo);
            Console.WriteLine($"per-agent cost while walking, {hi} against {lo}: navigation {nav:0.00}x, whole frame {frame:0.00}x");
            // A thousand is the size of a late wave; how the cost per agent grows past it is what matters.
            if (walking.TryGetValue(1000, out var k))
                foreach (int n in sizes.Where(n => n > 1000))
                    Console.WriteLine($"per-agent cost while walking, {n} against 1000: navigation {(walking[n].NavMedian / n) / (k.NavMedian / 1000):0.00}x, " +
                                      $"physics {(walking[n].PhysicsMedian / n) / (k.PhysicsMedian / 1000):0.00}x, whole frame {(walking[n].FrameMedian / n) / (k.FrameMedian / 1000):0.00}x");
        }
        return 0;
    }

    private static string Allocations(Samples s) =>
        string.Join(" ", s.Bytes.Select((b, f) => (b, f)).Where(x => x.b > 0).Select(x => $"{x.f}:{x.b}")) is { Length: > 0 } list ? list : "none";

    private static void Row(int n, string phase, PhaseStats s) =>
        Console.WriteLine($"| {n} | {phase} | {s.NavMedian:0.000} | {s.NavP99:0.000} | {s.PhysicsMedian:0.000} | {s.PhysicsP99:0.000} | " +
                          $"{s.AnimationMedian:0.000} | {s.FrameMedian:0.000} | {s.FrameP99:0.000} | {s.NavMedian * 1000.0 / n:0.000} | {s.FrameMedian * 1000.0 / n:0.000} | " +
                          $"{s.BytesPerFrame:0.0} | {s.AllocatingFrames} of {s.Frames} | {s.Gen0}/{s.Gen1}/{s.Gen2} |");

    /// <summary>What one phase of one run recorded, frame by frame (times in milliseconds).</summary>
    private sealed record Samples(double[] Nav, double[] Physics, double[] Animation, double[] Total, long[] Bytes, int Gen0, int Gen1, int Gen2);

    private sealed record PhaseStats(double NavMedian, double NavP99, double PhysicsMedian, double PhysicsP99, double AnimationMedian,
        double FrameMedian, double FrameP99, double BytesPerFrame, int AllocatingFrames, int Frames, int Gen0, int Gen1, int Gen2)
    {
        public static PhaseStats Of(IEnumerable<Samples> runs)
        {
            var all = runs.ToArray();
            double[] Pool(Func<Samples, double[]> f) => all.SelectMany(f).ToArray();
            var nav = Pool(x => x.Nav);
            var physics = Pool(x => x.Physics);
            var total = Pool(x => x.Total);
            var bytes = all.SelectMany(x => x.Bytes).ToArray();
            return new PhaseStats(Stats.Median(nav), Stats.Percentile(nav, 99), Stats.Median(physics), Stats.Percentile(physics, 99),
                Stats.Median(Pool(x => x.Animation)), Stats.Median(total), Stats.Percentile(total, 99),
                bytes.Sum() / (double)bytes.Length, bytes.Count(b => b > 0), bytes.Length,
                all.Sum(x => x.Gen0), all.Sum(x => x.Gen1), all.Sum(x => x.Gen2));
        }
    }

    private sealed record Trial(Samples Walk, Samples Throw, double FirstFrameMs, int ThrownCount, int Removed, int WalkingAtEnd, int AtCastle);

    private static Trial Measure(int agents, Options o)
    {
        using var game = new Game(new KeyValueStore(), seed: 12345);
        game.Log.ToConsole = false;
        Volleys? volleys = null;
        var soldiers = new List<SceneObject>();
        var layout = o.FixedField ? Layout.Fixed(agents) : Layout.Of(agents);
        game.SceneManager.Register(BuildIndex, "Crowd", g => volleys = Assemble(g, agents, o.Thrown, layout, soldiers));
        game.SceneManager.LoadScene(BuildIndex);

        game.Step(Game.FixedFrameTime);
        double first = FrameTimings.ToMilliseconds(game.LastFrame.Total);
        for (int f = 1; f < o.Warmup; f++) game.Step(Game.FixedFrameTime);

        // Building the scene left megabytes of garbage; collected now, it cannot set off a collection
        // that would then be counted against the frames measured.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var walk = Phase(game, o.Walk);
        volleys!.Armed = true;
        var thrown = Phase(game, o.Throw);

        int removed = 0, walking = 0, atCastle = 0;
        foreach (var s in soldiers)
        {
            if (s.IsRemoved) { removed++; continue; }
            if (s.Get<NavigationAgent>() is { IsWalking: true }) walking++;
            if (s.Get<EnemyMovement>() is { isAttacking: true }) atCastle++;
        }
        return new Trial(walk, thrown, first, volleys.Thrown, removed, walking, atCastle);
    }

    // The sample arrays exist before the phase starts, so the frames measured allocate only what the game does.
    private static Samples Phase(Game game, int frames)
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
        return new Samples(nav, physics, animation, total, bytes,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
    }

    /// <summary>
    /// Where a wave of N stands: each side's formation, <see cref="Rows"/> ranks of <see cref="PerRow"/>,
    /// the first <see cref="FrontRow"/> from the castle. The fewest ranks from five on whose ends keep two
    /// spacings clear of the next side's nearest rank; the nearest rank stands where a thousand's does.
    /// The field is square and reaches <see cref="FieldMargin"/> past the first rank.
    /// </summary>
    private readonly record struct Layout(int Rows, int PerRow, float FrontRow, float Field)
    {
        private const float NearestRank = CrowdBench.FrontRow - (Ranks - 1) * Spacing;

        public static Layout Of(int agents)
        {
            int perSide = agents / 4;
            if (perSide <= Ranks) return Fixed(agents);
            int rows = Ranks, perRow;
            while (true)
            {
                perRow = (perSide + rows - 1) / rows;
                float halfWidth = (perRow - 1) * 0.5f * Spacing + 0.2f;   // 0.2: the random shift along the rank
                if (halfWidth + 2f * Spacing <= NearestRank || perRow == 1) break;
                rows++;
            }
            float front = NearestRank + (rows - 1) * Spacing;
            return new Layout(rows, perRow, front, 2f * (front + FieldMargin));
        }

        public static Layout Fixed(int agents)
        {
            int perSide = agents / 4;
            int rows = Math.Min(Ranks, Math.Max(1, perSide));
            return new Layout(rows, (perSide + rows - 1) / rows, CrowdBench.FrontRow, FieldSize);
        }
    }

    /// <summary>The level, then the soldiers in their formations and the component that throws them.</summary>
    private static Volleys Assemble(Game game, int agents, int thrown, Layout layout, List<SceneObject> soldiers)
    {
        float fieldSize = layout.Field;
        float edge = fieldSize / 2f - FieldMargin;
        var spawnPoints = new[] { new Vector3(0, 0, -edge), new Vector3(0, 0, edge), new Vector3(-edge, 0, 0), new Vector3(edge, 0, 0) };
        var stands = new List<Vector3>();
        for (int s = 0; s < 8; s++)
        {
            float angle = s * MathF.Tau / 8f + 0.3f;
            stands.Add(new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (s % 2 == 0 ? 12f : 18f));
        }
        var settings = LateWaveBench.LoadContent().Settings;
        string[] kinds = settings.Soldiers.Keys.ToArray();
        var def = new LevelDefinition
        {
            File = "crowd benchmark",
            BuildIndex = BuildIndex,
            Name = "Crowd",
            Field = new FieldLook(new Vector2(fieldSize, fieldSize), new Rgba(106, 154, 74)),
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
        LevelAssembly.Build(game, def, settings);

        var templates = kinds.Select(k => Templates.Soldier(settings.LookOf(k), def.Wave.SoldierSpeed)).ToArray();
        int perSide = agents / 4;
        int perRow = layout.PerRow;
        var sides = new List<SceneObject>[4];
        for (int side = 0; side < 4; side++)
        {
            sides[side] = new List<SceneObject>();
            for (int n = 0; n < perSide; n++)
            {
                int row = n / perRow, col = n % perRow;
                float along = (col - (perRow - 1) * 0.5f) * Spacing + game.Random.Range(-0.2f, 0.2f);
                float across = layout.FrontRow - row * Spacing;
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
                KnockOut.Blast(this, rb, centre, BlastPower, BlastRadius, BlastLift, CoinDelay);
                Thrown++;
            }
        }
    }
}
