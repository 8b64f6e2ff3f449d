/*
 * Plays battles step by step to check what thrown soldiers pay and when the coin total is saved.
 * About half a second of game time after a blast each thrown soldier brings an icon, and each icon
 * adds ten coins to the total in memory when it arrives. The victory, two seconds after the last
 * enemy falls, is what writes TOTALCOIN to the store, so coins landing later stay in memory only.
 * Most tests seed a store through Coins, throw the soldiers with Blast and then step until a
 * condition holds. Totals, enemy counts and outcomes are read from statics such as Coin.instance
 * and Spawner.count, not from the TestGame.
 */
using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.Field;

namespace CastleDefense.Tests.Economy;

public class CoinTests
{
    private static KeyValueStore Coins(int coins)
    {
        var s = new KeyValueStore();
        s.SetInt("TOTALCOIN", coins);
        return s;
    }

    /// <summary>
    /// Counts the saves themselves, since a second save of the same total would not show in the
    /// stored value. The amount seeded through Coins is not counted.
    /// </summary>
    private static int TotalCoinWrites(TestGame t) => t.StoreKeys().Count(k => k == "TOTALCOIN");

    /// <summary>Shoots a boulder at the middle of the standing soldiers and steps to its blast; returns the blast's game time.</summary>
    private static double Blast(TestGame t)
    {
        // One boulder reaches only soldiers standing close together, so callers that need all of
        // them thrown also check that Spawner.count is 0.
        t.Shoot(Ability.Boulder, Centre(Alive(t)));
        var shot = ShotOf(Ability.Boulder);
        t.StepUntil(() => shot.IsHit, 6, "the impact");
        return t.Game.Clock.Time;
    }

    [Fact]
    public void FiveThrownSoldiersBringFiveIconsAndFiftyCoinsWithOneCoinSoundAsTheyArriveTogether()
    {
        using var t = OpenBattle(5, store: Coins(70));
        Assert.Equal("70", t.Label("CoinCount"));
        double blast = Blast(t);
        Assert.Equal(0, Spawner.count);
        Assert.Empty(CoinIcons(t));

        t.StepUntil(() => CoinIcons(t).Count == 5, 1, "five icons");
        // The condition is checked once a step, so the icons may be seen up to one step after the
        // half second; 1e-4 allows for rounding.
        Assert.InRange(t.Game.Clock.Time - blast, 0.5 - 1e-4, 0.5 + TestGame.Dt + 1e-4);

        var arrivals = new List<(double Time, int Total)>();
        int last = Coin.instance!.TotalCoinCount;
        t.StepUntil(() =>
        {
            int now = Coin.instance!.TotalCoinCount;
            // Several icons can land in one step, so the rise is split into tens: going from 80 to
            // 100 records 90 and 100 at the same time.
            for (int c = last + 10; c <= now; c += 10) arrivals.Add((t.Game.Clock.Time, c));
            Assert.Equal(now.ToString(), t.Label("CoinCount"));   // the counter follows every arrival
            last = now;
            return CoinIcons(t).Count == 0;
        }, 3, "the icons' arrival");
        Assert.Equal(new[] { 80, 90, 100, 110, 120 }, arrivals.Select(a => a.Total));
        Assert.Equal(120, Coin.instance!.TotalCoinCount);
        Assert.True(arrivals[^1].Time - arrivals[0].Time < 0.2, "the five arrive within one coin sound");
        Assert.Equal(1, t.Sounds("coinAddSound"));
        Assert.Equal(0, TotalCoinWrites(t));       // arrivals change only the total in memory
    }

    [Fact]
    public void PausingFreezesWaitingAndFlyingIconsAndResumingGoesOnWhereTheyWere()
    {
        using var t = OpenBattle(2, store: Coins(0));
        double blast = Blast(t);

        t.StepSeconds(0.2);
        t.Click("PauseButton");
        double waited = t.Game.Clock.Time - blast;
        Assert.True(waited < 0.5);
        // Three seconds is far longer than what is left of the half-second wait, so a wait that
        // ran on during the pause would show its icons here.
        t.StepSeconds(3);
        Assert.Empty(CoinIcons(t));
        t.Click("PauseButton");
        t.StepUntil(() => CoinIcons(t).Count == 2, 1, "the icons");
        // Game time stands still during the pause, so the three seconds do not count; the extra
        // steps leave room for the clicks.
        Assert.InRange(t.Game.Clock.Time - blast, 0.5 - 1e-4, 0.5 + 3 * TestGame.Dt);   // the wait went on from where it stood

        // A short flight puts the icons between start and counter, where any movement during the
        // pause would show.
        t.StepSeconds(0.1);
        t.Click("PauseButton");
        var icons = CoinIcons(t);
        var where = icons.Select(i => i.Position).ToList();
        t.StepSeconds(3);
        Assert.Equal(where, icons.Select(i => i.Position).ToList());
        Assert.Equal(0, Coin.instance!.TotalCoinCount);
        Assert.All(icons, i => Assert.False(i.IsRemoved));

        t.Click("PauseButton");
        t.StepUntil(() => CoinIcons(t).Count == 0, 2, "the arrival");
        Assert.Equal(20, Coin.instance!.TotalCoinCount);
    }

