using System.Diagnostics;
using CastleDefense.Desktop;
using CastleDefense.Level;

namespace CastleDefense.Bench;

/// <summary>
/// The largest late wave of <see cref="LateWaveBench"/> played by the autoplayer in the real window
/// (Raylib, at the game's 60 FPS cap), then the staged wave of the same level without a frame cap, as the
/// bare floor loop it is set against. Every drawn frame records the
/// time since the one before (step, drawing, the buffer swap and any wait for the cap), the renderer's
/// draw calls, instances and triangles, and the soldiers on the field. Without a display it runs itself
/// again under <c>xvfb-run</c> on a 1920x1080 virtual screen.
/// Options: as for latewave, and --window-frames 1200 (frames drawn per run), --floor-frames 300 (frames of the floor loop),
/// --staged-only (only the staged wave with the scenery, and its floor),
/// --step-first (the game steps on the window's thread before the frame is drawn),
/// --step-alternate (the two ways frame by frame within each run, compared in a table of their own),
/// --screenshot FILE (only the staged wave, its frame 75 saved as PNG)
/// </summary>
public sealed class LateWaveWindowBench : IBenchmark
{
    public string Name => "latewave-window";
    public string Description => "the largest late wave and the staged one drawn in the window (Xvfb without a display): ms and draw calls per drawn frame";

    private const string RelaunchedVariable = "CASTLEDEFENSE_BENCH_UNDER_XVFB";

    /// <summary>Frames of the floor drawn after every as many of the staged run's, once its frame is kept.</summary>
    private const int FloorBlock = 10;

