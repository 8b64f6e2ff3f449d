using System.Numerics;

namespace CastleDefense.Platform;

// Steering: each substep the agents are sorted into a spatial hash, then each one works out where it
// wants to go, how its neighbours push and block it, accelerates, moves without entering a blocked cell
// and turns to face its walk.
public sealed partial class NavigationSystem
{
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

    /// <summary>What a neighbour lookup reads of an agent, copied in bucket order so the inner loop walks
    /// memory in sequence and touches nothing else.</summary>
    private struct Neighbour
    {
        public float X, Z, VelocityX, VelocityZ, Radius;
        public int Serial;
    }

    /// <summary>The hash of one substep: square buckets over the agents' bounding box.</summary>
    private readonly record struct Hash(float OriginX, float OriginZ, float InvBucket, int Columns, int Rows);

    /// <summary>What the neighbours of one agent add up to.</summary>
    private struct Crowd
    {
        public float SeparationX, SeparationZ;
        /// <summary>Movement that resolves overlaps.</summary>
        public float CorrectionX, CorrectionZ;
        /// <summary>Neighbours to the right of the walking direction minus those to the left.</summary>
        public float Right;
        public bool BlockedAhead;
        public int Contacts;
    }

    private int[] _bucketStart = Array.Empty<int>(), _bucketOf = Array.Empty<int>(), _order = Array.Empty<int>();
    private Neighbour[] _near = Array.Empty<Neighbour>();

    /// <summary>Agents from which a substep's steering is shared out between threads.</summary>
    internal const int ParallelSteeringFrom = 384;
    /// <summary>Agents (in bucket order) one thread steers at a time when it is shared out.</summary>
    private const int SteeringRun = 96;

    private ParallelRange? _parallelSteer;
    private WalkGrid? _steerGrid;
    private float _steerDt;
    private Hash _steerHash;

    /// <summary>Whether a big crowd's steering, and the reading and writing back of its objects, are shared out between threads
    /// (tests compare it with one thread).</summary>
    internal bool ParallelSteering { get; set; } = true;

    /// <summary>Steers every agent once. Each agent reads only the substep's snapshot of its neighbours
    /// (<see cref="_near"/>), its own state and the field, and writes only its own state, so the agents can be
    /// steered in any order or at the same time with the same result, to the bit: a big crowd is shared out
    /// between threads in runs of the bucket order.</summary>
    private void Steer(WalkGrid? grid, float dt, Hash hash)
    {
        _steerGrid = grid;
        _steerDt = dt;
        _steerHash = hash;
        if (Shared())
        {
            _parallelSteer ??= new ParallelRange(SteerRun);
            _parallelSteer.Run(_count, SteeringRun, Helpers(SteeringRun));
        }
        else SteerRun(0, _count);
        _steerGrid = null;
    }

