using System.Numerics;

namespace CastleDefense.Content;

/// <summary>
/// Tests that a level can be played at all before it is built: every spawn point must lie where soldiers
/// can walk to the castle around the castle and the stands (the same footprints the navigation blocks,
/// grown by a soldier's clearance), and no giant may walk off the field along its route, from its start
/// through every waypoint to the castle. A failing level is reported with its file, the field and the reason.
/// </summary>
public static class LevelReachability
{
    /// <summary>Cell size of the walk test, as the navigation grid uses.</summary>
    public const float Cell = 0.5f;
    /// <summary>How far a soldier's centre stays from a footprint (the navigation's default clearance).</summary>
    public const float Clearance = 0.5f;
    /// <summary>The castle's navigation footprint is its size plus this, on each axis.</summary>
    public const float CastleMargin = 0.6f;
    /// <summary>A stand's navigation footprint: a circle of this radius.</summary>
    public const float StandRadius = 1.0f;
    /// <summary>Half the width of a giant's body: its centre must stay this far inside the field.</summary>
    public const float GiantHalfWidth = 0.6f;

    /// <summary>Throws a <see cref="ContentException"/> naming the first field that makes the level impossible.</summary>
    public static void Check(LevelDefinition level)
    {
        var half = level.Field.Size / 2;
        int cols = Math.Max(1, (int)MathF.Ceiling(level.Field.Size.X / Cell));
        int rows = Math.Max(1, (int)MathF.Ceiling(level.Field.Size.Y / Cell));
        var blocked = new bool[cols * rows];
        var castle = level.Castle.Position;
        float castleHalf = (level.Castle.Size + CastleMargin) / 2 + Clearance;
        float standReach = StandRadius + Clearance;
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                float cx = -half.X + (x + 0.5f) * Cell, cz = -half.Y + (z + 0.5f) * Cell;
                bool inCastle = MathF.Abs(cx - castle.X) <= castleHalf && MathF.Abs(cz - castle.Z) <= castleHalf;
                bool inStand = false;
                foreach (var s in level.Stands)
                    if ((cx - s.X) * (cx - s.X) + (cz - s.Z) * (cz - s.Z) <= standReach * standReach) { inStand = true; break; }
                blocked[z * cols + x] = inCastle || inStand;
            }

        // Every open cell from which a soldier can walk up to the castle's footprint.
        var reached = new bool[cols * rows];
        var queue = new Queue<int>();
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                int i = z * cols + x;
                if (blocked[i] || !NextToCastle(x, z)) continue;
                reached[i] = true;
                queue.Enqueue(i);
            }
        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % cols, z = i / cols;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, nz = z + dz;
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= cols || nz >= rows) continue;
                    // No cutting between two blocked corners.
                    if (dx != 0 && dz != 0 && (blocked[z * cols + nx] || blocked[nz * cols + x])) continue;
                    int n = nz * cols + nx;
                    if (blocked[n] || reached[n]) continue;
                    reached[n] = true;
                    queue.Enqueue(n);
                }
        }

        bool NextToCastle(int x, int z)
        {
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= cols || nz >= rows) continue;
                    float cx = -half.X + (nx + 0.5f) * Cell, cz = -half.Y + (nz + 0.5f) * Cell;
                    if (MathF.Abs(cx - castle.X) <= castleHalf && MathF.Abs(cz - castle.Z) <= castleHalf) return true;
                }
            return false;
        }

        for (int i = 0; i < level.SpawnPoints.Count; i++)
        {
            var p = level.SpawnPoints[i];
            int x = Math.Clamp((int)MathF.Floor((p.X + half.X) / Cell), 0, cols - 1);
            int z = Math.Clamp((int)MathF.Floor((p.Z + half.Y) / Cell), 0, rows - 1);
            string at = $"({p.X}, {p.Y}, {p.Z})";
            if (blocked[z * cols + x])
                throw Error(level, $"spawnPoints[{i}]", $"{at} lies inside the castle or a stand, where no soldier can stand");
            if (!reached[z * cols + x])
                throw Error(level, $"spawnPoints[{i}]", $"the castle cannot be reached from {at}: the castle and the stands wall it in");
        }

        if (!level.Giants.Enabled) return;
        for (int g = 0; g < level.Giants.Giants.Count; g++)
        {
            var giant = level.Giants.Giants[g];
            // The walk: start, each waypoint, then the castle. The field is a rectangle, so the walk stays on it
            // exactly when every point it turns at does, kept a body's width inside the edge.
            float mx = half.X - GiantHalfWidth, mz = half.Y - GiantHalfWidth;
            bool Inside(Vector3 q) => MathF.Abs(q.X) <= mx && MathF.Abs(q.Z) <= mz;
            if (!Inside(giant.Start))
                throw Error(level, $"giants.list[{g}].start", $"({giant.Start.X}, {giant.Start.Y}, {giant.Start.Z}) puts the giant's body over the field's edge");
            for (int r = 0; r < giant.Route.Count; r++)
            {
                var q = giant.Route[r];
                if (!Inside(q))
                    throw Error(level, $"giants.list[{g}].route[{r}]", $"the giant's route leaves the {level.Field.Size.X}×{level.Field.Size.Y} field at ({q.X}, {q.Y}, {q.Z})");
            }
        }
    }

    private static ContentException Error(LevelDefinition level, string field, string reason) => new(level.File, field, reason);
}
