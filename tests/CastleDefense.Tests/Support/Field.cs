using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Content;
using CastleDefense.Economy;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Support;

/// <summary>The four aimed abilities as the tests name them: HUD button, shop column and store keys.</summary>
public enum Ability { Arrow, Boulder, FireBall, Thunder }

/// <summary>
/// Small fixtures for the economy and ability scenarios: the real content with one level edited, and
/// the moves a player makes on the field (select an ability, touch a world point).
/// </summary>
public static class Field
{
    /// <summary>The build index the fixtures edit: an ordinary level with the shop.</summary>
    public const int Level = 3;

    /// <summary>Where the fixture soldiers gather: on open ground, clear of the stands and the castle.</summary>
    public static readonly Vector3 Camp = new(-6, 0, -17);

    /// <summary>A screen point over the sky: the aiming ray finds no ground there, and no widget either.</summary>
    public static readonly Vector2 Sky = new(400, 4);

    /// <summary>The real content with the level at <paramref name="buildIndex"/> changed by <paramref name="edit"/>.</summary>
    public static GameContent With(Func<LevelDefinition, LevelDefinition> edit, int buildIndex = Level)
    {
        var c = TestGame.RepoContent();
        return new GameContent(c.Settings, c.Levels.Select(l => l.BuildIndex == buildIndex ? edit(l) : l).ToList());
    }

    /// <summary>
    /// A level without the shop whose wave of <paramref name="soldiers"/> slow soldiers appears at once
    /// around <paramref name="at"/>, so a shot aimed there finds them almost where they stood.
    /// </summary>
    public static LevelDefinition Battle(LevelDefinition l, int soldiers, Vector3? at = null, float spread = 0.6f) => l with
    {
        Shop = ShopMode.None,
        SpawnPoints = new[] { at ?? Camp },
        Wave = l.Wave with { TotalCount = soldiers, SpawnDelay = 0.05f, PosVariant = spread, SoldierSpeed = 0.2f },
        Giants = new GiantWave(false, 10, Array.Empty<GiantSetup>()),
        KillVolumes = Array.Empty<Volume>(),
        GiantRemovalVolumes = Array.Empty<Volume>(),
    };

    /// <summary>Opens the level and runs its first frame, on a screen of <paramref name="screen"/> pixels (1280×720 unless given).</summary>
    public static TestGame Open(GameContent content, KeyValueStore? store = null, int buildIndex = Level, int seed = 12345, Vector2? screen = null)
    {
        var t = new TestGame(content, store, seed, startScene: buildIndex);
        if (screen is { } size) t.Game.Ui.ScreenSize = size;
        t.Step();
        return t;
    }

    /// <summary>A battle fixture, stepped until its whole wave stands on the field.</summary>
    public static TestGame OpenBattle(int soldiers, Func<LevelDefinition, LevelDefinition>? more = null, KeyValueStore? store = null, Vector3? at = null, Vector2? screen = null)
    {
        var t = Open(With(l => (more ?? (x => x))(Battle(l, soldiers, at))), store, screen: screen);
        if (soldiers > 0) t.StepUntil(() => Alive(t).Count == soldiers, 3, $"{soldiers} soldiers");
        return t;
    }

    public static string ButtonName(Ability a) => a + "Button";
    public static string BuyName(Ability a) => a + "UpgradeBuy";