    public int Run(string[] args)
    {
        if (DesktopHost.DisplayProblem() != null) return RelaunchUnderXvfb(Name, args);
        // --scenery-pairs N: only the staged wave, N times without and N times with the scenery, interleaved.
        int pairs = 0;
        int at = Array.IndexOf(args, "--scenery-pairs");
        if (at >= 0)
        {
            if (at + 1 >= args.Length || !int.TryParse(args[at + 1], out pairs) || pairs < 1)
            {
                Console.Error.WriteLine("latewave-window: --scenery-pairs needs a whole number of 1 or more");
                return 1;
            }
            args = args.Take(at).Concat(args.Skip(at + 2)).ToArray();
        }
        // --staged-only: only the staged wave with the scenery and its floor, for a quick look at the draw.
        bool stagedOnly = args.Contains("--staged-only");
        // --step-first / --step-alternate: how the game's step meets the drawing (see StepMode).
        var mode = args.Contains("--step-alternate") ? StepMode.Alternate : args.Contains("--step-first") ? StepMode.First : StepMode.Beside;
        args = args.Where(a => a is not ("--staged-only" or "--step-first" or "--step-alternate")).ToArray();
        var o = LateWaveBench.Parse(args, 1200);
        if (o == null) return 1;
        _mode = mode;
        var content = LateWaveBench.LoadContent();
        var plan = LateWaveBench.Plan(content, o with { Levels = new[] { o.Levels[^1] } })[0];
        if (pairs > 0) return SceneryPairs(content, plan, o, pairs);

        if (o.Screenshot != null)
        {
            // Only the staged wave, stopped a second after it stands on the field, its last frame saved.
            var shot = Window(content, plan with { Staged = true, Label = "staged" }, 150, o, o.Screenshot);
            Console.WriteLine($"latewave-window: {o.Screenshot} written at {shot.Soldiers[Math.Max(0, shot.Count - 1)]} soldiers on the field");
            return 0;
        }
        var played = stagedOnly ? null : Window(content, plan, o.WindowFrames, o);
        // The staged wave twice, without and then with the scenery around the field, to show what the scenery costs.
        var plain = stagedOnly ? null : Window(content, plan with { Staged = true, Label = "staged, no scenery" }, Math.Min(o.WindowFrames, 600), o, scenery: false);
        var staged = Window(content, plan with { Staged = true, Label = "staged" }, Math.Min(o.WindowFrames, 600), o);

        Console.WriteLine($"latewave-window: build index {plan.BuildIndex}, level {plan.Level}, seed {plan.Seed}; a {1280}x{720} window, " +
                          $"the played wave at the game's {WindowOptions.DefaultTargetFps} FPS cap, the staged ones and the floor without a cap, " +
                          $"display {Environment.GetEnvironmentVariable("DISPLAY")}");
        Console.WriteLine();
        Console.WriteLine("| run | soldiers on the field | frames | frame ms median | p99 | max | step ms median | collect ms median | 3D ms median | HUD ms median | draw calls median | p99 | max | instances median | triangles median |");
        Console.WriteLine("|:---|:---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in new[] { played, plain, staged })
        {
            if (r == null) continue;
            foreach (var (lo, hi) in new[] { (0, 249), (250, 499), (500, 749), (750, 999), (1000, int.MaxValue) })
                Row(r, $"{lo}-{(hi == int.MaxValue ? "" : hi.ToString())}", Enumerable.Range(0, r.Count).Where(f => r.Soldiers[f] >= lo && r.Soldiers[f] <= hi).ToArray());
            Row(r, "all frames", Enumerable.Range(0, r.Count).ToArray());
        }
        Console.WriteLine();
        Console.WriteLine("frame ms = wall time from one drawn frame to the next (the game step with the real frame time, the scene and the HUD drawn,");
        Console.WriteLine("the swap, and in the played run the wait for the 60 FPS cap; the staged runs and the floor have no cap, so neither waits");
        Console.WriteLine("and a quick frame counts as quick; the benchmark's own counting and the autoplayer left out); step ms = the Game.Step inside it; collect ms = what walking the scene and grouping the");
        Console.WriteLine("renderers kept the drawing thread waiting (the walk runs on workers while the land around the field is drawn); 3D ms = the whole 3D pass on the CPU, collecting included (a software GL rasterises part of it there); HUD ms = the HUD");
        Console.WriteLine("drawn and its batch flushed to the GL; draw calls, instances and triangles are the");
        Console.WriteLine("3D scene's (DesktopWindow.LastStats; the HUD goes through Raylib's own batch). Soldiers on the field = live + thrown.");
        foreach (var r in new[] { played, plain, staged })
            if (r != null)
                Console.WriteLine($"{r.Plan.Label}: {Enumerable.Range(0, r.Count).Count(f => r.Beside[f])} of {r.Count} frames drawn beside the step, " +
                                  $"{Enumerable.Range(0, r.Count).Count(f => r.DrawnAgain[f])} of them drawn again after it (the step moved the camera).");
        if (staged.Floor is { } floor)
        {
            var band = Enumerable.Range(0, staged.Count).Where(f => staged.Soldiers[f] >= 1000).Select(f => staged.Ms[f]).ToArray();
            // Game frames and floor frames of the same moments: the band's frames from the kept one on, and the floor's blocks between them.
            var sameTime = Enumerable.Range(staged.FloorFrame, Math.Max(0, staged.Count - staged.FloorFrame)).Where(f => staged.Soldiers[f] >= 1000).Select(f => staged.Ms[f]).ToArray();
            var between = floor.FrameMilliseconds.Take(floor.Interleaved).ToArray();
            double game = band.Length > 0 ? Stats.Median(band) : double.NaN, bare = Stats.Median(floor.FrameMilliseconds);
            double gameSame = sameTime.Length > 0 ? Stats.Median(sameTime) : double.NaN, bareSame = between.Length > 0 ? Stats.Median(between) : double.NaN;
            Console.WriteLine();
            Console.WriteLine("| floor | frames | frame ms median | p99 | max | draw calls | instances | triangles | game frames | game 1000- frame ms median | game / floor |");
            Console.WriteLine("|:---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            Console.WriteLine($"| staged frame {staged.FloorFrame}, {staged.FloorSoldiers} soldiers: every floor frame | {floor.FrameMilliseconds.Length} | {bare:0.0} | " +
                              $"{Stats.Percentile(floor.FrameMilliseconds, 99):0.0} | {floor.FrameMilliseconds.Max():0.0} | {floor.DrawCalls} | {floor.Instances} | {floor.Triangles} | " +
                              $"{band.Length} | {game:0.0} | {game / bare:0.00} |");
            if (between.Length > 0)
                Console.WriteLine($"| the same moments: floor blocks between the game's frames | {between.Length} | {bareSame:0.0} | " +
                                  $"{Stats.Percentile(between, 99):0.0} | {between.Max():0.0} | {floor.DrawCalls} | {floor.Instances} | {floor.Triangles} | " +
                                  $"{sameTime.Length} | {gameSame:0.0} | {gameSame / bareSame:0.00} |");
            Pieces(staged, floor, Enumerable.Range(staged.FloorFrame, Math.Max(0, staged.Count - staged.FloorFrame)).Where(f => staged.Soldiers[f] >= 1000).ToArray());
            Console.WriteLine();
            Console.WriteLine("| floor, drawn on its own | frames | frame ms median | p99 | submit ms median | draw calls | triangles |");
            Console.WriteLine("|:---|---:|---:|---:|---:|---:|---:|");
            Console.WriteLine($"| everything (the floor above) | {floor.FrameMilliseconds.Length} | {bare:0.0} | {Stats.Percentile(floor.FrameMilliseconds, 99):0.0} | " +
                              $"{Stats.Median(floor.SubmitMilliseconds):0.00} | {floor.DrawCalls} | {floor.Triangles} |");
            foreach (var part in floor.Parts)
                Console.WriteLine($"| {part.Name} | {part.FrameMilliseconds.Length} | {Stats.Median(part.FrameMilliseconds):0.0} | {Stats.Percentile(part.FrameMilliseconds, 99):0.0} | " +
                                  $"{Stats.Median(part.SubmitMilliseconds):0.00} | {part.DrawCalls} | {part.Triangles} |");
            Console.WriteLine("submit ms = the 3D draws handed to the GL before the swap (the software GL shades vertices and sorts triangles into");
            Console.WriteLine("tiles there; it fills the pixels at the swap, on its own threads).");
            Console.WriteLine("floor = one frame of the staged run kept (its meshes, instances, materials, camera and light) and drawn again by a bare");
            Console.WriteLine("loop in the same window after the run: clear, the same instanced draws with the same shader, swap; no step, no scene walk,");
            Console.WriteLine("no HUD, no particles; like the staged run it has no frame cap. game / floor = the staged run's median frame with 1000 or");
            Console.WriteLine($"more soldiers over the floor's median. From the kept frame on, every {FloorBlock} of the game's frames are followed by {FloorBlock} of the floor's");
            Console.WriteLine("(their time left out of the game's frames), and the rest of the floor's are drawn after the run; the row \"the same moments\"");
            Console.WriteLine("sets those blocks against the game's frames from the kept one on, so a machine whose load changes weighs on both alike.");
        }
        if (played != null)
            Console.WriteLine($"largest field: played {played.Soldiers.Take(played.Count).DefaultIfEmpty().Max()} soldiers (outcome: {played.Outcome}), " +
                          $"staged {staged.Soldiers.Take(staged.Count).DefaultIfEmpty().Max()} (outcome: {staged.Outcome})");
        return 0;
    }

    /// <summary>How the game's step meets the drawing: on another thread beside it (the game's way), on the window's
    /// thread before it, or the two frame by frame.</summary>
    private enum StepMode { Beside, First, Alternate }

    private static StepMode _mode;

    private sealed class Drawn(LateWaveBench.RunPlan plan, int frames)
    {
        public readonly bool[] Beside = new bool[frames], DrawnAgain = new bool[frames];
        public readonly LateWaveBench.RunPlan Plan = plan;
        public readonly double[] Ms = new double[frames], StepMs = new double[frames], CollectMs = new double[frames], SceneMs = new double[frames], HudMs = new double[frames];
        public readonly int[] DrawCalls = new int[frames], Instances = new int[frames], Soldiers = new int[frames];
        public readonly int[] HudDraws = new int[frames], HudVertices = new int[frames];
        public readonly long[] Bytes = new long[frames];
        public readonly long[] Triangles = new long[frames];
        public readonly WindowFrameTimes[] Pieces = new WindowFrameTimes[frames];
        public readonly CastleDefense.Platform.FrameTimings[] Steps = new CastleDefense.Platform.FrameTimings[frames];
        public int Count;
        public string Outcome = "frame cap";
        public FloorRun? Floor;
        public int FloorFrame, FloorSoldiers;
    }

    private static Drawn Window(CastleDefense.Content.GameContent content, LateWaveBench.RunPlan plan, int frames, LateWaveBench.Options o, string? screenshot = null, bool scenery = true)
    {
        LateWaveBench.Staging? staging = null;
        using var game = LateWaveBench.NewGame(content, plan.BuildIndex, plan.Level, plan.Seed,
            plan.Staged ? g => staging = g.Scene.Create("Staging").Add(new LateWaveBench.Staging { Agents = o.Agents, Budget = o.Thrown }) : null);
        var player = new AutoPlayer();
        var rec = new Drawn(plan, frames);
        long last = 0, floorTicksAtLast = 0, bytesAtLast = 0;
        double placedAt = -1;
        int hook = 0, fullFrames = 0;
        bool done = false;
        DesktopWindow? host = null;   // the window of this run, read by its own frame hook
        var window = new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Title = "CastleDefense benchmark",
            MaxFrames = frames + 1,
            ScreenshotPath = screenshot,
            IgnoreDevices = true,
            Scenery = scenery,
            // The staged wave is set against the floor, which must not wait for a cap either: a capped floor of
            // 16.7 ms would hide a quicker one, and make the game's extra look smaller than it is.
            TargetFps = plan.Staged ? 0 : WindowOptions.DefaultTargetFps,
            // The last staged run (with the scenery) keeps one frame well into the full field for the bare floor loop;
            // a window opened after a floor loop in the same process does not come up.
            CaptureFloor = plan.Staged && scenery ? g =>
            {
                if (rec.Count == 0 || rec.Soldiers[rec.Count - 1] < 1000 || ++fullFrames < 30) return false;
                rec.FloorFrame = rec.Count;
                rec.FloorSoldiers = rec.Soldiers[rec.Count - 1];
                return true;
            }
            : null,
            FloorFrames = plan.Staged && scenery ? o.FloorFrames : 0,
            // The floor is drawn in blocks between the game's frames from the kept one on: the machine's load then
            // weighs on both alike, where a floor drawn only after the run met another minute.
            FloorBlock = plan.Staged && scenery ? FloorBlock : 0,
            BeforeFrame = g =>
            {
                long now = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                // What the last hook's frame cost and drew; the first frame (window, GPU uploads, scene) is left out.
                if (hook >= 2 && !done && rec.Count < frames)
                {
                    int f = rec.Count++;
                    // A block of the floor drawn since the last hook is not the game's.
                    rec.Ms[f] = (now - last - (host!.FloorBlockTicks - floorTicksAtLast)) * 1000.0 / Stopwatch.Frequency;
                    rec.StepMs[f] = CastleDefense.Platform.FrameTimings.ToMilliseconds(g.LastFrame.Total);
                    rec.Steps[f] = g.LastFrame;
                    var s = host!.LastStats;
                    rec.DrawCalls[f] = s.DrawCalls;
                    rec.CollectMs[f] = s.CollectMilliseconds;
                    rec.SceneMs[f] = s.CpuMilliseconds;
                    rec.HudMs[f] = host!.LastHudMilliseconds;
                    rec.Pieces[f] = host!.LastFrameTimes;
                    rec.HudDraws[f] = host!.LastHudDraws;
                    // What the game's thread allocated over the frame (the benchmark's own counting left out, as for the time).
                    rec.Bytes[f] = bytes - bytesAtLast + host!.LastStepThreadBytes;
                    (rec.Beside[f], rec.DrawnAgain[f]) = (s.BesideStep, s.DrawnAgain);
                    rec.HudVertices[f] = host!.LastHudVertices;
                    rec.Instances[f] = s.Instances;
                    rec.Triangles[f] = s.Triangles;
                    var (live, thrown) = LateWaveBench.CountSoldiers(g);
                    rec.Soldiers[f] = live + thrown;
                }
                hook++;
                host!.StepBesideDrawing = _mode switch { StepMode.First => false, StepMode.Alternate => hook % 2 == 0, _ => true };
                if (!done && UiManager.instance is { } ui && ui.Game == g && (ui.isVictory || ui.isDefeat)) { done = true; rec.Outcome = ui.isVictory ? "victory" : "defeat"; }
                // A staged run is timed until its outcome; the floor's blocks end with it, the rest follow at once.
                if (done && plan.Staged && screenshot == null) g.RequestQuit();
                if (staging is not { Spawned: true }) player.Feed(g);
                // A screenshot shows the staged field frozen a second after it was placed (the shop closed), about the
                // same moment whatever the frame times.
                else if (screenshot != null)
                {
                    if (placedAt < 0) placedAt = g.Clock.Time;
                    else if (g.Clock.Time >= placedAt + 1.0) g.Clock.TimeScale = 0f;
                }
                // The next frame is timed from here: counting the soldiers and the autoplayer's moves are this
                // benchmark's, not the game's.
                last = Stopwatch.GetTimestamp();
                floorTicksAtLast = host?.FloorBlockTicks ?? 0;
                bytesAtLast = GC.GetAllocatedBytesForCurrentThread();
            },
        };
        host = new DesktopWindow(game, window);
        int code = host.Run();
        if (code != 0) rec.Outcome = $"window failed ({code})";
        rec.Floor = host.LastFloor;
        return rec;
    }

