/*
 * Flies a launched shot to its target and throws the enemies around the place where it lands. The
 * four components keep their own fields and pass themselves as IProjectile to ProjectileRules,
 * which holds the shared steps. On the first frame SetUp reads the upgraded values from the store
 * and the target from the launcher. Each OnFrame then moves the shot until it is near enough for
 * Impact, which raises IsExplode and IsHit. Blast follows in the same frame, hands the enemies it
 * finds to KnockOut and ends with the projectile's own AfterBlast.
 */
using System.Collections;
using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Abilities;

/// <summary>What the projectile rules need of one projectile kind; each keeps its own field names, and
/// the family's constants are in <see cref="Info"/>.</summary>
internal interface IProjectile
{
    AbilityInfo Info { get; }
    float ExpRadius { get; set; }
    float Power { get; set; }
    /// <summary>
    /// A request for one blast: Impact raises it and Frame clears it once the blast has run.
    /// </summary>
    bool IsExplode { get; set; }
    /// <summary>
    /// Set on impact and not cleared by the rules; it ends the flight, so a projectile impacts
    /// once.
    /// </summary>
    bool IsHit { get; set; }
    /// <summary>
    /// Loaded for every kind, but only the boulder and the thunder bolt fly by it.
    /// </summary>
    float Speed { get; set; }
    int Level { get; set; }
    Vector3 Target { get; set; }
    /// <summary>
    /// The object that is moved, measured against the target and used as the blast's centre. It is
    /// the owner, except for the thunder bolt, which moves its end point.
    /// </summary>
    SceneObject Moving { get; }
    /// <summary>
    /// The arrow returns null and ignores writes, so the steps that need a body are skipped for it.
    /// </summary>
    RigidBody? Body { get; set; }
    void ShowSize();
    void Fly(float dt);
    void Impact();
    void AfterBlast();
}

/// <summary>The projectile rules: set-up from the store, flight, impact and the blast that throws enemies.</summary>
internal static class ProjectileRules
{
    /// <summary>
    /// Needs a registered UpgradeCacheValues and the ability's launcher, both of which are
    /// dereferenced. Each stored value that is not above 0 is replaced by the scene's start value
    /// on its own, so upgraded and start values can mix.
    /// </summary>
    public static void SetUp(Component c, IProjectile p)
    {
        var store = c.Game.Store;
        var info = p.Info;
        var keys = info.Keys;
        var start = info.Start(UpgradeCacheValues.instance!);
        p.Speed = store.GetFloat(keys.Speed);
        // Written as a negated test so that NaN also falls back to the start value; a plain <= 0
        // test would let it through.
        if (!(p.Speed > 0f)) p.Speed = start.Speed;
        p.Level = store.GetInt(keys.Level);
        if (p.Level <= 0) p.Level = start.Level;
        p.Power = store.GetFloat(keys.Power);
        if (!(p.Power > 0f)) p.Power = start.Power;
        p.ExpRadius = store.GetFloat(keys.Radius);
        if (!(p.ExpRadius > 0f)) p.ExpRadius = start.Radius;
        // Has to follow the level, which picks the models to show.
        p.ShowSize();
        // Copied once, so a later shot that moves the launcher's RayHitPos does not turn this
        // projectile.
        p.Target = info.Launcher()!.RayHitPos;
    }

    public static void Frame(Component c, IProjectile p)
    {
        if (!p.IsHit)
        {
            // Measured before the step, so the projectile still moves once in the frame it
            // impacts. A boulder 0.32 away that covers a tenth per frame moves to 0.288 without
            // impact; the next frame sees 0.288 <= 0.3, moves on to about 0.259 and impacts there.
            float d = Vector3.Distance(p.Moving.Position, p.Target);
            p.Fly(c.Game.Clock.DeltaTime);
            if (d <= p.Info.ImpactDistance) p.Impact();
        }
        // Not an else branch: Impact has just raised the flag, and the blast is meant for the same
        // frame, at the position after the last step.
        if (p.IsExplode)
        {
            Blast(c, p, p.Moving.Position);
            p.IsExplode = false;
        }
    }

