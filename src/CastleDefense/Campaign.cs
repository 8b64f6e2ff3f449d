using System.Runtime.CompilerServices;
using CastleDefense.Content;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Desktop;

/// <summary>
/// A player's career from a fresh install: the <see cref="AutoPlayer"/> of one style plays headless, with
/// fixed frames and a seeded random source, level after level until a span of game time has passed. Each
/// level played (a retry is a level too) gives a row with the coins the player had when the scene opened,
/// the upgrades bought in its shop and how it ended, so a tuning of the levels can be judged by whether a
/// player of that style gets on.
/// </summary>
public sealed class Campaign
{
    /// <summary>One level played: the scene, its level number, the stored coins when it opened, the purchases
    /// made in its shop, how it ended ("victory", "defeat", "capped" or "unfinished" when time ran out) and
    /// the game time at its end, and the castle's health as it ended (what was left to spare).</summary>
    public sealed record Row(int BuildIndex, int LevelNumber, int CoinsAtStart, int Purchases, string Outcome, double EndTime, float CastleLeft);

    public required GameContent Content { get; init; }
    public int Seed { get; init; } = 1;
    public AutoPlayer.PlayStyle Style { get; init; }
    public bool BuysUpgrades { get; init; } = true;
    public double GameSeconds { get; init; } = 3600;
    public int MaxFramesPerLevel { get; init; } = 60 * 180;
    /// <summary>Saved progress the run starts from; empty is a fresh install.</summary>
    public IReadOnlyDictionary<string, int> Progress { get; init; } = new Dictionary<string, int>();
    /// <summary>Float values of the saved progress (an upgraded ability's power, radius and speed).</summary>
    public IReadOnlyDictionary<string, float> FloatProgress { get; init; } = new Dictionary<string, float>();

    public List<Row> Run(Action<Row>? report = null)
    {
        var store = new KeyValueStore();
        foreach (var (k, v) in Progress) store.SetInt(k, v);
        foreach (var (k, v) in FloatProgress) store.SetFloat(k, v);
        using var game = new Game(store, Seed);
        game.Log.ToConsole = false;
        SceneAssembly.Install(game, Content);
        var player = new AutoPlayer(Style, Seed) { BuysUpgrades = BuysUpgrades };
        int purchases = 0;
        // Only a purchase writes an ability's upgrade level.
        game.Store.Written += (key, _) => { if (key.EndsWith("UpgradeLevel", StringComparison.Ordinal)) purchases++; };
        bool loaded = false;
        game.SceneManager.SceneLoaded += _ => loaded = true;
        game.SceneManager.LoadScene(0);

        var rows = new List<Row>();
        int frames = 0, victories = 0, defeats = 0, build = -1, level = 0, coins = 0;
        float castleLeft = 0;
        bool capped = false;
        void Close(string outcome)
        {
            var row = new Row(build, level, coins, purchases, outcome, game.Clock.Time, castleLeft);
            rows.Add(row);
            report?.Invoke(row);
        }
        while (game.Clock.Time < GameSeconds)
        {
            player.Feed(game);
            game.Step(Game.FixedFrameTime);
            frames++;
            if (loaded)
            {
                loaded = false;
                if (build >= 1)
                    Close(capped ? "capped" : player.Victories > victories ? "victory" : player.Defeats > defeats ? "defeat" : "restart");
                victories = player.Victories;
                defeats = player.Defeats;
                build = game.SceneManager.ActiveBuildIndex;
                level = CurrentLevel();
                coins = game.Store.GetInt("TOTALCOIN", 0);
                purchases = 0;
                frames = 0;
                capped = false;
            }
            else if (Level.CastleScript.instance is { } castle) castleLeft = castle.health;
            if (build >= 1 && frames >= MaxFramesPerLevel && !game.SceneManager.IsLoadPending)
            {
                if (!capped) { capped = true; game.Input.PressKey(Key.R); }
                else if (frames >= MaxFramesPerLevel + 60) game.SceneManager.LoadScene(build);
            }
        }
        if (build >= 1) Close(player.Victories > victories ? "victory" : "unfinished");
        return rows;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CurrentLevel() => LevelManager.instance?.GetCurrentLevel() ?? 0;
}

/// <summary>The saved values of a player who has bought upgrades: per ability, n purchases from the start values
/// of a level give level 1 + n, price base × 2^n, and the start values plus n steps (speed 1 for the arrow and
/// 0.5 for the others, power 5, radius 0.25, charges 5).</summary>
public static class UpgradedProgress
{
    private static readonly (string Name, string Price, string Power, string Radius, int BasePrice, float SpeedStep)[] Paths =
    {
        ("arrow", "requiredGoldforArrow", "arrowPower", "arrowExplosionRadius", 200, 1f),
        ("boulder", "requiredGoldforBoulder", "boulderPower", "boulderExplosionRadius", 400, 0.5f),
        ("fireBall", "requiredGoldforFireBall", "firePower", "fireBallExplosionRadius", 400, 0.5f),
        ("thunder", "requiredGoldforThunder", "thunderPower", "thunderExplosionRadius", 450, 0.5f),
    };

    /// <summary>The ints and floats stored after <paramref name="purchases"/> (arrow, boulder, fireball, thunder bolt)
    /// bought on <paramref name="level"/>.</summary>
    public static (Dictionary<string, int> Ints, Dictionary<string, float> Floats) Of(LevelDefinition level, IReadOnlyList<int> purchases)
    {
        var ints = new Dictionary<string, int>();
        var floats = new Dictionary<string, float>();
        var starts = new[] { level.Arrow, level.Boulder, level.FireBall, level.Thunder };
        for (int i = 0; i < Paths.Length; i++)
        {
            var (name, price, power, radius, basePrice, speedStep) = Paths[i];
            int n = purchases[i];
            ints[price] = basePrice << n;
            if (n == 0) continue;
            var s = starts[i];
            ints[name + "UpgradeLevel"] = s.Level + n;
            ints[name + "MaxCharges"] = s.Charges + 5 * n;
            floats[name + "Speed"] = s.Speed + speedStep * n;
            floats[power] = s.Power + 5 * n;
            floats[radius] = s.Radius + 0.25f * n;
        }
        return (ints, floats);
    }
}
