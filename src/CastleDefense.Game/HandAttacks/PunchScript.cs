using System.Collections;
using System.Numerics;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.HandAttacks;

/// <summary>
/// The punching fist on an ability stand. Its clip calls <see cref="CrackEffectOn"/> at each impact:
/// the next punch is scheduled <see cref="punchDelayTime"/> later, every soldier within
/// <see cref="expRadius"/> of the hand is blasted away with a splash, and the crack effect plays.
/// </summary>
public sealed class PunchScript : Component
{
    public static PunchScript? instance { get => Instances.Of<PunchScript>(); set => Instances.Register(value); }

    /// <summary>How steeply the blast lifts the bodies it throws.</summary>
    public const float UpwardsModifier = 15f;
    public const float CoinDelay = 0.5f;
    /// <summary>Seconds a splash stays on the field.</summary>
    public const float SplashLifetime = 6f;

    public ParticleEffect? crackEffect;
    public float expRadius;
    public float power;
    public Template? splashPrefab;
    public AnimationController? animator;
    public float punchDelayTime;
    public int level;

    // The wait before the next punch: the punch comes at every impact, so its routine is reused.
    private ReusableDelay? _punchAgain;

    public void SetAbilityPower() { }

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        animator = Get<AnimationController>();
        animator?.SetTrigger(Triggers.Punch);
    }

    /// <summary>Animation event: the fist lands.</summary>
    public void CrackEffectOn()
    {
        StartRoutine(EnablePunchAnimation(punchDelayTime));
        Explosion();
        crackEffect?.Play();
    }

    /// <summary>Sets the "punch" trigger after <paramref name="time"/> seconds of game time.</summary>
    public IEnumerator EnablePunchAnimation(float time) =>
        (_punchAgain ??= new ReusableDelay(() => animator?.SetTrigger(Triggers.Punch))).After(time);

    /// <summary>Blasts every soldier within the radius of the hand.</summary>
    public void Explosion()
    {
        var centre = Owner.Position;
        using var found = ListPool<Collider>.Rent();
        Game.Physics.OverlapSphere(centre, expRadius, found.List);
        foreach (var col in found) Blast(col, centre);
    }

    /// <summary>Throws the soldier of one collider the blast found.</summary>
    private void Blast(Collider col, Vector3 centre)
    {
        var enemy = col.Owner;
        if (enemy.Tag != Tags.Enemy) return;
        var rb = enemy.Get<RigidBody>();
        var anim = enemy.Get<AnimationController>();
        KnockOut.StopSoldier(enemy);
        if (rb == null) return;

        KnockOut.MakeDynamic(rb);
        anim?.SetTrigger(Triggers.Fall);
        rb.AddExplosionImpulse(power, centre, expRadius, UpwardsModifier);
        if (splashPrefab != null)
        {
            var splash = Game.Scene.Clone(splashPrefab, rb.Owner.Position, Quaternion.Identity);
            Game.Scene.Remove(splash, SplashLifetime);
        }
        KnockOut.DisableCollider(rb.Owner);
        KnockOut.PaintDead(rb.Owner);
        KnockOut.CountDown(rb.Owner);
        StartRoutine(CoinTime(CoinDelay, rb));
        AudioManager.instance?.Punch();
        Game.Scene.Remove(enemy, KnockOut.RemovalDelay);
    }

    public IEnumerator CoinTime(float time, RigidBody rb) => KnockOut.CoinTime(time, rb);
    public void CoinGeneration(RigidBody rb) => KnockOut.CoinGeneration(rb);
}