    /// <summary>Moves a share of the remaining way: f = rate × frame time, clamped to 0..1.</summary>
    public static void Share(SceneObject moving, Vector3 target, float rate, float dt)
    {
        // Rate 3 and a frame of 0.02 s give 0.06, so 10 units away the object moves 0.6. The upper
        // limit makes a long frame land on the target instead of passing it. Below that limit the
        // remaining way only shrinks, which is why impact is decided by a distance and not by
        // arrival.
        float f = Math.Clamp(rate * dt, 0f, 1f);
        // No share (time stands still): leave the object alone, as writing its world position back through
        // its parent's transform would creep it by rounding every frame.
        if (f <= 0f) return;
        var pos = moving.Position;
        moving.Position = pos + (target - pos) * f;
    }

    /// <summary>The boulder-style impact: a camera shake, the impact effect, the body made dynamic and the hit cue.</summary>
    public static void StandardImpact(Component c, IProjectile p, Template? crackEffect)
    {
        var game = c.Game;
        game.MainCamera?.Get<CameraShake>()?.Shake(0.75f, 15f, new Vector3(0.5f, 0.5f, 0.5f), true);
        // The effect is a separate clone, so it does not move with the projectile when that is
        // pushed away after the blast.
        if (crackEffect != null)
        {
            var fx = game.Scene.Clone(crackEffect, p.Moving.Position + new Vector3(0, 0.5f, 0), VectorMath.Euler(-90, 0, 0));
            BlastFeedback.PlayOn(fx, p.ExpRadius);
            game.Scene.Remove(fx, 3f);
        }
        // Done before the blast so that the body is no longer kinematic when AfterBlast pushes it.
        if (p.Body != null) p.Body.IsKinematic = false;
        HitCue(p);
        p.IsExplode = true;
        p.IsHit = true;
    }

    /// <summary>
    /// Shared with the arrow, whose impact does not use StandardImpact. Without an audio manager
    /// the hit is silent.
    /// </summary>
    public static void HitCue(IProjectile p)
    {
        if (AudioManager.instance is { } audio) p.Info.HitCue(audio);
    }

    /// <summary>
    /// Also reached directly through the components' public ...Physics methods; such a call neither
    /// checks nor changes IsExplode and IsHit.
    /// </summary>
    public static void Blast(Component c, IProjectile p, Vector3 centre)
    {
        // The list is rented and goes back at the end of the block, so nothing may hold on to it
        // afterwards.
        using (var found = ListPool<Collider>.Rent())
        {
            c.Game.Physics.OverlapSphere(centre, p.ExpRadius, found.List);
            foreach (var col in found) Hit(c, p, col, centre);
        }
        // Runs once per blast, even when the sphere touched nothing, because it also removes the
        // boulder, the fireball and the thunder bolt.
        p.AfterBlast();
    }

    /// <summary>
    /// Objects with neither tag are ignored. An enemy is stopped even when it has no rigid body;
    /// only the throw and its coin need one.
    /// </summary>
    private static void Hit(Component c, IProjectile p, Collider col, Vector3 centre)
    {
        var o = col.Owner;
        if (o.Tag == Tags.Enemy)
        {
            var rb = o.Get<RigidBody>();
            // Stopped before the throw, so that the soldier's own behaviour is off when the blast
            // acts on the body.
            KnockOut.StopSoldier(o);
            if (rb != null) KnockOut.Blast(c, rb, centre, p.Power, p.ExpRadius, p.Info.UpwardsModifier, p.Info.SoldierCoinDelay);
        }
        if (o.Tag == Tags.Giant)
        {
            var rb = o.Get<RigidBody>();
            // A giant is stopped by disabling its component rather than through StopSoldier, and
            // its coin has its own delay: 0.3 s against a soldier's 0.5 s for a boulder.
            if (o.Get<Giant>() is { } giant) giant.Enabled = false;
            if (rb != null) KnockOut.Blast(c, rb, centre, p.Power, p.ExpRadius, p.Info.UpwardsModifier, p.Info.GiantCoinDelay);
        }
    }

    /// <summary>The knock-on after a boulder or fireball blast: away from the camera and upwards.</summary>
    public static void KnockOn(Component c, RigidBody? body)
    {
        // Only the horizontal part of the camera's direction is used and the upward part is fixed.
        // A forward of (0, -0.6, 0.8) gives the impulse (0, 10, 8), so a camera looking down does
        // not push the body into the ground.
        var f = c.Game.MainCamera!.Forward;
        body?.AddImpulse(new Vector3(10f * f.X, 10f, 10f * f.Z));
    }
}

