using System.Diagnostics;
using CastleDefense.Content;
using CastleDefense.Desktop;

namespace CastleDefense.Bench;

/// <summary>
/// The endurance run: the autoplayer plays 50 levels in a row headless, from saved progress two levels before
/// the last normal level, so most of the run is the large random levels after it. Prints one line per level
/// with what the services hold after the next scene load and the managed memory after a full collection.
/// </summary>
public sealed class SoakBench : IBenchmark
{
    public string Name => "soak";
    public string Description => "50 autoplayed levels in a row (after-max levels included): leftovers and memory per level";

    public int Run(string[] args)
    {
        int levels = 50, seed = 7, start = 8, cap = 60 * 120;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--levels": levels = v; break;
                case "--seed": seed = v; break;
                case "--start": start = v; break;
                case "--max-frames": cap = v; break;
                default: Console.Error.WriteLine($"soak: unknown option {args[i]}"); return 1;
            }
        }
        var content = GameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var soak = new Soak
        {
            Content = content,
            Seed = seed,
            Levels = levels,
            MaxFramesPerLevel = cap,
            Progress = new Dictionary<string, int> { ["Level"] = start, ["lastplayedlevel"] = start },
        };
        Console.WriteLine($"soak: {levels} levels from level {start}, seed {seed}, at most {cap} frames a level");
        Console.WriteLine(Soak.Header + "   seconds");
        var clock = Stopwatch.StartNew();
        double last = 0;
        var rows = soak.Run(r =>
        {
            double now = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"{Soak.Format(r)} {now - last,9:0.0}");
            last = now;
        });
        var verdict = Soak.Check(rows);
        Console.WriteLine($"{rows.Count} levels in {clock.Elapsed.TotalSeconds:0} s: {rows.Count(r => r.Outcome == "victory")} won, {rows.Count(r => r.Outcome == "defeat")} lost, {rows.Count(r => r.Outcome == "capped")} capped");
        foreach (var line in verdict) Console.WriteLine(line);
        if (verdict.Count == 0) Console.WriteLine("nothing of a previous scene was left behind; memory stayed within 10 % of its level");
        return verdict.Count == 0 ? 0 : 1;
    }
}