    private void SteerRun(int from, int to)
    {
        var grid = _steerGrid;
        float dt = _steerDt;
        var hash = _steerHash;
        int count = _count;
        var order = _order;
        // A contact: the unit direction to the touching neighbour and its speed away from this agent.
        Span<float> contacts = stackalloc float[MaxContacts * 3];

        for (int k = from; k < to; k++)
        {
            // The agents are visited in bucket order, not in the order they are stored, and each reads the
            // cells of its field where it stands: both start loading a few agents ahead (see Prefetch).
            if (k + 8 < count) Prefetch.Item(ref _agents[order[k + 8]]);
            if (k + 4 < count && grid != null) PrefetchCells(grid, _agents[order[k + 4]].Field, _near[k + 4].X, _near[k + 4].Z);
            ref var a = ref _agents[order[k]];
            ref readonly var self = ref _near[k];
            float x = self.X, z = self.Z, vx = self.VelocityX, vz = self.VelocityZ;

            // Where the field (or the straight line) wants the agent to go, and how far it still has.
            Desire(grid, ref a, x, z, out float dirX, out float dirZ, out float remaining, out bool atEnd);
            float want = 0f;
            if (remaining > a.Stop + ArrivalTolerance && !float.IsPositiveInfinity(remaining))
                want = MathF.Min(a.Speed, MathF.Sqrt(2f * a.Acceleration * (remaining - a.Stop)));
            a.Remaining = remaining;
            a.Arrived = remaining <= a.Stop + ArrivalTolerance || atEnd;

            var crowd = Neighbours(k, hash, dirX, dirZ, want, contacts);
            WantedVelocity(ref a, crowd, self.Serial, dirX, dirZ, want, out float wantX, out float wantZ);
            Accelerate(ref vx, ref vz, wantX, wantZ, a.Acceleration * dt, a.Speed);

            // Do not walk into an agent that is touching: follow it at most as fast as it moves away.
            // This is what makes a crowd queue instead of piling up.
            for (int c = 0; c < crowd.Contacts * 3; c += 3)
            {
                float tx = contacts[c], tz = contacts[c + 1];
                float allowed = MathF.Max(contacts[c + 2], 0f);
                float vn = vx * tx + vz * tz;
                if (vn > allowed) { vx -= (vn - allowed) * tx; vz -= (vn - allowed) * tz; }
            }

            float corrX = crowd.CorrectionX, corrZ = crowd.CorrectionZ;
            float corr2 = corrX * corrX + corrZ * corrZ, maxCorr = 0.5f * self.Radius;
            if (corr2 > maxCorr * maxCorr) { float s = maxCorr / MathF.Sqrt(corr2); corrX *= s; corrZ *= s; }
            float tgtX = x + vx * dt + corrX, tgtZ = z + vz * dt + corrZ;

            if (grid != null)
            {
                MoveClamped(grid, ref x, ref z, tgtX, tgtZ, out bool hitX, out bool hitZ);
                if (hitX && vx * (tgtX - self.X) > 0f) vx = 0f;
                if (hitZ && vz * (tgtZ - self.Z) > 0f) vz = 0f;
            }
            else { x = tgtX; z = tgtZ; }

            a.X = x; a.Z = z; a.VelocityX = vx; a.VelocityZ = vz;
            Face(ref a, vx, vz, dt);
        }
    }

    /// <summary>Starts loading what <see cref="Desire"/> and <see cref="SampleDirection"/> read of the field at (x, z).</summary>
    private static void PrefetchCells(WalkGrid grid, FlowField? field, float x, float z)
    {
        if (field == null) return;
        int cx = grid.CellX(x), cz = grid.CellZ(z);
        if (!grid.InBounds(cx, cz)) return;
        int cell = cz * grid.Columns + cx;
        if (field.CellCount != grid.CellCount) return;
        Prefetch.Item(ref field.Cost[cell]);
        Prefetch.Item(ref field.Flags[cell]);
        Prefetch.Item(ref grid.Blocked[cell]);
        Prefetch.Item(ref field.Direction[cell]);
        if (cz + 1 < grid.Rows) Prefetch.Item(ref field.Direction[cell + grid.Columns]);
        if (cz > 0) Prefetch.Item(ref field.Direction[cell - grid.Columns]);
    }

    /// <summary>Sums up the neighbours in the 3 x 3 buckets around agent <paramref name="k"/> (in bucket
    /// order) and lists those it touches in <paramref name="contacts"/>.</summary>
    private Crowd Neighbours(int k, Hash hash, float dirX, float dirZ, float want, Span<float> contacts)
    {
        var near = _near; var start = _bucketStart;
        ref readonly var self = ref near[k];
        float x = self.X, z = self.Z, r = self.Radius;
        var crowd = new Crowd();
        int nx = hash.Columns, nz = hash.Rows;
        int bx = Math.Clamp((int)((x - hash.OriginX) * hash.InvBucket), 0, nx - 1);
        int bz = Math.Clamp((int)((z - hash.OriginZ) * hash.InvBucket), 0, nz - 1);
        int z0 = Math.Max(0, bz - 1), z1 = Math.Min(nz - 1, bz + 1);
        int x0 = Math.Max(0, bx - 1), x1 = Math.Min(nx - 1, bx + 1);
        for (int cz = z0; cz <= z1; cz++)
        {
            int row = cz * nx;
            int from = start[row + x0], to = start[row + x1 + 1];
            for (int m = from; m < to; m++)
            {
                if (m == k) continue;
                ref readonly var n = ref near[m];
                float dx = x - n.X, dz = z - n.Z;
                float touch = r + n.Radius;
                float range = touch * (1f + PersonalSpace);
                float d2 = dx * dx + dz * dz;
                if (d2 >= range * range) continue;
                float d = MathF.Sqrt(d2);
                float ax, az; // unit vector from the neighbour to this agent
                if (d > 1e-5f) { ax = dx / d; az = dz / d; }
                else { SplitDirection(self.Serial, n.Serial, out ax, out az); d = 0f; }
                float w = (range - d) / range;
                crowd.SeparationX += ax * w; crowd.SeparationZ += az * w;
                crowd.Right += (az * dirX - ax * dirZ) * w;
                if (d < touch) { float push = (touch - d) * OverlapShare; crowd.CorrectionX += ax * push; crowd.CorrectionZ += az * push; }
                if (d < touch + ContactSlack && crowd.Contacts < MaxContacts)
                {
                    int c = crowd.Contacts++ * 3;
                    contacts[c] = -ax; contacts[c + 1] = -az;
                    contacts[c + 2] = -(n.VelocityX * ax + n.VelocityZ * az); // neighbour's speed away from this agent
                    if (-(ax * dirX + az * dirZ) > 0.5f && contacts[c + 2] < 0.25f * want) crowd.BlockedAhead = true;
                }
            }
        }
        return crowd;
    }