    /// <summary>
    /// What the scenery costs with a full field: the staged wave in pairs of runs, one without and one with the
    /// scenery, the order swapped every pair so a machine that slows down or speeds up meanwhile weighs on both.
    /// Each run gives its median frame with 1000 or more soldiers; the ratio is taken per pair.
    /// </summary>
    private static int SceneryPairs(CastleDefense.Content.GameContent content, LateWaveBench.RunPlan plan, LateWaveBench.Options o, int pairs)
    {
        int frames = Math.Min(o.WindowFrames, 400);
        var rows = new List<(int Pair, double Without, double With, double CallsWithout, double CallsWith, double MaxCallsWith)>();
        for (int p = 0; p < pairs; p++)
        {
            Drawn Run(bool scenery) => Window(content, plan with { Staged = true, Label = scenery ? "staged" : "staged, no scenery" }, frames, o, scenery: scenery);
            Drawn without, with;
            if (p % 2 == 0) { without = Run(false); with = Run(true); }
            else { with = Run(true); without = Run(false); }
            double[] Full(Drawn r, Func<int, double> v) => Enumerable.Range(0, r.Count).Where(f => r.Soldiers[f] >= 1000).Select(v).ToArray();
            var a = Full(without, f => without.Ms[f]); var b = Full(with, f => with.Ms[f]);
            if (a.Length == 0 || b.Length == 0) { Console.WriteLine($"pair {p + 1}: a run did not reach 1000 soldiers ({without.Outcome}, {with.Outcome})"); continue; }
            rows.Add((p + 1, Stats.Median(a), Stats.Median(b), Stats.Median(Full(without, f => without.DrawCalls[f])), Stats.Median(Full(with, f => with.DrawCalls[f])),
                Full(with, f => with.DrawCalls[f]).Max()));
        }
        Console.WriteLine($"latewave-window --scenery-pairs {pairs}: build index {plan.BuildIndex}, level {plan.Level}, seed {plan.Seed}; the staged wave, {frames} frames a run, 1280x720");
        Console.WriteLine();
        Console.WriteLine("| pair | order | frame ms median, no scenery | with scenery | with / without | draw calls median, no scenery | with scenery | max with scenery |");
        Console.WriteLine("|---:|:---|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
            Console.WriteLine($"| {r.Pair} | {(r.Pair % 2 == 1 ? "without, with" : "with, without")} | {r.Without:0.0} | {r.With:0.0} | {r.With / r.Without:0.00} | {r.CallsWithout:0} | {r.CallsWith:0} | {r.MaxCallsWith:0} |");
        if (rows.Count > 0)
            Console.WriteLine($"| all | | {Stats.Median(rows.Select(r => r.Without).ToArray()):0.0} | {Stats.Median(rows.Select(r => r.With).ToArray()):0.0} | " +
                              $"{Stats.Median(rows.Select(r => r.With / r.Without).ToArray()):0.00} (median of the pairs) | | | {rows.Max(r => r.MaxCallsWith):0} |");
        Console.WriteLine();
        Console.WriteLine("frame ms = wall time from one drawn frame to the next over the frames with 1000 or more soldiers on the field.");
        return 0;
    }

    /// <summary>The game's frame piece by piece beside the floor loop's, timed at the same points (the same moments).</summary>
    private static void Pieces(Drawn r, FloorRun floor, int[] frames)
    {
        if (frames.Length == 0) return;
        double[] Of(Func<WindowFrameTimes, double> v) => frames.Select(f => v(r.Pieces[f])).ToArray();
        double[] FloorOf(double[] all) => all.Take(Math.Max(1, floor.Interleaved)).ToArray();
        string Cell(double[] v) => v.Length == 0 ? "" : $"{Stats.Median(v):0.00} / {v.Average():0.00}";
        Console.WriteLine();
        Console.WriteLine("| piece of the frame, ms median / mean (the same moments) | game | floor | game - floor (means) |");
        Console.WriteLine("|:---|---:|---:|---:|");
        void Line(string name, double[] game, double[]? bare)
        {
            string diff = bare is { Length: > 0 } ? $"{game.Average() - bare.Average():0.00}" : $"{game.Average():0.00}";
            Console.WriteLine($"| {name} | {Cell(game)} | {(bare == null ? "–" : Cell(bare))} | {diff} |");
        }
        Line("events and input", Of(p => p.Input), null);
        Line("game steps", Of(p => p.Step), null);
        double[] Step(Func<CastleDefense.Platform.FrameTimings, long> v) => frames.Select(f => CastleDefense.Platform.FrameTimings.ToMilliseconds(v(r.Steps[f]))).ToArray();
        Line("of which physics", Step(t => t.Physics), null);
        Line("of which navigation", Step(t => t.Navigation), null);
        Line("of which animation", Step(t => t.Animation), null);
        Line("of which the rest of the logic", Step(t => t.Logic), null);
        Line("the step's thread's walk of the scene after them", Of(p => p.Walk), null);
        Line("the window's thread on the steps (and the walk): waited", Of(p => p.Waited), null);
        Line("music fed, the frame's end decided", Of(p => p.Audio), null);
        Line("BeginDrawing and clear", Of(p => p.Clear), FloorOf(floor.ClearMilliseconds));
        Line("3D scene handed to the GL", Of(p => p.Scene), FloorOf(floor.SubmitMilliseconds));
        Line("HUD drawn and flushed", Of(p => p.Hud), null);
        Line("drawn over the HUD", Of(p => p.Overlay), null);
        Line("EndDrawing (the swap)", Of(p => p.Swap), FloorOf(floor.SwapMilliseconds));
        Line("bookkeeping after the swap", Of(p => p.After), null);
        Line("the pieces together", Of(p => p.Total), FloorOf(floor.ClearMilliseconds.Zip(floor.SubmitMilliseconds, floor.SwapMilliseconds).Select(t => t.First + t.Second + t.Third).ToArray()));
        Line("frame (drawn frame to drawn frame)", frames.Select(f => r.Ms[f]).ToArray(), FloorOf(floor.FrameMilliseconds));
        Console.WriteLine($"{frames.Count(f => r.Beside[f])} of {frames.Length} frames were drawn beside the step, {frames.Count(f => r.DrawnAgain[f])} of them drawn again after it (the step moved the camera).");
        if (_mode == StepMode.Alternate)
        {
            Console.WriteLine();
            Console.WriteLine("| frames (in turns, the same moments) | frames | frame ms median | mean | game steps ms median | walk after them | window's thread on the steps ms median | 3D ms median | swap ms median |");
            Console.WriteLine("|:---|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var (name, beside) in new[] { ("stepped beside the drawing", true), ("stepped first", false) })
            {
                var mine = frames.Where(f => r.Beside[f] == beside).ToArray();
                if (mine.Length == 0) continue;
                double[] ms = mine.Select(f => r.Ms[f]).ToArray();
                double Med(Func<WindowFrameTimes, double> v) => Stats.Median(mine.Select(f => v(r.Pieces[f])).ToArray());
                Console.WriteLine($"| {name} | {mine.Length} | {Stats.Median(ms):0.00} | {ms.Average():0.00} | {Med(p => p.Step):0.00} | {Med(p => p.Walk):0.00} | {Med(p => p.Waited):0.00} | {Med(p => p.Scene):0.00} | {Med(p => p.Swap):0.00} |");
            }
        }
        Console.WriteLine($"The HUD handed the GL {Stats.Median(frames.Select(f => (double)r.HudDraws[f]).ToArray()):0} draws of {Stats.Median(frames.Select(f => (double)r.HudVertices[f]).ToArray()):0} vertices a frame (medians).");
        // Frames of the floor's blocks are left out: the bare loop keeps its timings in lists of its own.
        var steady = frames.Where(f => f > r.FloorFrame && (f - r.FloorFrame) % FloorBlock != 0).Select(f => r.Bytes[f]).ToArray();
        Console.WriteLine($"The game's threads (the window's and the step's) allocated {(steady.Length > 0 ? steady.Max() : 0)} bytes in its most allocating frame of these (frames with a floor block after them left out), " +
                          $"{steady.Count(b => b > 0)} of {steady.Length} frames allocated.");
        Console.WriteLine("The pieces are timed on the window's thread at the same points in the game's frame and the floor loop's; the floor's are");
        Console.WriteLine("its blocks between the game's frames. What the frame has beyond its pieces is the run's frame hook and the loop itself.");
    }

    private static void Row(Drawn r, string band, int[] frames)
    {
        if (frames.Length == 0) { Console.WriteLine($"| {r.Plan.Label} | {band} | 0 | | | | | | | | | | | | |"); return; }
        double[] Of(Func<int, double> v) => frames.Select(v).ToArray();
        var ms = Of(f => r.Ms[f]);
        var dc = Of(f => r.DrawCalls[f]);
        Console.WriteLine($"| {r.Plan.Label} | {band} | {frames.Length} | {Stats.Median(ms):0.0} | {Stats.Percentile(ms, 99):0.0} | {ms.Max():0.0} | " +
                          $"{Stats.Median(Of(f => r.StepMs[f])):0.00} | {Stats.Median(Of(f => r.CollectMs[f])):0.00} | {Stats.Median(Of(f => r.SceneMs[f])):0.00} | {Stats.Median(Of(f => r.HudMs[f])):0.00} | {Stats.Median(dc):0} | {Stats.Percentile(dc, 99):0} | {dc.Max():0} | " +
                          $"{Stats.Median(Of(f => r.Instances[f])):0} | {Stats.Median(Of(f => r.Triangles[f])):0} |");
    }

    /// <summary>Runs this benchmark again under xvfb-run, which gives it a virtual display for its lifetime.</summary>
    internal static int RelaunchUnderXvfb(string benchmark, string[] args)
    {
        if (Environment.GetEnvironmentVariable(RelaunchedVariable) == "1")
        {
            Console.Error.WriteLine($"{benchmark}: still no display under xvfb-run");
            return 1;
        }
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add("-s");
        psi.ArgumentList.Add("-screen 0 1920x1080x24");
        string host = Environment.ProcessPath ?? "dotnet";
        psi.ArgumentList.Add(host);
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(LateWaveWindowBench).Assembly.Location);
        psi.ArgumentList.Add(benchmark);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[RelaunchedVariable] = "1";
        Console.WriteLine($"{benchmark}: no DISPLAY; running under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"{benchmark}: no DISPLAY and xvfb-run cannot be started ({e.Message}); install the xvfb package");
            return 1;
        }
    }
}
