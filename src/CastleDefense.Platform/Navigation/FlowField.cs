using System.Numerics;
using System.Runtime.CompilerServices;

namespace CastleDefense.Platform;

/// <summary>
/// Walking directions towards one goal cell over one grid: for every cell the path length to the goal
/// and a unit direction to walk in. Fields are cached by goal cell and shared by every agent whose
/// destination falls into that cell.
/// </summary>
internal sealed class FlowField
{
    /// <summary>The cell has no cheaper open neighbour: it is the goal, or it borders the blocked
    /// region the goal lies in, so walking on would mean walking into that obstacle.</summary>
    public const byte End = 1;

    private const byte SightKnown = 2, InSight = 4;

    public FlowField(int cells)
    {
        Cost = new float[cells];
        Direction = new Vector2[cells];
        Flags = new byte[cells];
    }

    /// <summary>Whether the goal can be seen from this cell's centre over passable ground, so an agent
    /// there walks straight at its destination. Found out on the first question and kept: agents only
    /// ever ask about the cells they walk through. Threads steering at once may both find it out for the
    /// same cell: they work it out from the same grid and field, and write the same byte.</summary>
    public bool CanSeeGoal(WalkGrid grid, int cell)
    {
        byte f = Flags[cell];
        if ((f & SightKnown) == 0)
        {
            f |= SightKnown;
            if (grid.LineOfSight(cell, GoalCell, Cost)) f |= InSight;
            Flags[cell] = f;
        }
        return (f & InSight) != 0;
    }

    public int GoalCell = -1;
    public bool GoalOpen;
    public readonly float[] Cost;
    public readonly Vector2[] Direction;
    public readonly byte[] Flags;

    /// <summary>Agents currently walking on this field.</summary>
    public int Users;
    public long LastUsed;

    public int CellCount => Cost.Length;
}

/// <summary>
/// Builds flow fields: Dijkstra over the 8-neighbourhood from the goal with octile step costs, no
/// diagonal steps past a blocked corner. A goal inside an obstacle is reached through that obstacle's
/// blocked cells, so the open cells around it become the ends of the field and agents walk up to the
/// obstacle's edge, each at the part of the edge nearest to it on the way to the goal.
/// The scratch heap is kept between builds.
/// </summary>
internal sealed class FlowFieldBuilder
{
    // Cells waiting to be settled, by cost in bands one straight step wide. Every step costs at least
    // one band, so no cell in the band being settled can make another in it cheaper: taking a band in
    // any order settles its cells exactly (Dial's algorithm). A step reaches at most two bands ahead,
    // so four rotating bands suffice.
    private readonly int[][] _band = { new int[256], new int[256], new int[256], new int[256] };
    private readonly int[] _bandSize = new int[4];
    private bool[] _settled = Array.Empty<bool>();

