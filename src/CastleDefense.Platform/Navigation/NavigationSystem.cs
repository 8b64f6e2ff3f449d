using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// Moves navigation agents towards their destinations. The level gives a walkable rectangle
/// (<see cref="SetArea"/>); the enabled <see cref="NavigationObstacle"/>s, grown by the largest agent
/// radius, block cells of a grid over it. Each destination cell gets one flow field, cached and shared
/// by every agent heading into that cell. Each step the agents follow their field, keep apart through
/// a spatial hash rebuilt by counting sort, and never end a step inside a blocked cell.
/// An agent's state is one <see cref="AgentState"/> in a packed array, there while its component is
/// enabled. Without an area the agents walk straight at their destinations and only keep apart.
/// </summary>
/// <remarks>This file holds the surface, the frame and the registration; steering and the spatial hash
/// are in NavigationSystem.Steering.cs, the grid, the obstacles and the field cache in NavigationSystem.Grid.cs.</remarks>
public sealed partial class NavigationSystem
{
    /// <summary>Longest simulated step; longer frames are cut into equal substeps.</summary>
    private const float MaxSubstep = 1f / 30f;

    private readonly Game _game;

    internal NavigationSystem(Game game) { _game = game; }

    /// <summary>Everything the system keeps of one walking agent. Read and written in place (by ref);
    /// a field added here is registered, moved on a swap-remove and grown with the array for free.</summary>
    private struct AgentState
    {
        public NavigationAgent Agent;
        /// <summary>The agent's object, kept here so the frame's passes reach its transform without visiting the component.</summary>
        public SceneObject Owner;
        public int Serial;
        public float X, Y, Z;
        public float VelocityX, VelocityZ;
        /// <summary>Heading, and its sine and cosine.</summary>
        public float Yaw, FaceX, FaceZ;
        /// <summary>The rotation last read from or written to the object, and its yaw.</summary>
        public Quaternion Rotation;
        public float RotationYaw;
        public float Speed, Acceleration, Turn, Stop, Radius;
        public bool HasDestination;
        public float DestinationX, DestinationZ;
        /// <summary>The destination changed: the field is looked up again at the next step.</summary>
        public bool Dirty;
        public FlowField? Field;
        public float Remaining;
        public bool Arrived;
        /// <summary>Side stepped to while stuck in a queue (+1 right, -1 left).</summary>
        public sbyte Side;

        public static AgentState For(NavigationAgent agent)
        {
            var o = agent.Owner;
            Vector3 p = o.Position;
            var s = new AgentState
            {
                Agent = agent, Owner = o, Serial = agent._serial,
                X = p.X, Y = p.Y, Z = p.Z,
                Rotation = o.Rotation,
                Remaining = float.PositiveInfinity,
            };
            s.SetYaw(YawOf(s.Rotation));
            s.RotationYaw = s.Yaw;
            s.CopySettings(agent);
            s.CopyDestination(agent);
            return s;
        }

        public void SetYaw(float yaw)
        {
            Yaw = yaw;
            (FaceX, FaceZ) = MathF.SinCos(yaw);
        }

        public void CopySettings(NavigationAgent a)
        {
            Speed = a.Speed;
            Acceleration = a.Acceleration;
            Turn = a.TurningSpeed * VectorMath.DegToRad;
            Stop = a.StoppingDistance;
            Radius = a.Radius;
        }

        public void CopyDestination(NavigationAgent a)
        {
            HasDestination = a.HasDestination;
            DestinationX = a.Destination.X;
            DestinationZ = a.Destination.Z;
            Dirty = true;
        }
    }

    private int _count;
    private int _nextSerial;
    private AgentState[] _agents = Array.Empty<AgentState>();
    private bool _anyDirty;

    // ======================================================================
    // Public surface
    // ======================================================================

