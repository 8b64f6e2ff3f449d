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

    // The wait before the next punch, kept for reuse once it has run (see PunchAgain).
    private PunchAgain? _punchAgain;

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
    public IEnumerator EnablePunchAnimation(float time)
    {
        // A routine that ran to its end is reused; one still waiting (or dropped with a deactivated
        // hand) is left alone and a new one is made.
        if (_punchAgain is not { Finished: true }) _punchAgain = new PunchAgain(this);
        return _punchAgain.Restart(time);
    }

    /// <summary>
    /// The routine of <see cref="EnablePunchAnimation"/>: wait, then set the "punch" trigger. Written out
    /// rather than as an iterator so the hand can run it again at every impact without allocating.
    /// </summary>
    private sealed class PunchAgain(PunchScript hand) : IEnumerator
    {
        private int _step = 2;
        private Wait? _wait;

        public bool Finished => _step == 2;

        public object? Current { get; private set; }

        public PunchAgain Restart(float time)
        {
            _wait = Wait.For(time);
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = _wait;
                    return true;
                case 1:
                    _step = 2;
                    Current = null;
                    hand.animator?.SetTrigger(Triggers.Punch);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Blasts every soldier within the radius of the hand.</summary>
    public void Explosion()
    {
        var centre = Owner.Position;
        var found = BlastLists.Rent();
        try
        {
            Game.Physics.OverlapSphere(centre, expRadius, found);
            foreach (var col in found) Blast(col, centre);
        }
        finally
        {
            BlastLists.Return(found);
        }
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
