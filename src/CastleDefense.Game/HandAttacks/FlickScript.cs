using System.Collections;
using System.Numerics;
using CastleDefense.Enemies;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.HandAttacks;

/// <summary>
/// The flicking hand on an ability stand. It waits the whole seconds of its delay, then flicks: a
/// pebble shoots out and every soldier that enters the hand's volume while the flick lasts is knocked
/// out and thrown in one of six directions with a random lift. The hand's clip opens the volume where
/// the hit starts (<see cref="CrackEffectOn"/>) and ends the flick (<see cref="DisableActivated"/>).
/// </summary>
public sealed class FlickScript : Component
{
    public static FlickScript? instance { get => Instances.Of<FlickScript>(); set => Instances.Register(value); }

    /// <summary>Speed of the pebble on its way to the target, in metres per second.</summary>
    public const float ProjectileSpeed = 50f;
    /// <summary>Seconds from the throw to the coin.</summary>
    public const float CoinDelay = 0.4f;

    public float flickFactor = 2.5f;
    public float power;
    public SceneObject? projectile;
    public SceneObject? projectilePoint;
    public SceneObject? projectilePointTarget;
    public bool isProjectileMoving;
    public BoxCollider? boxColl;
    public AnimationController? animator;
    public ParticleEffect? directionalEffect;
    public float timer;
    public bool isFlickActivated;
    public bool isFlickControlled;
    public float flickDelayTime;
    public int level;

    public void SetAbilityPower() { }

    // The log line of each of the six throw directions, made once rather than formatted at every throw.
    private static readonly string[] DirectionLines = { "value = 0", "value = 1", "value = 2", "value = 3", "value = 4", "value = 5" };

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        animator = Get<AnimationController>();
        // The level opens with one flick of the hand while the timer already runs.
        animator?.SetTrigger(Triggers.Flick);
    }

    protected override void OnFrame()
    {
        float dt = Game.Clock.DeltaTime;
        if (projectile != null)
        {
            if (isProjectileMoving)
            {
                if (projectilePointTarget != null)
                    projectile.Position = VectorMath.MoveTowards(projectile.Position, projectilePointTarget.Position, ProjectileSpeed * dt);
            }
            else
            {
                if (projectilePoint != null) projectile.Position = projectilePoint.Position;
                projectile.SetActive(false);
            }
        }

        if (isFlickActivated)
        {
            if (!isFlickControlled)
            {
                animator?.SetTrigger(Triggers.Flick);
                isFlickControlled = true;
            }
            if (boxColl != null) boxColl.Enabled = true;
            return;
        }

        timer += dt;
        // Only whole seconds count: a delay of 3.7 s waits 3 s, one below 1 s starts at once.
        if ((int)timer == (int)flickDelayTime)
        {
            isProjectileMoving = true;
            isFlickActivated = true;
            projectile?.SetActive(true);
            timer = 0f;
            isFlickControlled = false;
        }
    }

    /// <summary>Animation event: the hit begins.</summary>
    public void CrackEffectOn()
    {
        if (boxColl != null) boxColl.Enabled = true;
    }

    /// <summary>Animation event: the flick is over.</summary>
    public void DisableActivated()
    {
        isFlickActivated = false;
        isProjectileMoving = false;
        if (boxColl != null) boxColl.Enabled = false;
    }

    protected override void OnTriggerEntered(Component other)
    {
        var enemy = other.Owner;
        if (enemy.Tag != Tags.Enemy) return;
        var rb = enemy.Get<RigidBody>();
        var agent = enemy.Get<NavigationAgent>();
        var anim = enemy.Get<AnimationController>();
        var movement = enemy.Get<EnemyMovement>();
        if (rb == null) return;

        KnockOut.DisableCollider(rb.Owner);
        if (agent != null) agent.Enabled = false;
        if (movement != null) movement.Enabled = false;

        int direction = Game.Random.Range(0, 6);
        Game.Log.Info(DirectionLines[direction]);
        KnockOut.MakeDynamic(rb);
        anim?.SetTrigger(Triggers.Fall);
        int lift = Game.Random.Range(10, 15);
        rb.AddImpulse(Throw(direction, lift));
        KnockOut.PaintDead(rb.Owner);
        KnockOut.CountDown(rb.Owner);
        KnockOut.DisableCollider(rb.Owner);
        StartRoutine(CoinTime(CoinDelay, rb));
        AudioManager.instance?.Flick();
        Game.Scene.Remove(enemy, KnockOut.RemovalDelay);
    }

    /// <summary>
    /// The throw for direction <paramref name="index"/> (0 to 5) and lift <paramref name="lift"/>: the
    /// horizontal parts of the hand's forward F and right R give 0 → F, 1 → F + R, 2 → F − R, 3 → R − F,
    /// 4 → −R, 5 → R (not normalised), scaled by flickFactor × power; upwards power × lift.
    /// </summary>
    public Vector3 Throw(int index, int lift)
    {
        var f = Owner.Forward;
        var r = Owner.Right;
        var fwd = new Vector2(f.X, f.Z);
        var right = new Vector2(r.X, r.Z);
        Vector2 d = index switch
        {
            0 => fwd,
            1 => fwd + right,
            2 => fwd - right,
            3 => right - fwd,
            4 => -right,
            _ => right,
        };
        return new Vector3(d.X * flickFactor * power, power * lift, d.Y * flickFactor * power);
    }

    public IEnumerator CoinTime(float time, RigidBody rb) => KnockOut.CoinTime(time, rb);
    public void CoinGeneration(RigidBody rb) => KnockOut.CoinGeneration(rb);
}

/// <summary>A projectile that flies straight along its forward at 20 m/s and disappears 3 s after it first runs.</summary>
public sealed class ProjectileScript : Component
{
    public const float Speed = 20f;
    public const float Lifetime = 3f;

    protected override void OnFirstFrame() => Game.Scene.Remove(Owner, Lifetime);

    protected override void OnFrame() => Owner.Position += Owner.Forward * (Speed * Game.Clock.DeltaTime);
}
