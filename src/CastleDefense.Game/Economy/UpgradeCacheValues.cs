using CastleDefense.Platform;

namespace CastleDefense.Economy;

/// <summary>
/// Each aimed ability's start values: the power, blast radius, speed, charges and level that apply
/// before its first paid upgrade. All come from the level's scene.
/// </summary>
public sealed class UpgradeCacheValues : Component
{
    public static UpgradeCacheValues? instance { get => Instances.Of<UpgradeCacheValues>(); set => Instances.Register(value); }

    public sealed class ArrowValues { public float arrowPower; public float explsionRadius; public float speed; public int maxCharges; public int level; }
    public sealed class BoulderValues { public float boulderPower; public float explsionRadius; public float speed; public int maxCharges; public int level; }
    public sealed class FireBallValues { public float firePower; public float explsionRadius; public float speed; public int maxCharges; public int level; }
    public sealed class ThunderValues { public float thunderPower; public float explsionRadius; public float speed; public int maxCharges; public int level; }

    public ArrowValues arrowValues = new();
    public BoulderValues boulderValues = new();
    public FireBallValues fireBallValues = new();
    public ThunderValues thunderValues = new();

    protected override void OnCreated() => instance = this;
}