    /// <summary>Sizes the scratch for builds over <paramref name="grid"/> ahead of the first one: the settled
    /// flags for every cell, and bands for a front about four times the grid's width and height.</summary>
    public void Reserve(WalkGrid grid)
    {
        if (_settled.Length < grid.CellCount) _settled = new bool[grid.CellCount];
        int band = 4 * (grid.Columns + grid.Rows);
        for (int i = 0; i < _band.Length; i++)
            if (_band[i].Length < band) Array.Resize(ref _band[i], band);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Build(WalkGrid grid, FlowField field, int goalCell)
    {
        var cost = field.Cost;
        var blocked = grid.Blocked;
        int cols = grid.Columns, rows = grid.Rows;
        float straight = grid.CellSize, diagonal = grid.CellSize * MathF.Sqrt(2f);
        float invBand = 1f / straight;
        if (_settled.Length < cost.Length) _settled = new bool[cost.Length];
        var settled = _settled;
        Array.Clear(settled, 0, cost.Length);
        Array.Fill(cost, float.PositiveInfinity);
        Array.Clear(field.Flags);
        Array.Clear(field.Direction);
        Array.Clear(_bandSize);

        field.GoalCell = goalCell;
        field.GoalOpen = !blocked[goalCell];
        cost[goalCell] = 0f;
        Add(0, goalCell);
        int pending = 1;

        for (int band = 0; pending > 0; band++)
        {
            int slot = band & 3;
            var cells = _band[slot];
            int count = _bandSize[slot];
            _bandSize[slot] = 0;
            pending -= count;
            for (int q = 0; q < count; q++)
            {
                int u = cells[q];
                if (settled[u]) continue;
                settled[u] = true;
                float cu = cost[u];
                int uz = u / cols, ux = u - uz * cols;
                bool west = ux > 0, east = ux < cols - 1, south = uz > 0, north = uz < rows - 1;
                float cs = cu + straight, cd = cu + diagonal;
                if (blocked[u])
                {
                    // Inside the obstacle the goal lies in: spread to every neighbour, open or not.
                    if (east) pending += Relax(cost, u + 1, cs, band, invBand);
                    if (west) pending += Relax(cost, u - 1, cs, band, invBand);
                    if (north) pending += Relax(cost, u + cols, cs, band, invBand);
                    if (south) pending += Relax(cost, u - cols, cs, band, invBand);
                    if (east && north) pending += Relax(cost, u + 1 + cols, cd, band, invBand);
                    if (east && south) pending += Relax(cost, u + 1 - cols, cd, band, invBand);
                    if (west && north) pending += Relax(cost, u - 1 + cols, cd, band, invBand);
                    if (west && south) pending += Relax(cost, u - 1 - cols, cd, band, invBand);
                    continue;
                }
                // From open ground the field never leads back into an obstacle, nor past a blocked corner.
                bool e = east && !blocked[u + 1], w = west && !blocked[u - 1];
                bool n = north && !blocked[u + cols], s = south && !blocked[u - cols];
                if (e) pending += Relax(cost, u + 1, cs, band, invBand);
                if (w) pending += Relax(cost, u - 1, cs, band, invBand);
                if (n) pending += Relax(cost, u + cols, cs, band, invBand);
                if (s) pending += Relax(cost, u - cols, cs, band, invBand);
                if (e && n && !blocked[u + 1 + cols]) pending += Relax(cost, u + 1 + cols, cd, band, invBand);
                if (e && s && !blocked[u + 1 - cols]) pending += Relax(cost, u + 1 - cols, cd, band, invBand);
                if (w && n && !blocked[u - 1 + cols]) pending += Relax(cost, u - 1 + cols, cd, band, invBand);
                if (w && s && !blocked[u - 1 - cols]) pending += Relax(cost, u - 1 - cols, cd, band, invBand);
            }
        }

        Directions(grid, field, straight, diagonal);
    }

    /// <summary>Each open cell walks towards its cheapest allowed neighbour; equally cheap neighbours
    /// (the octile metric has many ties) are averaged, which keeps open-field paths close to straight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Directions(WalkGrid grid, FlowField field, float straight, float diagonal)
    {
        var cost = field.Cost;
        var blocked = grid.Blocked;
        int cols = grid.Columns, rows = grid.Rows;
        var pick = new Pick(straight * 1e-2f); // well above the rounding of summed step costs
        for (int vz = 0; vz < rows; vz++)
        {
            bool south = vz > 0, north = vz < rows - 1;
            for (int vx = 0; vx < cols; vx++)
            {
                int v = vz * cols + vx;
                if (blocked[v] || float.IsPositiveInfinity(cost[v])) continue;
                if (v == field.GoalCell) { field.Flags[v] = FlowField.End; continue; }
                bool west = vx > 0, east = vx < cols - 1;
                pick.Reset();
                bool e = east && !blocked[v + 1], w = west && !blocked[v - 1];
                bool n = north && !blocked[v + cols], s = south && !blocked[v - cols];
                if (east) pick.Offer(cost, blocked, v + 1, straight, 1f, 0f);
                if (west) pick.Offer(cost, blocked, v - 1, straight, -1f, 0f);
                if (north) pick.Offer(cost, blocked, v + cols, straight, 0f, 1f);
                if (south) pick.Offer(cost, blocked, v - cols, straight, 0f, -1f);
                // A diagonal step to open ground needs both corners open; into the goal's obstacle it may cut.
                const float d = 0.70710677f;
                if (east && north && (e && n || blocked[v + 1 + cols])) pick.Offer(cost, blocked, v + 1 + cols, diagonal, d, d);
                if (east && south && (e && s || blocked[v + 1 - cols])) pick.Offer(cost, blocked, v + 1 - cols, diagonal, d, -d);
                if (west && north && (w && n || blocked[v - 1 + cols])) pick.Offer(cost, blocked, v - 1 + cols, diagonal, -d, d);
                if (west && south && (w && s || blocked[v - 1 - cols])) pick.Offer(cost, blocked, v - 1 - cols, diagonal, -d, -d);
                float len = MathF.Sqrt(pick.X * pick.X + pick.Z * pick.Z);
                if (len > 1e-6f) field.Direction[v] = new Vector2(pick.X / len, pick.Z / len);
                if (pick.IntoObstacle) field.Flags[v] = FlowField.End;
            }
        }
    }

    /// <summary>The cheapest neighbours seen so far and the sum of the unit steps to them.</summary>
    private struct Pick
    {
        private readonly float _tie;
        private float _best;
        public float X, Z;
        public bool IntoObstacle;

        public Pick(float tie) { _tie = tie; _best = float.PositiveInfinity; X = Z = 0f; IntoObstacle = false; }

        public void Reset() { _best = float.PositiveInfinity; X = Z = 0f; IntoObstacle = false; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Offer(float[] cost, bool[] blocked, int u, float step, float ux, float uz)
        {
            float c = cost[u] + step;
            if (float.IsPositiveInfinity(c)) return; // unreachable (another obstacle)
            if (c < _best - _tie) { _best = c; X = ux; Z = uz; IntoObstacle = blocked[u]; }
            else if (c <= _best + _tie) { X += ux; Z += uz; IntoObstacle |= blocked[u]; }
        }
    }

    // ---------- bands ----------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Relax(float[] cost, int v, float c, int band, float invBand)
    {
        if (!(c < cost[v])) return 0;
        cost[v] = c;
        // Rounding must never put a cell back into the band being settled.
        int b = Math.Clamp((int)(c * invBand), band + 1, band + 2);
        Add(b & 3, v);
        return 1;
    }

    private void Add(int slot, int cell)
    {
        int n = _bandSize[slot];
        var cells = _band[slot];
        if (n == cells.Length) { Array.Resize(ref _band[slot], n * 2); cells = _band[slot]; }
        cells[n] = cell;
        _bandSize[slot] = n + 1;
    }
}