/// <summary>
/// The arrow differs from the other kinds: it flies on a spring, has no body, and plays an effect
/// from its own child instead of cloning one.
/// </summary>
public sealed class Arrows : Component, IProjectile
{
    public float expRadius;
    public float power;
    public bool isExplode;
    public SceneObject[] arrowSizeOrder = Array.Empty<SceneObject>();
    public int arrowLevel;
    public float speed;
    public Vector3 rayHitPos;
    /// <summary>
    /// Carried from frame to frame by the spring; clearing it in flight would make the arrow start
    /// again from rest.
    /// </summary>
    private Vector3 velocity;
    public ParticleEffect? crackEffect;
    public bool isHit;

    protected override void OnFirstFrame() => SetUpPower();
    public void SetUpPower()
    {
        ProjectileRules.SetUp(this, this);
        // Child index 3 carries the impact effect and is hidden until Impact. With fewer than four
        // children, or no effect on that child, the arrow impacts without one.
        if (Owner.ChildCount > 3)
        {
            var child = Owner.GetChild(3);
            crackEffect = child.Get<ParticleEffect>();
            child.SetActive(false);
        }
    }
    protected override void OnFrame() => ProjectileRules.Frame(this, this);
    public void ArrowPhysics() => ProjectileRules.Blast(this, this, Owner.Position);
    public IEnumerator CoinTime(float time, RigidBody rb) => KnockOut.CoinTime(time, rb);
    public void CoinGeneration(RigidBody rb) => KnockOut.CoinGeneration(rb);

    AbilityInfo IProjectile.Info => AbilityInfo.Arrow;
    float IProjectile.ExpRadius { get => expRadius; set => expRadius = value; }
    float IProjectile.Power { get => power; set => power = value; }
    bool IProjectile.IsExplode { get => isExplode; set => isExplode = value; }
    bool IProjectile.IsHit { get => isHit; set => isHit = value; }
    float IProjectile.Speed { get => speed; set => speed = value; }
    int IProjectile.Level { get => arrowLevel; set => arrowLevel = value; }
    Vector3 IProjectile.Target { get => rayHitPos; set => rayHitPos = value; }
    SceneObject IProjectile.Moving => Owner;
    RigidBody? IProjectile.Body { get => null; set { } }
    /// <summary>
    /// Adds up instead of choosing one: level 3 switches on the first three parts, and a level
    /// beyond the array switches on all of them.
    /// </summary>
    void IProjectile.ShowSize() { for (int i = 0; i < arrowLevel && i < arrowSizeOrder.Length; i++) arrowSizeOrder[i].SetActive(true); }
    /// <summary>
    /// The spring's smoothing time is 13 frame times, so it follows the frame length: 0.26 s at
    /// 0.02 s per frame.
    /// </summary>
    void IProjectile.Fly(float dt) => Owner.Position = FlightStep(Owner.Position, rayHitPos, ref velocity, dt);

    /// <summary>A critically damped spring that settles on the target; the loaded speed does not take part.</summary>
    private static Vector3 FlightStep(Vector3 at, Vector3 target, ref Vector3 velocity, float dt) =>
        VectorMath.SmoothDamp(at, target, ref velocity, 13f * dt, dt);

    /// <summary>Where an arrow shot from <paramref name="from"/> at <paramref name="target"/> blasts, flown with
    /// frames of <paramref name="dt"/>: it impacts short of the target, on its path, once it has come within 2.</summary>
    public static Vector3 BlastPoint(Vector3 from, Vector3 target, float dt)
    {
        var at = from;
        var velocity = Vector3.Zero;
        // The step limit ends the loop if the arrow never comes near enough. A dt of 0 or below
        // skips it and returns the starting point.
        for (int i = 0; i < 600 && dt > 0f; i++)
        {
            // Same order as ProjectileRules.Frame, measure and then step, so the result includes
            // the last step. The 2 below equals the arrow's ImpactDistance and has to change
            // together with it, or the prediction drifts from the real flight.
            float d = Vector3.Distance(at, target);
            at = FlightStep(at, target, ref velocity, dt);
            if (d <= 2f) break;
        }
        return at;
    }
    void IProjectile.Impact()
    {
        isExplode = true;
        if (crackEffect != null)
        {
            // SetUpPower switched this object off, so it is switched on before its effect plays.
            crackEffect.Owner.SetActive(true);
            crackEffect.Play();
        }
        Game.Scene.Remove(Owner, 2f);
        ProjectileRules.HitCue(this);
        isHit = true;
    }
    /// <summary>
    /// Nothing is left to do: Impact has already asked for the removal, and there is no body to
    /// push.
    /// </summary>
    void IProjectile.AfterBlast() { }
}

