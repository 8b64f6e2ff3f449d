/*
 * Checks the upgrade shop from the first price it stores to the first soldiers after it closes.
 * Each test seeds a KeyValueStore, starts a TestGame on it, steps once so that the menu is filled,
 * then presses buttons or touches the field and compares labels, stored keys and recorded events.
 * Controllers, Upgrades, Coin and Spawner are read through static members, so tests that need two
 * games dispose of the first before starting the second. Clearing the events just before an action
 * limits the later checks to what that action caused.
 */
using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.Field;

namespace CastleDefense.Tests.Economy;

public class ShopTests
{
    /// <summary>
    /// The order matters: the first test pairs this array by index with its list of prices and with
    /// the order in which the price keys are written.
    /// </summary>
    private static readonly Ability[] All = { Ability.Arrow, Ability.Boulder, Ability.FireBall, Ability.Thunder };

    /// <summary>
    /// Counts the direct children of the row that are switched on themselves. ActiveSelf ignores
    /// hidden parents, so the stars of an ability button can be counted while the open menu keeps
    /// that button inactive.
    /// </summary>
    private static int StarsOn(TestGame t, string row) =>
        t.Game.Scene.FindByName(row)!.Children.Count(s => s.ActiveSelf);

    /// <summary>
    /// Only the coin total is set, so prices, levels and ability values start as they would on a
    /// first visit.
    /// </summary>
    private static KeyValueStore Coins(int coins)
    {
        var s = new KeyValueStore();
        s.SetInt("TOTALCOIN", coins);
        return s;
    }

    [Fact]
    public void AFreshInstallsFirstMenuShowsLevelOneAndTheBasePricesAndStoresThemInItsFirstFrame()
    {
        using var t = new TestGame(startScene: Field.Level);
        t.Step();

        Assert.True(Upgrades.instance!.isUpgradePanelShowed);
        Assert.True(t.Game.Scene.FindByName("UpgradeMenu")!.ActiveInHierarchy);
        Assert.Equal("0", t.Label("CoinCount"));
        // Same order as All: Arrow 200, Boulder 400, FireBall 400, Thunder 450.
        var prices = new[] { 200, 400, 400, 450 };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(prices[i].ToString(), t.Label(All[i] + "UpgradePrice"));
            Assert.Equal(prices[i], t.Store.GetInt(Key(All[i], "price")));
            Assert.Equal(1, StarsOn(t, All[i] + "UpgradeStars"));
            // The buy buttons react although there are no coins; a press that can't be paid is
            // refused by the shop, not blocked by the button.
            Assert.True(t.Button(BuyName(All[i])).Interactable);
            Assert.False(t.Game.Scene.FindByName(ButtonName(All[i]))!.ActiveSelf);   // the ability bar waits for the menu to close
            Assert.False(Launcher(All[i]).Enabled);
        }
        // Exactly the four prices were written, in the first frame, and nothing else of the abilities.
        var writes = t.EventsOf("store").Where(e => e.GetProperty("key").GetString() != "lastplayedlevel").ToList();
        Assert.Equal(new[] { "requiredGoldforArrow", "requiredGoldforBoulder", "requiredGoldforFireBall", "requiredGoldforThunder" },
            writes.Select(e => e.GetProperty("key").GetString()));
        Assert.All(writes, e => Assert.Equal(1, e.GetProperty("frame").GetInt64()));

