using System.Numerics;

namespace CastleDefense.Platform;

// The walkable area: the grid rasterised from the obstacles (watched for moves here, not by the
// obstacles themselves) and the cache of flow fields, one per destination cell.
public sealed partial class NavigationSystem
{
    /// <summary>A moved obstacle is taken in once it has kept still this long (game seconds).</summary>
    private const float ObstacleRestTime = 0.25f;
    /// <summary>Fields kept in the cache; beyond this an unused field is recycled.</summary>
    private const int CachedFields = 8;
    /// <summary>Largest grid the area may cut into.</summary>
    private const int MaxCells = 4_000_000;
    private const float DefaultClearance = 0.5f;

    private bool _hasArea;
    private Vector2 _areaMin, _areaMax;
    private float _cellSize = 0.5f;
    private bool _areaChanged;
    private bool _layoutDirty;
    private WalkGrid? _grid;
    private float _maxRadius;

    /// <summary>Where an obstacle's object stood, turned and was scaled.</summary>
    private readonly record struct Placement(Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public static Placement Of(SceneObject o) => new(o.Position, o.Rotation, o.LossyScale);

        public bool Matches(in Placement p) => Position == p.Position && Rotation == p.Rotation && Scale == p.Scale;
    }

    /// <summary>One enabled obstacle: the placement the grid was built with, and the last one seen while
    /// watching it for moves.</summary>
    private struct ObstacleState
    {
        public NavigationObstacle Obstacle;
        public Placement Built, Seen;
        public float RestTime;
        public bool Moved;
    }

    private ObstacleState[] _obstacles = Array.Empty<ObstacleState>();
    private int _obstacleCount;
    private readonly List<ObstacleFootprint> _footprints = new();

    private readonly List<FlowField> _fields = new(CachedFields);
    private readonly Dictionary<int, FlowField> _fieldByGoal = new(CachedFields);
    private readonly FlowFieldBuilder _builder = new();

    // Made with the level when the area is set and taken by the first layout and the first field, so the
    // wave's first steps (which create nothing else) do not allocate the grid and a field's arrays.
    private WalkGrid? _spareGrid;
    private FlowField? _spareField;
    private long _useStamp;

    /// <summary>Flow fields built so far.</summary>
    internal int FieldBuilds { get; private set; }

    /// <summary>Walkability grids built so far.</summary>
    internal int GridBuilds { get; private set; }

    // ---------- obstacles ----------

    internal void AddObstacle(NavigationObstacle obstacle)
    {
        if (obstacle._slot >= 0) return;
        if (_obstacles.Length == _obstacleCount)
        {
            Array.Resize(ref _obstacles, Math.Max(8, _obstacleCount * 2));
            // The layout takes a footprint per obstacle: sized now, with the obstacle, not at the next rebuild.
            _footprints.Capacity = _obstacles.Length;
        }
        var placed = Placement.Of(obstacle.Owner);
        obstacle._slot = _obstacleCount;
        _obstacles[_obstacleCount++] = new ObstacleState { Obstacle = obstacle, Built = placed, Seen = placed };
        _layoutDirty = true;
    }

    internal void RemoveObstacle(NavigationObstacle obstacle)
    {
        int i = obstacle._slot;
        if (i < 0) return;
        int last = --_obstacleCount;
        if (i != last) { _obstacles[i] = _obstacles[last]; _obstacles[i].Obstacle._slot = i; }
        _obstacles[last] = default;
        obstacle._slot = -1;
        _layoutDirty = true;
    }

    internal void ObstaclesChanged() => _layoutDirty = true;

    private void WatchObstacles(float dt)
    {
        for (int i = 0; i < _obstacleCount; i++)
        {
            ref var ob = ref _obstacles[i];
            var now = Placement.Of(ob.Obstacle.Owner);
            if (!now.Matches(ob.Seen))
            {
                ob.Seen = now;
                ob.RestTime = 0f;
                ob.Moved = true;
            }
            else if (ob.Moved)
            {
                ob.RestTime += dt;
                if (ob.RestTime >= ObstacleRestTime)
                {
                    ob.Moved = false;
                    if (!now.Matches(ob.Built)) _layoutDirty = true;
                }
            }
        }
    }

    // ---------- the grid ----------

    private void EnsureLayout(float dt)
    {
        if (!_hasArea) return;
        if (dt > 0f) WatchObstacles(dt);
        bool needed = _grid == null || _layoutDirty || _areaChanged || _maxRadius > _grid.Clearance + 1e-5f;
        if (!needed) return;

        if (_grid == null || _areaChanged) _grid = NewGrid();
        _areaChanged = false;
        _layoutDirty = false;

        float clearance = 0f;
        for (int i = 0; i < _count; i++) clearance = MathF.Max(clearance, _agents[i].Radius);
        if (clearance <= 0f) clearance = MathF.Max(_maxRadius, DefaultClearance);
        _maxRadius = clearance;

        _footprints.Clear();
        for (int i = 0; i < _obstacleCount; i++)
        {
            ref var ob = ref _obstacles[i];
            ob.Built = ob.Seen = Placement.Of(ob.Obstacle.Owner);
            ob.Moved = false;
            _footprints.Add(ob.Obstacle.Footprint());
        }
        _grid.Rasterise(_footprints, clearance);
        GridBuilds++;
        DropFields();
    }

