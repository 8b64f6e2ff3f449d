/*
 * Presses buy buttons of the upgrade menu in a running TestGame and checks what the player is
 * shown in return. One test follows a refused purchase through the shaking price, the notice and
 * its disappearance; the other compares a card's text after each purchase with text computed from
 * the level's content. Both seed the coin total through Coins and take one step before reading
 * labels.
 */
using System.Numerics;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;
using static CastleDefense.Tests.Support.Field;

namespace CastleDefense.Tests.Economy;

public class ShopNoticeTests
{
    private static KeyValueStore Coins(int coins)
    {
        var s = new KeyValueStore();
        s.SetInt("TOTALCOIN", coins);
        return s;
    }

    [Fact]
    public void ARefusedPurchaseShakesItsPriceShowsTheMissingCoinsForAMomentAndLeavesTheOtherPricesStill()
    {
        // 250 coins are 150 short of the Boulder's 400, yet cover the Arrow's 200, so the same
        // game can later show an accepted press.
        using var t = new TestGame(store: Coins(250), startScene: Field.Level);
        t.Step();
        var price = t.Find<UiLabel>("BoulderUpgradePrice");
        var other = t.Find<UiLabel>("ArrowUpgradePrice");
        var notice = t.Game.Scene.FindByName("NotEnoughCoins")!;
        Vector2 home = price.RefPosition, otherHome = other.RefPosition;
        var ink = price.Color;
        Assert.False(notice.ActiveInHierarchy);

        t.Click(BuyName(Ability.Boulder));
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("Not enough coins: 150 more needed", t.Label("NotEnoughCoins"));
        var xs = new List<float>();
        // Sampling 20 frames catches both extremes of the swing, which a single frame could miss.
        for (int i = 0; i < 20; i++) { t.Step(); xs.Add(price.RefPosition.X - home.X); }
        Assert.True(xs.Max() > 2f && xs.Min() < -2f, "the price moves to both sides");
        Assert.NotEqual(ink, price.Color);
        Assert.Equal(otherHome, other.RefPosition);

        t.StepSeconds(0.5);                                 // the shake is over, the line still shows
        Assert.Equal(home, price.RefPosition);
        Assert.Equal(ink, price.Color);
        Assert.True(notice.ActiveInHierarchy);
        t.StepSeconds(1.2);
        Assert.False(notice.ActiveInHierarchy);

        // An affordable press says nothing of the kind.
        t.Click(BuyName(Ability.Arrow));
        Assert.False(notice.ActiveInHierarchy);
        Assert.Equal(1, t.Sounds("notEnoughCoinsSound"));    // the refusal's buzz only
    }

    [Fact]
    public void EachCardShowsWhatItsNextLevelGivesAndFollowsEveryPurchaseToTheTop()
    {
        var start = TestGame.RepoContent().Level(Field.Level).Boulder;
        // The four doubling prices add up to 6000, exactly enough to reach the top level.
        using var t = new TestGame(store: Coins(400 + 800 + 1600 + 3200), startScene: Field.Level);
        t.Step();
        string Card() => t.Label("BoulderUpgradeNextLevel");
        // After n purchases the path stands at level n + 1, so the card describes level n + 2: n =
        // 0 gives "Next level 2". Invariant formatting keeps the decimal point independent of the
        // machine's culture.
        string Expected(int n)
        {
            static string F(FormattableString f) => FormattableString.Invariant(f);
            return F($"Next level {n + 2}:\n")
                + F($"Power {start.Power + 5 * n:0.#} → {start.Power + 5 * (n + 1):0.#}\n")
                + F($"Blast {start.Radius + 0.25f * n:0.##} → {start.Radius + 0.25f * (n + 1):0.##} m\n")
                + F($"Speed {start.Speed + 0.5f * n:0.#} → {start.Speed + 0.5f * (n + 1):0.#}\n")
                + F($"Charges {start.Charges + 5 * n} → {start.Charges + 5 * (n + 1)}");
        }
        Assert.Equal(Expected(0), Card());
        for (int n = 1; n <= 4; n++)
        {
            t.Click(BuyName(Ability.Boulder));
            t.Step();
            Assert.Equal(n < 4 ? Expected(n) : "Top level reached", Card());
        }
        Assert.StartsWith("Next level 2:\nPower", t.Label("ThunderUpgradeNextLevel"));
    }
}
