using System.Diagnostics;
using System.Globalization;
using CastleDefense.Content;
using CastleDefense.Desktop;

namespace CastleDefense.Bench;

/// <summary>
/// A career from a fresh install, played headless by the autoplayer of one style for a span of game time:
/// one line per level played (scene, level number, stored coins when it opened, purchases, outcome), then the
/// summary the level tuning is judged by: levels won and lost by level number, and the highest level number
/// reached. Runs one seed per process; start several processes for several seeds.
/// </summary>
public sealed class CampaignBench : IBenchmark
{
    public string Name => "campaign";
    public string Description => "a fresh install played by the autoplayer (--style expert|human, --no-upgrades) for --minutes of game time";

    public int Run(string[] args)
    {
        int seed = 1;
        double minutes = 60;
        var style = AutoPlayer.PlayStyle.Expert;
        bool buys = true;
        int[]? upgrades = null;
        int afterMax = 0, coins = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"campaign: {args[i]} needs a value");
            switch (args[i])
            {
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--style":
                    if (!AutoPlayer.TryParseStyle(Next(), out style)) { Console.Error.WriteLine($"campaign: unknown style {args[i]}"); return 1; }
                    break;
                case "--no-upgrades": buys = false; break;
                case "--upgrades": upgrades = Next().Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--after-max": afterMax = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--coins": coins = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"campaign: unknown option {args[i]}"); return 1;
            }
        }
        var content = GameContent.Load(Environment.GetEnvironmentVariable(RunOptions.ContentDirVariable) is { Length: > 0 } dir
            ? dir : Path.Combine(AppContext.BaseDirectory, "content"));
        // From a fresh install, or from saved progress: upgrades bought (arrow, boulder, fireball, thunder bolt),
        // the level number of an after-max level on build index 3 and stored coins.
        var ints = new Dictionary<string, int>();
        var floats = new Dictionary<string, float>();
        if (upgrades != null)
        {
            if (upgrades.Length == 1) upgrades = new[] { upgrades[0], upgrades[0], upgrades[0], upgrades[0] };
            (ints, floats) = UpgradedProgress.Of(content.Levels[2], upgrades);
        }
        if (afterMax > 0)
        {
            ints["ismaxreached"] = 1;
            ints["aftermaxlevel"] = afterMax;
            ints["Level"] = afterMax;
            ints["lastplayedlevel"] = 3 + Math.Abs(seed) % (content.Settings.TotalLevels - 3);
        }
        if (coins > 0) ints["TOTALCOIN"] = coins;
        var campaign = new Campaign { Content = content, Seed = seed, Style = style, BuysUpgrades = buys, GameSeconds = minutes * 60, Progress = ints, FloatProgress = floats };
        string who = style.ToString().ToLowerInvariant() + (buys ? "" : ", never buys");
        Console.WriteLine($"campaign: {who}, seed {seed}, {minutes:0.#} minutes of game time from a fresh install");
        Console.WriteLine($"{"build",5} {"level",5} {"coins",6} {"bought",6} {"outcome",-10} {"game min",8} {"castle",6}");
        var clock = Stopwatch.StartNew();
        var rows = campaign.Run(r => Console.WriteLine($"{r.BuildIndex,5} {r.LevelNumber,5} {r.CoinsAtStart,6} {r.Purchases,6} {r.Outcome,-10} {r.EndTime / 60,8:0.0} {r.CastleLeft,6:0}"));
        Console.WriteLine();
        Console.WriteLine("level  won lost");
        foreach (var g in rows.GroupBy(r => r.LevelNumber).OrderBy(g => g.Key))
            Console.WriteLine($"{g.Key,5} {g.Count(r => r.Outcome == "victory"),4} {g.Count(r => r.Outcome is "defeat" or "capped"),4}");
        int reached = rows.Count == 0 ? 0 : rows.Max(r => r.LevelNumber);
        Console.WriteLine($"reached level {reached} in {minutes:0.#} game minutes ({clock.Elapsed.TotalSeconds:0} s wall)");
        Console.WriteLine($"summary style={who} seed={seed} reached={reached} firstTry1to10={FirstTry(rows)} afterMaxWins={rows.Count(r => r.LevelNumber > 10 && r.Outcome == "victory")}");
        return 0;
    }

    /// <summary>Whether levels 1 to 10 were each won at the first attempt.</summary>
    private static bool FirstTry(List<Campaign.Row> rows) =>
        Enumerable.Range(1, 10).All(n => rows.FirstOrDefault(r => r.LevelNumber == n) is { Outcome: "victory" });
}
