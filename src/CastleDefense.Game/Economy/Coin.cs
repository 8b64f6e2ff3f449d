using System.Numerics;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Economy;

/// <summary>
/// The coin wallet of a level scene: holds the total, shows it on the HUD counter and stores it on
/// victory. Coins come one per thrown enemy: an icon appears over the body and flies to the counter.
/// </summary>
public sealed class Coin : Component
{
    public static Coin? instance { get => Instances.Of<Coin>(); set => Instances.Register(value); }

    /// <summary>Coins added per arriving icon.</summary>
    public const int CoinValue = 10;
    /// <summary>Flight speed of an icon in screen pixels per second.</summary>
    public const float FlightSpeed = 1000f;
    /// <summary>An icon nearer than this to the counter is counted.</summary>
    public const float ArrivalDistance = 0.01f;

    public UiLabel? coinCountText;
    public int _coinCount;
    public Template? coinPrefab;
    public SceneObject? targetPrefab;
    public SceneObject? parentCanvas;

    public int TotalCoinCount
    {
        get => _coinCount;
        set
        {
            _coinCount = value;
            coinCountText?.ShowNumber(value);
        }
    }

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame() => TotalCoinCount = Game.Store.GetInt(StoreKeys.TotalCoin, 0);

    public void SaveLevelCoins() => Game.Store.SetInt(StoreKeys.TotalCoin, _coinCount);

    /// <summary>Creates a coin icon at the screen point of <paramref name="world"/>, under the HUD canvas.</summary>
    internal static void Drop(Game game, Vector3 world)
    {
        var wallet = instance!;
        var cam = game.MainCamera!;
        var screen = cam.WorldToScreenPoint(world);
        var icon = game.Scene.Clone(wallet.coinPrefab!, screen, Quaternion.Identity);
        icon.SetParent(wallet.parentCanvas, keepWorld: true);
        CoinFeedback.instance?.Show(screen);
    }
}

/// <summary>The flight of one coin icon to the counter; it counts itself on arrival and disappears.</summary>
public sealed class CoinMove : Component
{
    protected override void OnFrame()
    {
        var wallet = Coin.instance!;
        Vector3 target = wallet.targetPrefab!.Position;
        Vector3 here = Owner.Position;
        float d = Vector3.Distance(here, target);
        Owner.Position = VectorMath.MoveTowards(here, target, Coin.FlightSpeed * Game.Clock.DeltaTime);
        if (d < Coin.ArrivalDistance)
        {
            wallet.TotalCoinCount = Saturating.Add(wallet._coinCount, Coin.CoinValue);
            AudioManager.instance?.CoinAdd();
            Game.Scene.Remove(Owner);
        }
    }
}
