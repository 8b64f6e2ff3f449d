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

    // Kinematic bodies out of the engine, one grid per collision group, and what their queries found.
    private readonly Dictionary<int, CrowdGrid> _gridOfGroup = new();
    private readonly List<CrowdGrid> _grids = new();
    private readonly List<PhysicsBody> _crowdFound = new();
    private const float NearMargin = 0.5f;      // metres around a dynamic body, beyond its motion in two steps
    private const int KeepInEngineSteps = 30;   // steps a body stays in the engine after the last dynamic body left
    private long _writtenStep;   // the step count at the last write-back to the objects
    private double _lead;   // how far the simulation runs ahead of game time, 0 to one step

    // The bodies each pass of a step visits, every list in body order: a walking crowd out of the engine is
    // then visited once a step instead of once by every pass. Rebuilt at the next pass after a body changes
    // its motion, enters or leaves the engine or a grid, or comes or goes.
    private readonly List<PhysicsBody> _inEngine = new();
    private readonly List<PhysicsBody> _dynamic = new();
    private readonly List<PhysicsBody> _outOfEngine = new();
    private readonly List<PhysicsBody> _gridInEngine = new();
    private bool _listsStale = true;
    private long _triggerPass;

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

    internal void MembershipChanged() => _listsStale = true;

    private void RefreshLists()
    {
        if (!_listsStale) return;
        _listsStale = false;
        _inEngine.Clear(); _dynamic.Clear(); _outOfEngine.Clear(); _gridInEngine.Clear();
        // Each list can hold every body: bodies moving between lists (a crowd near a thrown body) then
        // allocate nothing; the lists grow only with the body list, when bodies are made.
        if (_inEngine.Capacity < _bodies.Capacity)
        {
            _inEngine.Capacity = _dynamic.Capacity = _outOfEngine.Capacity = _gridInEngine.Capacity = _bodies.Capacity;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (i + 8 < _bodies.Count) Prefetch.Object(_bodies[i + 8], 192);
            var h = _bodies[i];
            if (h.OutOfEngine) { _outOfEngine.Add(h); continue; }
            _inEngine.Add(h);
            if (h.Mode == BodyMode.Dynamic) _dynamic.Add(h);
            if (h.Grid != null) _gridInEngine.Add(h);
        }
    }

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
        float driveTime = stepsLeft * StepTime;
        if (_grids.Count > 0)
        {
            BringNearCrowdIn();
            AdvanceCrowd(driveTime);
        }
        SyncBodies(driveTime);
        _world.Step(StepTime, false);
        StepCount++;
        MarkAwake();
        RefreshLists();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            if (i + 8 < _dynamic.Count) Prefetch.Object(_dynamic[i + 8]);
            var h = _dynamic[i];
            // Asleep at this step and the one before: its last step already made both poses the one it rests at.
            if (h.AwakeStep < StepCount - 1) continue;
            h.PreviousPosition = h.CurrentPosition;
            h.PreviousRotation = h.CurrentRotation;
            h.CurrentPosition = JitterConvert.ToNumerics(h.Body.Position);
            h.CurrentRotation = JitterConvert.ToNumerics(h.Body.Orientation);
        }
        if (_grids.Count > 0) RefreshCrowdInEngine();
        FindTriggerOverlaps();
        Deliver(_collisions, trigger: false);
        Deliver(_entered, trigger: true);
    }

    /// <summary>Stamps every body the engine moved in the step just made: a body asleep at a step stays where it was.</summary>
    private void MarkAwake()
    {
        var awake = _world.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            if (i + 4 < awake.Length) Prefetch.Object(awake[i + 4]);
            if (i + 2 < awake.Length) Prefetch.Object(awake[i + 2].Tag);
            if (awake[i].Tag is PhysicsBody h) h.AwakeStep = StepCount;
        }
    }

    /// <summary>Brings the engine up to the objects: static colliders jump to their object, kinematic bodies
    /// get the velocity that reaches their object in <paramref name="driveTime"/>, dynamic bodies moved by
    /// the game jump too.</summary>
    private void SyncBodies(float driveTime)
    {
        RefreshLists();
        for (int i = 0; i < _inEngine.Count; i++)
        {
            if (i + 4 < _inEngine.Count) Prefetch.Object(_inEngine[i + 4], 384);
            if (i + 2 < _inEngine.Count) Prefetch.Object(_inEngine[i + 2].Owner);
            var h = _inEngine[i];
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
        // A body asleep since before the last write-back (or, with no step since, before the last step)
        // has its object where it rests.
        long since = Math.Min(_writtenStep, StepCount - 1);
        _writtenStep = StepCount;
        RefreshLists();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            if (i + 8 < _dynamic.Count) Prefetch.Object(_dynamic[i + 8]);
            var h = _dynamic[i];
            if (h.AwakeStep < since) continue;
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
        _triggerPass++;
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
                if (!HasMoved(th) && !HasMoved(oh))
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
            if (_grids.Count > 0) FindCrowdInTrigger(trigger, ts, th, box);
        }
        _candidates.Clear();
        (_overlaps, _nextOverlaps) = (_nextOverlaps, _overlaps);
        _nextOverlaps.Clear();
    }

    /// <summary>
    /// Whether the body moved or had a shape attached or rebuilt since the last trigger pass, worked out the
    /// first time this pass asks. A body that pass did not look at counts as moved: its pairs are tested
    /// exactly, so the crowd far from every trigger costs the pass nothing.
    /// </summary>
    private bool HasMoved(PhysicsBody h)
    {
        if (h.TestedPass == _triggerPass) return h.Moved;
        JVector p = h.OutOfEngine ? JitterConvert.ToJitter(h.CrowdPosition) : h.Body.Position;
        JQuaternion q = h.OutOfEngine ? JitterConvert.ToJitter(h.CrowdRotation) : h.Body.Orientation;
        h.Moved = h.ShapeChanged || h.TestedPass != _triggerPass - 1 || p != h.TestedPosition || q != h.TestedOrientation;
        h.ShapeChanged = false;
        h.TestedPosition = p;
        h.TestedOrientation = q;
        h.TestedPass = _triggerPass;
        return h.Moved;
    }

    /// <summary>The trigger pass over the bodies out of the engine: the same tests as for the engine's shapes,
    /// at the pose each would have in the engine.</summary>
    private void FindCrowdInTrigger(Collider trigger, ColliderShape ts, PhysicsBody th, in JBoundingBox box)
    {
        for (int g = 0; g < _grids.Count; g++)
        {
            _crowdFound.Clear();
            _grids[g].Query(box, _crowdFound);
            for (int i = 0; i < _crowdFound.Count; i++)
            {
                // The bodies ahead, then their collider lists, start loading while this one is tested.
                if (i + 4 < _crowdFound.Count) Prefetch.Object(_crowdFound[i + 4], 384);
                if (i + 2 < _crowdFound.Count) Prefetch.Object(_crowdFound[i + 2].Colliders);
                var oh = _crowdFound[i];
                if (!oh.OutOfEngine) continue;   // in the engine: met in its tree
                var colliders = oh.Colliders;
                for (int k = 0; k < colliders.Count; k++)
                {
                    var os = colliders[k].Shape!;
                    if (os.SolidOnly) continue;
                    var pair = ContactPair.Of(trigger, colliders[k]);
                    if (!HasMoved(th) && !HasMoved(oh))
                    {
                        if (_overlaps.Contains(pair)) _nextOverlaps.Add(pair);
                        continue;
                    }
                    JQuaternion tq = th.Body.Orientation, oq = JitterConvert.ToJitter(oh.CrowdRotation);
                    JVector tp = th.Body.Position, op = JitterConvert.ToJitter(oh.CrowdPosition);
                    if (!NarrowPhase.Overlap(ts, os, tq, oq, tp, op)) continue;
                    _nextOverlaps.Add(pair);
                    if (!_overlaps.Contains(pair)) _entered.Add(pair);
                }
            }
        }
        _crowdFound.Clear();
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
        for (int g = 0; g < _grids.Count; g++)
        {
            _crowdFound.Clear();
            _grids[g].Query(box, _crowdFound);
            for (int i = 0; i < _crowdFound.Count; i++)
            {
                var h = _crowdFound[i];
                if (!h.OutOfEngine) continue;
                JQuaternion q = JitterConvert.ToJitter(h.CrowdRotation);
                JVector p = JitterConvert.ToJitter(h.CrowdPosition);
                foreach (var col in h.Colliders)
                    if (!col.Shape!.SolidOnly && (includeTriggers || !col.Shape.IsTrigger) && NarrowPhase.Overlap(sphere, col.Shape, identity, q, c, p))
                        results.Add(col);
            }
        }
        _crowdFound.Clear();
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
        Collider? nearest = found && proxy is ColliderShape s ? s.Collider : null;
        if (_grids.Count > 0)
        {
            float reach = nearest != null ? lambda : MathF.Min(maxDistance, CrowdRayLength);
            if (RaycastCrowd(origin, dir, reach, layerMask, includeTriggers, ref lambda, ref normal) is { } crowd) nearest = crowd;
        }
        if (nearest == null) return false;
        hit = new RaycastHit(ray.Origin + direction * lambda, JitterConvert.ToNumerics(normal), lambda, nearest);
        return true;
    }

    /// <summary>How far an unlimited ray looks for bodies out of the engine: well past any battlefield.</summary>
    private const float CrowdRayLength = 10000f;

    /// <summary>The nearest hit closer than <paramref name="reach"/> among the bodies out of the engine, with the
    /// engine's rules: switched-on colliders on the mask's layers, none the ray starts inside.</summary>
    private Collider? RaycastCrowd(JVector origin, JVector dir, float reach, int layerMask, bool includeTriggers, ref float lambda, ref JVector normal)
    {
        var box = new JBoundingBox(JVector.Min(origin, origin + dir * reach), JVector.Max(origin, origin + dir * reach));
        Collider? nearest = null;
        for (int g = 0; g < _grids.Count; g++)
        {
            _crowdFound.Clear();
            _grids[g].Query(box, _crowdFound);
            for (int i = 0; i < _crowdFound.Count; i++)
            {
                var h = _crowdFound[i];
                int layer = h.Owner.Layer;
                if (!h.OutOfEngine || (uint)layer >= 32u || (layerMask & (1 << layer)) == 0) continue;
                if (!h.Box.RayIntersect(origin, dir, out float enter) || enter > reach) continue;
                JQuaternion q = JitterConvert.ToJitter(h.CrowdRotation);
                JVector p = JitterConvert.ToJitter(h.CrowdPosition);
                foreach (var col in h.Colliders)
                {
                    var shape = col.Shape!;
                    if (shape.SolidOnly || !includeTriggers && shape.IsTrigger) continue;
                    if (!NarrowPhase.RayCast(shape, q, p, origin, dir, out float l, out JVector n)) continue;
                    if (n.LengthSquared() <= 0f || l > reach) continue;   // starts inside, or beyond what is already hit
                    reach = l;
                    lambda = l;
                    normal = n;
                    nearest = col;
                }
            }
        }
        _crowdFound.Clear();
        return nearest;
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
        var shape = BuildShape(c, host);
        if (host.OutOfEngine && shape.IsTrigger) BringIntoEngine(host);
        if (!host.OutOfEngine) host.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Host = host;
        c.Generation++;
        host.Colliders.Add(c);
        host.ShapeChanged = true;
        host.NearQueryStamp = -1;
        host.LocalBoxStale = true;
        if (shape.IsTrigger) _triggers.Add(c);
        host.UpdateMass();
        Enlist(host);
    }

    internal void DetachCollider(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        var shape = c.Shape!;
        if (!host.OutOfEngine) host.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (shape.IsTrigger) _triggers.Remove(c);
        host.Colliders.Remove(c);
        host.LocalBoxStale = true;
        host.NearQueryStamp = -1;
        shape.Forget();
        c.Shape = null;
        c.Host = null;
        c.Generation++;
        if (host.Colliders.Count == 0 && host.Rigid == null) DestroyBody(host);
        else
        {
            host.UpdateMass();
            Enlist(host);
        }
    }

    /// <summary>Replaces an attached collider's shape after its size, offset or trigger flag changed.</summary>
    internal void RebuildCollider(Collider c)
    {
        var host = c.Host!;
        var old = c.Shape!;
        if (host.OutOfEngine && c.IsTrigger) BringIntoEngine(host);
        if (!host.OutOfEngine) host.Body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        if (old.IsTrigger) _triggers.Remove(c);
        old.Forget();
        var shape = BuildShape(c, host);
        if (!host.OutOfEngine) host.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        if (shape.IsTrigger) _triggers.Add(c);
        host.ShapeChanged = true;
        host.NearQueryStamp = -1;
        host.LocalBoxStale = true;
        host.UpdateMass();
        if (host.OutOfEngine) MoveInGrid(host, CrowdBox(host));
        Enlist(host);
    }

    private static ColliderShape BuildShape(Collider c, PhysicsBody host)
    {
        Vector3 scale = c.Owner.LossyScale;
        return new ColliderShape(c, c.CreateShape(Vector3.Abs(scale)), c.Center * scale)
        {
            Group = host.Group,
            Dynamic = host.Body.MotionType == MotionType.Dynamic,
        };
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
        host.NearQueryStamp = -1;   // it looks in other grids now
        if (host.OutOfEngine)
        {
            Enlist(host);
            return;
        }
        var body = host.Body;
        foreach (var c in host.Colliders) body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        foreach (var c in host.Colliders) body.AddShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        if (host.Mode == BodyMode.Dynamic) body.SetActivationState(true);
        Enlist(host);
    }

    /// <summary>Puts the engine body into the motion its rigid body asks for (static without one).</summary>
    internal void ApplyMotion(PhysicsBody host)
    {
        var rb = host.Rigid;
        var mode = rb == null ? BodyMode.Static : rb.IsKinematic ? BodyMode.Kinematic : BodyMode.Dynamic;
        if (mode == host.Mode) return;
        if (host.OutOfEngine) BringIntoEngine(host);
        var body = host.Body;
        Vector3 p = host.Owner.Position;
        Quaternion q = host.Owner.Rotation;
        switch (mode)
        {
            case BodyMode.Static:
                body.MotionType = MotionType.Static;
                host.MotionChanged();
                MoveBody(host, p, q);
                break;
            case BodyMode.Kinematic:
                // Stops where it is; the next steps drive it to its object.
                body.MotionType = MotionType.Kinematic;
                host.MotionChanged();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                break;
            case BodyMode.Dynamic:
                // Starts from where the object is now, which the game may have moved since the last step.
                MoveBody(host, p, q);
                body.MotionType = MotionType.Dynamic;
                host.MotionChanged();
                body.Velocity = JitterConvert.ToJitter(rb!.LaunchVelocity ?? Vector3.Zero);
                body.AngularVelocity = JVector.Zero;
                rb.LaunchVelocity = null;
                body.SetActivationState(true);
                host.WokenStep = StepCount;
                host.ResetPose(p, q);
                break;
        }
        host.Mode = mode;
        host.NearQueryStamp = -1;
        PairAgain(host);
        Enlist(host);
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
        _listsStale = true;
        return host;
    }

    private void DestroyBody(PhysicsBody host)
    {
        host.Grid?.Remove(host);
        host.OutOfEngine = false;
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
        _listsStale = true;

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
        // The engine asks again for every kept pair at every step, so the shapes this world makes are
        // told apart by their own (sealed) type first, which costs a compare instead of a walk up the
        // type tree. Each of them carries its body's group and motion, so the answer reads the two shapes
        // and nothing else: in a window's frame, whose drawing leaves little of the step's data in the
        // caches, every other object read here is a wait for memory.
        if (a is ColliderShape ca && b is ColliderShape cb)
            return !ca.IsTrigger && !cb.IsTrigger && Meet(ca.RigidBody == cb.RigidBody, ca.Group, cb.Group, ca.Dynamic, cb.Dynamic);
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        if (sa is ColliderShape { IsTrigger: true } || sb is ColliderShape { IsTrigger: true }) return false;
        return BodiesMeet(sa.RigidBody, sb.RigidBody);
    }

    /// <summary>Whether solid shapes of these two bodies may touch (<see cref="Meet"/>), read from the engine bodies.</summary>
    private static bool BodiesMeet(Jitter2.Dynamics.RigidBody ba, Jitter2.Dynamics.RigidBody bb) =>
        Meet(ba == bb, (ba.Tag as PhysicsBody)?.Group ?? 0, (bb.Tag as PhysicsBody)?.Group ?? 0,
            ba.MotionType == MotionType.Dynamic, bb.MotionType == MotionType.Dynamic);

    /// <summary>The rule itself, over what the pair filter knows of the two bodies: one body's shapes never meet,
    /// nor do those of one collision group (0 is none), and one of the two must be dynamic.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Meet(bool sameBody, int groupA, int groupB, bool dynamicA, bool dynamicB) =>
        !sameBody && (groupA == 0 || groupA != groupB) && (dynamicA || dynamicB);

    // ---------- kinematic bodies out of the engine ----------

    /// <summary>
    /// Puts a kinematic body without trigger volumes in its group's grid, out of the engine, and takes
    /// any other body out of the grids. Kinematic bodies meet nothing static or kinematic in the engine,
    /// so out of it they lose nothing while no dynamic body they could touch is near; a walking crowd then
    /// costs the engine's broad phase nothing. Its triggers, overlaps and rays are answered from the grid.
    /// </summary>
    private void Enlist(PhysicsBody h)
    {
        CrowdGrid? want = null;
        if (h.Mode == BodyMode.Kinematic && h.Colliders.Count > 0 && !HasTrigger(h))
        {
            if (!_gridOfGroup.TryGetValue(h.Group, out want))
            {
                want = new CrowdGrid(h.Group);
                _gridOfGroup.Add(h.Group, want);
                _grids.Add(want);
            }
        }
        if (h.Grid == want) return;
        if (want == null)
        {
            if (h.OutOfEngine) BringIntoEngine(h);
            h.Grid!.Remove(h);
            return;
        }
        h.Grid?.Remove(h);
        if (!h.OutOfEngine) h.Box = EngineBox(h);
        h.PreviousBox = h.Box;
        want.Add(h);
        h.NearStep = long.MinValue / 2;
        if (!h.OutOfEngine) TakeOutOfEngine(h);
    }

    private static bool HasTrigger(PhysicsBody h)
    {
        foreach (var c in h.Colliders) if (c.Shape!.IsTrigger) return true;
        return false;
    }

    /// <summary>Takes the body's shapes out of the engine where it stands; from now on it moves here.</summary>
    private void TakeOutOfEngine(PhysicsBody h)
    {
        var body = h.Body;
        h.CrowdPosition = JitterConvert.ToNumerics(body.Position);
        h.CrowdRotation = JitterConvert.ToNumerics(body.Orientation);
        h.CrowdVelocity = JitterConvert.ToNumerics(body.Velocity);
        h.CrowdAngularVelocity = JitterConvert.ToNumerics(body.AngularVelocity);
        h.StillSteps = 0;
        foreach (var c in h.Colliders) body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        // Kinematic still, at rest and without shapes: the engine puts it to sleep and then never visits it.
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        h.OutOfEngine = true;
        MoveInGrid(h, CrowdBox(h));
    }

    /// <summary>Puts the body back into the engine, kinematic, at the pose it has reached here.</summary>
    private void BringIntoEngine(PhysicsBody h)
    {
        var body = h.Body;
        h.OutOfEngine = false;
        body.Position = JitterConvert.ToJitter(h.CrowdPosition);
        body.Orientation = JitterConvert.ToJitter(h.CrowdRotation);
        foreach (var c in h.Colliders) body.AddShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        h.ShapeChanged = true;
        h.UpdateMass();
    }

    /// <summary>Before a step: every body out of the engine that a dynamic body (of another group, or of none)
    /// may reach in the next two steps goes into the engine, so their contact is the engine's as before; one
    /// that no dynamic body has come near for a while leaves it.</summary>
    private void BringNearCrowdIn()
    {
        RefreshLists();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            if (i + 4 < _dynamic.Count) Prefetch.Object(_dynamic[i + 4], 192);
            var d = _dynamic[i];
            // A body that found nothing near it last time and has not moved since (one asleep on the field)
            // finds nothing again while no grid it looks in has changed there. One the engine did not move
            // in the last step keeps the box it had; the game's own changes to it drop the memo. Only a body
            // with colliders has a memo, so one that keeps it is let go before its collider list is read.
            long stamp = 0;
            CrowdGrid? only = null;
            int looked = 0;
            bool mayMeet = false;   // some grid it looks in holds bodies: a thrown soldier meets no walker
            for (int g = 0; g < _grids.Count; g++)
            {
                var grid = _grids[g];
                if (d.Group != 0 && grid.Group == d.Group) continue;
                stamp += grid.Version;
                only = grid;
                looked++;
                mayMeet |= grid.Count > 0;
            }
            if (!mayMeet) continue;
            if (d.AwakeStep < StepCount && StillNothingNear(d, stamp, looked == 1 ? only : null, d.NearQueryBox)) continue;
            if (d.Colliders.Count == 0) continue;
            var box = EngineBox(d);
            float margin = NearMargin + 2f * StepTime * JitterConvert.ToNumerics(d.Body.Velocity).Length();
            box.Min -= new JVector(margin);
            box.Max += new JVector(margin);
            if (box == d.NearQueryBox && StillNothingNear(d, stamp, looked == 1 ? only : null, box)) continue;
            int found = 0;
            for (int g = 0; g < _grids.Count; g++)
            {
                var grid = _grids[g];
                if (grid.Count == 0 || d.Group != 0 && grid.Group == d.Group) continue;
                _crowdFound.Clear();
                grid.Query(box, _crowdFound);
                found += _crowdFound.Count;
                for (int k = 0; k < _crowdFound.Count; k++)
                {
                    var h = _crowdFound[k];
                    h.NearStep = StepCount;
                    if (h.OutOfEngine) BringIntoEngine(h);
                }
            }
            d.NearQueryBox = box;
            d.NearQueryStamp = found == 0 ? stamp : -1;
        }
        _crowdFound.Clear();
        RefreshLists();
        for (int i = 0; i < _gridInEngine.Count; i++)
        {
            var h = _gridInEngine[i];
            if (h.NearStep < StepCount - KeepInEngineSteps) TakeOutOfEngine(h);
        }
    }

    /// <summary>Whether the body's last look found nothing and would find nothing in <paramref name="box"/> now:
    /// the grids it looks in are as they were, or the one it looks in has changed only elsewhere since.</summary>
    private static bool StillNothingNear(PhysicsBody d, long stamp, CrowdGrid? only, in JBoundingBox box)
    {
        if (d.NearQueryStamp < 0) return false;
        if (stamp == d.NearQueryStamp) return true;
        if (only == null || only.ChangedSince(d.NearQueryStamp, box)) return false;
        d.NearQueryStamp = stamp;
        return true;
    }

    /// <summary>Moves every body out of the engine as the engine moves a kinematic body: the way to its object
    /// spread evenly over the steps left in the frame, a long jump at once.</summary>
    private void AdvanceCrowd(float driveTime)
    {
        float share = StepTime / driveTime;
        float reach = TeleportDistance * (driveTime / StepTime);
        RefreshLists();
        var crowd = _outOfEngine;
        for (int i = 0; i < crowd.Count; i++)
        {
            // The bodies ahead, then their objects, start loading while this one moves (see Prefetch).
            if (i + 4 < crowd.Count) Prefetch.Object(crowd[i + 4], 320);
            if (i + 2 < crowd.Count) Prefetch.Object(crowd[i + 2].Owner);
            var h = crowd[i];
            Vector3 target = h.Owner.Position;
            Quaternion turn = h.Owner.Rotation;
            Vector3 delta = target - h.CrowdPosition;
            if (delta == Vector3.Zero && turn == h.CrowdRotation)
            {
                h.CrowdVelocity = h.CrowdAngularVelocity = Vector3.Zero;
                h.StillSteps++;
                continue;
            }
            h.StillSteps = 0;
            if (delta.LengthSquared() > reach * reach)
            {
                h.CrowdVelocity = h.CrowdAngularVelocity = Vector3.Zero;
                h.CrowdPosition = target;
                h.CrowdRotation = turn;
            }
            else
            {
                h.CrowdVelocity = delta / driveTime;
                h.Turned(h.CrowdRotation, turn, driveTime);
                h.CrowdPosition = share >= 1f ? target : h.CrowdPosition + delta * share;
                h.CrowdRotation = share >= 1f ? turn : Quaternion.Slerp(h.CrowdRotation, turn, share);
            }
            MoveInGrid(h, CrowdBox(h));
        }
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> onto <paramref name="to"/> in <paramref name="time"/>.</summary>
    internal static Vector3 TurnRate(Quaternion from, Quaternion to, float time)
    {
        Quaternion turn = to * Quaternion.Conjugate(from);
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float s = axis.Length();
        return s < 1e-9f ? Vector3.Zero : axis * (2f * MathF.Atan2(s, turn.W) / s / time);
    }

    /// <summary>After a step: the bounds of grid members that are in the engine, as the engine moved them.</summary>
    private void RefreshCrowdInEngine()
    {
        RefreshLists();
        for (int i = 0; i < _gridInEngine.Count; i++) MoveInGrid(_gridInEngine[i], EngineBox(_gridInEngine[i]));
    }

    private static void MoveInGrid(PhysicsBody h, in JBoundingBox box)
    {
        h.PreviousBox = h.Box;
        h.Box = box;
        h.Grid?.Moved(h);
    }

    /// <summary>World bounds of the body's shapes in the engine.</summary>
    private static JBoundingBox EngineBox(PhysicsBody h)
    {
        var colliders = h.Colliders;
        var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        for (int i = 0; i < colliders.Count; i++)
        {
            var b = colliders[i].Shape!.WorldBoundingBox;
            box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
        }
        return box;
    }

    /// <summary>Bounds of the body's shapes at the pose it has out of the engine: its box in its own frame,
    /// measured when its shapes change, turned and moved there (a little larger than the exact bounds when
    /// turned, which only widens what the exact tests look at).</summary>
    private static JBoundingBox CrowdBox(PhysicsBody h)
    {
        if (h.LocalBoxStale)
        {
            var local = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            foreach (var c in h.Colliders)
            {
                c.Shape!.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var b);
                local = new JBoundingBox(JVector.Min(local.Min, b.Min), JVector.Max(local.Max, b.Max));
            }
            h.LocalCenter = JitterConvert.ToNumerics((local.Min + local.Max) * 0.5f);
            h.LocalExtents = JitterConvert.ToNumerics((local.Max - local.Min) * 0.5f);
            h.LocalBoxStale = false;
        }
        var m = Matrix4x4.CreateFromQuaternion(h.CrowdRotation);
        Vector3 e = h.LocalExtents;
        Vector3 centre = h.CrowdPosition + Vector3.Transform(h.LocalCenter, h.CrowdRotation);
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new JBoundingBox(JitterConvert.ToJitter(centre - w), JitterConvert.ToJitter(centre + w));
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

    // Looked up for every soldier in a trigger volume at every step: a multiply-and-fold mix, which spreads
    // the creation numbers as well as a general hash does at a fraction of its cost.
    public override int GetHashCode()
    {
        ulong h = (ulong)A.Seq * 0x9E3779B97F4A7C15UL ^ (ulong)B.Seq * 0xC2B2AE3D27D4EB4FUL
            ^ ((ulong)(uint)GenerationA << 32 | (uint)GenerationB) * 0x165667B19E3779F9UL;
        return (int)(h >> 32) ^ (int)h;
    }

    /// <summary>Creation order of the first collider, then of the second.</summary>
    public static readonly Comparison<ContactPair> Order = static (x, y) =>
    {
        int c = x.A.Seq.CompareTo(y.A.Seq);
        return c != 0 ? c : x.B.Seq.CompareTo(y.B.Seq);
    };
}
