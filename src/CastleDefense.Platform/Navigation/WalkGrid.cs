using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>
/// The walkable area cut into square cells. A cell is blocked when its centre lies inside an obstacle
/// footprint grown by the clearance radius, so an agent's centre kept in open cells stays clear of the
/// footprints by about the clearance (up to half a cell less along a face).
/// Cells are numbered row by row: index = z * Columns + x.
/// </summary>
internal sealed class WalkGrid
{
    public WalkGrid(Vector2 min, Vector2 max, float cellSize)
    {
        CellSize = cellSize;
        InvCellSize = 1f / cellSize;
        Min = min;
        Max = max;
        Columns = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) * InvCellSize - 1e-4f));
        Rows = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) * InvCellSize - 1e-4f));
        Blocked = new bool[Columns * Rows];
    }

    public readonly Vector2 Min, Max;
    public readonly float CellSize, InvCellSize;
    public readonly int Columns, Rows;
    public readonly bool[] Blocked;

    /// <summary>Clearance the footprints were grown by at the last rasterisation.</summary>
    public float Clearance { get; private set; }

    public int CellCount => Blocked.Length;

    public int CellX(float x) => (int)MathF.Floor((x - Min.X) * InvCellSize);
    public int CellZ(float z) => (int)MathF.Floor((z - Min.Y) * InvCellSize);

    public bool InBounds(int cx, int cz) => (uint)cx < (uint)Columns && (uint)cz < (uint)Rows;

    /// <summary>Blocked, or outside the area.</summary>
    public bool IsBlocked(int cx, int cz) => !InBounds(cx, cz) || Blocked[cz * Columns + cx];

    public bool IsBlockedAt(float x, float z) => IsBlocked(CellX(x), CellZ(z));

    public float CentreX(int cx) => Min.X + (cx + 0.5f) * CellSize;
    public float CentreZ(int cz) => Min.Y + (cz + 0.5f) * CellSize;

    /// <summary>The cell nearest to a point, clamped into the area.</summary>
    public int ClampedCell(float x, float z)
    {
        int cx = Math.Clamp(CellX(x), 0, Columns - 1);
        int cz = Math.Clamp(CellZ(z), 0, Rows - 1);
        return cz * Columns + cx;
    }

    /// <summary>Whether the straight segment between two cell centres crosses only passable cells: open
    /// ones, and blocked ones with a finite <paramref name="passableCost"/> (the goal's own obstacle).
    /// A segment through the exact corner of two cells needs both side cells passable.</summary>
    public bool LineOfSight(int from, int to, float[]? passableCost = null)
    {
        int cx = from % Columns, cz = from / Columns;
        int ex = to % Columns, ez = to / Columns;
        int dx = ex - cx, dz = ez - cz;
        int nx = Math.Abs(dx), nz = Math.Abs(dz);
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        // Walk the cells in the order the segment enters them: compare the crossings of the next
        // column and row boundary, (ix + 0.5) / nx against (iz + 0.5) / nz, in integers.
        for (int ix = 0, iz = 0; ix < nx || iz < nz;)
        {
            long side = (long)(2 * ix + 1) * nz - (long)(2 * iz + 1) * nx;
            if (side == 0)
            {
                if (!Passable(cx + sx, cz, passableCost) || !Passable(cx, cz + sz, passableCost)) return false;
                cx += sx; cz += sz; ix++; iz++;
            }
            else if (side < 0) { cx += sx; ix++; }
            else { cz += sz; iz++; }
            if (!Passable(cx, cz, passableCost)) return false;
        }
        return true;
    }

    private bool Passable(int cx, int cz, float[]? cost)
    {
        if (!InBounds(cx, cz)) return false;
        int c = cz * Columns + cx;
        return !Blocked[c] || (cost != null && !float.IsPositiveInfinity(cost[c]));
    }

    public void Rasterise(IReadOnlyList<ObstacleFootprint> footprints, float clearance)
    {
        Array.Clear(Blocked);
        Clearance = clearance;
        // When the area is not a whole number of cells, the last cells reach past it: those whose
        // centre lies outside are not walkable.
        for (int cz = 0; cz < Rows; cz++)
            for (int cx = 0; cx < Columns; cx++)
                if (CentreX(cx) > Max.X || CentreZ(cz) > Max.Y) Blocked[cz * Columns + cx] = true;
        // By index: a foreach over the read-only list would box its enumerator at every rebuild.
        for (int i = 0; i < footprints.Count; i++) Rasterise(footprints[i], clearance);
    }

    private void Rasterise(in ObstacleFootprint f, float clearance)
    {
        float reach = f.BoundingHalfExtent(clearance);
        int x0 = Math.Max(0, CellX(f.Centre.X - reach)), x1 = Math.Min(Columns - 1, CellX(f.Centre.X + reach));
        int z0 = Math.Max(0, CellZ(f.Centre.Y - reach)), z1 = Math.Min(Rows - 1, CellZ(f.Centre.Y + reach));
        for (int cz = z0; cz <= z1; cz++)
        {
            float pz = CentreZ(cz);
            int row = cz * Columns;
            for (int cx = x0; cx <= x1; cx++)
                if (f.Covers(new Vector2(CentreX(cx), pz), clearance)) Blocked[row + cx] = true;
        }
    }
}

/// <summary>An obstacle's footprint on the ground plane (x, z), taken when the grid is built.</summary>
internal readonly struct ObstacleFootprint
{
    public readonly Vector2 Centre;
    /// <summary>Unit vectors of the footprint's own x and z axes on the ground.</summary>
    public readonly Vector2 AxisX, AxisZ;
    public readonly Vector2 HalfSize;
    public readonly float Radius;
    public readonly bool IsCircle;

    private ObstacleFootprint(Vector2 centre, Vector2 axisX, Vector2 axisZ, Vector2 halfSize, float radius, bool circle)
    {
        Centre = centre; AxisX = axisX; AxisZ = axisZ; HalfSize = halfSize; Radius = radius; IsCircle = circle;
    }

    public static ObstacleFootprint Box(Vector2 centre, float yawRadians, Vector2 halfSize)
    {
        // Yaw turns +z towards +x: the footprint's z axis is (sin, cos) and its x axis (cos, -sin).
        float s = MathF.Sin(yawRadians), c = MathF.Cos(yawRadians);
        return new ObstacleFootprint(centre, new Vector2(c, -s), new Vector2(s, c), Vector2.Abs(halfSize), 0f, false);
    }

    public static ObstacleFootprint Circle(Vector2 centre, float radius) =>
        new(centre, Vector2.UnitX, Vector2.UnitY, Vector2.Zero, MathF.Abs(radius), true);

    /// <summary>Distance from a point to the footprint; 0 inside.</summary>
    public float DistanceTo(Vector2 p)
    {
        Vector2 d = p - Centre;
        if (IsCircle) return MathF.Max(0f, d.Length() - Radius);
        float qx = MathF.Max(MathF.Abs(Vector2.Dot(d, AxisX)) - HalfSize.X, 0f);
        float qz = MathF.Max(MathF.Abs(Vector2.Dot(d, AxisZ)) - HalfSize.Y, 0f);
        return MathF.Sqrt(qx * qx + qz * qz);
    }

    public bool Covers(Vector2 p, float clearance) => DistanceTo(p) <= clearance;

    public float BoundingHalfExtent(float clearance) =>
        (IsCircle ? Radius : HalfSize.Length()) + clearance;
}
