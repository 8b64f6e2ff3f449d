using Jitter2.LinearMath;

namespace CastleDefense.Platform;

/// <summary>
/// The kinematic bodies of one collision group that the world answers for itself (see
/// <see cref="PhysicsWorld"/>): each is binned on a grid over x-z by the centre of its bounds, in a list
/// threaded through the bodies, so moving one to another cell allocates nothing. A query visits the cells
/// its box touches, widened by the largest half-size of a member, and keeps the members whose bounds
/// overlap the box.
/// </summary>
internal sealed class CrowdGrid
{
    private const float CellSize = 4f;
    private const float InverseCell = 1f / CellSize;

    private readonly Dictionary<long, PhysicsBody> _heads = new(1024, CellComparer.Instance);
    private float _reach;   // the largest half-size on x or z of any member since the grid was last empty
    private JBoundingBox _bounds = Empty;   // holds the bounds of every member since the grid was last empty

    private static readonly JBoundingBox Empty = new(new JVector(float.MaxValue), new JVector(float.MinValue));

    public CrowdGrid(int group) => Group = group;

    /// <summary>The collision group of every member.</summary>
    public readonly int Group;

    public int Count { get; private set; }

    /// <summary>Goes up whenever a member comes, goes or changes its bounds: a query whose box and grid
    /// are as they were finds what it found before.</summary>
    public long Version { get; private set; }

    // The region each of the last changes touched (a member's bounds before and after), by version, kept
    // from the first time a look asks (a walking crowd's grid is never asked, and keeps nothing).
    private const int Kept = 64;
    private readonly JBoundingBox[] _changed = new JBoundingBox[Kept];
    private long _keptFrom = long.MaxValue;   // the first version whose region is kept

    /// <summary>Whether a change since <paramref name="version"/> touched <paramref name="box"/>, so a query
    /// there may find other members than it did then; true too when that is too long ago to tell.</summary>
    public bool ChangedSince(long version, in JBoundingBox box)
    {
        if (_keptFrom == long.MaxValue) _keptFrom = Version + 1;
        if (version < 0 || version + 1 < _keptFrom || Version - version > Kept) return true;
        for (long v = version + 1; v <= Version; v++)
            if (Overlaps(_changed[v % Kept], box)) return true;
        return false;
    }

    private void Changed(in JBoundingBox region, in JBoundingBox before)
    {
        Version++;
        if (_keptFrom != long.MaxValue)
            _changed[Version % Kept] = new JBoundingBox(JVector.Min(region.Min, before.Min), JVector.Max(region.Max, before.Max));
    }

    public void Add(PhysicsBody b)
    {
        b.Grid = this;
        b.CellKey = KeyOf(b.Box);
        Link(b);
        Count++;
        Changed(b.Box, b.Box);
        Widen(b.Box);
    }

    public void Remove(PhysicsBody b)
    {
        Unlink(b);
        b.Grid = null;
        Changed(b.Box, b.Box);
        if (--Count == 0)
        {
            _reach = 0f;
            _bounds = Empty;
        }
    }

    /// <summary>Re-bins a member after its bounds were set anew (they may be the same as before).</summary>
    public void Moved(PhysicsBody b)
    {
        if (Same(b.Box, b.PreviousBox)) return;
        Changed(b.Box, b.PreviousBox);
        Widen(b.Box);
        long key = KeyOf(b.Box);
        if (key == b.CellKey) return;
        Unlink(b);
        b.CellKey = key;
        Link(b);
    }

    /// <summary>Adds every member whose bounds overlap <paramref name="box"/> to <paramref name="results"/>.</summary>
    public void Query(in JBoundingBox box, List<PhysicsBody> results)
    {
        if (Count == 0 || !Overlaps(_bounds, box)) return;
        int x0 = Cell(box.Min.X - _reach), x1 = Cell(box.Max.X + _reach);
        int z0 = Cell(box.Min.Z - _reach), z1 = Cell(box.Max.Z + _reach);
        // A box far wider than the crowd (a ray across the world) walks the members instead of the cells.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _heads.Count)
        {
            foreach (var head in _heads.Values)
                for (var b = head; b != null; b = b.CellNext)
                    if (Overlaps(b.Box, box)) results.Add(b);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_heads.TryGetValue(Key(x, z), out var head)) continue;
                for (var b = head; b != null; b = b.CellNext)
                    if (Overlaps(b.Box, box)) results.Add(b);
            }
    }

    public static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool Same(in JBoundingBox a, in JBoundingBox b) => a.Min == b.Min && a.Max == b.Max;

    private void Widen(in JBoundingBox box)
    {
        _bounds = new JBoundingBox(JVector.Min(_bounds.Min, box.Min), JVector.Max(_bounds.Max, box.Max));
        float half = MathF.Max(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z) * 0.5f;
        if (half > _reach) _reach = half;
    }

    private void Link(PhysicsBody b)
    {
        b.CellPrev = null;
        b.CellNext = _heads.TryGetValue(b.CellKey, out var head) ? head : null;
        if (b.CellNext != null) b.CellNext.CellPrev = b;
        _heads[b.CellKey] = b;
    }

    private void Unlink(PhysicsBody b)
    {
        if (b.CellPrev != null) b.CellPrev.CellNext = b.CellNext;
        else if (b.CellNext != null) _heads[b.CellKey] = b.CellNext;
        else _heads.Remove(b.CellKey);
        if (b.CellNext != null) b.CellNext.CellPrev = b.CellPrev;
        b.CellPrev = b.CellNext = null;
    }

    /// <summary>A long's own hash folds its halves together, so every cell on a diagonal would share one bucket.</summary>
    private sealed class CellComparer : IEqualityComparer<long>
    {
        public static readonly CellComparer Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key)
        {
            ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
            return (int)(h >> 32);
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) * InverseCell);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static long KeyOf(in JBoundingBox box) =>
        Key(Cell((box.Min.X + box.Max.X) * 0.5f), Cell((box.Min.Z + box.Max.Z) * 0.5f));
}
