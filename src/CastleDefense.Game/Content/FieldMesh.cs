using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// The field's ground: a fine grid whose colour drifts in soft patches around the field colour (the same
/// patches the land around the field continues), with worn paths between the spawn points and the castle,
/// so the ground reads as grass rather than a flat sheet.
/// </summary>
public static class FieldMesh
{
    public static MeshData Build(Vector2 size, Rgba color, IReadOnlyList<Vector3> spawnPoints, Vector3 castle, float tile = 1f)
    {
        float step = MathF.Max(tile, MathF.Max(size.X, size.Y) / 120f);
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / step)), nz = Math.Max(1, (int)MathF.Ceiling(size.Y / step));
        var pos = new Vector3[(nx + 1) * (nz + 1)];
        var nrm = new Vector3[pos.Length];
        var col = new Rgba[pos.Length];
        var idx = new int[nx * nz * 6];
        var path = new Rgba(Lerp(color.R, 170, 0.45f), Lerp(color.G, 150, 0.45f), Lerp(color.B, 100, 0.45f));
        for (int i = 0; i <= nx; i++)
            for (int k = 0; k <= nz; k++)
            {
                var p = new Vector3(-size.X / 2 + size.X * i / nx, 0, -size.Y / 2 + size.Y * k / nz);
                var flat = new Vector2(p.X, p.Z);
                var c = Scenery.Shade(color, flat);
                float onPath = PathWeight(p, spawnPoints, castle);
                if (onPath > 0) c = Blend(c, Scenery.Shade(path, flat * 1.7f), onPath);
                int v = i * (nz + 1) + k;
                pos[v] = p; nrm[v] = Vector3.UnitY; col[v] = c;
            }
        int t = 0;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                int v = i * (nz + 1) + k, right = v + nz + 1;
                // Counter-clockwise seen from above.
                idx[t++] = v; idx[t++] = v + 1; idx[t++] = right + 1;
                idx[t++] = v; idx[t++] = right + 1; idx[t++] = right;
            }
        return new MeshData("field", pos, nrm, idx, col);
    }

    /// <summary>How much a point lies on the worn path from any spawn point to the castle (0 to 1).</summary>
    private static float PathWeight(Vector3 p, IReadOnlyList<Vector3> spawns, Vector3 castle)
    {
        float best = 0;
        foreach (var s in spawns)
        {
            var a = new Vector2(s.X, s.Z); var b = new Vector2(castle.X, castle.Z); var q = new Vector2(p.X, p.Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1) : 0;
            float d = Vector2.Distance(q, a + ab * u);
            // A worn middle, frayed edges that wander a little.
            float wander = (Scenery.Value(q * 0.35f, 21) - 0.5f) * 1.2f;
            best = MathF.Max(best, Math.Clamp(1.9f - (d + wander) / 1.1f, 0, 1) * 0.8f);
        }
        return best;
    }

    private static byte Lerp(byte a, byte b, float f) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * f), 0, 255);
    private static Rgba Blend(Rgba a, Rgba b, float f) => new(Lerp(a.R, b.R, f), Lerp(a.G, b.G, f), Lerp(a.B, b.B, f));
}
