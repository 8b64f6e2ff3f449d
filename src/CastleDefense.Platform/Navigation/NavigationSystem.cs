using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// Moves navigation agents towards their destinations. The level gives a walkable rectangle
/// (<see cref="SetArea"/>); the enabled <see cref="NavigationObstacle"/>s, grown by the largest agent
/// radius, block cells of a grid over it. Each destination cell gets one flow field, cached and shared
/// by every agent heading into that cell. Each step the agents follow their field, keep apart through
/// a spatial hash rebuilt by counting sort, and never end a step inside a blocked cell.
/// Agent data lives here as parallel arrays; an agent is in them while its component is enabled.
/// Without an area the agents walk straight at their destinations and only keep apart.
/// </summary>
public sealed class NavigationSystem
{
    // ---------- tuning ----------

    /// <summary>Agents start to push apart this fraction of their radii beyond touching.</summary>
    private const float PersonalSpace = 0.25f;
    /// <summary>Weight of the push-apart steering against walking speed.</summary>
    private const float SeparationWeight = 0.6f;
    /// <summary>Fraction of an overlap each agent of the pair resolves per step, by moving.</summary>
    private const float OverlapShare = 0.25f;
    /// <summary>Agents this close (beyond touching) count as in contact and stop pressing into each other.</summary>
    private const float ContactSlack = 0.02f;
    private const int MaxContacts = 8;
    /// <summary>Sideways speed of an agent stuck behind another, as a share of its walking speed.</summary>
    private const float SidestepShare = 1.0f;
    /// <summary>Distance to the destination that counts as arrived when the stopping distance is 0.</summary>
    private const float ArrivalTolerance = 0.05f;
    /// <summary>Below this speed an agent keeps the way it faces.</summary>
    private const float FacingSpeed = 0.1f;
    /// <summary>Facing errors below this (radians, about 0.01 degree) are left alone.</summary>
    private const float FacingTolerance = 1.7e-4f;
    /// <summary>A moved obstacle is taken in once it has kept still this long (game seconds).</summary>
    private const float ObstacleRestTime = 0.25f;
    /// <summary>Fields kept in the cache; beyond this an unused field is recycled.</summary>
    private const int CachedFields = 8;
    /// <summary>Largest grid the area may cut into.</summary>
    private const int MaxCells = 4_000_000;
    private const float DefaultClearance = 0.5f;
    /// <summary>Longest simulated step; longer frames are cut into equal substeps.</summary>
    private const float MaxSubstep = 1f / 30f;

    private readonly Game _game;

    internal NavigationSystem(Game game) { _game = game; }

    // ---------- area, obstacles and the grid ----------

    private bool _hasArea;
    private Vector2 _areaMin, _areaMax;
    private float _cellSize = 0.5f;
    private bool _areaChanged;
    private bool _layoutDirty;
    private WalkGrid? _grid;
    private readonly List<NavigationObstacle> _obstacles = new();
    private readonly List<ObstacleFootprint> _footprints = new();
    private float _maxRadius;

    // ---------- flow fields ----------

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

    // ---------- agents, as parallel arrays ----------

    private int _count;
    private int _nextSerial;
    private NavigationAgent[] _agents = Array.Empty<NavigationAgent>();
    private float[] _px = Array.Empty<float>(), _py = Array.Empty<float>(), _pz = Array.Empty<float>();
    private float[] _vx = Array.Empty<float>(), _vz = Array.Empty<float>(), _yaw = Array.Empty<float>();
    private float[] _speed = Array.Empty<float>(), _accel = Array.Empty<float>(), _turn = Array.Empty<float>();
    private float[] _stop = Array.Empty<float>(), _radius = Array.Empty<float>();
    private float[] _destX = Array.Empty<float>(), _destZ = Array.Empty<float>(), _remaining = Array.Empty<float>();
    private bool[] _hasDest = Array.Empty<bool>(), _dirty = Array.Empty<bool>(), _arrived = Array.Empty<bool>();
    private int[] _serial = Array.Empty<int>();
    private sbyte[] _side = Array.Empty<sbyte>();            // side stepped to while stuck in a queue (+1 right, -1 left)
    private FlowField?[] _field = Array.Empty<FlowField?>();
    private Quaternion[] _rot = Array.Empty<Quaternion>();   // rotation last read from or written to the object
    private float[] _rotYaw = Array.Empty<float>();          // its yaw
    private float[] _faceX = Array.Empty<float>(), _faceZ = Array.Empty<float>(); // sin and cos of the yaw
    private bool _anyDirty;

