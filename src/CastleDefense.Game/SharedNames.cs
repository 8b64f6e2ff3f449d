namespace CastleDefense;

/// <summary>
/// The keys of the saved progress. An absent key reads as its default, so a misspelt key would read 0
/// without a word: every read and write of the store goes through these names.
/// </summary>
public static class StoreKeys
{
    /// <summary>The next level to play (a build index).</summary>
    public const string Level = "Level";
    /// <summary>The player's coins.</summary>
    public const string TotalCoin = "TOTALCOIN";
    /// <summary>The level the main menu offers to play.</summary>
    public const string LastPlayedLevel = "lastplayedlevel";
    /// <summary>1 once the last level was won; from then on levels are drawn at random.</summary>
    public const string IsMaxReached = "ismaxreached";
    /// <summary>The level drawn after the last level was won.</summary>
    public const string AfterMaxLevel = "aftermaxlevel";

    public static readonly AbilityKeys Arrow = new(
        Price: "requiredGoldforArrow", Level: "arrowUpgradeLevel", Speed: "arrowSpeed",
        Power: "arrowPower", Radius: "arrowExplosionRadius", Charges: "arrowMaxCharges");
    public static readonly AbilityKeys Boulder = new(
        Price: "requiredGoldforBoulder", Level: "boulderUpgradeLevel", Speed: "boulderSpeed",
        Power: "boulderPower", Radius: "boulderExplosionRadius", Charges: "boulderMaxCharges");
    public static readonly AbilityKeys FireBall = new(
        Price: "requiredGoldforFireBall", Level: "fireBallUpgradeLevel", Speed: "fireBallSpeed",
        Power: "firePower", Radius: "fireBallExplosionRadius", Charges: "fireBallMaxCharges");
    public static readonly AbilityKeys Thunder = new(
        Price: "requiredGoldforThunder", Level: "thunderUpgradeLevel", Speed: "thunderSpeed",
        Power: "thunderPower", Radius: "thunderExplosionRadius", Charges: "thunderMaxCharges");

    /// <summary>The four abilities' keys, in the HUD's order.</summary>
    public static readonly IReadOnlyList<AbilityKeys> Abilities = new[] { Arrow, Boulder, FireBall, Thunder };

    /// <summary>Every key the game keeps.</summary>
    public static readonly IReadOnlyList<string> All =
        new[] { Level, TotalCoin, LastPlayedLevel, IsMaxReached, AfterMaxLevel }
            .Concat(Abilities.SelectMany(a => a.All)).ToArray();
}

/// <summary>Where one ability keeps its upgrade path in the store.</summary>
public sealed record AbilityKeys(string Price, string Level, string Speed, string Power, string Radius, string Charges)
{
    public IEnumerable<string> All => new[] { Price, Level, Speed, Power, Radius, Charges };
}

/// <summary>The tags that bind the scene's parts: behaviours find each other and tell what they touched by these.</summary>
public static class Tags
{
    /// <summary>The castle: what soldiers and giants walk to and strike.</summary>
    public const string EnemyTarget = "EnemyTarget";
    /// <summary>A foot soldier.</summary>
    public const string Enemy = "Enemy";
    public const string Giant = "Giant";
    /// <summary>An ability stand; its child "GiantTargets" is where a giant goes to throw it.</summary>
    public const string AbilityStand = "AbilityStand";
    public const string GiantHolder = "GiantHolder";
    public const string EnemySpawnPoint = "EnemySpawnPoint";
    /// <summary>The launch point the four launchers share.</summary>
    public const string ThunderPoint = "ThunderPoint";
}

/// <summary>The physics layers the game gives a meaning to.</summary>
public static class Layers
{
    /// <summary>The field: the only layer the aiming ray sees.</summary>
    public const int Ground = 8;
    /// <summary>Walking enemies.</summary>
    public const int Enemy = 9;
    /// <summary>Touching an object on this layer removes a giant.</summary>
    public const int GiantRemoval = 10;

    /// <summary>Layer mask of the aiming ray: the ground only.</summary>
    public const int AimMask = 1 << Ground;
}

/// <summary>The animation triggers the behaviours set and the graphs answer.</summary>
public static class Triggers
{
    public const string Attack = "Attack";
    public const string Victory = "Victory";
    public const string Fall = "Fall";
    public const string Flick = "flick";
    public const string Punch = "punch";
    public const string Swipe = "swipe";
    /// <summary>The upgrade menu's closing animation.</summary>
    public const string Close = "Close";
}
