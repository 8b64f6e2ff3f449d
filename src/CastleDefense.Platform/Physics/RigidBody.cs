using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// Makes its object a simulated body. A kinematic body follows its object's transform (moved by the
/// game) and pushes dynamic bodies out of its way; a dynamic body is moved by gravity, impulses and
/// contacts, and the simulation writes its pose back to the object every frame; moving a dynamic body's
/// object (or its parent) from game code moves the body there. The colliders on the same object make up
/// the body's shape; colliders on child objects are separate, static colliders that follow their object.
/// One rigid body per object; a second one is ignored.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private float _friction = 0.6f;
    private float _bounciness;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;
    private bool _affectedByGravity = true;
    private int _collisionGroup;
    private float _sleepDelay = 1f;

    internal PhysicsBody? Host;
    internal Vector3? LaunchVelocity;   // velocity set while kinematic, used when the body turns dynamic

    /// <summary>Mass in kilograms (positive). Impulses change the velocity by impulse / mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            Host?.UpdateMass();
        }
    }

    /// <summary>
    /// A kinematic body follows its object. Switching to dynamic starts the simulation from the object's
    /// current pose, at rest unless <see cref="Velocity"/> was set; switching back to kinematic stops it where it is.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Host != null) Game.Physics.ApplyMotion(Host);
        }
    }

    /// <summary>
    /// Linear velocity in metres per second. Setting it on a kinematic body (which moves with its object)
    /// only takes effect when the body becomes dynamic.
    /// </summary>
    public Vector3 Velocity
    {
        get => Host is { OutOfEngine: true } h ? h.CrowdVelocity
            : Host != null ? JitterConvert.ToNumerics(Host.Body.Velocity) : LaunchVelocity ?? Vector3.Zero;
        set
        {
            if (Host is { Mode: BodyMode.Dynamic })
            {
                Host.Body.Velocity = JitterConvert.ToJitter(value);
                Host.NearQueryStamp = -1;
            }
            else LaunchVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis. Dynamic bodies only.</summary>
    public Vector3 AngularVelocity
    {
        get => Host is { OutOfEngine: true } h ? h.CrowdAngularVelocity
            : Host != null ? JitterConvert.ToNumerics(Host.Body.AngularVelocity) : Vector3.Zero;
        set
        {
            if (Host is { Mode: BodyMode.Dynamic }) Host.Body.AngularVelocity = JitterConvert.ToJitter(value);
        }
    }

    /// <summary>Resistance to sliding, 0 (ice) and up; 0.6 keeps bricks and fallen soldiers from skating.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0f, value); Host?.ApplyMaterial(); }
    }

    /// <summary>How much of the speed into a contact comes back out of it, 0 (none) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); Host?.ApplyMaterial(); }
    }

    /// <summary>Share of the linear velocity lost per physics step (1/60 s), 0 to 1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(value, 0f, 1f); Host?.ApplyMaterial(); }
    }

    /// <summary>Share of the angular velocity lost per physics step (1/60 s), 0 to 1.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(value, 0f, 1f); Host?.ApplyMaterial(); }
    }

    /// <summary>Whether gravity pulls the body while it is dynamic.</summary>
    public bool AffectedByGravity
    {
        get => _affectedByGravity;
        set { _affectedByGravity = value; Host?.ApplyMaterial(); }
    }

    /// <summary>
    /// Bodies that share a group other than 0 pass through each other; each still meets every body outside
    /// its group. A crowd in one group costs no contacts among itself, however densely its thrown members
    /// land on one another or on those still walking.
    /// </summary>
    public int CollisionGroup
    {
        get => _collisionGroup;
        set
        {
            if (_collisionGroup == value) return;
            _collisionGroup = value;
            if (Host != null) Game.Physics.RegroupBody(Host);
        }
    }

    /// <summary>
    /// Seconds a dynamic body (with everything it touches) must stay nearly still before the simulation puts
    /// it to sleep; a sleeping body costs the step nothing until it is touched or pushed. 1 by default.
    /// </summary>
    public float SleepDelay
    {
        get => _sleepDelay;
        set { _sleepDelay = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; Host?.ApplyMaterial(); }
    }

    /// <summary>True while the simulation has put the body to rest (it wakes when touched or pushed).</summary>
    public bool IsSleeping => Host is { OutOfEngine: true } h ? h.StillSteps * PhysicsWorld.StepTime >= _sleepDelay
        : Host != null && !Host.Body.IsActive && Host.WokenStep != Host.World.StepCount;

    /// <summary>Changes the velocity of a dynamic body at once by <paramref name="impulse"/> / mass, without spin.
    /// Ignored while the body is kinematic or switched off.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Host is not { Mode: BodyMode.Dynamic }) return;
        var j = JitterConvert.ToJitter(impulse);
        Host.Body.ApplyImpulse(j);
        Host.NearQueryStamp = -1;
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: pushes a dynamic body away from it with an impulse of
    /// <paramref name="force"/> that weakens linearly with the body's distance from the centre and is zero at
    /// or beyond <paramref name="radius"/>. The push points away from a centre lowered by
    /// <paramref name="upwardsModifier"/> metres, which lifts the bodies it throws. Ignored while kinematic.
    /// </summary>
    public void AddExplosionImpulse(float force, Vector3 center, float radius, float upwardsModifier)
    {
        if (Host is not { Mode: BodyMode.Dynamic } || !(radius > 0f)) return;
        Vector3 position = JitterConvert.ToNumerics(Host.Body.Position);
        float distance = Vector3.Distance(position, center);
        if (!(distance < radius)) return;
        Vector3 away = position - (center - Vector3.UnitY * upwardsModifier);
        float length = away.Length();
        Vector3 direction = length > 1e-6f ? away / length : Vector3.UnitY;
        AddImpulse(direction * (force * (1f - distance / radius)));
    }

    internal void CopyMaterialTo(Jitter2.Dynamics.RigidBody body)
    {
        body.Friction = _friction;
        body.Restitution = _bounciness;
        body.Damping = (_linearDamping, _angularDamping);
        body.AffectedByGravity = _affectedByGravity;
        body.DeactivationTime = TimeSpan.FromSeconds(_sleepDelay);
    }

    protected internal override void OnEnabled() => Game.Physics.AttachBody(this);
    protected internal override void OnDisabled() => Game.Physics.DetachBody(this);
    protected internal override void OnRemoved() => Game.Physics.DetachBody(this);
}