    /// <summary>The walk along the wanted direction plus the push apart; an agent stuck behind a standing
    /// one steps aside, to the emptier side, and keeps to that side while stuck. A queue then spreads
    /// along the castle's edge instead of growing into a heap.</summary>
    private static void WantedVelocity(ref AgentState a, in Crowd crowd, int serial, float dirX, float dirZ, float want, out float wantX, out float wantZ)
    {
        float sepX = crowd.SeparationX, sepZ = crowd.SeparationZ;
        float sepLen2 = sepX * sepX + sepZ * sepZ;
        if (sepLen2 > 1f) { float s = 1f / MathF.Sqrt(sepLen2); sepX *= s; sepZ *= s; }
        wantX = dirX * want + sepX * a.Speed * SeparationWeight;
        wantZ = dirZ * want + sepZ * a.Speed * SeparationWeight;
        if (crowd.BlockedAhead && want > 0f)
        {
            int side = a.Side;
            if (side == 0) side = crowd.Right > 0f ? -1 : crowd.Right < 0f ? 1 : ((serial & 1) == 0 ? 1 : -1);
            a.Side = (sbyte)side;
            float lateral = want * SidestepShare * side;
            wantX += dirZ * lateral; wantZ -= dirX * lateral;
        }
        else a.Side = 0;
    }

    /// <summary>Accelerates towards the wanted velocity by at most <paramref name="maxChange"/>, then caps the speed.</summary>
    private static void Accelerate(ref float vx, ref float vz, float wantX, float wantZ, float maxChange, float speed)
    {
        float dvx = wantX - vx, dvz = wantZ - vz;
        float dv2 = dvx * dvx + dvz * dvz;
        if (dv2 > maxChange * maxChange) { float s = maxChange / MathF.Sqrt(dv2); dvx *= s; dvz *= s; }
        vx += dvx; vz += dvz;
        float v2 = vx * vx + vz * vz;
        if (v2 > speed * speed) { float s = speed / MathF.Sqrt(v2); vx *= s; vz *= s; }
    }

    /// <summary>Turns towards the velocity, within the turning speed. The facing (sine and cosine of the
    /// yaw) is compared first: most walkers already face where they go.</summary>
    private static void Face(ref AgentState a, float vx, float vz, float dt)
    {
        float turn = a.Turn;
        float speed2 = vx * vx + vz * vz;
        if (!(turn > 0f) || speed2 <= FacingSpeed * FacingSpeed) return;
        float fx = a.FaceX, fz = a.FaceZ;
        float sinDelta = vx * fz - vz * fx, cosDelta = vx * fx + vz * fz;
        if (cosDelta > 0f && sinDelta * sinDelta <= FacingTolerance * FacingTolerance * speed2) return;
        float delta = MathF.Atan2(sinDelta, cosDelta);
        float maxTurn = turn * dt;
        a.SetYaw(WrapAngle(a.Yaw + Math.Clamp(delta, -maxTurn, maxTurn)));
    }