    /// <summary>A grid for the current area: the one made when the area was set (it is made again with every
    /// new area), else a new one.</summary>
    private WalkGrid NewGrid()
    {
        var grid = _spareGrid ?? new WalkGrid(_areaMin, _areaMax, _cellSize);
        _spareGrid = null;
        return grid;
    }

    /// <summary>Moves an agent standing in a blocked cell (or outside the area) to the nearest point of
    /// the nearest open cell.</summary>
    private static void PushOut(WalkGrid grid, ref AgentState a)
    {
        float x = a.X, z = a.Z;
        int ox = Math.Clamp(grid.CellX(x), 0, grid.Columns - 1), oz = Math.Clamp(grid.CellZ(z), 0, grid.Rows - 1);
        float cs = grid.CellSize;
        float best = float.PositiveInfinity;
        int bestX = -1, bestZ = -1;
        int maxRing = Math.Max(grid.Columns, grid.Rows);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            if (bestX >= 0 && (ring - 1) * cs > MathF.Sqrt(best)) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                bool edgeRow = dz == -ring || dz == ring;
                int stepX = edgeRow ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(1, stepX))
                {
                    int cx = ox + dx, cz = oz + dz;
                    if (grid.IsBlocked(cx, cz)) continue;
                    float d = DistanceToCell(grid, cx, cz, x, z);
                    if (d < best) { best = d; bestX = cx; bestZ = cz; }
                }
            }
        }
        if (bestX < 0) return;
        float eps = cs * 1e-3f;
        float minX = grid.Min.X + bestX * cs, minZ = grid.Min.Y + bestZ * cs;
        a.X = Math.Clamp(x, minX + eps, minX + cs - eps);
        a.Z = Math.Clamp(z, minZ + eps, minZ + cs - eps);
        a.VelocityX = 0f; a.VelocityZ = 0f;
    }

    private static float DistanceToCell(WalkGrid grid, int cx, int cz, float x, float z)
    {
        float minX = grid.Min.X + cx * grid.CellSize, minZ = grid.Min.Y + cz * grid.CellSize;
        float dx = MathF.Max(0f, MathF.Max(minX - x, x - (minX + grid.CellSize)));
        float dz = MathF.Max(0f, MathF.Max(minZ - z, z - (minZ + grid.CellSize)));
        return dx * dx + dz * dz;
    }

    // ---------- the field cache ----------

    /// <summary>Forgets every field (the grid changed); agents pick theirs up again at the next step.</summary>
    private void DropFields()
    {
        _fieldByGoal.Clear();
        int cells = _grid?.CellCount ?? -1;
        // A loop rather than RemoveAll: its lambda would capture the cell count and allocate at every rebuild.
        for (int k = _fields.Count - 1; k >= 0; k--)
            if (_fields[k].CellCount != cells) _fields.RemoveAt(k);
        foreach (var f in _fields) { f.Users = 0; f.GoalCell = -1; }
        for (int i = 0; i < _count; i++) { _agents[i].Field = null; _agents[i].Dirty = true; }
        _anyDirty = _count > 0;
    }

    private void ResolveField(ref AgentState a)
    {
        a.Dirty = false;
        var grid = _grid;
        Vector3 d = a.Agent.Destination;
        a.DestinationX = d.X; a.DestinationZ = d.Z;
        if (grid == null || !a.HasDestination) { Release(ref a); return; }
        // A destination outside the area stands for the nearest point inside it.
        float eps = grid.CellSize * 1e-3f;
        a.DestinationX = Math.Clamp(d.X, _areaMin.X + eps, _areaMax.X - eps);
        a.DestinationZ = Math.Clamp(d.Z, _areaMin.Y + eps, _areaMax.Y - eps);
        int goal = grid.ClampedCell(a.DestinationX, a.DestinationZ);
        if (a.Field != null && a.Field.GoalCell == goal) return;
        Release(ref a);
        a.Field = Acquire(grid, goal);
    }

    private FlowField Acquire(WalkGrid grid, int goal)
    {
        if (!_fieldByGoal.TryGetValue(goal, out var field))
        {
            field = null;
            if (_fields.Count >= CachedFields)
            {
                foreach (var f in _fields)
                    if (f.Users == 0 && (field == null || f.LastUsed < field.LastUsed)) field = f;
                if (field != null && field.GoalCell >= 0) _fieldByGoal.Remove(field.GoalCell);
            }
            if (field == null)
            {
                field = _spareField is { } spare && spare.CellCount == grid.CellCount ? spare : new FlowField(grid.CellCount);
                _spareField = null;
                _fields.Add(field);
            }
            _builder.Build(grid, field, goal);
            FieldBuilds++;
            _fieldByGoal[goal] = field;
        }
        field.Users++;
        field.LastUsed = ++_useStamp;
        return field;
    }

    private void Release(ref AgentState a)
    {
        var f = a.Field;
        if (f == null) return;
        f.Users--;
        f.LastUsed = ++_useStamp;
        a.Field = null;
    }
}
