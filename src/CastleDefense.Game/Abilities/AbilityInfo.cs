using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Abilities;

/// <summary>An ability's values before its first paid upgrade, as the level's scene gives them.</summary>
internal readonly record struct StartValues(float Power, float Radius, float Speed, int Charges, int Level);

/// <summary>
/// What is fixed about one aimed ability: where it keeps its path in the store, how the shop grows it,
/// how its launcher and its projectile behave, and which HUD flag, button and cues belong to it. The
/// launcher, the projectile, the shop's path and the aim ring of an ability all read the one record,
/// so a family's constants are written once.
/// </summary>
internal sealed record AbilityInfo
{
    public required AbilityKeys Keys { get; init; }
    /// <summary>The start values, from the scene's record of this ability.</summary>
    public required Func<UpgradeCacheValues, StartValues> Start { get; init; }

    // ---------- the shop ----------

    /// <summary>Price of the first upgrade; every purchase doubles it.</summary>
    public required int BasePrice { get; init; }
    /// <summary>What a purchase adds to the stored speed.</summary>
    public required float SpeedStep { get; init; }
    /// <summary>The debug line the shop's set-up writes with the start charges, if any.</summary>
    public string? ChargeLog { get; init; }

    // ---------- the launcher ----------

    /// <summary>The ability's launcher, if the scene has one.</summary>
    public required Func<ILauncher?> Launcher { get; init; }
    public required Func<UiManager, bool> Selected { get; init; }
    public required Func<UiManager, UiButton?> Button { get; init; }
    /// <summary>The launcher takes a stored charge count or level of 0 or below as missing; otherwise only 0.</summary>
    public bool NegativeCountsAsMissing { get; init; }
    /// <summary>A shot logs the name of the object the ray hit, then "hit".</summary>
    public bool LogsHitObject { get; init; } = true;
    public required Action<AudioManager> ShotCue { get; init; }

    // ---------- the projectile ----------

    /// <summary>The projectile impacts once it is this near its target.</summary>
    public required float ImpactDistance { get; init; }
    public required float UpwardsModifier { get; init; }
    /// <summary>Seconds from a blast to the coin of a thrown soldier, and of a thrown giant.</summary>
    public required float SoldierCoinDelay { get; init; }
    public required float GiantCoinDelay { get; init; }
    public required Action<AudioManager> HitCue { get; init; }

    public static readonly AbilityInfo Arrow = new()
    {
        Keys = StoreKeys.Arrow,
        Start = u => new(u.arrowValues.arrowPower, u.arrowValues.explsionRadius, u.arrowValues.speed, u.arrowValues.maxCharges, u.arrowValues.level),
        BasePrice = 200, SpeedStep = 1.0f, ChargeLog = "arrowCharge = {0}",
        Launcher = () => ArrowController.instance, Selected = h => h.isArrowActivated, Button = h => h.arrowButton,
        NegativeCountsAsMissing = true, ShotCue = a => a.ArrowShoot(),
        ImpactDistance = 2f, UpwardsModifier = 5f, SoldierCoinDelay = 0.3f, GiantCoinDelay = 0.3f, HitCue = a => a.ArrowHit(),
    };

    public static readonly AbilityInfo Boulder = new()
    {
        Keys = StoreKeys.Boulder,
        Start = u => new(u.boulderValues.boulderPower, u.boulderValues.explsionRadius, u.boulderValues.speed, u.boulderValues.maxCharges, u.boulderValues.level),
        BasePrice = 400, SpeedStep = 0.5f,
        Launcher = () => BoulderController.instance, Selected = h => h.isBoulderActivated, Button = h => h.boulderButton,
        ShotCue = a => a.BoulderShoot(),
        ImpactDistance = 0.3f, UpwardsModifier = 3f, SoldierCoinDelay = 0.5f, GiantCoinDelay = 0.3f, HitCue = a => a.BoulderHit(),
    };

    public static readonly AbilityInfo FireBall = new()
    {
        Keys = StoreKeys.FireBall,
        Start = u => new(u.fireBallValues.firePower, u.fireBallValues.explsionRadius, u.fireBallValues.speed, u.fireBallValues.maxCharges, u.fireBallValues.level),
        BasePrice = 400, SpeedStep = 0.5f, ChargeLog = "fireCharge = {0}",
        Launcher = () => FireBallController.instance, Selected = h => h.isFireBallActivated, Button = h => h.fireBallButton,
        ShotCue = a => a.FireBallShoot(),
        ImpactDistance = 0.3f, UpwardsModifier = 3f, SoldierCoinDelay = 0.5f, GiantCoinDelay = 0.3f, HitCue = a => a.FireBallHit(),
    };

    public static readonly AbilityInfo Thunder = new()
    {
        Keys = StoreKeys.Thunder,
        Start = u => new(u.thunderValues.thunderPower, u.thunderValues.explsionRadius, u.thunderValues.speed, u.thunderValues.maxCharges, u.thunderValues.level),
        BasePrice = 450, SpeedStep = 0.5f, ChargeLog = "thunderCharge = {0}",
        Launcher = () => ThunderController.instance, Selected = h => h.isThunderActivated, Button = h => h.thunderButton,
        LogsHitObject = false, ShotCue = a => a.ThunderShoot(),
        ImpactDistance = 0.3f, UpwardsModifier = 3f, SoldierCoinDelay = 0.15f, GiantCoinDelay = 0.15f, HitCue = a => a.ThunderHit(),
    };

    /// <summary>The four, in the HUD's order.</summary>
    public static readonly IReadOnlyList<AbilityInfo> All = new[] { Arrow, Boulder, FireBall, Thunder };
}