    public static Vector2 ScreenOf(this TestGame t, Vector3 world)
    {
        var p = t.Game.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Finger 0 goes down (or moves) at <paramref name="at"/> and the game runs one frame.</summary>
    public static void Hold(this TestGame t, Vector2 at)
    {
        t.Game.Input.SetFinger(0, at, true);
        t.Step();
    }

    /// <summary>Finger 0 lifts where it is and the game runs one frame.</summary>
    public static void Lift(this TestGame t)
    {
        t.Game.Input.SetFinger(0, t.Game.Input.PointerPosition, false);
        t.Step();
    }

    /// <summary>Presses the ability's HUD button, then touches the world point: the touch arms, the next frame fires.</summary>
    public static void Shoot(this TestGame t, Ability a, Vector3 world)
    {
        t.Click(ButtonName(a));
        t.Tap(t.ScreenOf(world));
    }

    /// <summary>Soldiers still walking (a knocked-out body keeps its tag until it is removed).</summary>
    public static List<SceneObject> Alive(TestGame t) =>
        t.Game.Scene.FindAllByTag("Enemy").Where(o => !o.IsRemoved && o.Get<EnemyMovement>() is { Enabled: true }).ToList();

    public static Vector3 Centre(IEnumerable<SceneObject> objects)
    {
        var list = objects.ToList();
        var sum = list.Aggregate(Vector3.Zero, (s, o) => s + o.Position);
        var c = sum / list.Count;
        return new Vector3(c.X, 0, c.Z);
    }

    /// <summary>Coin icons on their way to the counter.</summary>
    public static List<SceneObject> CoinIcons(TestGame t) =>
        Coin.instance!.parentCanvas!.Children.Where(o => !o.IsRemoved && o.Get<CoinMove>() != null).ToList();

    public static List<string> StoreKeys(this TestGame t) =>
        t.EventsOf("store").Select(e => e.GetProperty("key").GetString()!).ToList();

    public static string Label(this TestGame t, string name) => t.Find<UiLabel>(name).Text;

    public static UiButton Button(this TestGame t, string name) => t.Find<UiButton>(name);

    public static Component Launcher(Ability a) => a switch
    {
        Ability.Arrow => ArrowController.instance!,
        Ability.Boulder => BoulderController.instance!,
        Ability.FireBall => FireBallController.instance!,
        _ => ThunderController.instance!,
    };

    public static bool Armed(Ability a) => a switch
    {
        Ability.Arrow => ArrowController.instance!.isShooting,
        Ability.Boulder => BoulderController.instance!.isShooting,
        Ability.FireBall => FireBallController.instance!.isShooting,
        _ => ThunderController.instance!.isShooting,
    };

    public static int Charges(Ability a) => a switch
    {
        Ability.Arrow => ArrowController.instance!.maxCharges,
        Ability.Boulder => BoulderController.instance!.maxCharges,
        Ability.FireBall => FireBallController.instance!.maxCharges,
        _ => ThunderController.instance!.maxCharges,
    };

    /// <summary>The clone of the launcher's last shot, or null.</summary>
    public static SceneObject? LastShot(Ability a) => a switch
    {
        Ability.Arrow => ArrowController.instance!.arrowGameObject,
        Ability.Boulder => BoulderController.instance!.boulderGameObject,
        Ability.FireBall => FireBallController.instance!.fireBallGameObject,
        _ => ThunderController.instance!.thunderGameObject,
    };

    public static string Key(Ability a, string what) => (a, what) switch
    {
        (Ability.Arrow, "charges") => "arrowMaxCharges",
        (Ability.Boulder, "charges") => "boulderMaxCharges",
        (Ability.FireBall, "charges") => "fireBallMaxCharges",
        (Ability.Thunder, "charges") => "thunderMaxCharges",
        (Ability.Arrow, "level") => "arrowUpgradeLevel",
        (Ability.Boulder, "level") => "boulderUpgradeLevel",
        (Ability.FireBall, "level") => "fireBallUpgradeLevel",
        (Ability.Thunder, "level") => "thunderUpgradeLevel",
        (Ability.Arrow, "speed") => "arrowSpeed",
        (Ability.Boulder, "speed") => "boulderSpeed",
        (Ability.FireBall, "speed") => "fireBallSpeed",
        (Ability.Thunder, "speed") => "thunderSpeed",
        (Ability.Arrow, "price") => "requiredGoldforArrow",
        (Ability.Boulder, "price") => "requiredGoldforBoulder",
        (Ability.FireBall, "price") => "requiredGoldforFireBall",
        (Ability.Thunder, "price") => "requiredGoldforThunder",
        _ => throw new ArgumentException(what),
    };

    public static AbilityStart Start(LevelDefinition l, Ability a) => a switch
    {
        Ability.Arrow => l.Arrow,
        Ability.Boulder => l.Boulder,
        Ability.FireBall => l.FireBall,
        _ => l.Thunder,
    };

    public static LevelDefinition WithStart(LevelDefinition l, Ability a, Func<AbilityStart, AbilityStart> edit) => a switch
    {
        Ability.Arrow => l with { Arrow = edit(l.Arrow) },
        Ability.Boulder => l with { Boulder = edit(l.Boulder) },
        Ability.FireBall => l with { FireBall = edit(l.FireBall) },
        _ => l with { Thunder = edit(l.Thunder) },
    };

    /// <summary>A view of one projectile of any kind: where it flies, its target, whether it has hit.</summary>
    public sealed record Shot(SceneObject Root, Component Projectile)
    {
        public static Shot Of(SceneObject root) =>
            new(root, (Component?)root.Get<Arrows>() ?? (Component?)root.Get<Boulders>() ?? (Component?)root.Get<FireBall>() ?? root.Get<Thunder>()!);

        /// <summary>The moving object: the projectile itself, or the thunder bolt's end point.</summary>
        public SceneObject Moving => Projectile is Thunder th ? th.endPointGameObject! : Root;

        public Vector3 Target => Projectile switch
        {
            Arrows x => x.rayHitPos,
            Boulders x => x.rayHitPos,
            FireBall x => x.rayHitPos,
            Thunder x => x.rayHitPos,
            _ => throw new InvalidOperationException(),
        };

        public bool IsHit => Projectile switch
        {
            Arrows x => x.isHit,
            Boulders x => x.isHit,
            FireBall x => x.isHit,
            Thunder x => x.isHit,
            _ => throw new InvalidOperationException(),
        };

        public float Radius => Projectile switch
        {
            Arrows x => x.expRadius,
            Boulders x => x.expRadius,
            FireBall x => x.expRadius,
            Thunder x => x.expRadius,
            _ => throw new InvalidOperationException(),
        };
    }

    public static Shot ShotOf(Ability a) => Shot.Of(LastShot(a) ?? throw new InvalidOperationException($"no {a} shot fired"));

    public static UiManager HudManager => UiManager.instance!;
    public static EnemySpawner Spawner => EnemySpawner.instance!;
}