    [Fact]
    public void KillingTheLastCountedEnemyWinsTheLevelAndStoresTheCoinTotalOnce()
    {
        using var t = OpenBattle(3, store: Coins(40));
        double blast = Blast(t);
        // The count drops with the blast itself, before any icon appears, and the victory's two
        // seconds run from there.
        Assert.Equal(0, Spawner.count);
        Assert.Equal("0", t.Label("EnemiesLeft"));

        t.StepUntil(() => UiManager.instance!.isVictory, 3, "the victory");
        Assert.InRange(t.Game.Clock.Time - blast, 2 - 1e-4, 2 + TestGame.Dt + 1e-4);
        Assert.True(t.Game.Scene.FindByName("WinPanel")!.ActiveSelf);
        // 40 at the start and three soldiers at ten each: the icons have landed by the time the
        // victory saves.
        Assert.Equal(70, t.Store.GetInt("TOTALCOIN"));
        Assert.Equal(Field.Level + 1, t.Store.GetInt("Level"));

        // Further steps after the victory give a repeated save or a second outcome the time to
        // show up.
        t.StepSeconds(5);
        Assert.Equal(1, TotalCoinWrites(t));
        Assert.Single(t.EventsOf("outcome"));

        // The next level starts from the stored total.
        t.PressNext();
        t.StepUntilScene(Field.Level + 1);
        t.Step();
        Assert.Equal("70", t.Label("CoinCount"));
    }

    [Fact]
    public void ACoinTotalNearTheLargestWholeNumberStopsThereInsteadOfTurningNegative()
    {
        // The first coin brings the total to int.MaxValue - 5, the second would overflow and is
        // held at the maximum, and the third must leave it there.
        using var t = OpenBattle(3, store: Coins(int.MaxValue - 15));
        Blast(t);
        t.StepUntil(() => UiManager.instance!.isVictory, 4, "the victory");
        t.StepUntil(() => CoinIcons(t).Count == 0, 3, "the icons' arrival");
        Assert.Equal(int.MaxValue, Coin.instance!.TotalCoinCount);
        Assert.Equal(int.MaxValue, t.Store.GetInt("TOTALCOIN"));
    }

    [Theory]
    [InlineData("retry after a defeat")]
    [InlineData("restart")]
    public void CoinsOfALevelLeftWithoutAVictoryAreGoneWhenItOpensAgain(string how)
    {
        // Two soldiers at the camp to earn coins from; two beside a castle of one health point, to lose it.
        var nearCastle = new Vector3(0, 0, -5.6f);
        using var t = Open(With(l => Battle(l, 4) with
        {
            SpawnPoints = new[] { Camp, nearCastle },
            Castle = l.Castle with { Health = 1 },
        }), Coins(500));
        t.StepUntil(() => Alive(t).Count == 4, 3, "four soldiers");
        // Only soldiers within 3 units of the camp are aimed at, so the pair beside the castle
        // survives to bring the defeat.
        t.Shoot(Ability.Boulder, Centre(Alive(t).Where(s => Vector3.Distance(s.Position, Camp) < 3)));
        t.StepUntil(() => Coin.instance!.TotalCoinCount == 520, 4, "the coins of two soldiers");
        Assert.Equal("520", t.Label("CoinCount"));

        // Opening the battle has already logged a scene event; without clearing, the wait below
        // would end at once on that one.
        t.Events.Clear();
        if (how == "restart")
        {
            t.Click("RestartButton");
        }
        else
        {
            // The two soldiers left alive bring down the castle's single health point without
            // further help.
            t.StepUntil(() => UiManager.instance!.isDefeat, 15, "the defeat");
            Assert.Equal("defeat", t.EventsOf("outcome").Single().GetProperty("result").GetString());
            t.Click("RetryButton");
        }
        t.StepUntil(() => t.EventsOf("scene").Any(), 1, "the scene to open again");
        t.Step();
        Assert.Equal(Field.Level, t.Scene);
        // The 20 coins earned were only in memory, so the level opens again from the stored 500.
        Assert.Equal("500", t.Label("CoinCount"));
        Assert.Equal(500, Coin.instance!.TotalCoinCount);
        Assert.Equal(0, TotalCoinWrites(t));
    }

