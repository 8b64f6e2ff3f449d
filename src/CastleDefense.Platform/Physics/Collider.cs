using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CastleDefense.Platform;

/// <summary>
/// A collision shape on a scene object. The component's enabled flag switches the collider on and off:
/// a collider that is off (or on an inactive object) takes no part in contacts, triggers, rays or overlaps.
/// The collider moves with the <see cref="RigidBody"/> on the same object; without one it is static and
/// follows its object's transform. Sizes are scaled by the object's world scale when the shape is built
/// (when the collider is switched on or a size changes).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _solidOnly;
    private Vector3 _center;

    internal long Seq;              // creation order within the world: the order queries report colliders in
    internal int Generation;        // bumped on every attach and detach; tells a stale contact from a live one
    internal ColliderShape? Shape;  // set while attached
    internal PhysicsBody? Host;     // set while attached

    private protected Collider() { }

    /// <summary>A trigger volume reports what enters it and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => SetShape(ref _isTrigger, value);
    }

    /// <summary>
    /// Takes part in contacts only: rays, overlap queries and trigger volumes pass it by. A thrown body keeps
    /// one of these so it still lands on the field after its query collider has been switched off.
    /// </summary>
    public bool SolidOnly
    {
        get => _solidOnly;
        set => SetShape(ref _solidOnly, value);
    }

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The rigid body this collider moves with, or null while it is static or switched off.</summary>
    public RigidBody? Body => Host?.Rigid;

    /// <summary>The shape at its size, centred on the origin, given the object's absolute world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Stores a shape setting and rebuilds the shape when it changed.</summary>
    private protected void SetShape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShapeChanged();
    }

    private protected void ShapeChanged()
    {
        if (Host != null) Game.Physics.RebuildCollider(this);
    }

    private protected static float AtLeast(float value, float minimum) => value >= minimum ? value : minimum;

    protected internal override void OnCreated() => Seq = Game.Physics.NextColliderSeq();
    protected internal override void OnEnabled() => Game.Physics.AttachCollider(this);
    protected internal override void OnDisabled() => Game.Physics.DetachCollider(this);
    protected internal override void OnRemoved() => Game.Physics.DetachCollider(this);
}

/// <summary>A box of <see cref="Size"/> (full edge lengths), centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths along the object's local axes; each at least 1 mm.</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = _size * scale;
        return new BoxShape(JitterConvert.ToJitter(new Vector3(AtLeast(s.X, 1e-3f), AtLeast(s.Y, 1e-3f), AtLeast(s.Z, 1e-3f))));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in metres, at least 1 mm; scaled by the largest axis of the object's scale.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(AtLeast(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-3f));
}

/// <summary>
/// A capsule standing along the object's local Y axis: <see cref="Height"/> from the tip of one cap
/// to the tip of the other, <see cref="Radius"/> around the axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius in metres, at least 1 mm; scaled by the larger of the object's X and Z scale.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    /// <summary>Total height including both caps; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = AtLeast(_radius * MathF.Max(scale.X, scale.Z), 1e-3f);
        float h = _height * scale.Y;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>The engine shape of one collider: the collider's shape moved by its centre offset.</summary>
internal sealed class ColliderShape : TransformedShape
{
    private Collider? _collider;
    public readonly bool IsTrigger;

    /// <summary>The collider this shape stands for, while the shape is in the world.</summary>
    public Collider Collider => _collider ?? throw new InvalidOperationException("This shape has left the physics world.");

    /// <summary>Called when the shape leaves the world. The engine may keep a removed shape in its own
    /// bookkeeping for a while; without its collider it no longer keeps the removed object alive.</summary>
    public void Forget() => _collider = null;
    /// <summary>Seen by the solver only, never by queries or trigger volumes.</summary>
    public readonly bool SolidOnly;

    // The body's collision group and whether it is dynamic, kept here for the pair filter (see
    // PhysicsWorld.KeepsPair) and set wherever the body's own change.
    public int Group;
    public bool Dynamic;

    public ColliderShape(Collider collider, RigidBodyShape shape, Vector3 offset)
        : base(shape, JitterConvert.ToJitter(offset))
    {
        _collider = collider;
        IsTrigger = collider.IsTrigger;
        SolidOnly = collider.SolidOnly && !collider.IsTrigger;
    }
}
