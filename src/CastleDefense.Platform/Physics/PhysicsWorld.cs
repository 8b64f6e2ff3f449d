using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CastleDefense.Platform;

/// <summary>What a ray hit; filled in when <see cref="PhysicsWorld.Raycast"/> returns true.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>Where the ray met the collider's surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at <see cref="Point"/>, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Metres from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The scene object of the collider that was hit.</summary>
    public SceneObject Object => Collider.Owner;
}

/// <summary>
/// Rigid bodies, colliders, triggers and queries of one run. The simulation advances in fixed steps of
/// <see cref="StepTime"/> of game time; after each step it delivers the trigger-entered and collision hooks.
/// Queries see the bodies where the last step left them (or where they were switched on since).
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Game time simulated by one step.</summary>
    public const float StepTime = 1f / 60f;

    private const int MaxStepsPerFrame = 8;
    private const double StepSlack = 1e-6;          // float frame times never add up to a step exactly
    private const float TeleportDistance = 5f;      // a kinematic jump longer than this in one step is a teleport, not a motion
    private const float PositionTolerance2 = 1e-8f; // squared; below this the object still stands where physics put it
    private const float RotationTolerance = 1e-6f;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _byObject = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private HashSet<ContactPair> _overlaps = new();
    private HashSet<ContactPair> _nextOverlaps = new();
    private readonly List<ContactPair> _entered = new();
    private readonly List<ContactPair> _collisions = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly Predicate<ContactPair> _isStale = static p => !p.IsCurrent;
    private int _rayMask;
    private bool _rayTriggers;
    private long _nextColliderSeq;
    private double _lead;   // how far the simulation runs ahead of game time, 0 to one step

    internal PhysicsWorld(Game game)
    {
        _ = game;
        _world = new World
        {
            Gravity = JitterConvert.ToJitter(new Vector3(0f, -9.81f, 0f)),
            // Bit-identical results across processes, which replays and tests rely on.
            SolveMode = SolveMode.Deterministic,
        };
        _world.DynamicTree.Filter = KeepsPair;
        _rayPre = RayAccepts;
        _rayPost = static r => r.Normal.LengthSquared() > 0f;  // a ray starting inside a shape does not hit it
    }

    /// <summary>The engine's world, for tests that weigh what it holds.</summary>
    internal World Engine => _world;

    /// <summary>Fixed steps simulated since the run started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Engine bodies held for scene objects (one per object with colliders or a rigid body).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders attached to those bodies, triggers included.</summary>
    public int ColliderCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _bodies.Count; i++) n += _bodies[i].Colliders.Count;
            return n;
        }
    }

    /// <summary>Bodies whose object has been removed: after a scene load this must be 0.</summary>
    internal int StaleBodyCount()
    {
        int n = 0;
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].Owner.IsRemoved) n++;
        return n;
    }

    // ---------- stepping ----------

    /// <summary>Advances the simulation by the frame's game time in fixed steps and delivers contact hooks.</summary>
    /// <remarks>
    /// Slow motion keeps the fixed step and draws dynamic bodies between the last two steps instead of
    /// stepping with a smaller time: the engine's damping and sleeping work per step, so smaller steps would
    /// change how bodies move and settle, and a fixed step keeps a run the same whatever the time scale.
    /// The simulation steps as soon as game time passes its last step, so it runs up to one step ahead and the
    /// drawn pose is the one at the frame's game time exactly; at full speed with 1/60 s frames that is the
    /// latest step, with no lag.
    /// </remarks>
    internal void Step(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        _lead -= deltaTime;
        int steps = 0;
        for (double lead = _lead; lead < -StepSlack && steps < MaxStepsPerFrame; lead += StepTime) steps++;
        for (int n = 0; n < steps; n++)
        {
            FixedStep(steps - n);
            _lead += StepTime;
        }
        if (_lead < -StepSlack) _lead = 0;  // more than the frame cap behind: drop the rest
        WriteBack((float)Math.Clamp(1.0 - _lead / StepTime, 0.0, 1.0));
    }

    /// <param name="stepsLeft">Steps left in this frame, this one included: kinematic bodies spread the
    /// way to their object over them, so they move at an even speed whatever the frame rate.</param>
    private void FixedStep(int stepsLeft)
    {
        SyncBodies(stepsLeft * StepTime);
        _world.Step(StepTime, false);
        StepCount++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            if (h.Mode != BodyMode.Dynamic) continue;
            h.PreviousPosition = h.CurrentPosition;
            h.PreviousRotation = h.CurrentRotation;
            h.CurrentPosition = JitterConvert.ToNumerics(h.Body.Position);
            h.CurrentRotation = JitterConvert.ToNumerics(h.Body.Orientation);
        }
        FindTriggerOverlaps();
        Deliver(_collisions, trigger: false);
        Deliver(_entered, trigger: true);
    }

    /// <summary>Brings the engine up to the objects: static colliders jump to their object, kinematic bodies
    /// get the velocity that reaches their object in <paramref name="driveTime"/>, dynamic bodies moved by
    /// the game jump too.</summary>
    private void SyncBodies(float driveTime)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            Vector3 p = h.Owner.Position;
            Quaternion q = h.Owner.Rotation;
            switch (h.Mode)
            {
                case BodyMode.Static:
                    if (p == h.SyncedPosition && q == h.SyncedRotation) break;
                    h.Body.Position = JitterConvert.ToJitter(p);
                    h.Body.Orientation = JitterConvert.ToJitter(q);
                    h.SyncedPosition = p;
                    h.SyncedRotation = q;
                    break;
                case BodyMode.Kinematic:
                    Drive(h.Body, p, q, driveTime);
                    break;
                case BodyMode.Dynamic:
                    if (SamePose(p, q, h.SyncedPosition, h.SyncedRotation)) break;
                    h.Body.Position = JitterConvert.ToJitter(p);
                    h.Body.Orientation = JitterConvert.ToJitter(q);
                    h.ResetPose(p, q);
                    break;
            }
        }
    }

    private static void Drive(Jitter2.Dynamics.RigidBody body, Vector3 target, Quaternion targetRotation, float time)
    {
        Vector3 delta = target - JitterConvert.ToNumerics(body.Position);
        float reach = TeleportDistance * (time / StepTime);
        if (delta.LengthSquared() > reach * reach)
        {
            body.Position = JitterConvert.ToJitter(target);
            body.Orientation = JitterConvert.ToJitter(targetRotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        Quaternion current = JitterConvert.ToNumerics(body.Orientation);
        if (delta == Vector3.Zero && targetRotation == current)
        {
            // Standing still. Setting a velocity wakes the body, so one that already stands is left alone
            // and may fall asleep: a castle of resting pieces then costs the step nothing.
            if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
            if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
            return;
        }
        body.Velocity = JitterConvert.ToJitter(delta * (1f / time));

        // The rotation that turns the body onto the target, as an angular velocity over the time left.
        Quaternion turn = targetRotation * Quaternion.Conjugate(current);
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float s = axis.Length();
        Vector3 omega = s < 1e-9f ? Vector3.Zero : axis * (2f * MathF.Atan2(s, turn.W) / s / time);
        body.AngularVelocity = JitterConvert.ToJitter(omega);
    }

    private static bool SamePose(Vector3 p, Quaternion q, Vector3 p0, Quaternion q0) =>
        Vector3.DistanceSquared(p, p0) <= PositionTolerance2 && MathF.Abs(Quaternion.Dot(q, q0)) >= 1f - RotationTolerance;

    /// <summary>Writes the pose of every dynamic body to its object, <paramref name="alpha"/> of the way
    /// from the previous step to the latest.</summary>
    private void WriteBack(float alpha)
    {
        bool latest = alpha >= 1f - 1e-5f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            if (h.Mode != BodyMode.Dynamic) continue;
            Vector3 p;
            Quaternion q;
            if (latest || h.PreviousPosition == h.CurrentPosition && h.PreviousRotation == h.CurrentRotation)
            {
                p = h.CurrentPosition;
                q = h.CurrentRotation;
            }
            else
            {
                p = Vector3.Lerp(h.PreviousPosition, h.CurrentPosition, alpha);
                q = Quaternion.Slerp(h.PreviousRotation, h.CurrentRotation, alpha);
            }
            if (p == h.SyncedPosition && q == h.SyncedRotation) continue;
            h.Owner.Position = p;
            h.Owner.Rotation = q;
            h.SyncedPosition = p;
            h.SyncedRotation = q;
        }
    }

    // ---------- triggers and collisions ----------

    /// <summary>
    /// Finds every trigger volume's exact overlaps after a step. The engine reports no contacts for kinematic
    /// or static bodies, and trigger pairs are kept out of its solver, so overlaps are tested here directly.
    /// A pair seen now but not after the last step has just entered.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        if (_triggers.Count == 0)
        {
            _overlaps.Clear();
            return;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var h = _bodies[i];
            JVector p = h.Body.Position;
            JQuaternion q = h.Body.Orientation;
            h.Moved = h.ShapeChanged || p != h.TestedPosition || q != h.TestedOrientation;
            h.ShapeChanged = false;
            h.TestedPosition = p;
            h.TestedOrientation = q;
        }
        var tree = _world.DynamicTree;
        for (int t = 0; t < _triggers.Count; t++)
        {
            Collider trigger = _triggers[t];
            ColliderShape ts = trigger.Shape!;
            PhysicsBody th = trigger.Host!;
            var box = ts.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, box);
            for (int i = 0; i < _candidates.Count; i++)
            {
                if (_candidates[i] is not ColliderShape { SolidOnly: false } os) continue;
                PhysicsBody oh = os.Collider.Host!;
                if (oh == th) continue;   // the colliders of one object never meet
                var pair = ContactPair.Of(trigger, os.Collider);
                if (_nextOverlaps.Contains(pair)) continue;   // two triggers find each other
                if (!th.Moved && !oh.Moved)
                {
                    // Neither moved nor changed shape: as they were after the last step.
                    if (_overlaps.Contains(pair)) _nextOverlaps.Add(pair);
                    continue;
                }
                JQuaternion tq = th.Body.Orientation, oq = oh.Body.Orientation;
                JVector tp = th.Body.Position, op = oh.Body.Position;
                if (!NarrowPhase.Overlap(ts, os, tq, oq, tp, op)) continue;
                _nextOverlaps.Add(pair);
                if (!_overlaps.Contains(pair)) _entered.Add(pair);
            }
        }
        _candidates.Clear();
        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
        _nextOverlaps.Clear();
    }

    /// <summary>Called by the engine during a step when two shapes start touching; delivered after the step.</summary>
    internal void ContactBegan(PhysicsBody raisedBy, Arbiter arbiter)
    {
        // The engine raises the event on both bodies; keep the one raised on the first.
        if (arbiter.Body1 != raisedBy.Body || arbiter.Body2.Tag is not PhysicsBody other) return;
        var key = arbiter.Handle.Data.Key;
        var a = raisedBy.FindCollider(key.Key1, key.Key2);
        var b = other.FindCollider(key.Key1, key.Key2);
        if (a != null && b != null) _collisions.Add(ContactPair.Of(a, b));
    }

    private static void Deliver(List<ContactPair> pairs, bool trigger)
    {
        if (pairs.Count == 0) return;
        try
        {
            if (pairs.Count > 1) pairs.Sort(ContactPair.Order);
            for (int i = 0; i < pairs.Count; i++)
            {
                var pair = pairs[i];
                if (!pair.IsCurrent) continue;   // switched off by an earlier hook
                Deliver(pair.A.Owner, pair.B, trigger);
                Deliver(pair.B.Owner, pair.A, trigger);
            }
        }
        finally
        {
            pairs.Clear();
        }
    }

    private static void Deliver(SceneObject to, Collider other, bool trigger)
    {
        var components = to._components;
        int count = components.Count;   // components a hook adds now did not witness the contact
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (trigger) c.OnTriggerEntered(other);
            else c.OnCollision(other);
        }
    }

    // ---------- queries ----------

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every switched-on collider whose exact shape
    /// touches the sphere, on all layers, in the order the colliders were created.
    /// </summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius)) return;
        float r = MathF.Max(radius, 1e-5f);
        var box = JitterConvert.BoxAround(center, r);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector c = JitterConvert.ToJitter(center);
        JQuaternion identity = JQuaternion.Identity;
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape s || s.SolidOnly || !includeTriggers && s.IsTrigger) continue;
            var body = s.RigidBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (NarrowPhase.Overlap(sphere, s, identity, q, c, p)) results.Add(s.Collider);
        }
        _candidates.Clear();
        if (results.Count > 1) results.Sort(CreationOrder);
    }

    /// <summary>
    /// Casts <paramref name="ray"/> up to <paramref name="maxDistance"/> (may be infinite) against the
    /// switched-on colliders on the layers in <paramref name="layerMask"/> (bit n = layer n) and returns
    /// the nearest hit. A collider the ray starts inside is not hit; trigger volumes are, unless
    /// <paramref name="includeTriggers"/> is false.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        float length = ray.Direction.Length();
        if (!(length > 0f) || !(maxDistance > 0f)) return false;
        Vector3 direction = ray.Direction / length;
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        JVector origin = JitterConvert.ToJitter(ray.Origin), dir = JitterConvert.ToJitter(direction);
        var tree = _world.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, _rayPre, _rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit = new RaycastHit(ray.Origin + direction * lambda, JitterConvert.ToNumerics(normal), lambda, s.Collider);
        return true;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || s.SolidOnly || !_rayTriggers && s.IsTrigger) return false;
        int layer = s.Collider.Owner.Layer;
        return (uint)layer < 32u && (_rayMask & (1 << layer)) != 0;
    }

    // ---------- bodies and colliders ----------

    internal long NextColliderSeq() => ++_nextColliderSeq;

    internal void AttachCollider(Collider c)
    {
        if (c.Host != null) return;
        var host = GetOrCreateBody(c.Owner);
        var shape = BuildShape(c);
        host.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Host = host;
        c.Generation++;
        host.Colliders.Add(c);
        host.ShapeChanged = true;
        if (shape.IsTrigger) _triggers.Add(c);
        host.UpdateMass();
    }

    internal void DetachCollider(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        var shape = c.Shape!;
        host.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (shape.IsTrigger) _triggers.Remove(c);
        host.Colliders.Remove(c);
        shape.Forget();
        c.Shape = null;
        c.Host = null;
        c.Generation++;
        if (host.Colliders.Count == 0 && host.Rigid == null) DestroyBody(host);
        else host.UpdateMass();
    }

    /// <summary>Replaces an attached collider's shape after its size, offset or trigger flag changed.</summary>
    internal void RebuildCollider(Collider c)
    {
        var host = c.Host!;
        var old = c.Shape!;
        host.Body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        if (old.IsTrigger) _triggers.Remove(c);
        old.Forget();
        var shape = BuildShape(c);
        host.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        if (shape.IsTrigger) _triggers.Add(c);
        host.ShapeChanged = true;
        host.UpdateMass();
    }

    private static ColliderShape BuildShape(Collider c)
    {
        Vector3 scale = c.Owner.LossyScale;
        return new ColliderShape(c, c.CreateShape(Vector3.Abs(scale)), c.Center * scale);
    }

    internal void AttachBody(RigidBody rb)
    {
        if (rb.Host != null) return;
        var host = GetOrCreateBody(rb.Owner);
        if (host.Rigid != null) return;   // one rigid body per object
        host.Rigid = rb;
        rb.Host = host;
        host.Group = rb.CollisionGroup;
        host.ApplyMaterial();
        host.UpdateMass();
        ApplyMotion(host);
    }

    internal void DetachBody(RigidBody rb)
    {
        var host = rb.Host;
        if (host == null) return;
        rb.Host = null;
        host.Rigid = null;
        if (host.Colliders.Count == 0) DestroyBody(host);
        else
        {
            ApplyMotion(host);
            RegroupBody(host);
        }
    }

    /// <summary>
    /// Takes the rigid body's collision group. The shapes leave the engine and come back, which drops the
    /// contacts they hold (a body resting on a new group member would stay propped on the old contact) and
    /// pairs them anew under the group; the body wakes, so a sleeping pile notices.
    /// </summary>
    internal void RegroupBody(PhysicsBody host)
    {
        int group = host.Rigid?.CollisionGroup ?? 0;
        if (group == host.Group) return;
        host.Group = group;
        var body = host.Body;
        foreach (var c in host.Colliders) body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        foreach (var c in host.Colliders) body.AddShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        if (host.Mode == BodyMode.Dynamic) body.SetActivationState(true);
    }

    /// <summary>Puts the engine body into the motion its rigid body asks for (static without one).</summary>
    internal void ApplyMotion(PhysicsBody host)
    {
        var rb = host.Rigid;
        var mode = rb == null ? BodyMode.Static : rb.IsKinematic ? BodyMode.Kinematic : BodyMode.Dynamic;
        if (mode == host.Mode) return;
        var body = host.Body;
        Vector3 p = host.Owner.Position;
        Quaternion q = host.Owner.Rotation;
        switch (mode)
        {
            case BodyMode.Static:
                body.MotionType = MotionType.Static;
                MoveBody(host, p, q);
                break;
            case BodyMode.Kinematic:
                // Stops where it is; the next steps drive it to its object.
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                break;
            case BodyMode.Dynamic:
                // Starts from where the object is now, which the game may have moved since the last step.
                MoveBody(host, p, q);
                body.MotionType = MotionType.Dynamic;
                body.Velocity = JitterConvert.ToJitter(rb!.LaunchVelocity ?? Vector3.Zero);
                body.AngularVelocity = JVector.Zero;
                rb.LaunchVelocity = null;
                body.SetActivationState(true);
                host.ResetPose(p, q);
                break;
        }
        host.Mode = mode;
        PairAgain(host);
    }

    private static void MoveBody(PhysicsBody host, Vector3 p, Quaternion q)
    {
        var body = host.Body;
        if (JitterConvert.ToNumerics(body.Position) != p) body.Position = JitterConvert.ToJitter(p);
        if (JitterConvert.ToNumerics(body.Orientation) != q) body.Orientation = JitterConvert.ToJitter(q);
        host.SyncedPosition = p;
        host.SyncedRotation = q;
    }

    private readonly List<ColliderShape> _leaving = new();

    private PhysicsBody GetOrCreateBody(SceneObject owner)
    {
        if (_byObject.TryGetValue(owner, out var host)) return host;
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        Vector3 p = owner.Position;
        Quaternion q = owner.Rotation;
        body.Position = JitterConvert.ToJitter(p);
        body.Orientation = JitterConvert.ToJitter(q);
        host = new PhysicsBody(this, owner, body) { Index = _bodies.Count };
        host.ResetPose(p, q);
        body.Tag = host;
        body.BeginCollide += host.BeginCollide;
        _bodies.Add(host);
        _byObject.Add(owner, host);
        return host;
    }

    private void DestroyBody(PhysicsBody host)
    {
        foreach (var c in host.Colliders)
        {
            if (c.Shape!.IsTrigger) _triggers.Remove(c);
            _leaving.Add(c.Shape);
            c.Shape = null;
            c.Host = null;
            c.Generation++;
        }
        host.Colliders.Clear();
        if (host.Rigid != null) host.Rigid.Host = null;
        host.Rigid = null;

        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[host.Index] = moved;
        moved.Index = host.Index;
        _bodies.RemoveAt(last);
        _byObject.Remove(host.Owner);

        host.Body.BeginCollide -= host.BeginCollide;
        host.Body.Tag = null;
        _world.Remove(host.Body);
        foreach (var shape in _leaving) shape.Forget();
        _leaving.Clear();
    }

    /// <summary>After a scene unload: drops whatever is left of removed objects.</summary>
    internal void Clear()
    {
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var h = _bodies[i];
            if (h.Owner.IsRemoved || !h.Owner.IsLive) DestroyBody(h);
        }
        _overlaps.RemoveWhere(_isStale);
        _entered.Clear();
        _collisions.Clear();
        // The engine pools its islands, and an island's body set keeps the size of the largest island it ever
        // held; handed out again at random, the pooled sets would add up to more memory with every large wave.
        _world.Trim();
    }

    /// <summary>
    /// Which overlapping shapes the engine keeps as a pair to test for contact each step: only those that
    /// can touch, which needs a dynamic body on one side and no trigger (triggers push nothing; their
    /// overlaps are found by <see cref="FindTriggerOverlaps"/>). Kinematic and static bodies never touch
    /// each other, so a walking crowd on one big ground box leaves the pair set nearly empty instead of
    /// holding ten pairs a soldier that the engine would visit every step only to drop. Bodies of one
    /// collision group never touch either. The answer depends on motion types and groups, so a body whose
    /// motion or group changes has its shapes paired again (<see cref="PairAgain"/>).
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;   // the shapes of one body never meet
        if (sa is ColliderShape { IsTrigger: true } || sb is ColliderShape { IsTrigger: true }) return false;
        if (ba.Tag is PhysicsBody { Group: not 0 and var ga } && bb.Tag is PhysicsBody { Group: var gb } && ga == gb) return false;
        return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }

    /// <summary>Pairs the body's shapes anew with everything they overlap, under its current motion type.</summary>
    private void PairAgain(PhysicsBody host)
    {
        var tree = _world.DynamicTree;
        foreach (var c in host.Colliders) tree.Update(c.Shape!);
    }

    // A comparison delegate sorts without allocating; an IComparer is wrapped in a new delegate per sort.
    private static readonly Comparison<Collider> CreationOrder = static (x, y) => x.Seq.CompareTo(y.Seq);
}