    [Fact]
    public void CoinsThatArriveAfterTheVictorySaveRaiseTheCounterButAreNotStored()
    {
        // On a large screen the icons of soldiers at its far corner fly longer than the two seconds to the victory.
        var screen = new Vector2(2560, 1440);
        Vector3 corner;
        // An empty battle on the same screen size lends its camera to find the spot on the ground,
        // and is closed before the real battle opens.
        using (var probe = Open(With(l => Battle(l, 0)), screen: screen))
        {
            var ray = probe.Game.MainCamera!.ScreenPointToRay(new Vector2(0.8f * screen.X, 0.85f * screen.Y));
            // The ray meets the ground where its height is 0, at distance -Origin.Y / Direction.Y:
            // from height 14 with a downward slope of -0.5 that is 28.
            corner = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        }
        using var t = OpenBattle(2, store: Coins(100), at: corner, screen: screen);
        Blast(t);
        Assert.Equal(0, Spawner.count);

        t.StepUntil(() => UiManager.instance!.isVictory, 3, "the victory");
        Assert.Equal(2, CoinIcons(t).Count);         // still on their way
        Assert.Equal(100, t.Store.GetInt("TOTALCOIN"));

        t.StepUntil(() => CoinIcons(t).Count == 0, 3, "the late arrivals");
        Assert.Equal(120, Coin.instance!.TotalCoinCount);
        Assert.Equal("120", t.Label("CoinCount"));
        // The counter shows 120 while the store keeps the 100 saved at the victory, as late
        // arrivals trigger no second save.
        Assert.Equal(100, t.Store.GetInt("TOTALCOIN"));
        Assert.Equal(1, TotalCoinWrites(t));
    }

    [Fact]
    public void EveryEnemyOfAWholeWaveThatIsThrownDropsExactlyOneCoinWhateverThrowsIt()
    {
        // A wave of sixteen from level 3's two camps, slowed down, and charges to spare; a player who keeps
        // shooting at the nearest soldiers with whatever ability still has charges, blasts overlapping blasts and bodies.
        using var t = Open(With(l => l with
        {
            Wave = l.Wave with { TotalCount = 16, SoldierSpeed = 0.2f },
            Arrow = l.Arrow with { Charges = 15 },
            Boulder = l.Boulder with { Charges = 8 },
            FireBall = l.FireBall with { Charges = 6 },
            Thunder = l.Thunder with { Charges = 4 },
        }), Coins(0));
        t.CloseShop();
        var order = new[] { Ability.Boulder, Ability.Thunder, Ability.FireBall, Ability.Arrow };
        // An icon is seen again in every step of its flight; the set keeps each object once, so
        // its size is the number of icons ever dropped.
        var icons = new HashSet<SceneObject>();
        int arrived = 0, last = 0, shots = 0;
        // The fixed seed makes the same sequence of random numbers in each run.
        var rnd = new Random(7);
        t.StepUntil(() =>
        {
            foreach (var i in CoinIcons(t)) icons.Add(i);
            int now = Coin.instance!.TotalCoinCount;
            // Every change must be a whole number of coins; two icons landing in one step raise
            // the total by 20 and count as two.
            Assert.Equal(0, (now - last) % 10);
            arrived += (now - last) / 10;
            last = now;
            Assert.InRange(Spawner.count, 0, 16);
            Assert.Equal(Spawner.count.ToString(), t.Label("EnemiesLeft"));

            var alive = Alive(t);
            // One shot every 20 frames, close enough together for a new blast to meet soldiers
            // already thrown, who must not pay twice.
            if (alive.Count > 0 && t.Game.Clock.Frame % 20 == 0)
            {
                // Takes the first ability in the order that has charges left, so arrows are used
                // only once the others are spent.
                var a = order.FirstOrDefault(x => Charges(x) > 0);
                var aim = alive[rnd.Next(alive.Count)].Position;
                t.Shoot(a, new Vector3(aim.X, 0, aim.Z));
                shots++;
            }
            return UiManager.instance!.isVictory;
        }, 60, "the victory");

        t.StepUntil(() => CoinIcons(t).Count == 0, 3, "the last coins");
        // Adds what landed after the last check inside the loop, since the victory ends that loop
        // with icons possibly still in flight.
        arrived += (Coin.instance!.TotalCoinCount - last) / 10;
        Assert.Equal(0, Spawner.count);
        Assert.Equal(16, icons.Count);
        Assert.Equal(16, arrived);
        Assert.Equal(160, Coin.instance!.TotalCoinCount);
        // Only an upper bound holds for the store: icons still flying at the victory are missing
        // from the saved total.
        Assert.True(t.Store.GetInt("TOTALCOIN") <= 160);
        // Guards against a pass in which too few shots were fired for blasts to overlap.
        Assert.True(shots >= 4);
    }
}