    // ---------- spatial hash scratch, in bucket order ----------

    private int[] _bucketStart = Array.Empty<int>(), _bucketOf = Array.Empty<int>(), _order = Array.Empty<int>();
    private float[] _sx = Array.Empty<float>(), _sz = Array.Empty<float>(), _svx = Array.Empty<float>(), _svz = Array.Empty<float>(), _sr = Array.Empty<float>();
    private int[] _sserial = Array.Empty<int>();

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

    public int ObstacleCount => _obstacles.Count;

    /// <summary>Agents and obstacles whose object has been removed: after a scene load this must be 0.</summary>
    internal int StaleCount()
    {
        int n = 0;
        for (int i = 0; i < _count; i++) if (_agents[i].Owner.IsRemoved) n++;
        foreach (var o in _obstacles) if (o.Owner.IsRemoved) n++;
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
        // anything standing in a blocked cell back on open ground.
        for (int i = 0; i < _count; i++)
        {
            var o = _agents[i].Owner;
            Vector3 p = o.Position;
            _px[i] = p.X; _py[i] = p.Y; _pz[i] = p.Z;
            Quaternion q = o.Rotation;
            if (q != _rot[i]) { _rot[i] = q; SetYaw(i, YawOf(q)); _rotYaw[i] = _yaw[i]; }
            if (_anyDirty && _dirty[i]) ResolveField(i);
            if (grid != null && grid.IsBlockedAt(p.X, p.Z)) PushOut(grid, i);
        }
        _anyDirty = false;

        // Long frames (a high time scale) are cut into substeps so pushing apart stays stable.
        int substeps = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-3f));
        float h = dt / substeps;
        for (int s = 0; s < substeps; s++)
        {
            BuildHash(out float originX, out float originZ, out float bucket, out int nx, out int nz);
            Steer(grid, h, originX, originZ, 1f / bucket, nx, nz);
        }

        for (int i = 0; i < _count; i++)
        {
            var o = _agents[i].Owner;
            o.Position = new Vector3(_px[i], _py[i], _pz[i]);
            float yaw = _yaw[i];
            if (yaw != _rotYaw[i])
            {
                o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
                _rot[i] = o.Rotation;
                _rotYaw[i] = yaw;
            }
        }
    }


    /// <summary>After a scene unload: the level's area and the fields go; agents and obstacles that
    /// survived the load stay registered.</summary>
    internal void Clear() => ClearArea();

    // ---------- steering ----------

    private void Steer(WalkGrid? grid, float dt, float originX, float originZ, float invBucket, int nx, int nz)
    {
        int count = _count;
        var order = _order; var start = _bucketStart;
        var sx = _sx; var sz = _sz; var svx = _svx; var svz = _svz; var sr = _sr; var sserial = _sserial;
        var px = _px; var pz = _pz; var vxs = _vx; var vzs = _vz; var yaws = _yaw;
        Span<float> contacts = stackalloc float[MaxContacts * 3];

        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            float x = sx[k], z = sz[k], vx = svx[k], vz = svz[k], r = sr[k];
            float speed = _speed[i], accel = _accel[i];

            // Where the field (or the straight line) wants the agent to go, and how far it still has.
            Desire(grid, i, x, z, out float dirX, out float dirZ, out float remaining, out bool atEnd);
            float stop = _stop[i];
            bool arrived = remaining <= stop + ArrivalTolerance || atEnd;
            float want = 0f;
            if (remaining > stop + ArrivalTolerance && !float.IsPositiveInfinity(remaining))
                want = MathF.Min(speed, MathF.Sqrt(2f * accel * (remaining - stop)));
            _remaining[i] = remaining;
            _arrived[i] = arrived;

            // Neighbours in the 3 x 3 buckets around the agent.
            float sepX = 0f, sepZ = 0f, corrX = 0f, corrZ = 0f;
            float crowdRight = 0f;   // neighbours to the right of the walking direction minus those to the left
            bool blockedAhead = false;
            int nContacts = 0;
            int bx = Math.Clamp((int)((x - originX) * invBucket), 0, nx - 1);
            int bz = Math.Clamp((int)((z - originZ) * invBucket), 0, nz - 1);
            int z0 = Math.Max(0, bz - 1), z1 = Math.Min(nz - 1, bz + 1);
            int x0 = Math.Max(0, bx - 1), x1 = Math.Min(nx - 1, bx + 1);
            for (int cz = z0; cz <= z1; cz++)
            {
                int row = cz * nx;
                int from = start[row + x0], to = start[row + x1 + 1];
                for (int m = from; m < to; m++)
                {
                    if (m == k) continue;
                    float dx = x - sx[m], dz = z - sz[m];
                    float touch = r + sr[m];
                    float range = touch * (1f + PersonalSpace);
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= range * range) continue;
                    float d = MathF.Sqrt(d2);
                    float ax, az; // unit vector from the neighbour to this agent
                    if (d > 1e-5f) { ax = dx / d; az = dz / d; }
                    else { SplitDirection(sserial[k], sserial[m], out ax, out az); d = 0f; }
                    float w = (range - d) / range;
                    sepX += ax * w; sepZ += az * w;
                    crowdRight += (az * dirX - ax * dirZ) * w;
                    if (d < touch) { float push = (touch - d) * OverlapShare; corrX += ax * push; corrZ += az * push; }
                    if (d < touch + ContactSlack && nContacts < MaxContacts)
                    {
                        int c = nContacts++ * 3;
                        contacts[c] = -ax; contacts[c + 1] = -az;
                        contacts[c + 2] = -(svx[m] * ax + svz[m] * az); // neighbour's speed away from this agent
                        if (-(ax * dirX + az * dirZ) > 0.5f && contacts[c + 2] < 0.25f * want) blockedAhead = true;
                    }
                }
            }

            float sepLen2 = sepX * sepX + sepZ * sepZ;
            if (sepLen2 > 1f) { float s = 1f / MathF.Sqrt(sepLen2); sepX *= s; sepZ *= s; }
            float wantX = dirX * want + sepX * speed * SeparationWeight;
            float wantZ = dirZ * want + sepZ * speed * SeparationWeight;

            // Stuck behind a standing agent: step aside, to the emptier side, and keep to that side while
            // stuck. A queue then spreads along the castle's edge instead of growing into a heap.
            if (blockedAhead && want > 0f)
            {
                int side = _side[i];
                if (side == 0) side = crowdRight > 0f ? -1 : crowdRight < 0f ? 1 : ((sserial[k] & 1) == 0 ? 1 : -1);
                _side[i] = (sbyte)side;
                float lateral = want * SidestepShare * side;
                wantX += dirZ * lateral; wantZ -= dirX * lateral;
            }
            else _side[i] = 0;

            // Accelerate towards the wanted velocity, within the agent's limits.
            float dvx = wantX - vx, dvz = wantZ - vz;
            float dv2 = dvx * dvx + dvz * dvz, maxDv = accel * dt;
            if (dv2 > maxDv * maxDv) { float s = maxDv / MathF.Sqrt(dv2); dvx *= s; dvz *= s; }
            vx += dvx; vz += dvz;
            float v2 = vx * vx + vz * vz;
            if (v2 > speed * speed) { float s = speed / MathF.Sqrt(v2); vx *= s; vz *= s; }

            // Do not walk into an agent that is touching: follow it at most as fast as it moves away.
            // This is what makes a crowd queue instead of piling up.
            for (int c = 0; c < nContacts * 3; c += 3)
            {
                float tx = contacts[c], tz = contacts[c + 1];
                float allowed = MathF.Max(contacts[c + 2], 0f);
                float vn = vx * tx + vz * tz;
                if (vn > allowed) { vx -= (vn - allowed) * tx; vz -= (vn - allowed) * tz; }
            }

            float corr2 = corrX * corrX + corrZ * corrZ, maxCorr = 0.5f * r;
            if (corr2 > maxCorr * maxCorr) { float s = maxCorr / MathF.Sqrt(corr2); corrX *= s; corrZ *= s; }
            float tgtX = x + vx * dt + corrX, tgtZ = z + vz * dt + corrZ;

            if (grid != null)
            {
                MoveClamped(grid, ref x, ref z, tgtX, tgtZ, out bool hitX, out bool hitZ);
                if (hitX && vx * (tgtX - sx[k]) > 0f) vx = 0f;
                if (hitZ && vz * (tgtZ - sz[k]) > 0f) vz = 0f;
            }
            else { x = tgtX; z = tgtZ; }

            px[i] = x; pz[i] = z; vxs[i] = vx; vzs[i] = vz;

            float turn = _turn[i];
            float speed2 = vx * vx + vz * vz;
            if (turn > 0f && speed2 > FacingSpeed * FacingSpeed)
            {
                // Facing (sin yaw, cos yaw) against the velocity: most walkers already face where they go.
                float fx = _faceX[i], fz = _faceZ[i];
                float sinDelta = vx * fz - vz * fx, cosDelta = vx * fx + vz * fz;
                if (cosDelta <= 0f || sinDelta * sinDelta > FacingTolerance * FacingTolerance * speed2)
                {
                    float yaw = yaws[i];
                    float delta = MathF.Atan2(sinDelta, cosDelta);
                    float maxTurn = turn * dt;
                    float turned = WrapAngle(yaw + Math.Clamp(delta, -maxTurn, maxTurn));
                    yaws[i] = turned;
                    (_faceX[i], _faceZ[i]) = MathF.SinCos(turned);
                }
            }
        }
    }

    private void Desire(WalkGrid? grid, int i, float x, float z, out float dirX, out float dirZ, out float remaining, out bool atEnd)
    {
        dirX = 0f; dirZ = 0f; atEnd = false;
        if (!_hasDest[i]) { remaining = float.PositiveInfinity; return; }
        if (grid == null) { Straight(_destX[i] - x, _destZ[i] - z, out dirX, out dirZ, out remaining); return; }
        var field = _field[i];
        int cx = grid.CellX(x), cz = grid.CellZ(z);
        if (field == null || !grid.InBounds(cx, cz)) { remaining = float.PositiveInfinity; return; }
        int cell = cz * grid.Columns + cx;
        float cost = field.Cost[cell];
        if (float.IsPositiveInfinity(cost) || grid.Blocked[cell]) { remaining = float.PositiveInfinity; return; }
        if (field.GoalOpen && cost <= 1.5f * grid.CellSize)
        {
            // Next to the goal cell: walk at the destination point itself.
            Straight(_destX[i] - x, _destZ[i] - z, out dirX, out dirZ, out remaining);
            return;
        }
        atEnd = !field.GoalOpen && (field.Flags[cell] & FlowField.End) != 0;
        if (field.CanSeeGoal(grid, cell))
        {
            // In plain view the destination is walked to in a straight line, and its distance is exact.
            // At the edge of an obstacle holding the destination the agent presses straight into the
            // edge instead, so a queue there does not slide along it.
            Straight(_destX[i] - x, _destZ[i] - z, out dirX, out dirZ, out remaining);
            if (!atEnd) return;
        }
        else remaining = cost;
        SampleDirection(grid, field, x, z, cell, out dirX, out dirZ);
    }

    private static void Straight(float dx, float dz, out float dirX, out float dirZ, out float distance)
    {
        distance = MathF.Sqrt(dx * dx + dz * dz);
        if (distance > 1e-6f) { dirX = dx / distance; dirZ = dz / distance; }
        else { dirX = 0f; dirZ = 0f; }
    }

    /// <summary>The field's direction blended between the four nearest cell centres (open cells only),
    /// so agents turn smoothly instead of in the grid's eight directions.</summary>
    private static void SampleDirection(WalkGrid grid, FlowField field, float x, float z, int cell, out float dirX, out float dirZ)
    {
        float fx = (x - grid.Min.X) * grid.InvCellSize - 0.5f, fz = (z - grid.Min.Y) * grid.InvCellSize - 0.5f;
        int ix = (int)MathF.Floor(fx), iz = (int)MathF.Floor(fz);
        float tx = fx - ix, tz = fz - iz;
        float sumX = 0f, sumZ = 0f;
        var dir = field.Direction; var cost = field.Cost; var blocked = grid.Blocked;
        int cols = grid.Columns;
        for (int c = 0; c < 4; c++)
        {
            int ox = c & 1, oz = c >> 1;
            int gx = ix + ox, gz = iz + oz;
            if (!grid.InBounds(gx, gz)) continue;
            int n = gz * cols + gx;
            if (blocked[n] || float.IsPositiveInfinity(cost[n])) continue;
            float w = (ox == 1 ? tx : 1f - tx) * (oz == 1 ? tz : 1f - tz);
            Vector2 d = dir[n];
            sumX += d.X * w; sumZ += d.Y * w;
        }
        float len2 = sumX * sumX + sumZ * sumZ;
        if (len2 < 1e-6f) { Vector2 own = dir[cell]; sumX = own.X; sumZ = own.Y; len2 = sumX * sumX + sumZ * sumZ; }
        if (len2 < 1e-12f) { dirX = 0f; dirZ = 0f; return; }
        float s = 1f / MathF.Sqrt(len2);
        dirX = sumX * s; dirZ = sumZ * s;
    }

    /// <summary>Moves from (x, z) towards the target one axis at a time, in steps of at most half a cell,
    /// stopping at the edge of the current cell where the next one is blocked: the agent slides along
    /// walls and never ends in a blocked cell.</summary>
    private static void MoveClamped(WalkGrid grid, ref float x, ref float z, float tgtX, float tgtZ, out bool hitX, out bool hitZ)
    {
        hitX = false; hitZ = false;
        int cx = grid.CellX(x), cz = grid.CellZ(z);
        if (grid.IsBlocked(cx, cz)) { x = tgtX; z = tgtZ; return; } // nowhere open to keep to
        float mx = tgtX - x, mz = tgtZ - z;
        float cs = grid.CellSize, eps = cs * 1e-3f;
        int steps = 1 + (int)(MathF.Max(MathF.Abs(mx), MathF.Abs(mz)) * grid.InvCellSize * 2f);
        float stepX = mx / steps, stepZ = mz / steps;
        for (int s = 0; s < steps; s++)
        {
            if (stepX != 0f)
            {
                float nxp = x + stepX;
                int ncx = grid.CellX(nxp);
                if (ncx != cx)
                {
                    if (grid.IsBlocked(ncx, cz))
                    {
                        nxp = stepX > 0f ? grid.Min.X + (cx + 1) * cs - eps : grid.Min.X + cx * cs + eps;
                        hitX = true; stepX = 0f;
                    }
                    else cx = ncx;
                }
                x = nxp;
            }
            if (stepZ != 0f)
            {
                float nzp = z + stepZ;
                int ncz = grid.CellZ(nzp);
                if (ncz != cz)
                {
                    if (grid.IsBlocked(cx, ncz))
                    {
                        nzp = stepZ > 0f ? grid.Min.Y + (cz + 1) * cs - eps : grid.Min.Y + cz * cs + eps;
                        hitZ = true; stepZ = 0f;
                    }
                    else cz = ncz;
                }
                z = nzp;
            }
        }
    }

    /// <summary>Moves an agent standing in a blocked cell (or outside the area) to the nearest point of
    /// the nearest open cell.</summary>
    private void PushOut(WalkGrid grid, int i)
    {
        float x = _px[i], z = _pz[i];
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
        _px[i] = Math.Clamp(x, minX + eps, minX + cs - eps);
        _pz[i] = Math.Clamp(z, minZ + eps, minZ + cs - eps);
        _vx[i] = 0f; _vz[i] = 0f;
    }

    private static float DistanceToCell(WalkGrid grid, int cx, int cz, float x, float z)
    {
        float minX = grid.Min.X + cx * grid.CellSize, minZ = grid.Min.Y + cz * grid.CellSize;
        float dx = MathF.Max(0f, MathF.Max(minX - x, x - (minX + grid.CellSize)));
        float dz = MathF.Max(0f, MathF.Max(minZ - z, z - (minZ + grid.CellSize)));
        return dx * dx + dz * dz;
    }

    /// <summary>Two agents on the same spot push apart along a direction fixed by the pair, opposite for each.</summary>
    private static void SplitDirection(int self, int other, out float ax, out float az)
    {
        uint lo = (uint)Math.Min(self, other), hi = (uint)Math.Max(self, other);
        uint h = unchecked(lo * 2654435761u ^ hi * 2246822519u);
        float angle = (h & 0xFFFF) * (MathF.Tau / 65536f);
        ax = MathF.Cos(angle); az = MathF.Sin(angle);
        if (self > other) { ax = -ax; az = -az; }
    }

    private void SetYaw(int i, float yaw)
    {
        _yaw[i] = yaw;
        (_faceX[i], _faceZ[i]) = MathF.SinCos(yaw);
    }

    private static float YawOf(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        return f.X * f.X + f.Z * f.Z > 1e-10f ? MathF.Atan2(f.X, f.Z) : 0f;
    }

    private static float WrapAngle(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    // ---------- spatial hash ----------

    /// <summary>Most buckets the hash uses for <paramref name="count"/> agents; beyond it buckets grow instead.
    /// The floor keeps buckets at their natural size for a small crowd spread over a whole field (a hundred
    /// soldiers from four edges of a 120 m field): capped at four per agent, they grew to 10 m and every
    /// agent tested a whole formation for neighbours. Clearing 16k buckets costs a few microseconds.</summary>
    private static int BucketCap(int count) => Math.Max(16384, 4 * count);

    /// <summary>Sorts the agents into square buckets over their bounding box (counting sort) and copies
    /// their state in bucket order, so neighbour lookups read memory in sequence.</summary>
    private void BuildHash(out float minX, out float minZ, out float bucket, out int nx, out int nz)
    {
        int count = _count;
        minX = float.PositiveInfinity; minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float x = _px[i], z = _pz[i];
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (z < minZ) minZ = z;
            if (z > maxZ) maxZ = z;
        }
        bucket = MathF.Max(2f * _maxRadius * (1f + PersonalSpace), 0.25f);
        long cap = BucketCap(count);
        while (true)
        {
            nx = (int)((maxX - minX) / bucket) + 1;
            nz = (int)((maxZ - minZ) / bucket) + 1;
            if ((long)nx * nz <= cap) break;
            bucket *= 2f;
        }
        int buckets = nx * nz;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[Math.Max(buckets + 1, _bucketStart.Length * 2)];
        var start = _bucketStart; var of = _bucketOf;
        Array.Clear(start, 0, buckets + 1);
        float inv = 1f / bucket;
        for (int i = 0; i < count; i++)
        {
            int bx = Math.Min(nx - 1, (int)((_px[i] - minX) * inv));
            int bz = Math.Min(nz - 1, (int)((_pz[i] - minZ) * inv));
            int b = bz * nx + bx;
            of[i] = b;
            start[b]++;
        }
        int sum = 0;
        for (int b = 0; b < buckets; b++) { sum += start[b]; start[b] = sum; }
        start[buckets] = count;
        for (int i = count - 1; i >= 0; i--)
        {
            int k = --start[of[i]];
            _order[k] = i;
            _sx[k] = _px[i]; _sz[k] = _pz[i];
            _svx[k] = _vx[i]; _svz[k] = _vz[i];
            _sr[k] = _radius[i]; _sserial[k] = _serial[i];
        }
    }

    // ---------- grid and fields ----------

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
        for (int i = 0; i < _count; i++) clearance = MathF.Max(clearance, _radius[i]);
        if (clearance <= 0f) clearance = MathF.Max(_maxRadius, DefaultClearance);
        _maxRadius = clearance;

        _footprints.Clear();
        foreach (var ob in _obstacles)
        {
            var o = ob.Owner;
            ob._builtPosition = ob._seenPosition = o.Position;
            ob._builtRotation = ob._seenRotation = o.Rotation;
            ob._builtScale = ob._seenScale = o.LossyScale;
            ob._moved = false;
            _footprints.Add(ob.Footprint());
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

    private void WatchObstacles(float dt)
    {
        foreach (var ob in _obstacles)
        {
            var o = ob.Owner;
            Vector3 p = o.Position, s = o.LossyScale;
            Quaternion q = o.Rotation;
            if (p != ob._seenPosition || q != ob._seenRotation || s != ob._seenScale)
            {
                ob._seenPosition = p; ob._seenRotation = q; ob._seenScale = s;
                ob._restTime = 0f;
                ob._moved = true;
            }
            else if (ob._moved)
            {
                ob._restTime += dt;
                if (ob._restTime >= ObstacleRestTime)
                {
                    ob._moved = false;
                    if (p != ob._builtPosition || q != ob._builtRotation || s != ob._builtScale) _layoutDirty = true;
                }
            }
        }
    }

    /// <summary>Forgets every field (the grid changed); agents pick theirs up again at the next step.</summary>
    private void DropFields()
    {
        _fieldByGoal.Clear();
        int cells = _grid?.CellCount ?? -1;
        // A loop rather than RemoveAll: its lambda would capture the cell count and allocate at every rebuild.
        for (int k = _fields.Count - 1; k >= 0; k--)
            if (_fields[k].CellCount != cells) _fields.RemoveAt(k);
        foreach (var f in _fields) { f.Users = 0; f.GoalCell = -1; }
        for (int i = 0; i < _count; i++) { _field[i] = null; _dirty[i] = true; }
        _anyDirty = _count > 0;
    }

    private void ResolveField(int i)
    {
        _dirty[i] = false;
        var grid = _grid;
        Vector3 d = _agents[i].Destination;
        _destX[i] = d.X; _destZ[i] = d.Z;
        if (grid == null || !_hasDest[i]) { Release(i); return; }
        // A destination outside the area stands for the nearest point inside it.
        float eps = grid.CellSize * 1e-3f;
        _destX[i] = Math.Clamp(d.X, _areaMin.X + eps, _areaMax.X - eps);
        _destZ[i] = Math.Clamp(d.Z, _areaMin.Y + eps, _areaMax.Y - eps);
        int goal = grid.ClampedCell(_destX[i], _destZ[i]);
        var current = _field[i];
        if (current != null && current.GoalCell == goal) return;
        Release(i);
        _field[i] = Acquire(grid, goal);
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

    private void Release(int i)
    {
        var f = _field[i];
        if (f == null) return;
        f.Users--;
        f.LastUsed = ++_useStamp;
        _field[i] = null;
    }

    // ---------- registration ----------

    internal void Register(NavigationAgent agent)
    {
        if (agent._slot >= 0) return;
        EnsureCapacity(_count + 1);
        int i = _count++;
        _agents[i] = agent;
        agent._slot = i;
        if (agent._serial == 0) agent._serial = ++_nextSerial;
        _serial[i] = agent._serial;
        var o = agent.Owner;
        Vector3 p = o.Position;
        _px[i] = p.X; _py[i] = p.Y; _pz[i] = p.Z;
        _vx[i] = 0f; _vz[i] = 0f;
        _rot[i] = o.Rotation;
        SetYaw(i, YawOf(_rot[i]));
        _rotYaw[i] = _yaw[i];
        _field[i] = null;
        _remaining[i] = float.PositiveInfinity;
        _arrived[i] = false;
        _side[i] = 0;
        CopySettings(agent, i);
        CopyDestination(agent, i);
    }

    internal void Unregister(NavigationAgent agent)
    {
        int i = agent._slot;
        if (i < 0) return;
        agent._arrived = _arrived[i];
        agent._remaining = _remaining[i];
        Release(i);
        int last = --_count;
        if (i != last)
        {
            _agents[i] = _agents[last]; _agents[i]._slot = i;
            _px[i] = _px[last]; _py[i] = _py[last]; _pz[i] = _pz[last];
            _vx[i] = _vx[last]; _vz[i] = _vz[last]; _yaw[i] = _yaw[last];
            _speed[i] = _speed[last]; _accel[i] = _accel[last]; _turn[i] = _turn[last];
            _stop[i] = _stop[last]; _radius[i] = _radius[last];
            _destX[i] = _destX[last]; _destZ[i] = _destZ[last]; _hasDest[i] = _hasDest[last];
            _remaining[i] = _remaining[last]; _arrived[i] = _arrived[last]; _dirty[i] = _dirty[last];
            _serial[i] = _serial[last]; _side[i] = _side[last]; _field[i] = _field[last]; _rot[i] = _rot[last]; _rotYaw[i] = _rotYaw[last];
            _faceX[i] = _faceX[last]; _faceZ[i] = _faceZ[last];
        }
        _agents[last] = null!;
        _field[last] = null;
        agent._slot = -1;
    }

    internal void DestinationChanged(NavigationAgent agent) => CopyDestination(agent, agent._slot);

    internal void SettingsChanged(NavigationAgent agent) => CopySettings(agent, agent._slot);

    internal Vector3 VelocityOf(int slot) => new(_vx[slot], 0f, _vz[slot]);
    internal bool ArrivedOf(int slot) => _arrived[slot];
    internal float RemainingOf(int slot) => _remaining[slot];

    private void CopySettings(NavigationAgent a, int i)
    {
        _speed[i] = a.Speed;
        _accel[i] = a.Acceleration;
        _turn[i] = a.TurningSpeed * VectorMath.DegToRad;
        _stop[i] = a.StoppingDistance;
        _radius[i] = a.Radius;
        if (a.Radius > _maxRadius) _maxRadius = a.Radius;
    }

    private void CopyDestination(NavigationAgent a, int i)
    {
        _hasDest[i] = a.HasDestination;
        _destX[i] = a.Destination.X;
        _destZ[i] = a.Destination.Z;
        _dirty[i] = true;
        _anyDirty = true;
    }

    private void EnsureCapacity(int needed)
    {
        if (_agents.Length >= needed) return;
        int n = Math.Max(64, Math.Max(needed, _agents.Length * 2));
        Array.Resize(ref _agents, n);
        Array.Resize(ref _px, n); Array.Resize(ref _py, n); Array.Resize(ref _pz, n);
        Array.Resize(ref _vx, n); Array.Resize(ref _vz, n); Array.Resize(ref _yaw, n);
        Array.Resize(ref _speed, n); Array.Resize(ref _accel, n); Array.Resize(ref _turn, n);
        Array.Resize(ref _stop, n); Array.Resize(ref _radius, n);
        Array.Resize(ref _destX, n); Array.Resize(ref _destZ, n); Array.Resize(ref _remaining, n);
        Array.Resize(ref _hasDest, n); Array.Resize(ref _dirty, n); Array.Resize(ref _arrived, n);
        Array.Resize(ref _serial, n); Array.Resize(ref _side, n); Array.Resize(ref _field, n); Array.Resize(ref _rot, n); Array.Resize(ref _rotYaw, n);
        Array.Resize(ref _faceX, n); Array.Resize(ref _faceZ, n);
        Array.Resize(ref _bucketOf, n); Array.Resize(ref _order, n);
        // As big as the hash can ever get for this many agents: a crowd drawing together changes the
        // bucket count while it walks, and growing then would allocate in the middle of a wave.
        if (_bucketStart.Length < BucketCap(n) + 1) _bucketStart = new int[BucketCap(n) + 1];
        Array.Resize(ref _sx, n); Array.Resize(ref _sz, n); Array.Resize(ref _svx, n); Array.Resize(ref _svz, n);
        Array.Resize(ref _sr, n); Array.Resize(ref _sserial, n);
    }

    // ---------- obstacles ----------

    internal void AddObstacle(NavigationObstacle obstacle)
    {
        if (obstacle._slot >= 0) return;
        obstacle._slot = _obstacles.Count;
        _obstacles.Add(obstacle);
        // The layout takes a footprint per obstacle: sized now, with the obstacle, not at the next rebuild.
        if (_footprints.Capacity < _obstacles.Capacity) _footprints.Capacity = _obstacles.Capacity;
        var o = obstacle.Owner;
        obstacle._seenPosition = obstacle._builtPosition = o.Position;
        obstacle._seenRotation = obstacle._builtRotation = o.Rotation;
        obstacle._seenScale = obstacle._builtScale = o.LossyScale;
        obstacle._moved = false;
        _layoutDirty = true;
    }

    internal void RemoveObstacle(NavigationObstacle obstacle)
    {
        int i = obstacle._slot;
        if (i < 0) return;
        int last = _obstacles.Count - 1;
        if (i != last) { _obstacles[i] = _obstacles[last]; _obstacles[i]._slot = i; }
        _obstacles.RemoveAt(last);
        obstacle._slot = -1;
        _layoutDirty = true;
    }

    internal void ObstaclesChanged() => _layoutDirty = true;
}
