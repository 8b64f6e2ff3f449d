using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CastleDefense.Platform;

internal enum BodyMode { Static, Kinematic, Dynamic }

/// <summary>
/// The engine body of one scene object: its colliders' shapes, its motion and the pose bookkeeping
/// between the object and the simulation. It exists while the object has a collider switched on or an
/// enabled <see cref="RigidBody"/>.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsWorld World;
    public readonly SceneObject Owner;
    public readonly JBody Body;
    public readonly List<Collider> Colliders = new(1);
    public readonly Action<Arbiter> BeginCollide;
    public RigidBody? Rigid;
    public BodyMode Mode
    {
        get => _mode;
        set { if (_mode != value) { _mode = value; World.MembershipChanged(); } }
    }
    private BodyMode _mode = BodyMode.Static;
    public int Index;   // position in the world's body list

    /// <summary>The rigid body's collision group, which its shapes carry for the pair filter.</summary>
    public int Group
    {
        get => _group;
        set
        {
            _group = value;
            foreach (var c in Colliders) c.Shape!.Group = value;
        }
    }
    private int _group;

    /// <summary>Tells the shapes the engine body's new motion type, right after it was set.</summary>
    public void MotionChanged()
    {
        bool dynamic = Body.MotionType == MotionType.Dynamic;
        foreach (var c in Colliders) c.Shape!.Dynamic = dynamic;
    }

    // A kinematic body without trigger volumes that no dynamic body can touch is kept out of the engine: its
    // shapes leave the engine's tree, it follows its object here as the engine would have moved it, and its
    // triggers, overlaps and rays are answered from its group's grid. Near a dynamic body it is in the engine.
    public CrowdGrid? Grid                  // set while kinematic and without trigger volumes
    {
        get => _grid;
        set { if (_grid != value) { _grid = value; World.MembershipChanged(); } }
    }
    public bool OutOfEngine                 // its shapes are not in the engine
    {
        get => _outOfEngine;
        set { if (_outOfEngine != value) { _outOfEngine = value; World.MembershipChanged(); } }
    }
    private CrowdGrid? _grid;
    private bool _outOfEngine;
    public Vector3 CrowdPosition;           // out of the engine: the pose the engine would have given it
    public Quaternion CrowdRotation = Quaternion.Identity;
    public Vector3 CrowdVelocity;
    // The turn of the last step out of the engine, kept as its two rotations and its time: the rate it
    // gives is asked for far less often than a crowd turns, so it is worked out when asked.
    private Quaternion _turnFrom, _turnTo;
    private float _turnTime;
    private Vector3 _angularVelocity;
    public Vector3 CrowdAngularVelocity
    {
        get => _turnTime > 0f ? PhysicsWorld.TurnRate(_turnFrom, _turnTo, _turnTime) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            _turnTime = 0f;
        }
    }

    /// <summary>Records a turn from one rotation onto another in <paramref name="time"/>, the rate of
    /// <see cref="CrowdAngularVelocity"/> from now on.</summary>
    public void Turned(Quaternion from, Quaternion to, float time)
    {
        _turnFrom = from;
        _turnTo = to;
        _turnTime = time;
    }
    public ref Jitter2.LinearMath.JBoundingBox Box => ref _cell.Box;   // world bounds of its shapes now
    public Jitter2.LinearMath.JBoundingBox PreviousBox;                 // and before the last step
    public long NearStep = long.MinValue;   // the last step a dynamic body it could touch came near
    public long AwakeStep = long.MinValue;  // the last step after which the engine held it awake
    public int StillSteps;
    public long WokenStep = -1;             // the step count when it last turned dynamic: awake from then on, though the engine marks it at its next step
    public Vector3 LocalCenter, LocalExtents;   // bounds of its shapes in its own frame
    public bool LocalBoxStale = true;
    public long CellKey;
    public PhysicsBody? CellPrev;
    public ref PhysicsBody? CellNext => ref _cell.Next;

    // What a grid query reads of each member it passes, its bounds and the next member of its cell, side by
    // side: the query then waits for one piece of memory a member instead of two far apart in the object.
    private CellEntry _cell;

    // The runtime lays out the fields of value types in the order they are declared, after the references and
    // numbers: the crowd's ones above come first, so moving a body out of the engine reads a few neighbouring
    // cache lines of it; the ones below serve the passes over the bodies in the engine.

    // The engine pose at the last trigger pass, whether a shape was attached or rebuilt since, and whether
    // the body did either since the pass before: overlaps of two bodies that did neither are what they
    // were, without an exact test.
    public Jitter2.LinearMath.JVector TestedPosition = new(float.NaN);
    public Jitter2.LinearMath.JQuaternion TestedOrientation;
    public bool ShapeChanged = true;
    public bool Moved;
    public long TestedPass = long.MinValue;   // the trigger pass that last looked at it

    // Static: the object pose last given to the engine. Dynamic: the pose last written to the object.
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;

    // Dynamic: the simulated pose after the previous and the latest step, for drawing in between.
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation, CurrentRotation;

    // Dynamic: the box it last looked for grid members in, and the sum of those grids' versions then if it
    // found none (else -1).
    public Jitter2.LinearMath.JBoundingBox NearQueryBox;
    public long NearQueryStamp = -1;

    private struct CellEntry
    {
        public PhysicsBody? Next;
        public Jitter2.LinearMath.JBoundingBox Box;
    }

    public PhysicsBody(PhysicsWorld world, SceneObject owner, JBody body)
    {
        World = world;
        Owner = owner;
        Body = body;
        BeginCollide = OnBeginCollide;
    }

    private void OnBeginCollide(Arbiter arbiter) => World.ContactBegan(this, arbiter);

    /// <summary>Records <paramref name="position"/> and <paramref name="rotation"/> as the agreed pose of object and body.</summary>
    public void ResetPose(Vector3 position, Quaternion rotation)
    {
        NearQueryStamp = -1;
        SyncedPosition = PreviousPosition = CurrentPosition = position;
        SyncedRotation = PreviousRotation = CurrentRotation = rotation;
    }

    public Collider? FindCollider(ulong shapeId1, ulong shapeId2)
    {
        foreach (var c in Colliders)
        {
            ulong id = c.Shape!.ShapeId;
            if (id == shapeId1 || id == shapeId2) return c;
        }
        return null;
    }

    /// <summary>Scales the inertia of the current shapes to the rigid body's mass.</summary>
    public void UpdateMass()
    {
        if (Rigid != null && !OutOfEngine) Body.SetMassInertia(Rigid.Mass);
    }

    public void ApplyMaterial() => Rigid?.CopyMaterialTo(Body);
}
