using System.Numerics;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Enemies;

/// <summary>
/// The foot soldier: walks the field to the castle, stops in its volume and strikes it from the attack
/// animation's event until it falls, then cheers.
/// </summary>
public sealed class EnemyMovement : Component
{
    /// <summary>Health taken per blow.</summary>
    public const float Damage = 5f;

    public NavigationAgent? agent;
    public SceneObject? castleTarget;
    public bool isMove = true;
    public AnimationController? anim;
    public ParticleEffect? particle;
    public CastleScript? castleScript;
    public bool isAttacking;

    // The destination last given to the agent: the castle stands still, so most frames give it nothing new and
    // the agent is left untouched. This component is the only one that steers its agent.
    private NavigationAgent? _steered;
    private Vector3 _given;

    protected override void OnFirstFrame()
    {
        agent = Get<NavigationAgent>();
        castleTarget = Game.Scene.FindByTag(Tags.EnemyTarget);
        castleScript = castleTarget?.Get<CastleScript>();
        particle = castleScript?.damageParticle;
    }

    protected override void OnFrame()
    {
        if (castleScript!.disableEveryThing)
        {
            if (agent != null) agent.Enabled = false;
            anim?.SetTrigger(Triggers.Victory);
            return;
        }
        if (!isMove || agent == null) return;
        var target = castleTarget!.Position;
        if (ReferenceEquals(agent, _steered) && target == _given) return;
        agent.Destination = target;
        _steered = agent;
        _given = target;
    }

    protected override void OnTriggerEntered(Component other)
    {
        if (other.Owner.Tag != Tags.EnemyTarget) return;
        Enabled = false;
        if (Get<NavigationAgent>() is { } a) a.Enabled = false;
        Get<AnimationController>()?.SetTrigger(Triggers.Attack);
        isAttacking = true;
    }

    /// <summary>The strike event of the attack animation.</summary>
    public void ParticlePlay()
    {
        if (!isAttacking) return;
        var castle = castleScript!;
        AudioManager.instance?.EnemyAttack();
        CastleScript.Hit(castle, Damage);
        if (castle.health <= 0f)
        {
            anim?.SetTrigger(Triggers.Victory);
            isAttacking = false;
        }
        if (particle != null && !particle.IsPlaying) particle.Play();
    }
}

/// <summary>A removal volume: a soldier walking into it is counted as gone at once and removed 2 s later.</summary>
public sealed class KillCount : Component
{
    protected override void OnTriggerEntered(Component other)
    {
        if (other.Owner.Tag != Tags.Enemy) return;
        KnockOut.CountDown(other.Owner);
        Game.Scene.Remove(other.Owner, 2f);
    }
}
