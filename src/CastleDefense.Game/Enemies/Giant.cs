/*
 * Steers one giant through flags that trigger contacts set and FindTarget acts on each frame. The
 * waypoint walk is the default. Touching an ability stand diverts the giant until it has knocked
 * the stand over, after which it resumes at the same waypoint index. Touching the castle stops all
 * movement and starts the attack animation, whose event calls CastleParticlePlay to deal damage
 * through CastleScript.Hit. Once the castle sets disableEveryThing, FindTarget halts the giant and
 * ends its strikes.
 */
using System.Numerics;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Enemies;

/// <summary>
/// The giant: released by the spawner, walks its route of waypoints straight with gradual turning,
/// knocks over the ability stands it touches, then strikes the castle for 25 a blow.
/// </summary>
public sealed class Giant : Component
{
    /// <summary>
    /// A castle at its default health of 200 falls to the eighth blow, as 200 / 25 = 8.
    /// </summary>
    public const float Damage = 25f;

    public SceneObject? wayPointsHolder;
    public Vector3[] wayPoints = Array.Empty<Vector3>();
    public int index;
    public float speed;
    public float turnSpeed = 5f;
    public AnimationController? anim;
    public SceneObject? currentTarget;
    public SceneObject? castleTarget;
    public bool isMovingTowardsCastle = true;
    public bool isMovingTowardsAbilityStand;
    /// <summary>
    /// Holds off further waypoint advances for 0.2 s after each one, until DisableIndexChange
    /// clears it.
    /// </summary>
    public bool isIndexChange;
    public bool isEndPointReached;
    public ParticleEffect? particle;
    public CastleScript? castleScript;

    protected override void OnFirstFrame()
    {
        anim = Get<AnimationController>();
        castleTarget = Game.Scene.FindByTag(Tags.EnemyTarget);
        castleScript = castleTarget?.Get<CastleScript>();
        particle = castleScript?.damageParticle;
        // Varies the configured speed so giants don't march in step: 3 becomes a value between 2.5
        // and 3.5.
        speed = Game.Random.Range(speed - 0.5f, speed + 0.5f);
        // Positions are read once, so moving the holder later doesn't alter the route; without a
        // holder the giant heads straight for the castle.
        wayPoints = wayPointsHolder?.Children.Select(c => c.Position).ToArray() ?? Array.Empty<Vector3>();
    }

    protected override void OnFrame() => FindTarget();

    public void FindTarget()
    {
        if (castleScript!.disableEveryThing)
        {
            isEndPointReached = false;
            anim?.SetTrigger(Triggers.Victory);
            return;
        }
        float step = speed * Game.Clock.DeltaTime;
        float turn = turnSpeed * Game.Clock.DeltaTime;
        if (isMovingTowardsCastle)
        {
            if (index < wayPoints.Length)
            {
                var w = wayPoints[index];
                // Measured before the step, so arrival is noticed on the frame after the giant
                // reaches the point.
                float d = Vector3.Distance(Owner.Position, w);
                Owner.Position = VectorMath.MoveTowards(Owner.Position, w, step);
                TurnTowards(w, turn);
                if (d <= 0.01f && !isIndexChange)
                {
                    isIndexChange = true;
                    index++;
                    CallLater(nameof(DisableIndexChange), 0.2f);
                }
            }
            else
            {
                // Past the last waypoint the giant closes in without turning, until the castle's
                // trigger clears isMovingTowardsCastle.
                Owner.Position = VectorMath.MoveTowards(Owner.Position, castleTarget!.Position, step);
            }
        }
        if (isMovingTowardsAbilityStand && currentTarget != null)
        {
            var target = currentTarget.Position;
            float d = Vector3.Distance(Owner.Position, target);
            Owner.Position = VectorMath.MoveTowards(Owner.Position, target, step);
            TurnTowards(target, turn);
            if (d <= 2.5f)
            {
                TurnTowards(target, turn);
                isMovingTowardsCastle = true;
                isMovingTowardsAbilityStand = false;
                var stand = currentTarget.Parent!;
                if (stand.Get<RigidBody>() is { } body)
                {
                    body.IsKinematic = false;
                    // With its collider off, the toppled stand can't divert a giant again.
                    if (stand.Get<Collider>() is { } c) c.Enabled = false;
                    var here = Owner.Position;
                    // Pushes the stand away from the giant: a target 2 ahead on X gives an impulse
                    // of (3, 1.5, 0).
                    body.AddImpulse(new Vector3((target.X - here.X) * 1.5f, 1.5f, (target.Z - here.Z) * 1.5f));
                }
            }
        }
    }

    private void TurnTowards(Vector3 point, float maxDegrees)
    {
        var dir = point - Owner.Position;
        // Ignoring height keeps the giant upright; the length check below then skips a point
        // directly above or below, which gives no direction to face.
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-10f) return;
        Owner.Rotation = VectorMath.RotateTowards(Owner.Rotation, VectorMath.LookRotation(dir), maxDegrees);
    }

    public void DisableIndexChange() => isIndexChange = false;

    protected override void OnTriggerEntered(Component other)
    {
        var o = other.Owner;
        if (o.Tag == Tags.AbilityStand)
        {
            currentTarget = o.FindChild("GiantTargets");
            isMovingTowardsCastle = false;
            isMovingTowardsAbilityStand = true;
        }
        if (o.Tag == Tags.EnemyTarget)
        {
            isEndPointReached = true;
            isMovingTowardsCastle = false;
            isMovingTowardsAbilityStand = false;
            Get<AnimationController>()?.SetTrigger(Triggers.Attack);
        }
        if (o.Layer == Layers.GiantRemoval)
        {
            // The spawner counts each enemy once, so this lowers the remaining total before the
            // giant disappears.
            KnockOut.CountDown(Owner);
            Game.Scene.Remove(Owner);
        }
    }

    /// <summary>The castle-strike event of the attack animation.</summary>
    public void CastleParticlePlay()
    {
        if (!isEndPointReached) return;
        var castle = castleScript!;
        AudioManager.instance?.EnemyAttack();
        CastleScript.Hit(castle, Damage);
        if (particle != null && !particle.IsPlaying) particle.Play();
    }
}
