using System.Collections;
using System.Numerics;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.HandAttacks;

/// <summary>
/// The sweeping hand on an ability stand. The level opens with a sweep; after each one the hand waits
/// the whole seconds of its delay. While a sweep lasts its volume is live and every soldier entering it
/// is blasted away from a point 2 below the hand. The clip opens the volume (<see cref="CrackEffectOn"/>)
/// and ends the sweep (<see cref="DisableActivated"/>).
/// </summary>
public sealed class SwipeScript : Component
{
    public static SwipeScript? instance { get => Instances.Of<SwipeScript>(); set => Instances.Register(value); }

    public const float UpwardsModifier = 30f;
    /// <summary>How far below the hand the blast centre lies.</summary>
    public const float BlastDepth = 2f;
    public const float CoinDelay = 0.3f;

    public BoxCollider? boxColl;
    public float power;
    public float timer;
    public bool isSwipeActivated;
    public bool isSwipeControlled;
    public AnimationController? animator;
    public float swipeDelayTime;
    public float expRadius;
    public int level;

    public void SetAbilityPower() { }

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        animator = Get<AnimationController>();
        animator?.SetTrigger(Triggers.Swipe);
        isSwipeActivated = true;
    }

    protected override void OnFrame()
    {
        if (isSwipeActivated)
        {
            if (!isSwipeControlled)
            {
                animator?.SetTrigger(Triggers.Swipe);
                isSwipeControlled = true;
            }
            if (boxColl != null) boxColl.Enabled = true;
            return;
        }

        timer += Game.Clock.DeltaTime;
        // Only whole seconds count: a delay of 2.9 s waits 2 s, one below 1 s starts at once.
        if ((int)timer == (int)swipeDelayTime)
        {
            isSwipeActivated = true;
            isSwipeControlled = false;
            timer = 0f;
        }
    }

    /// <summary>Animation event: the sweep reaches the field.</summary>
    public void CrackEffectOn()
    {
        if (boxColl != null) boxColl.Enabled = true;
    }

    /// <summary>Animation event: the sweep is over.</summary>
    public void DisableActivated()
    {
        isSwipeActivated = false;
        if (boxColl != null) boxColl.Enabled = false;
    }

    /// <summary>Where the sweep's blast comes from: 2 below the hand.</summary>
    public Vector3 BlastCentre => Owner.Position - new Vector3(0, BlastDepth, 0);

    protected override void OnTriggerEntered(Component other)
    {
        var enemy = other.Owner;
        if (enemy.Tag != Tags.Enemy) return;
        var rb = enemy.Get<RigidBody>();
        var anim = enemy.Get<AnimationController>();
        KnockOut.StopSoldier(enemy);
        if (rb == null) return;

        KnockOut.MakeDynamic(rb);
        anim?.SetTrigger(Triggers.Fall);
        rb.AddExplosionImpulse(power, BlastCentre, expRadius, UpwardsModifier);
        KnockOut.CountDown(rb.Owner);
        KnockOut.PaintDead(rb.Owner);
        KnockOut.DisableCollider(rb.Owner);
        StartRoutine(CoinTime(CoinDelay, rb));
        // Not guarded: a crowded sweep layers one sound per body.
        AudioManager.instance?.Swipe();
        Game.Scene.Remove(enemy, KnockOut.RemovalDelay);
    }

    public IEnumerator CoinTime(float time, RigidBody rb) => KnockOut.CoinTime(time, rb);
    public void CoinGeneration(RigidBody rb) => KnockOut.CoinGeneration(rb);
}

/// <summary>Turns a soldier it collides with into a splash: the punch's splash appears and the soldier is switched off.</summary>
public sealed class ExplosionEnabler : Component
{
    protected override void OnCollision(Component other)
    {
        var enemy = other.Owner;
        if (enemy.Tag != Tags.Enemy) return;
        // The splash comes from the scene's punching hand; without one there is nothing to show.
        if (PunchScript.instance?.splashPrefab is { } splash)
            Game.Scene.Clone(splash, enemy.Position, VectorMath.Euler(-90, 0, 0));
        enemy.SetActive(false);
        Game.Log.Info(enemy.Name);
    }
}
