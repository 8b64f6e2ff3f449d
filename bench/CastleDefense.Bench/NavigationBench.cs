using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Bench;

/// <summary>
/// Navigation on its own, headless (the floor under the crowd benchmark): a 100 x 100 m field, a 16 x 16 m castle in the middle, eight stands
/// around it, and N soldiers in formation along the four edges who are given the castle's position as
/// destination every frame. Frames run at 1/60 s; the measured frames are the steady walk after a
/// warm-up (the first frame builds the grid and the flow field; its navigation time is reported on
/// its own). The front rows reach the castle at about frame 660, so the default window is walking.
/// Options: --agents 100,300,1000  --warmup 60  --frames 600
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    public string Name => "nav";
    public string Description => "navigation alone: N bare agents walking to an obstacle (median and p99 ms per step, bytes per frame)";

    public int Run(string[] args)
    {
        int[] sizes = { 100, 300, 1000 };
        int warmup = 60, frames = 600;
        if (args.Length % 2 != 0) { Console.Error.WriteLine($"option {args[^1]} needs a value"); return 1; }
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--agents": sizes = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--warmup": warmup = int.Parse(args[i + 1]); break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 1;
            }
        }

        // Untimed passes first so the JIT has settled (tiering and profile-guided recompiles take a few
        // hundred frames) before anything is measured.
        foreach (int n in sizes.Distinct()) Measure(n, 30, 400, agentsOn: true);

        Console.WriteLine($"crowd navigation, {frames} frames of 1/60 s after {warmup} warm-up frames, single thread");
        Console.WriteLine();
        Console.WriteLine("| agents | nav median ms | nav p99 ms | frame median ms | frame p99 ms | nav µs per agent | bytes per frame | same, agents off | first nav step ms | arrived at end |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int n in sizes)
        {
            var r = Measure(n, warmup, frames, agentsOn: true);
            var off = Measure(n, warmup, frames, agentsOn: false);
            Console.WriteLine($"| {n} | {r.NavMedian:0.000} | {r.NavP99:0.000} | {r.FrameMedian:0.000} | {r.FrameP99:0.000} | {r.NavMedian * 1000.0 / n:0.000} | {r.BytesPerFrame:0.0} | {off.BytesPerFrame:0.0} | {r.FirstNav:0.00} | {r.Arrived} |");
        }
        Console.WriteLine();
        Console.WriteLine("bytes per frame: everything the frame allocates on this thread; \"agents off\" is the same scene with the agents disabled,");
        Console.WriteLine("so the difference is what walking costs. The first navigation step builds the grid and the flow field.");
        return 0;
    }

    private readonly record struct Result(double NavMedian, double NavP99, double FrameMedian, double FrameP99, double BytesPerFrame, double FirstNav, int Arrived);

    private static Result Measure(int agents, int warmup, int frames, bool agentsOn)
    {
        using var game = new Game(seed: 12345);
        game.Log.ToConsole = false;
        BuildField(game, agents);
        if (!agentsOn)
            foreach (var o in game.Scene.FindAllByTag("Enemy")) o.Get<NavigationAgent>()!.Enabled = false;

        game.Step(Game.FixedFrameTime);
        double firstNav = FrameTimings.ToMilliseconds(game.LastFrame.Navigation);
        for (int f = 1; f < warmup; f++) game.Step(Game.FixedFrameTime);

        var nav = new double[frames];
        var total = new double[frames];
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            game.Step(Game.FixedFrameTime);
            nav[f] = FrameTimings.ToMilliseconds(game.LastFrame.Navigation);
            total[f] = FrameTimings.ToMilliseconds(game.LastFrame.Total);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        int arrived = 0;
        foreach (var o in game.Scene.FindAllByTag("Enemy"))
            if (o.Get<NavigationAgent>()!.HasArrived) arrived++;
        return new Result(Stats.Median(nav), Stats.Percentile(nav, 99), Stats.Median(total), Stats.Percentile(total, 99), bytes / (double)frames, firstNav, arrived);
    }

    /// <summary>The field, the castle, eight stands in a ring, and the soldiers in rows along the edges.</summary>
    private static void BuildField(Game game, int agents)
    {
        game.Navigation.SetArea(new Vector2(-50f, -50f), new Vector2(50f, 50f), 0.5f);

        var castle = game.Scene.Create("Castle");
        castle.Tag = "EnemyTarget";
        castle.Add<NavigationObstacle>().AsBox(new Vector2(16f, 16f));

        for (int s = 0; s < 8; s++)
        {
            float angle = s * MathF.Tau / 8f + 0.3f;
            var stand = game.Scene.Create($"Stand{s}");
            stand.Position = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (s % 2 == 0 ? 20f : 28f);
            stand.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            stand.Add<NavigationObstacle>().AsBox(new Vector2(3f, 2f));
        }

        // Each side's soldiers stand in a formation of rows 1.3 m apart, up to 50 abreast, centred on
        // the side: a bigger wave adds rows, so the soldiers start equally close for every N.
        const float spacing = 1.3f;
        int perSide = agents / 4;
        int rows = Math.Max(1, (perSide + 49) / 50);
        int perRow = (perSide + rows - 1) / rows;
        for (int side = 0; side < 4; side++)
            for (int n = 0; n < perSide; n++)
            {
                int row = n / perRow, col = n % perRow;
                float along = (col - (perRow - 1) * 0.5f) * spacing + game.Random.Range(-0.2f, 0.2f);
                float across = 47f - row * spacing;
                Vector3 p = side switch
                {
                    0 => new Vector3(along, 0f, -across),
                    1 => new Vector3(along, 0f, across),
                    2 => new Vector3(-across, 0f, along),
                    _ => new Vector3(across, 0f, along),
                };
                var soldier = game.Scene.Create($"Soldier{side}_{n}");
                soldier.Tag = "Enemy";
                soldier.Position = p;
                var agent = soldier.Add<NavigationAgent>();
                agent.Speed = 3.5f;
                agent.Acceleration = 8f;
                agent.Radius = 0.5f;
                soldier.Add<HeadForCastle>().Castle = castle;
            }
    }

    /// <summary>What a soldier does each frame: the castle's position becomes its destination.</summary>
    private sealed class HeadForCastle : Component
    {
        public SceneObject Castle = null!;
        private NavigationAgent? _agent;
        protected override void OnFirstFrame() => _agent = Get<NavigationAgent>();
        protected override void OnFrame() => _agent!.Destination = Castle.Position;
    }
}