    private void Desire(WalkGrid? grid, ref AgentState a, float x, float z, out float dirX, out float dirZ, out float remaining, out bool atEnd)
    {
        dirX = 0f; dirZ = 0f; atEnd = false;
        if (!a.HasDestination) { remaining = float.PositiveInfinity; return; }
        if (grid == null) { Straight(a.DestinationX - x, a.DestinationZ - z, out dirX, out dirZ, out remaining); return; }
        var field = a.Field;
        int cx = grid.CellX(x), cz = grid.CellZ(z);
        if (field == null || !grid.InBounds(cx, cz)) { remaining = float.PositiveInfinity; return; }
        int cell = cz * grid.Columns + cx;
        float cost = field.Cost[cell];
        if (float.IsPositiveInfinity(cost) || grid.Blocked[cell]) { remaining = float.PositiveInfinity; return; }
        if (field.GoalOpen && cost <= 1.5f * grid.CellSize)
        {
            // Next to the goal cell: walk at the destination point itself.
            Straight(a.DestinationX - x, a.DestinationZ - z, out dirX, out dirZ, out remaining);
            return;
        }
        atEnd = !field.GoalOpen && (field.Flags[cell] & FlowField.End) != 0;
        if (field.CanSeeGoal(grid, cell))
        {
            // In plain view the destination is walked to in a straight line, and its distance is exact.
            // At the edge of an obstacle holding the destination the agent presses straight into the
            // edge instead, so a queue there does not slide along it.
            Straight(a.DestinationX - x, a.DestinationZ - z, out dirX, out dirZ, out remaining);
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

    /// <summary>Two agents on the same spot push apart along a direction fixed by the pair, opposite for each.</summary>
    private static void SplitDirection(int self, int other, out float ax, out float az)
    {
        uint lo = (uint)Math.Min(self, other), hi = (uint)Math.Max(self, other);
        uint h = unchecked(lo * 2654435761u ^ hi * 2246822519u);
        float angle = (h & 0xFFFF) * (MathF.Tau / 65536f);
        ax = MathF.Cos(angle); az = MathF.Sin(angle);
        if (self > other) { ax = -ax; az = -az; }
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

    /// <summary>Sizes the hash scratch for <paramref name="n"/> agents.</summary>
    private void GrowHash(int n)
    {
        Array.Resize(ref _bucketOf, n);
        Array.Resize(ref _order, n);
        Array.Resize(ref _near, n);
        // As big as the hash can ever get for this many agents: a crowd drawing together changes the
        // bucket count while it walks, and growing then would allocate in the middle of a wave.
        if (_bucketStart.Length < BucketCap(n) + 1) _bucketStart = new int[BucketCap(n) + 1];
    }

    /// <summary>Sorts the agents into square buckets over their bounding box (counting sort) and copies
    /// what neighbours read of them in bucket order.</summary>
    private Hash BuildHash()
    {
        int count = _count;
        var agents = _agents;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            float x = agents[i].X, z = agents[i].Z;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (z < minZ) minZ = z;
            if (z > maxZ) maxZ = z;
        }
        float bucket = MathF.Max(2f * _maxRadius * (1f + PersonalSpace), 0.25f);
        long cap = BucketCap(count);
        int nx, nz;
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
            int bx = Math.Min(nx - 1, (int)((agents[i].X - minX) * inv));
            int bz = Math.Min(nz - 1, (int)((agents[i].Z - minZ) * inv));
            int b = bz * nx + bx;
            of[i] = b;
            start[b]++;
        }
        int sum = 0;
        for (int b = 0; b < buckets; b++) { sum += start[b]; start[b] = sum; }
        start[buckets] = count;
        var order = _order; var near = _near;
        for (int i = count - 1; i >= 0; i--)
        {
            int k = --start[of[i]];
            order[k] = i;
            ref readonly var a = ref agents[i];
            near[k] = new Neighbour { X = a.X, Z = a.Z, VelocityX = a.VelocityX, VelocityZ = a.VelocityZ, Radius = a.Radius, Serial = a.Serial };
        }
        return new Hash(minX, minZ, 1f / bucket, nx, nz);
    }
}