/// <summary>
/// The boulder follows the shared rules throughout: stored speed as flight rate, StandardImpact,
/// then a push and removal after the blast.
/// </summary>
public sealed class Boulders : Component, IProjectile
{
    public float expRadius;
    public float power;
    public bool isExplode;
    public SceneObject[] boulderSizeOrder = Array.Empty<SceneObject>();
    public int boulderLevel;
    public float speed;
    public Vector3 rayHitPos;
    public Template? crackEffect;
    public RigidBody? thisRb;
    public bool isHit;

    /// <summary>
    /// The body is fetched here because StandardImpact and KnockOn use it later; both accept a
    /// boulder without one.
    /// </summary>
    protected override void OnFirstFrame() { thisRb = Get<RigidBody>(); SetupPower(); }
    public void SetupPower() => ProjectileRules.SetUp(this, this);
    protected override void OnFrame() => ProjectileRules.Frame(this, this);
    public void BoulderPhysics() => ProjectileRules.Blast(this, this, Owner.Position);
    public IEnumerator CoinTime(float time, RigidBody rb) => KnockOut.CoinTime(time, rb);
    public void CoinGeneration(RigidBody rb) => KnockOut.CoinGeneration(rb);

    AbilityInfo IProjectile.Info => AbilityInfo.Boulder;
    float IProjectile.ExpRadius { get => expRadius; set => expRadius = value; }
    float IProjectile.Power { get => power; set => power = value; }
    bool IProjectile.IsExplode { get => isExplode; set => isExplode = value; }
    bool IProjectile.IsHit { get => isHit; set => isHit = value; }
    float IProjectile.Speed { get => speed; set => speed = value; }
    int IProjectile.Level { get => boulderLevel; set => boulderLevel = value; }
    Vector3 IProjectile.Target { get => rayHitPos; set => rayHitPos = value; }
    SceneObject IProjectile.Moving => Owner;
    RigidBody? IProjectile.Body { get => thisRb; set => thisRb = value; }
    void IProjectile.ShowSize() => SizeVariants.ShowOne(boulderSizeOrder, boulderLevel);
    void IProjectile.Fly(float dt) => ProjectileRules.Share(Owner, rayHitPos, speed, dt);
    void IProjectile.Impact() => ProjectileRules.StandardImpact(this, this, crackEffect);
    void IProjectile.AfterBlast() { ProjectileRules.KnockOn(this, thisRb); Game.Scene.Remove(Owner, 5f); }
}

/// <summary>
/// Like the boulder, except that its flight rate comes from the launcher.
/// </summary>
public sealed class FireBall : Component, IProjectile
{
    public float expRadius;
    public float power;
    public bool isExplode;
    public SceneObject[] fireBallSizeOrder = Array.Empty<SceneObject>();
    public int fireBallLevel;
    public float speed;
    public Vector3 rayHitPos;
    public Template? crackEffect;
    public RigidBody? thisRb;
    public bool isHit;

    /// <summary>The share of the remaining way a fireball covers per second when its level gives no rate of its own;
    /// upgrades of its speed never change its flight.</summary>
    public const float FlightRate = 3f;

    protected override void OnFirstFrame() { thisRb = Get<RigidBody>(); SetupPower(); }
    public void SetupPower() => ProjectileRules.SetUp(this, this);
    protected override void OnFrame() => ProjectileRules.Frame(this, this);
    public void FireBallPhysics() => ProjectileRules.Blast(this, this, Owner.Position);
    public IEnumerator CoinTime(float time, RigidBody rb) => KnockOut.CoinTime(time, rb);
    public void CoinGeneration(RigidBody rb) => KnockOut.CoinGeneration(rb);