/// <summary>Two colliders touching, in creation order, each with the attachment it had when they met.</summary>
internal readonly struct ContactPair : IEquatable<ContactPair>
{
    public readonly Collider A, B;
    public readonly int GenerationA, GenerationB;

    private ContactPair(Collider a, Collider b)
    {
        A = a;
        B = b;
        GenerationA = a.Generation;
        GenerationB = b.Generation;
    }

    public static ContactPair Of(Collider x, Collider y) => x.Seq < y.Seq ? new(x, y) : new(y, x);

    /// <summary>Both colliders are still switched on, without having been off in between.</summary>
    public bool IsCurrent => A.Host != null && B.Host != null && A.Generation == GenerationA && B.Generation == GenerationB;

    public bool Equals(ContactPair other) =>
        ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B) && GenerationA == other.GenerationA && GenerationB == other.GenerationB;

    public override bool Equals(object? obj) => obj is ContactPair p && Equals(p);

    public override int GetHashCode() => HashCode.Combine(A.Seq, B.Seq, GenerationA, GenerationB);

    /// <summary>Creation order of the first collider, then of the second.</summary>
    public static readonly Comparison<ContactPair> Order = static (x, y) =>
    {
        int c = x.A.Seq.CompareTo(y.A.Seq);
        return c != 0 ? c : x.B.Seq.CompareTo(y.B.Seq);
    };
}
