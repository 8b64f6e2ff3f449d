using System.Globalization;
using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// What the upgrade shop tells the player beyond prices and stars: under each ability's stars, what its
/// next level gives (power, blast radius, speed, charges, from the current values to the next), and, when a
/// purchase is pressed without enough coins, a shake of that price, a short "not enough coins" line and a
/// low buzz. It only reads the shop and the wallet; a refused purchase changes nothing that is stored.
/// </summary>
public sealed class ShopNotice : Component
{
    public static ShopNotice? instance { get => Instances.Of<ShopNotice>(); set => Instances.Register(value); }

    /// <summary>The shop's abilities in card order.</summary>
    public enum Path { Arrow, Boulder, FireBall, Thunder }

    /// <summary>The "not enough coins" line, shown for <see cref="NoticeSeconds"/> after a refused purchase.</summary>
    public UiLabel? notice;
    /// <summary>The price labels (arrow, boulder, fireball, thunder bolt) that shake when refused.</summary>
    public UiLabel?[] prices = new UiLabel?[4];
    /// <summary>The labels that tell what each ability's next level gives.</summary>
    public UiLabel?[] nextLevel = new UiLabel?[4];

    public const float ShakeSeconds = 0.45f;
    public const float NoticeSeconds = 1.6f;
    private const float ShakeWidth = 9f;

    private static readonly Rgba RefusedColor = new(200, 40, 30);
    private readonly Vector2[] _home = new Vector2[4];
    private readonly Rgba[] _homeColor = new Rgba[4];
    private readonly float[] _shakeLeft = new float[4];
    private readonly int[] _shownLevel = { -1, -1, -1, -1 };
    private float _noticeLeft;

    /// <summary>How many purchases were refused in this scene (for the trace and tests).</summary>
    public int Refusals { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < 4; i++) if (prices[i] is { } p) { _home[i] = p.RefPosition; _homeColor[i] = p.Color; }
        notice?.Owner.SetActive(false);
    }

    /// <summary>Called as a purchase button is pressed, before the purchase itself: when the coins do not
    /// cover the price, the player is told so. The purchase then does nothing, by its own rule.</summary>
    public void Pressed(Path path)
    {
        var shop = Upgrades.instance;
        var wallet = Coin.instance;
        if (shop == null || wallet == null) return;
        int price = Price(shop, path);
        int coins = wallet.TotalCoinCount;
        if (coins >= price) return;
        Refusals++;
        int i = (int)path;
        _shakeLeft[i] = ShakeSeconds;
        if (notice != null)
        {
            notice.Text = $"Not enough coins: {price - coins} more needed";
            notice.Owner.SetActive(true);
            _noticeLeft = NoticeSeconds;
        }
        Game.Log.Debug($"not enough coins for the {path.ToString().ToLowerInvariant()} upgrade: {coins} of {price}");
        AudioManager.instance?.NotEnoughCoins();
    }

    protected override void OnFrame()
    {
        // The shop is open before play, but the player may pause: the feedback runs on real time.
        float dt = Game.Clock.RealDeltaTime;
        for (int i = 0; i < 4; i++)
        {
            if (_shakeLeft[i] <= 0f || prices[i] is not { } p) continue;
            _shakeLeft[i] = MathF.Max(0f, _shakeLeft[i] - dt);
            float t = ShakeSeconds - _shakeLeft[i];
            float x = _shakeLeft[i] > 0f ? MathF.Sin(t * 55f) * ShakeWidth * (_shakeLeft[i] / ShakeSeconds) : 0f;
            p.RefPosition = _home[i] + new Vector2(x, 0);
            p.Color = _shakeLeft[i] > 0f ? RefusedColor : _homeColor[i];
        }
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= dt;
            if (_noticeLeft <= 0f) notice?.Owner.SetActive(false);
        }
    }

    protected override void OnAfterUpdates()
    {
        var shop = Upgrades.instance;
        if (shop == null) return;
        Show(Path.Arrow, shop.arrow.upgradeLevel, shop.arrow.arrowPower, shop.arrow.explosionRadius, shop.arrow.speed, shop.arrow.maxCharges, 1f, shop.maxUpgradeLevel);
        Show(Path.Boulder, shop.boulder.upgradeLevel, shop.boulder.boulderPower, shop.boulder.explosionRadius, shop.boulder.speed, shop.boulder.maxCharges, 0.5f, shop.maxUpgradeLevel);
        Show(Path.FireBall, shop.fireBall.upgradeLevel, shop.fireBall.firePower, shop.fireBall.explosionRadius, shop.fireBall.speed, shop.fireBall.maxCharges, 0.5f, shop.maxUpgradeLevel);
        Show(Path.Thunder, shop.thunder.upgradeLevel, shop.thunder.thunderPower, shop.thunder.explosionRadius, shop.thunder.speed, shop.thunder.maxCharges, 0.5f, shop.maxUpgradeLevel);
    }

    /// <summary>Writes a path's next-level text when its level has changed since it was last written.</summary>
    private void Show(Path path, int level, float power, float radius, float speed, int charges, float speedStep, int maxLevel)
    {
        int i = (int)path;
        if (nextLevel[i] is not { } label || level == _shownLevel[i]) return;
        _shownLevel[i] = level;
        label.Text = NextLevelText(level, maxLevel, power, radius, speed, charges, speedStep);
    }

    /// <summary>What one more purchase gives, one value a line: the steps every purchase adds (power 5, blast
    /// radius 0.25, speed <paramref name="speedStep"/>, charges 5), shown from the current value to the next.</summary>
    public static string NextLevelText(int level, int maxLevel, float power, float radius, float speed, int charges, float speedStep)
    {
        if (level >= maxLevel) return "Top level reached";
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"Next level {level + 1}:\nPower {power:0.#} → {power + 5f:0.#}\nBlast {radius:0.##} → {radius + 0.25f:0.##} m\nSpeed {speed:0.#} → {speed + speedStep:0.#}\nCharges {charges} → {charges + 5}");
    }

    private static int Price(Upgrades shop, Path path) => path switch
    {
        Path.Arrow => shop.arrow.RequiredGoldForArrowUpgrade,
        Path.Boulder => shop.boulder.RequiredGoldForBoulderUpgrade,
        Path.FireBall => shop.fireBall.RequiredGoldForFireBallUpgrade,
        _ => shop.thunder.RequiredGoldForThunderUpgrade,
    };
}