    AbilityInfo IProjectile.Info => AbilityInfo.FireBall;
    float IProjectile.ExpRadius { get => expRadius; set => expRadius = value; }
    float IProjectile.Power { get => power; set => power = value; }
    bool IProjectile.IsExplode { get => isExplode; set => isExplode = value; }
    bool IProjectile.IsHit { get => isHit; set => isHit = value; }
    float IProjectile.Speed { get => speed; set => speed = value; }
    int IProjectile.Level { get => fireBallLevel; set => fireBallLevel = value; }
    Vector3 IProjectile.Target { get => rayHitPos; set => rayHitPos = value; }
    SceneObject IProjectile.Moving => Owner;
    RigidBody? IProjectile.Body { get => thisRb; set => thisRb = value; }
    void IProjectile.ShowSize() => SizeVariants.ShowOne(fireBallSizeOrder, fireBallLevel);
    /// <summary>
    /// Read every frame from the live controller, with the constant as the fallback when none is
    /// registered. The speed loaded by SetUp has no part in it.
    /// </summary>
    void IProjectile.Fly(float dt) => ProjectileRules.Share(Owner, rayHitPos, FireBallController.instance?.flightRate ?? FlightRate, dt);
    void IProjectile.Impact() => ProjectileRules.StandardImpact(this, this, crackEffect);
    void IProjectile.AfterBlast() { ProjectileRules.KnockOn(this, thisRb); Game.Scene.Remove(Owner, 5f); }
}

/// <summary>
/// The bolt's owner stays where it was spawned; only its end point travels to the target, impacts
/// and carries the body.
/// </summary>
public sealed class Thunder : Component, IProjectile
{
    public float expRadius;
    public float power;
    public bool isExplode;
    public SceneObject? endPointGameObject;
    public int thunderLevel;
    public float speed;
    public Vector3 rayHitPos;
    public Template? crackEffect;
    public RigidBody? thisRb;
    public bool isHit;

    /// <summary>
    /// A missing end point only leaves the body null here, but flight and blast dereference it, so
    /// the prefab has to supply one.
    /// </summary>
    protected override void OnFirstFrame() { thisRb = endPointGameObject?.Get<RigidBody>(); SetupPower(); }
    public void SetupPower() => ProjectileRules.SetUp(this, this);
    protected override void OnFrame() => ProjectileRules.Frame(this, this);
    public void ThunderPhysics() => ProjectileRules.Blast(this, this, endPointGameObject!.Position);
    public IEnumerator CoinTime(float time, RigidBody rb) => KnockOut.CoinTime(time, rb);
    public void CoinGeneration(RigidBody rb) => KnockOut.CoinGeneration(rb);

    AbilityInfo IProjectile.Info => AbilityInfo.Thunder;
    float IProjectile.ExpRadius { get => expRadius; set => expRadius = value; }
    float IProjectile.Power { get => power; set => power = value; }
    bool IProjectile.IsExplode { get => isExplode; set => isExplode = value; }
    bool IProjectile.IsHit { get => isHit; set => isHit = value; }
    float IProjectile.Speed { get => speed; set => speed = value; }
    int IProjectile.Level { get => thunderLevel; set => thunderLevel = value; }
    Vector3 IProjectile.Target { get => rayHitPos; set => rayHitPos = value; }
    SceneObject IProjectile.Moving => endPointGameObject!;
    RigidBody? IProjectile.Body { get => thisRb; set => thisRb = value; }
    void IProjectile.ShowSize() { }
    void IProjectile.Fly(float dt) => ProjectileRules.Share(endPointGameObject!, rayHitPos, speed, dt);
    void IProjectile.Impact() => ProjectileRules.StandardImpact(this, this, crackEffect);
    /// <summary>
    /// Removes the whole bolt, not just the end point. There is no push, so the body freed on
    /// impact gets no impulse here.
    /// </summary>
    void IProjectile.AfterBlast() => Game.Scene.Remove(Owner, 0.2f);
}

internal static class SizeVariants
{
    /// <summary>All variants off, then the one for the level on.</summary>
    public static void ShowOne(SceneObject[] variants, int level)
    {
        foreach (var v in variants) v.SetActive(false);
        // Levels count from 1, so level 3 shows variants[2]. Level 0 or one beyond the array
        // leaves every variant off.
        if (level >= 1 && level <= variants.Length) variants[level - 1].SetActive(true);
    }
}