    /// <summary>
    /// Sets the walkable rectangle on the ground (x, z of <paramref name="min"/> and <paramref name="max"/>)
    /// and the grid's cell size. Agents keep inside it; destinations outside it lead to its nearest edge.
    /// The grid and the fields are rebuilt at the next step.
    /// </summary>
    public void SetArea(Vector2 min, Vector2 max, float cellSize = 0.5f)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y) || max.X <= min.X || max.Y <= min.Y)
            throw new ArgumentException($"The navigation area needs finite corners with min < max; got {min} and {max}.");
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be above 0.");
        double cells = Math.Ceiling((max.X - min.X) / cellSize) * Math.Ceiling((max.Y - min.Y) / cellSize);
        if (cells > MaxCells)
            throw new ArgumentException($"The navigation area {min}–{max} at cells of {cellSize} m makes {cells:0} cells; at most {MaxCells} are allowed.");
        if (_hasArea && min == _areaMin && max == _areaMax && cellSize == _cellSize) return;
        _hasArea = true;
        _areaMin = min;
        _areaMax = max;
        _cellSize = cellSize;
        _areaChanged = true;
        _layoutDirty = true;
        _spareGrid = new WalkGrid(min, max, cellSize);
        _spareField = new FlowField(_spareGrid.CellCount);
        _builder.Reserve(_spareGrid);
    }

    /// <summary>Removes the walkable area: agents walk straight at their destinations.</summary>
    public void ClearArea()
    {
        if (!_hasArea && _grid == null) return;
        _hasArea = false;
        _grid = null;
        _spareGrid = null;
        _spareField = null;
        _areaChanged = true;
        DropFields();
    }

    public bool HasArea => _hasArea;
    public Vector2 AreaMin => _areaMin;
    public Vector2 AreaMax => _areaMax;
    public float CellSize => _cellSize;

    /// <summary>Agents walking now (enabled on active objects).</summary>
    public int AgentCount => _count;

    public int ObstacleCount => _obstacleCount;

    /// <summary>Agents and obstacles whose object has been removed: after a scene load this must be 0.</summary>
    internal int StaleCount()
    {
        int n = 0;
        for (int i = 0; i < _count; i++) if (_agents[i].Agent.Owner.IsRemoved) n++;
        for (int i = 0; i < _obstacleCount; i++) if (_obstacles[i].Obstacle.Owner.IsRemoved) n++;
        return n;
    }

    /// <summary>Whether an agent's centre may stand at this point (always true without an area).
    /// Builds the grid now if it is out of date.</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureLayout(0f);
        return _grid == null || !_grid.IsBlockedAt(point.X, point.Z);
    }

    // ======================================================================
    // Frame
    // ======================================================================

    internal void Step(float deltaTime)
    {
        if (_count == 0 || !(deltaTime > 0f)) return;
        float dt = deltaTime;
        EnsureLayout(dt);
        var grid = _grid;

        // Read the transforms (the game may have moved an object), pick up new destinations, and put
        // anything standing in a blocked cell back on open ground. With no new destination to look up
        // (that touches the shared field cache), a big crowd is read on several threads: each agent reads
        // only its own object (and that object's parents) and writes only its own state.
        _nested = false;
        if (!_anyDirty && Shared()) _readPass!.Run(_count, PassRun, Helpers(PassRun));
        else ReadRun(0, _count);
        _anyDirty = false;

        // Long frames (a high time scale) are cut into substeps so pushing apart stays stable.
        int substeps = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-3f));
        float h = dt / substeps;
        for (int s = 0; s < substeps; s++)
        {
            var hash = BuildHash();
            Steer(grid, h, hash);
        }

        // Written back on several threads too, unless an agent's object hangs below another object: writing
        // it reads its parent, which may be another agent's object being written at that moment.
        if (!_nested && Shared()) _writePass!.Run(_count, PassRun, Helpers(PassRun));
        else WriteRun(0, _count);
    }

    /// <summary>Agents one thread reads or writes back at a time when a pass is shared out.</summary>
    private const int PassRun = 128;

    private ParallelRange? _readPass, _writePass;
    /// <summary>Some agent's object has a parent (found by the read pass; any thread may set it, none clears it there).</summary>
    private bool _nested;

    /// <summary>Whether this frame's passes over the agents are shared out between threads.</summary>
    private bool Shared()
    {
        if (_count < ParallelSteeringFrom || !ParallelSteering || Environment.ProcessorCount <= 1) return false;
        _readPass ??= new ParallelRange(ReadRun);
        _writePass ??= new ParallelRange(WriteRun);
        return true;
    }

    private int Helpers(int run) => Math.Min(Environment.ProcessorCount - 1, (_count + run - 1) / run - 1);

    private void ReadRun(int from, int to)
    {
        var grid = _grid;
        bool nested = false;
        for (int i = from; i < to; i++)
        {
            if (i + 4 < to) Prefetch.Whole(_agents[i + 4].Owner, Prefetch.SceneObjectBytes);
            ref var a = ref _agents[i];
            var o = a.Owner;
            nested |= o.Parent != null;
            Vector3 p = o.Position;
            a.X = p.X; a.Y = p.Y; a.Z = p.Z;
            Quaternion q = o.Rotation;
            if (q != a.Rotation) { a.Rotation = q; a.SetYaw(YawOf(q)); a.RotationYaw = a.Yaw; }
            if (_anyDirty && a.Dirty) ResolveField(ref a);
            if (grid != null && grid.IsBlockedAt(p.X, p.Z)) PushOut(grid, ref a);
        }
        if (nested) _nested = true;
    }

    private void WriteRun(int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            if (i + 4 < to) Prefetch.Whole(_agents[i + 4].Owner, Prefetch.SceneObjectBytes);
            ref var a = ref _agents[i];
            var o = a.Owner;
            o.Position = new Vector3(a.X, a.Y, a.Z);
            if (a.Yaw != a.RotationYaw)
            {
                o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.Yaw);
                a.Rotation = o.Rotation;
                a.RotationYaw = a.Yaw;
            }
        }
    }

    /// <summary>After a scene unload: the level's area and the fields go; agents and obstacles that
    /// survived the load stay registered.</summary>
    internal void Clear() => ClearArea();

    // ======================================================================
    // Registration
    // ======================================================================

    internal void Register(NavigationAgent agent)
    {
        if (agent._slot >= 0) return;
        if (_agents.Length == _count) Grow(Math.Max(64, _count * 2));
        if (agent._serial == 0) agent._serial = ++_nextSerial;
        agent._slot = _count;
        _agents[_count++] = AgentState.For(agent);
        if (agent.Radius > _maxRadius) _maxRadius = agent.Radius;
        _anyDirty = true;
    }

    internal void Unregister(NavigationAgent agent)
    {
        int i = agent._slot;
        if (i < 0) return;
        ref var a = ref _agents[i];
        agent._arrived = a.Arrived;
        agent._remaining = a.Remaining;
        Release(ref a);
        int last = --_count;
        if (i != last) { a = _agents[last]; a.Agent._slot = i; }
        _agents[last] = default;
        agent._slot = -1;
    }

    internal void DestinationChanged(NavigationAgent agent)
    {
        _agents[agent._slot].CopyDestination(agent);
        _anyDirty = true;
    }

    internal void SettingsChanged(NavigationAgent agent)
    {
        _agents[agent._slot].CopySettings(agent);
        if (agent.Radius > _maxRadius) _maxRadius = agent.Radius;
    }

    internal Vector3 VelocityOf(int slot) => new(_agents[slot].VelocityX, 0f, _agents[slot].VelocityZ);
    internal bool ArrivedOf(int slot) => _agents[slot].Arrived;
    internal float RemainingOf(int slot) => _agents[slot].Remaining;

    private void Grow(int n)
    {
        Array.Resize(ref _agents, n);
        GrowHash(n);
    }

    private static float YawOf(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        return f.X * f.X + f.Z * f.Z > 1e-10f ? MathF.Atan2(f.X, f.Z) : 0f;
    }
}