        // The next visit finds the prices and writes none of them again.
        t.Events.Clear();
        t.Game.SceneManager.LoadScene(Field.Level);
        t.Step(3);
        Assert.DoesNotContain(t.StoreKeys(), k => k.StartsWith("requiredGold", StringComparison.Ordinal));
        Assert.Equal("450", t.Label("ThunderUpgradePrice"));
    }

    [Fact]
    public void TheTutorialStoresNoPriceAndSwitchesOnOnlyTheBoulderLauncher()
    {
        using var t = new TestGame(startScene: 1);
        t.Step(5);

        Assert.False(Upgrades.instance!.isUpgradePanelShowed);
        Assert.False(t.Game.Scene.FindByName("UpgradeMenu")!.ActiveInHierarchy);
        Assert.DoesNotContain(t.StoreKeys(), k => k.StartsWith("requiredGold", StringComparison.Ordinal));
        // The launcher and its button are separate switches, so both are checked for every
        // ability: the Boulder has both on, the other three have both off.
        Assert.True(BoulderController.instance!.Enabled);
        Assert.False(ArrowController.instance!.Enabled);
        Assert.False(FireBallController.instance!.Enabled);
        Assert.False(ThunderController.instance!.Enabled);
        Assert.True(t.Button("BoulderButton").Interactable);
        Assert.False(t.Button("ArrowButton").Interactable);
        Assert.False(t.Button("FireBallButton").Interactable);
        Assert.False(t.Button("ThunderButton").Interactable);
        Assert.Equal(t.Content.Level(1).Boulder.Charges.ToString(), t.Label("BoulderButtonCharges"));
        Assert.True(Spawner.isStartSpawn);          // nothing holds the wave
    }

    [Theory]
    [InlineData(Ability.Arrow)]
    [InlineData(Ability.Boulder)]
    [InlineData(Ability.FireBall)]
    [InlineData(Ability.Thunder)]
    public void ALevelWithoutAMenuHasEveryLauncherWorkingFromItsFirstFrameAndDoesNotHoldTheWave(Ability a)
    {
        // The inner with replaces only the spawn delay of the wave, setting it to 0.5 s, so that
        // one short wait below is enough for the first soldier.
        using var t = Open(With(l => Battle(l, 3) with { Wave = Battle(l, 3).Wave with { SpawnDelay = 0.5f } }));

        Assert.False(Upgrades.instance!.isUpgradePanelShowed);
        Assert.True(Spawner.isStartSpawn);
        foreach (var x in All)
        {
            Assert.True(Launcher(x).Enabled);
            Assert.True(t.Button(ButtonName(x)).Interactable);
        }
        Assert.DoesNotContain(t.StoreKeys(), k => k.StartsWith("requiredGold", StringComparison.Ordinal));
        t.StepSeconds(0.5);
        Assert.Single(Alive(t));                   // the first soldier after one spawn delay

        t.Shoot(a, Camp);
        Assert.NotNull(LastShot(a));
        // One shot uses one charge, counted from the number the level's content gives.
        Assert.Equal(Start(t.Content.Level(Field.Level), a).Charges - 1, Charges(a));
    }

    [Theory]
    [InlineData(Ability.Arrow, 200)]
    [InlineData(Ability.Boulder, 400)]
    [InlineData(Ability.FireBall, 400)]
    [InlineData(Ability.Thunder, 450)]
    public void APurchaseWithExactlyThePriceLeavesNoCoinsAndOneCoinLessChangesNothing(Ability a, int price)
    {
        // The two cases run in separate blocks because each needs its own store and the first game
        // must be gone before the second takes over the static instances.
        using (var t = new TestGame(store: Coins(price), startScene: Field.Level))
        {
            t.Step();
            t.Events.Clear();
            t.Click(BuyName(a));
            Assert.Equal("0", t.Label("CoinCount"));
            Assert.Equal(0, t.Store.GetInt("TOTALCOIN"));
            // A purchase doubles the price of its path: 200 becomes 400, 450 becomes 900.
            Assert.Equal(price * 2, t.Store.GetInt(Key(a, "price")));
            Assert.Equal((price * 2).ToString(), t.Label(a + "UpgradePrice"));
            Assert.Equal(1, t.Sounds("upgradeSound"));
            Assert.True(Upgrades.instance!.isUpgradePanelShowed);     // buying never closes the menu
        }
        using (var t = new TestGame(store: Coins(price - 1), startScene: Field.Level))
        {
            t.Step();
            t.Events.Clear();
            t.Click(BuyName(a));
            Assert.Single(t.EventsOf("click"));                        // the press reached the shop ...
            Assert.Empty(t.EventsOf("store"));                         // ... which changed nothing
            Assert.Single(t.EventsOf("sound"));                        // the refusal is heard, not the purchase cue
            Assert.Equal(1, t.Sounds("notEnoughCoinsSound"));
            Assert.Empty(t.EventsOf("haptic"));
            Assert.Equal((price - 1).ToString(), t.Label("CoinCount"));
            Assert.Equal(price.ToString(), t.Label(a + "UpgradePrice"));
            // The second argument is the fallback for a key that isn't there, so a level that was
            // never written counts as level 1.
            Assert.Equal(1, t.Store.GetInt(Key(a, "level"), 1));
        }
    }

    [Fact]
    public void AnEditedSaveNearTheLargestWholeNumbersBuysWithoutAnyNumberTurningNegative()
    {
        // Coins, price and charges edited to the top of the range: each stops there instead of wrapping round.
        var store = Coins(int.MaxValue);
        // This price is 1073741833. Doubled it would be 2147483666, which is 19 above
        // int.MaxValue, so the stored price has to stop at the maximum.
        store.SetInt("requiredGoldforBoulder", int.MaxValue / 2 + 10);
        // Five more charges would pass the maximum by three, so this value also has to stop at
        // int.MaxValue.
        store.SetInt("boulderMaxCharges", int.MaxValue - 2);
        store.SetInt("boulderUpgradeLevel", 2);
        using var t = new TestGame(store: store, startScene: Field.Level);
        t.Step();
        t.Click("BoulderUpgradeBuy");
        // The subtraction stays in range: 2147483647 - 1073741833 leaves 1073741814 coins.
        Assert.Equal(int.MaxValue - (int.MaxValue / 2 + 10), t.Store.GetInt("TOTALCOIN"));
        Assert.Equal(int.MaxValue, t.Store.GetInt("requiredGoldforBoulder"));
        Assert.Equal(int.MaxValue, t.Store.GetInt("boulderMaxCharges"));
        Assert.Equal(3, t.Store.GetInt("boulderUpgradeLevel"));
    }

    [Fact]
    public void TwoBoulderPurchasesCostFourHundredThenEightHundredAndTheLauncherShowsTheNewChargesEachTime()
    {
        // 1300 coins pay for 400 and then 800, leaving 900 and then 100.
        using var t = new TestGame(store: Coins(1300), startScene: Field.Level);
        t.Step();
        var start = t.Content.Level(Field.Level).Boulder;

        t.Events.Clear();
        t.Click("BoulderUpgradeBuy");
        // One purchase writes the total first, then the path's values, all in one frame.
        Assert.Equal(new[] { "TOTALCOIN", "requiredGoldforBoulder", "boulderSpeed", "boulderPower", "boulderExplosionRadius", "boulderUpgradeLevel", "boulderMaxCharges" },
            t.StoreKeys());
        Assert.Single(t.EventsOf("store").Select(e => e.GetProperty("frame").GetInt64()).Distinct());
        Assert.Equal(900, t.Store.GetInt("TOTALCOIN"));
        Assert.Equal(800, t.Store.GetInt("requiredGoldforBoulder"));
        Assert.Equal(2, t.Store.GetInt("boulderUpgradeLevel"));
        Assert.Equal(start.Charges + 5, t.Store.GetInt("boulderMaxCharges"));
        // Speed, power and radius are floats, so they are compared to four decimals; prices,
        // levels and charges are whole numbers and must match exactly.
        Assert.Equal(start.Speed + 0.5f, t.Store.GetFloat("boulderSpeed"), 4);
        Assert.Equal(start.Power + 5f, t.Store.GetFloat("boulderPower"), 4);
        Assert.Equal(start.Radius + 0.25f, t.Store.GetFloat("boulderExplosionRadius"), 4);
        Assert.Equal((start.Charges + 5).ToString(), t.Label("BoulderButtonCharges"));
        Assert.Equal(2, StarsOn(t, "BoulderUpgradeStars"));
        Assert.Equal(2, StarsOn(t, "BoulderButtonStars"));

        t.Click("BoulderUpgradeBuy");
        Assert.Equal(100, t.Store.GetInt("TOTALCOIN"));
        Assert.Equal("100", t.Label("CoinCount"));
        Assert.Equal(1600, t.Store.GetInt("requiredGoldforBoulder"));
        Assert.Equal(3, t.Store.GetInt("boulderUpgradeLevel"));
        Assert.Equal(start.Charges + 10, t.Store.GetInt("boulderMaxCharges"));
        Assert.Equal((start.Charges + 10).ToString(), t.Label("BoulderButtonCharges"));
        Assert.Equal(3, StarsOn(t, "BoulderUpgradeStars"));

        // The launcher starts the battle with the bought charges.
        t.CloseShop();
        // Read after the menu has closed, so this covers the values the launcher fights with and
        // not just the stored ones or the label.
        Assert.Equal(start.Charges + 10, BoulderController.instance!.maxCharges);
        Assert.Equal(3, BoulderController.instance!.level);
    }

    /// <summary>
    /// Only the speed step differs between the paths: 1.0 for the Arrow, 0.5 for the others. Power,
    /// radius and charges grow by 5, 0.25 and 5 on each path. The keys are spelled out because they
    /// don't follow one pattern: the fireball's power is stored as firePower.
    /// </summary>
    [Theory]
    [InlineData(Ability.Arrow, 200, 1.0f, "arrowSpeed", "arrowPower", "arrowExplosionRadius")]
    [InlineData(Ability.Boulder, 400, 0.5f, "boulderSpeed", "boulderPower", "boulderExplosionRadius")]
    [InlineData(Ability.FireBall, 400, 0.5f, "fireBallSpeed", "firePower", "fireBallExplosionRadius")]
    [InlineData(Ability.Thunder, 450, 0.5f, "thunderSpeed", "thunderPower", "thunderExplosionRadius")]
    public void TwoPurchasesOfAPathStoreItsPriceAndValuesGrownByItsSteps(Ability a, int basePrice, float speedStep, string speedKey, string powerKey, string radiusKey)
    {
        // Three times the base price pays for the first purchase and the doubled second one: 200 +
        // 400 = 600 for the Arrow. The total ends at 0 and the next price at four times the base.
        using var t = new TestGame(store: Coins(basePrice * 3), startScene: Field.Level);
        t.Step();
        var start = Start(t.Content.Level(Field.Level), a);
        t.Click(BuyName(a));
        Assert.Equal(basePrice * 2, t.Store.GetInt(Key(a, "price")));
        t.Click(BuyName(a));

        Assert.Equal(0, t.Store.GetInt("TOTALCOIN"));
        Assert.Equal(basePrice * 4, t.Store.GetInt(Key(a, "price")));
        Assert.Equal(3, t.Store.GetInt(Key(a, "level")));
        Assert.Equal(start.Speed + 2 * speedStep, t.Store.GetFloat(speedKey), 4);
        Assert.Equal(start.Power + 10f, t.Store.GetFloat(powerKey), 4);
        Assert.Equal(start.Radius + 0.5f, t.Store.GetFloat(radiusKey), 4);
        Assert.Equal(start.Charges + 10, t.Store.GetInt(Key(a, "charges")));
        Assert.Equal((start.Charges + 10).ToString(), t.Label(ButtonName(a) + "Charges"));
        Assert.Equal(3, StarsOn(t, a + "UpgradeStars"));
        Assert.Equal(2, t.Sounds("upgradeSound"));
        // The other paths are untouched.
        foreach (var other in All.Where(x => x != a))
            Assert.DoesNotContain(t.Store.Entries, e => e.Key == Key(other, "level"));
    }

    [Fact]
    public void APurchaseIsKeptWhenTheGameIsQuitOnTheMenu()
    {
        using var dir = new TempDir();
        // Opened on a folder, so the save can be read back by a second store below instead of
        // living in this object only.
        var saves = KeyValueStore.Open(dir.Path);
        saves.SetInt("TOTALCOIN", 450);
        // The first game is disposed of here, before the folder is opened again, so what the
        // second game shows has come from the disk.
        using (var t = new TestGame(store: saves, startScene: Field.Level))
        {
            t.Step();
            t.Click("ThunderUpgradeBuy");
        }
        // A new process on the same save folder, without a victory in between.
        using var again = new TestGame(store: KeyValueStore.Open(dir.Path), startScene: Field.Level);
        again.Step();
        Assert.Equal("0", again.Label("CoinCount"));
        // 450 coins bought one level, so the total is 0, the price has doubled to 900 and two
        // stars are lit.
        Assert.Equal("900", again.Label("ThunderUpgradePrice"));
        Assert.Equal(2, StarsOn(again, "ThunderUpgradeStars"));
        again.CloseShop();
        Assert.Equal(again.Content.Level(Field.Level).Thunder.Charges + 5, ThunderController.instance!.maxCharges);
        Assert.Equal(2, ThunderController.instance!.level);
    }

    [Fact]
    public void TheFourthPurchaseMakesFiveStarsAndSwitchesTheButtonOffAlsoInALaterLevel()
    {
        // 400 + 800 + 1600 + 3200 = 6000 pays for all four levels; the extra 50 shows up again as
        // the total in the later level.
        var store = Coins(6000 + 50);
        using (var t = new TestGame(store: store, startScene: Field.Level))
        {
            t.Step();
            var paid = new List<int>();
            for (int i = 0; i < 4; i++)
            {
                // The cost is measured as the drop in the coin total, so it is the amount really
                // taken and not the price on the label.
                int before = Coin.instance!.TotalCoinCount;
                Assert.True(t.Button("BoulderUpgradeBuy").Interactable);
                t.Click("BoulderUpgradeBuy");
                paid.Add(before - Coin.instance!.TotalCoinCount);
            }
            Assert.Equal(new[] { 400, 800, 1600, 3200 }, paid);
            Assert.Equal(5, StarsOn(t, "BoulderUpgradeStars"));
            Assert.Equal(5, StarsOn(t, "BoulderButtonStars"));
            Assert.False(t.Button("BoulderUpgradeBuy").Interactable);
            // The last purchase doubles the price like the others, so the label shows 6400
            // although nothing is left to buy.
            Assert.Equal("6400", t.Label("BoulderUpgradePrice"));

            // A fifth press does nothing: the button no longer reacts.
            t.Events.Clear();
            t.Click("BoulderUpgradeBuy");
            // A button that is not interactable records no click at all, unlike a refused
            // purchase, which records the click and plays a sound.
            Assert.Empty(t.EventsOf("click"));
            Assert.Empty(t.EventsOf("store"));
            Assert.Equal(5, t.Store.GetInt("boulderUpgradeLevel"));
        }
        // The same store object carries the progress into level 5.
        using (var later = new TestGame(store: store, startScene: 5))
        {
            later.Step();
            Assert.False(later.Button("BoulderUpgradeBuy").Interactable);
            // 50 coins can't pay for any of these paths, yet their buttons react: reaching the top
            // level switches a button off, a lack of coins doesn't.
            Assert.True(later.Button("ArrowUpgradeBuy").Interactable);
            Assert.True(later.Button("FireBallUpgradeBuy").Interactable);
            Assert.True(later.Button("ThunderUpgradeBuy").Interactable);
            Assert.Equal(5, StarsOn(later, "BoulderUpgradeStars"));
            Assert.Equal("6400", later.Label("BoulderUpgradePrice"));
            Assert.Equal("50", later.Label("CoinCount"));
        }
    }

    /// <summary>
    /// Four Arrow purchases cost 200 + 400 + 800 + 1600 = 3000, which leaves 3200 or 3199 coins
    /// against a price of 3200. The two cases sit on either side of that limit.
    /// </summary>
    [Theory]
    [InlineData(3000 + 3200, true)]
    [InlineData(3000 + 3199, false)]
    public void APathAtLevelFiveStillShowsItsHandIndicatorWhenTheCoinsCoverItsPrice(int coins, bool shown)
    {
        using var t = new TestGame(store: Coins(coins), startScene: Field.Level);
        t.Step();
        for (int i = 0; i < 4; i++) t.Click("ArrowUpgradeBuy");
        Assert.Equal(5, t.Store.GetInt("arrowUpgradeLevel"));
        Assert.Equal(3200, Upgrades.instance!.arrow.RequiredGoldForArrowUpgrade);
        Assert.False(t.Button("ArrowUpgradeBuy").Interactable);
        // The hand depends on coins and price alone here; it can show beside a button that is
        // already switched off.
        Assert.Equal(shown, t.Game.Scene.FindByName("ArrowUpgradeHandIndicator")!.ActiveSelf);
    }

    [Fact]
    public void ATouchOnTheMenuNeverClosesItATouchThatBeginsOnTheFieldDoes()
    {
        using var t = new TestGame(startScene: Field.Level);
        t.Step();
        var menu = t.Game.Scene.FindByName("UpgradeMenu")!;

        t.Click("BoulderUpgradeBuy");                       // too dear: the press does nothing at all
        t.Tap(new Vector2(640, 330));                       // on the menu itself
        // Only the height is replaced; the horizontal position remains that of the camp.
        t.Tap(t.ScreenOf(Camp) with { Y = 520 });           // on the field, but the menu panel lies over it
        t.StepSeconds(5);
        Assert.True(Upgrades.instance!.isUpgradePanelShowed);
        Assert.False(Spawner.isStartSpawn);
        Assert.Empty(Alive(t));
        Assert.Equal(0, t.Sounds("startSound"));

        // A finger that comes down on the menu and slides onto the field has not begun on the field.
        t.Hold(new Vector2(640, 330));
        t.Hold(new Vector2(60, 420));
        t.Lift();
        Assert.True(Upgrades.instance!.isUpgradePanelShowed);

        // Only the first touch counts: a second finger on the field while the first rests on the menu.
        t.Hold(new Vector2(640, 330));
        for (int i = 0; i < 3; i++)
        {
            // The second finger is set down again in each pass, before Hold places the first, so
            // both are down together for several frames while only the first decides.
            t.Game.Input.SetFinger(1, new Vector2(60, 420), true);
            t.Hold(new Vector2(640, 330));
        }
        t.Lift();
        t.Step();
        Assert.True(Upgrades.instance!.isUpgradePanelShowed);

        t.Events.Clear();
        t.Hold(new Vector2(60, 420));                       // left of the menu, over open ground
        // The frame of the closing touch is kept so that its time can be worked out after the
        // checks and the lift that follow.
        long closed = t.Game.Clock.Frame;
        Assert.False(Upgrades.instance!.isUpgradePanelShowed);
        Assert.Equal(1, t.Sounds("startSound"));
        // The start cue taps before it sounds.
        Assert.Equal("haptic", t.Events.First(e => e.GetProperty("type").GetString() is "haptic" or "sound").GetProperty("type").GetString());
        foreach (var a in All)
        {
            Assert.True(Launcher(a).Enabled);
            Assert.True(t.Game.Scene.FindByName(ButtonName(a))!.ActiveSelf);
        }
        t.Lift();
        Assert.True(menu.Get<AnimationController>()!.IsIn("Close"));
        Assert.True(Spawner.isStartSpawn);

        // The panel goes 1.5 s after the closing touch, when its animation has had its time.
        double closedAt = t.Game.Clock.Time - (t.Game.Clock.Frame - closed) * TestGame.Dt;
        // Stops 0.05 s before the panel is due to go, to show that it isn't removed early; the
        // next wait then gives it at most 0.1 s.
        t.StepUntil(() => t.Game.Clock.Time >= closedAt + 1.45);
        Assert.True(menu.ActiveSelf);
        t.StepUntil(() => !menu.ActiveSelf, 0.1, "the menu to be deactivated");
        // Time moves in whole frames, so the panel may go up to one frame after 1.5 s. The 1e-4 on
        // both sides absorbs rounding.
        Assert.InRange(t.Game.Clock.Time - closedAt, 1.5 - 1e-4, 1.5 + TestGame.Dt + 1e-4);

        // The menu never opens again, and further touches on the field do not replay the start cue.
        t.Tap(new Vector2(60, 420));
        Assert.Equal(1, t.Sounds("startSound"));
        Assert.False(Upgrades.instance!.isUpgradePanelShowed);
    }

    [Fact]
    public void TheWaveWaitsForTheMenuAndStartsAtTheSpawnersFrameStepAfterTheClose()
    {
        using var t = new TestGame(startScene: Field.Level);
        t.Step();
        // Three seconds with the menu open must bring no soldier out and take nothing from the
        // count of the wave.
        t.StepSeconds(3);
        Assert.False(Spawner.isStartSpawn);
        Assert.Equal(0, Spawner.spawnCount);
        Assert.Equal(t.Content.Level(Field.Level).Wave.TotalCount, Spawner.count);   // the whole wave is still to come

        t.Hold(new Vector2(60, 420));                       // the closing touch
        // Read straight after the closing touch and before the next step, because the spawn delay
        // is measured from here.
        double closedAt = t.Game.Clock.Time;
        // The spawner notices the closed menu in its own frame step, so isStartSpawn is checked
        // only after one more step.
        t.Step();
        Assert.True(Spawner.isStartSpawn);
        // Both camps send their first soldier one spawn delay after the close, not counted from the level's start.
        float delay = t.Content.Level(Field.Level).Wave.SpawnDelay;
        t.StepUntil(() => Alive(t).Count > 0, delay + 0.5, "the first soldiers");
        // The upper bound allows two frames, since the spawner starts a step after the touch and
        // soldiers appear on whole frames only.
        Assert.InRange(t.Game.Clock.Time - closedAt, delay - 1e-3, delay + 2 * TestGame.Dt);
        Assert.Equal(2, Alive(t).Count);
    }
}
